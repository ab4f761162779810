using System.Numerics;

namespace Rux.Engine;

/// <summary>A ray in world space; a camera's screen-point ray starts at the camera and runs along +z.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// An orthographic camera looking along +z at its object's x and y. <see cref="OrthographicSize"/> is half the
/// visible height in world units; the visible width follows the screen's aspect. Screen points are pixels with the
/// origin at the bottom-left, y up (as <see cref="InputState"/> gives them). The first active camera is the main one.
/// </summary>
public sealed class Camera : Component
{
    [Data]
    public float OrthographicSize = 5f;

    [Data]
    public Color32 BackgroundColor = new(30, 34, 48);

    public Vector2 ScreenSize => Engine.ScreenSize;

    protected internal override void OnEnable() => Engine.Cameras.Add(this);

    protected internal override void OnDisable() => Engine.Cameras.Remove(this);

    public int PixelWidth => (int)Engine.ScreenSize.X;

    public int PixelHeight => (int)Engine.ScreenSize.Y;

    public float Aspect => Engine.ScreenSize.Y <= 0f ? 1f : Engine.ScreenSize.X / Engine.ScreenSize.Y;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Engine.ScreenSize.Y <= 0f ? 0f : 2f * OrthographicSize / Engine.ScreenSize.Y;

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds2 ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var h = 2f * OrthographicSize;
            return new Bounds2(new Vector2(p.X, p.Y), new Vector2(h * Aspect, h));
        }
    }

    /// <summary>A screen point to the world; z of the result is the camera's z plus the point's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var upp = UnitsPerPixel;
        var half = Engine.ScreenSize / 2f;
        return new Vector3(p.X + ((screen.X - half.X) * upp), p.Y + ((screen.Y - half.Y) * upp), p.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point to screen pixels; z of the result is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var upp = UnitsPerPixel;
        if (upp == 0f)
        {
            return Vector3.Zero;
        }

        var half = Engine.ScreenSize / 2f;
        return new Vector3(half.X + ((world.X - p.X) / upp), half.Y + ((world.Y - p.Y) / upp), world.Z - p.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Ray(w, Vector3.UnitZ);
    }
}

/// <summary>
/// The renderers in drawing order and their visibility, worked out once per frame before the host draws,
/// so the headless host reports visibility exactly as the window does.
/// </summary>
public sealed class DrawList
{
    private readonly Registry<Renderer> _renderers = new();
    private readonly List<Texture2D> _released = [];
    private readonly Comparison<Renderer> _order = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.DrawSequence.CompareTo(b.DrawSequence);

    private long _nextSequence;

    internal DrawList()
    {
    }

    /// <summary>Enabled renderers on active objects, lowest sorting order first (drawn underneath).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers.Items;

    /// <summary>The camera the last frame was drawn with, or null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>
    /// Textures given up this frame by what made them: the drawing host frees its GPU copies when it draws.
    /// Emptied after each frame's drawing.
    /// </summary>
    public IReadOnlyList<Texture2D> ReleasedTextures => _released;

    /// <summary>Says a texture will not be drawn again, so a host can free its GPU copy.</summary>
    public void ReleaseTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_released.Contains(texture))
        {
            _released.Add(texture);
        }
    }

    internal void ClearReleased() => _released.Clear();

    internal void Add(Renderer r)
    {
        if (r.DrawSequence == 0)
        {
            r.DrawSequence = ++_nextSequence;
        }

        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        _renderers.Remove(r);
        r.SetVisible(false);
    }

    /// <summary>Sorts and marks what the main camera sees: a renderer wholly outside its view is not visible.</summary>
    internal void Prepare(RuxEngine engine)
    {
        // Sorted only when out of order: a sorting order changed, or a renderer came back enabled.
        _renderers.SortIfNeeded(_order);
        var renderers = _renderers.Items;
        Camera = engine.MainCamera;
        if (Camera is null)
        {
            foreach (var r in renderers)
            {
                r.SetVisible(false);
            }

            return;
        }

        var view = Camera.ViewBounds;
        foreach (var r in renderers)
        {
            var b = r.WorldBounds;
            r.SetVisible(b.Size != Vector2.Zero && view.Intersects(b));
        }
    }
}
