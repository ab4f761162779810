using System.Numerics;
using System.Runtime.InteropServices;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// The scratch-card eraser: while it overlaps <see cref="target"/> and the pointer is held, the target's picture
/// becomes fully transparent in a disc of <see cref="erSize"/> texture pixels under the pointer.
/// </summary>
/// <remarks>
/// The target's texture is copied once, on the first step, because copies of a level template share their
/// textures with the template; after that each step clears the disc in that one private texture and applies it
/// only when a pixel changed, so the drawing host re-uploads only then. The private texture is handed back to the
/// drawing when it is replaced or the eraser goes away.
/// </remarks>
public sealed class Erase : Component
{
    /// <summary>The colour erased pixels get: transparent black.</summary>
    public static readonly Color32 zeroAlpha = Color32.Clear;

    /// <summary>The object whose picture is rubbed away; it needs a sprite renderer and a 2D collider covering the picture.</summary>
    [Data]
    public GameObject? target;

    /// <summary>Radius of the eraser disc in texture pixels.</summary>
    [Data]
    public int erSize = 30;

    public SpriteRenderer? spriteRend;

    public Collider2D? targetCollider;

    /// <summary>The texture the erase steps write into (this eraser's own copy), or null before the first step.</summary>
    public Texture2D? tex;

    /// <summary>True while the eraser overlaps the target.</summary>
    public bool erasing;

    // Where the last step erased while the pointer stayed held: the next step rubs the whole way from there, so a
    // quick stroke clears a line, not a row of dots one frame apart.
    private Vector2? _lastPoint;

    /// <summary>
    /// Clears the disc of a radius (in texture pixels) around a world point, mapping the box onto the whole texture.
    /// Only the disc's rows are visited. True when some pixel changed.
    /// </summary>
    public static bool EraseDisc(Texture2D texture, Vector2 point, Vector2 boxMin, Vector2 boxSize, int radius) =>
        EraseDisc(texture, point, boxMin, boxSize, radius, out _, out _);

    /// <summary>As above, also telling the first and last rows it cleared (for an upload of those rows only).</summary>
    public static bool EraseDisc(Texture2D texture, Vector2 point, Vector2 boxMin, Vector2 boxSize, int radius, out int firstRow, out int lastRow)
    {
        firstRow = int.MaxValue;
        lastRow = -1;
        ArgumentNullException.ThrowIfNull(texture);
        var w = texture.Width;
        var h = texture.Height;
        var r = Math.Abs(radius);
        var fx = (point.X - boxMin.X) * (w / boxSize.X);
        var fy = (point.Y - boxMin.Y) * (h / boxSize.Y);

        // Beyond these the disc reaches no pixel (and the int conversion stays in range); NaN fails both tests.
        if (!(fx > -(r + 1f) && fx < w + r) || !(fy > -(r + 1f) && fy < h + r))
        {
            return false;
        }

        var cx = (int)fx;
        var cy = (int)fy;
        var rr = (long)r * r;
        var pixels = MemoryMarshal.Cast<Color32, uint>(texture.Pixels);
        var changed = false;
        for (var j = Math.Max(0, cy - r); j <= Math.Min(h - 1, cy + r); j++)
        {
            long dy = j - cy;
            var rest = rr - (dy * dy);
            var dx = (long)Math.Sqrt(rest);
            while (dx * dx > rest)
            {
                dx--;
            }

            while ((dx + 1) * (dx + 1) <= rest)
            {
                dx++;
            }

            var from = (int)Math.Max(0, cx - dx);
            var to = (int)Math.Min(w - 1, cx + dx);
            if (from > to)
            {
                continue;
            }

            var row = pixels.Slice((j * w) + from, to - from + 1);
            if (row.IndexOfAnyExcept(0u) >= 0)
            {
                row.Clear();
                changed = true;
                firstRow = Math.Min(firstRow, j);
                lastRow = j;
            }
        }

        return changed;
    }

    /// <summary>One erase step at the pointer.</summary>
    public void UpdateTexture()
    {
        if (spriteRend is not { Sprite: { } sprite } || !targetCollider.IsAlive() || Engine.MainCamera is not { } camera)
        {
            return;
        }

        var texture = sprite.Texture == tex ? tex : TakeOwnCopy(spriteRend, sprite);
        var world = camera.ScreenToWorldPoint(Engine.Input.PointerPosition);
        var p = new Vector2(world.X, world.Y);
        var box = targetCollider.Bounds;
        var from = _lastPoint ?? p;
        _lastPoint = p;

        // Discs a third of the radius apart along the stroke (at most 64 a frame) leave no gap between them.
        var radius = erSize * Math.Max(box.Size.X / Math.Max(1, texture.Width), box.Size.Y / Math.Max(1, texture.Height));
        var steps = radius > 0f ? Math.Clamp((int)MathF.Ceiling(Vector2.Distance(from, p) / (radius / 3f)), 1, 64) : 1;
        var (first, last, changed) = (int.MaxValue, -1, false);
        for (var i = 1; i <= steps; i++)
        {
            if (EraseDisc(texture, Vector2.Lerp(from, p, i / (float)steps), box.Min, box.Size, erSize, out var top, out var bottom))
            {
                (first, last, changed) = (Math.Min(first, top), Math.Max(last, bottom), true);
            }
        }

        if (changed)
        {
            texture.Apply(first, last);
        }
    }

    protected override void Start()
    {
        spriteRend = target.IsAlive() ? target.GetComponent<SpriteRenderer>() : null;
        targetCollider = target.IsAlive() ? target.GetComponent<Collider2D>() : null;
        if (spriteRend is null || targetCollider is null)
        {
            Engine.Log.Error($"Erase on '{Name}' needs a target with a sprite renderer and a 2D collider");
        }
    }

    protected override void Update()
    {
        if (Engine.Input.PrimaryHeld && erasing)
        {
            UpdateTexture();
        }
        else
        {
            _lastPoint = null;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (target is not null && other.GameObject == target)
        {
            erasing = true;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (target is not null && other.GameObject == target)
        {
            erasing = false;
        }
    }

    protected override void OnDestroy()
    {
        if (tex is not null)
        {
            Engine.Drawing.ReleaseTexture(tex);
            tex = null;
        }
    }

    private Texture2D TakeOwnCopy(SpriteRenderer renderer, Sprite sprite)
    {
        var copy = sprite.Texture.Copy();
        copy.FilterMode = FilterMode.Bilinear;
        copy.WrapMode = WrapMode.Clamp;
        if (tex is not null)
        {
            Engine.Drawing.ReleaseTexture(tex);
        }

        tex = copy;

        // The picture keeps its place, size and name: same rectangle, pivot and pixels per unit.
        renderer.Sprite = new Sprite(copy, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit) { Name = sprite.Name };
        return copy;
    }
}
