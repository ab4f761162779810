using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The card that teaches the desktop controls with small pictures: shown over the first level the first time the game
/// is played, and from the in-level "?" button and the settings panel's help row. Closing it remembers it was seen.
/// </summary>
public sealed class HelpCard : Component
{
    /// <summary>Settings key: 1 once the player has closed the card.</summary>
    public const string HELP_SEEN = "HELP_SEEN";

    [Data]
    public UIButton? closeButton;

    /// <summary>Has the player closed the card before.</summary>
    public bool Seen => Engine.Settings.GetInt(HELP_SEEN, 0) == 1;

    public void Open() => GameObject.SetActive(true);

    public void Close()
    {
        GameObject.SetActive(false);
        Engine.Settings.SetInt(HELP_SEEN, 1);
        UiSound.Click();
    }

    protected override void Start() => closeButton?.onClick.AddListener(Close);
}

/// <summary>
/// Opens the help card over the first level of a first start, once. Only interactive play has one (the game's
/// options say so); scripted, headless and screenshot runs start with the card put away, so their input reaches
/// the level.
/// </summary>
public sealed class FirstStartHelp : Component, VxEventListener<LoadLevelDoneEvent>
{
    public void OnVxEvent(LoadLevelDoneEvent eventType)
    {
        if (Engine.FindFirst<UIManager>()?.helpCard is { } card && card.IsAlive() && !card.Seen)
        {
            card.Open();
        }

        Engine.Destroy(GameObject);
    }

    protected override void OnEnable() => VxEventManager.AddListener<LoadLevelDoneEvent>(this);

    protected override void OnDisable() => VxEventManager.RemoveListener<LoadLevelDoneEvent>(this);
}

/// <summary>The pictures of the device controls, drawn once and shared by the help card and the in-level icons.</summary>
public sealed class ControlPictures : Component
{
    [Data]
    public Sprite? shake;

    [Data]
    public Sprite? turn;

    [Data]
    public Sprite? faceUp;

    [Data]
    public Sprite? secondFinger;

    [Data]
    public Sprite? pinch;

    public Sprite? For(DeviceControl control) => control switch
    {
        DeviceControl.Shake => shake,
        DeviceControl.Turn => turn,
        DeviceControl.FaceUp => faceUp,
        DeviceControl.SecondFinger => secondFinger,
        _ => pinch,
    };
}

/// <summary>Shows one device control's shared picture on its image.</summary>
public sealed class ControlPicture : Component
{
    [Data]
    public DeviceControl control;

    [Data]
    public ControlPictures? pictures;

    protected override void OnEnable()
    {
        if (GetComponent<UIImage>() is { } image && pictures.IsAlive())
        {
            image.Sprite = pictures.For(control);
        }
    }
}

/// <summary>
/// The control tray: one small icon for every device control the game knows, in a row under the top bar, the same on
/// every level, so a player who never opened the help card still sees that the phone can be shaken, turned and laid
/// down and that a second finger and the wheel exist, while the screen says nothing about which level needs which.
/// Pointing at an icon (or pressing it) shows over the tray what it is and which key or button does it on the desktop.
/// </summary>
public sealed class ControlIconsBar : Component
{
    [Data]
    public ControlPictures? pictures;

    /// <summary>The controls the tray shows, in order; <c>levels check</c> warns of a level needing one not here.</summary>
    [Data]
    public List<DeviceControl> controls = [.. Enum.GetValues<DeviceControl>()];

    /// <summary>An inactive icon copied once per control, placed side by side at its own size plus a gap.</summary>
    [Data]
    public UIImage? iconTemplate;

    [Data]
    public float spacing = 8f;

    /// <summary>The label of the icon the pointer is over.</summary>
    [Data]
    public UIElement? labelPanel;

    [Data]
    public UIText? labelText;

    private readonly List<(UIImage Icon, DeviceControl Control)> _icons = [];
    private bool _built;

    /// <summary>The controls the icons show, in order.</summary>
    public IEnumerable<DeviceControl> Shown => _icons.Select(i => i.Control);

    /// <summary>The control whose label is up, or null.</summary>
    public DeviceControl? Hovered { get; private set; }

    protected override void OnEnable()
    {
        Build();
        ShowLabel(null);
    }

    protected override void Update()
    {
        DeviceControl? over = null;
        if (_icons.Count > 0)
        {
            var hit = Engine.UI.HitTest(Engine.Input.PointerPosition);
            for (var i = 0; i < _icons.Count; i++)
            {
                if (ReferenceEquals(hit, _icons[i].Icon))
                {
                    over = _icons[i].Control;
                }
            }
        }

        if (over != Hovered)
        {
            ShowLabel(over);
        }
    }

    protected override void OnDisable() => ShowLabel(null);

    private void Build()
    {
        if (_built || !iconTemplate.IsAlive())
        {
            return;
        }

        _built = true;
        var width = iconTemplate.OffsetMax.X - iconTemplate.OffsetMin.X;
        foreach (var control in controls.Distinct())
        {
            var copy = Engine.Instantiate(iconTemplate.GameObject, Transform);
            copy.Name = "Control " + LevelControls.Name(control);
            var icon = copy.GetComponent<UIImage>()!;
            var shift = new System.Numerics.Vector2(_icons.Count * (width + spacing), 0f);
            icon.OffsetMin += shift;
            icon.OffsetMax += shift;
            icon.Sprite = pictures?.For(control);
            copy.SetActive(true);
            _icons.Add((icon, control));
        }
    }

    private void ShowLabel(DeviceControl? control)
    {
        Hovered = control;
        if (labelPanel.IsAlive())
        {
            labelPanel.GameObject.SetActive(control is not null);
        }

        if (control is { } c && labelText.IsAlive())
        {
            labelText.Text = Engine.Localization?.Get(LevelControls.LabelKey(c)) ?? LevelControls.LabelKey(c);
        }
    }
}
