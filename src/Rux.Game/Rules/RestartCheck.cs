using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Fires at the start of a level the player has just started again with the screen's reset button, so a level can
/// make "start again" its answer. A loss rebuilds the level too; that does not count, only the button's press.
/// </summary>
public sealed class RestartCheck : EventConditionChecker
{
    /// <summary>The name of the in-level screen's button that starts the level again.</summary>
    [Data]
    public string button = "ResetButton";

    // The level (its Level object's name) whose reset button was pressed last, until that level starts again.
    private static string? _restarted;

    private UIButton? _button;
    private Action? _listener;
    private bool _fire;

    internal static void ResetStatics() => _restarted = null;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Start()
    {
        var level = LevelName();
        _fire = _restarted == level;
        _restarted = null;

        _button = ScreenPiece.FindWidget(Engine, button) as UIButton;
        if (_button is null)
        {
            Engine.Log.Error($"RestartCheck on '{GameObject.Name}': the screen has no button '{button}'");
            return;
        }

        _listener = () => _restarted = level;
        _button.onClick.AddListener(_listener);
    }

    // Fired in the first frame rather than at Start, so the level's rule is already listening.
    protected override void Update()
    {
        if (_fire)
        {
            _fire = false;
            ConditionTrue();
        }
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _listener is not null)
        {
            _button.onClick.RemoveListener(_listener);
        }
    }

    private string LevelName() => GameObject.GetComponentInParent<Level>()?.GameObject.Name ?? GameObject.Name;
}
