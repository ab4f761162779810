using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// A screen-space widget placed by anchors: <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the
/// parent widget's rectangle (or of the screen), and the offsets are pixels of the 540 × 960 reference resolution,
/// scaled to the window by <see cref="UiSystem.Scale"/>. Screen pixels have the origin at the bottom-left, y up.
/// Widgets draw above the world, in hierarchy order (later siblings on top), and take the pointer before the world.
/// </summary>
public class UIElement : Component
{
    [Data]
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    [Data]
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    [Data]
    public Vector2 OffsetMin = new(-100f, -40f);

    [Data]
    public Vector2 OffsetMax = new(100f, 40f);

    /// <summary>Does this widget catch the pointer.</summary>
    [Data]
    public bool RaycastTarget = true;

    /// <summary>
    /// Widgets on a higher layer draw above, and take the pointer before, all widgets on lower layers, whatever their
    /// scene. 0 takes the layer of the nearest enclosing widget that sets one (overlays set it on their root).
    /// </summary>
    [Data]
    public int SortingLayer;

    /// <summary>The widget's rectangle in screen pixels, from the last layout.</summary>
    public Bounds2 ScreenRect { get; internal set; }

    internal long LayoutStamp { get; set; }

    internal int[] OrderKey { get; set; } = [];

    /// <summary>Places the widget at a fixed size around a point given as a fraction of the parent (anchors together).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = offset - (size / 2f);
        OffsetMax = offset + (size / 2f);
    }

    /// <summary>Stretches the widget over a part of the parent, inset by pixel margins (left, bottom, right, top).</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    protected internal sealed override void OnEnable() => Engine.UI.Register(this);

    protected internal sealed override void OnDisable()
    {
        Engine.UI.Unregister(this);
        WhenDisabled();
    }

    private protected virtual void WhenDisabled()
    {
    }
}

/// <summary>A filled rectangle.</summary>
public sealed class UIPanel : UIElement
{
    [Data]
    public Color32 Color = new(0, 0, 0, 160);
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or a plain colour) stretched over the rectangle, drawn up to <see cref="FillAmount"/>.</summary>
public sealed class UIImage : UIElement
{
    [Data]
    public Sprite? Sprite;

    [Data]
    public Color32 Color = Color32.White;

    /// <summary>0 draws nothing, 1 the whole image; filled from the left (or the bottom).</summary>
    [Data]
    public float FillAmount = 1f;

    [Data]
    public FillMethod FillMethod = FillMethod.Horizontal;
}

/// <summary>A text label; <see cref="FontSize"/> is reference pixels.</summary>
public sealed class UIText : UIElement
{
    [Data]
    public string Text = string.Empty;

    [Data]
    public float FontSize = 32f;

    [Data]
    public Color32 Color = Color32.White;

    [Data]
    public TextAlignment Alignment = TextAlignment.Center;

    public UIText() => RaycastTarget = false;
}

/// <summary>A button: a press and a release over it runs <see cref="onClick"/>; it looks pressed while held over it.</summary>
public sealed class UIButton : UIElement
{
    [Data]
    public ListenerList onClick = new();

    [Data]
    public bool Interactable = true;

    [Data]
    public string Text = string.Empty;

    [Data]
    public float FontSize = 32f;

    [Data]
    public Color32 TextColor = Color32.White;

    [Data]
    public Color32 NormalColor = new(66, 133, 244);

    [Data]
    public Color32 PressedColor = new(40, 90, 180);

    [Data]
    public Color32 DisabledColor = new(120, 120, 120);

    /// <summary>
    /// A picture drawn in place of the rounded rectangle, tinted with <see cref="CurrentColor"/> (round buttons, icons);
    /// it shrinks a little while pressed.
    /// </summary>
    [Data]
    public Sprite? Sprite;

    /// <summary>Held down with the pointer over it: draw the pressed look.</summary>
    public bool IsPressed { get; internal set; }

    public Color32 CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>Runs the click listeners as a completed click would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            onClick.Invoke(Engine.Log, this);
        }
    }

    private protected override void WhenDisabled() => IsPressed = false;
}

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>A text field: a press focuses it, typed characters go in, backspace removes, enter submits and leaves.</summary>
public sealed class UIInputField : UIElement
{
    [Data]
    public string Text = string.Empty;

    [Data]
    public string Placeholder = string.Empty;

    [Data]
    public int CharacterLimit;

    [Data]
    public InputContentType ContentType = InputContentType.Standard;

    [Data]
    public float FontSize = 32f;

    [Data]
    public Color32 TextColor = Color32.Black;

    [Data]
    public Color32 BackgroundColor = Color32.White;

    /// <summary>Runs after each change of the text.</summary>
    [Data]
    public ListenerList onValueChanged = new();

    /// <summary>Runs when editing ends (enter, or focus moved away).</summary>
    [Data]
    public ListenerList onEndEdit = new();

    /// <summary>The button Enter presses, as a click on it would (a typed answer's OK); none: Enter only ends editing.</summary>
    [Data]
    public UIButton? submitButton;

    public bool IsFocused { get; internal set; }

    public void Focus() => Engine.UI.Focus(this);

    internal void Take(IReadOnlyList<char> typed, bool backspace, bool enter)
    {
        var before = Text;
        foreach (var c in typed)
        {
            if (char.IsControl(c) || (CharacterLimit > 0 && Text.Length >= CharacterLimit) || !Accepts(c))
            {
                continue;
            }

            Text += c;
        }

        if (backspace && Text.Length > 0)
        {
            Text = Text[..^1];
        }

        if (Text != before)
        {
            onValueChanged.Invoke(Engine.Log, this);
        }

        if (enter)
        {
            Engine.UI.Focus(null);
            if (submitButton.IsAlive())
            {
                submitButton.Click();
            }
        }
    }

    private bool Accepts(char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && Text.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && Text.Length == 0) || (c == '.' && !Text.Contains('.', StringComparison.Ordinal)),
        _ => true,
    };

    private protected override void WhenDisabled()
    {
        if (IsFocused)
        {
            Engine.UI.Focus(null);
        }
    }
}
