using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// The renderers in drawing order and their visibility, worked out once per frame before the host draws,
/// so the headless host reports visibility exactly as the window does.
/// </summary>
public sealed class DrawList
{
    private readonly Registry<Renderer> _renderers = new();
    private readonly List<Texture2D> _released = [];
    private static readonly Func<Renderer, DrawKey> Order = static r => new DrawKey(r.SortingOrder, r.DrawSequence);
    private DrawKey[] _keys = [];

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
        _renderers.SortIfNeeded(Order, ref _keys);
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

    /// <summary>Drawing order: the sorting order, then the order renderers were first drawn in.</summary>
    private readonly record struct DrawKey(int SortingOrder, long Sequence) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other) =>
            SortingOrder != other.SortingOrder ? SortingOrder.CompareTo(other.SortingOrder) : Sequence.CompareTo(other.Sequence);
    }
}
