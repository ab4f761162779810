using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// Something drawn in the world. Lower <see cref="SortingOrder"/> is drawn first (underneath); ties keep creation
/// order. <see cref="IsVisible"/> reports the last drawn frame: false before the first one, false when disabled,
/// and false when the renderer lies wholly outside the main camera's view.
/// </summary>
public abstract class Renderer : Component
{
    [Data]
    public int SortingOrder;

    [Data]
    public Color32 Color = Color32.White;

    /// <summary>Was any part of this drawn on camera in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds2 WorldBounds { get; }

    /// <summary>Creation order among renderers, the tie-break of drawing order.</summary>
    internal long DrawSequence { get; set; }

    internal void SetVisible(bool visible) => IsVisible = visible;

    protected internal sealed override void OnEnable() => Engine.Drawing.Add(this);

    protected internal sealed override void OnDisable() => Engine.Drawing.Remove(this);
}

/// <summary>Draws a sprite at the object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Data]
    public Sprite? Sprite;

    [Data]
    public bool FlipX;

    [Data]
    public bool FlipY;

    public override Bounds2 WorldBounds
    {
        get
        {
            if (Sprite is null)
            {
                return new Bounds2(new Vector2(Transform.Position.X, Transform.Position.Y), Vector2.Zero);
            }

            var size = Sprite.Size;
            var min = new Vector2(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y);
            return Bounds2.Transformed(min, min + size, Transform.LocalToWorld);
        }
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the world, centred on the object by default; height in world units per line.</summary>
public sealed class TextRenderer : Renderer
{
    [Data]
    public string Text = string.Empty;

    [Data]
    public float FontSize = 0.5f;

    [Data]
    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Wrap width in world units; 0 means no wrapping.</summary>
    [Data]
    public float MaxWidth;

    [Data]
    public Color32 OutlineColor = Color32.Clear;

    /// <summary>Set by the drawing host once it has measured the text; an estimate before that.</summary>
    public Vector2 MeasuredSize { get; set; }

    public override Bounds2 WorldBounds
    {
        get
        {
            var size = MeasuredSize == Vector2.Zero ? new Vector2(Text.Length * FontSize * 0.55f, FontSize) : MeasuredSize;
            return Bounds2.Transformed(-size / 2f, size / 2f, Transform.LocalToWorld);
        }
    }
}
