using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Rux.Engine.Content;

/// <summary>
/// Textures drawn from sprite designs, kept for the whole process and shared by every engine in it: a level drawn
/// once is not drawn again when it restarts, when the next level's prefetch holds the same design, or when another
/// engine (the next script of a proof, the next test) loads it. Keyed by everything that decides the pixels. Safe
/// to use from the loading worker. Bounded: past <see cref="MaxBytes"/> of pixels it starts afresh.
/// </summary>
public static class ShapeTextureCache
{
    /// <summary>Pixel bytes kept before the cache is emptied (the shipped game holds a few tens of megabytes).</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Textures = new(StringComparer.Ordinal);
    private static long _bytes;
    private static long _draws;

    /// <summary>Designs drawn since the process started (a cache hit draws nothing).</summary>
    public static long Draws => Interlocked.Read(ref _draws);

    public static int Count => Textures.Count;

    /// <summary>Pixel bytes of the textures kept.</summary>
    public static long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>The texture of a design, drawn now if no engine in the process has drawn it yet.</summary>
    public static Texture2D GetOrDraw(SpriteDesign design, string name = "")
    {
        ArgumentNullException.ThrowIfNull(design);
        var key = KeyOf(design);
        var entry = Textures.GetOrAdd(key, _ => new Lazy<Texture2D>(() => Draw(design, name), LazyThreadSafetyMode.ExecutionAndPublication));
        return entry.Value;
    }

    /// <summary>Forgets every texture (the next load draws again); for measurements and tests.</summary>
    public static void Clear()
    {
        Textures.Clear();
        Interlocked.Exchange(ref _bytes, 0);
    }

    private static Texture2D Draw(SpriteDesign design, string name)
    {
        var texture = ShapeRasterizer.Rasterize(design);
        texture.Name = name;
        Interlocked.Increment(ref _draws);
        if (Interlocked.Add(ref _bytes, 4L * design.Width * design.Height) > MaxBytes)
        {
            Clear();
        }

        return texture;
    }

    /// <summary>Every value that decides the pixels, written exactly (round-trip floats).</summary>
    internal static string KeyOf(SpriteDesign design)
    {
        var sb = new StringBuilder(64 * (design.Shapes.Count + 1));
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"{design.Width}x{design.Height}");
        foreach (var s in design.Shapes)
        {
            sb.Append(c, $"|{(int)s.Kind};{s.Offset.X:R},{s.Offset.Y:R};{s.Size.X:R},{s.Size.Y:R};{s.Radius:R};{s.CornerRadius:R};{s.InnerRatio:R};{s.StarPoints};{s.Rotation:R};{s.Fill.R},{s.Fill.G},{s.Fill.B},{s.Fill.A};{s.OutlineColor.R},{s.OutlineColor.G},{s.OutlineColor.B},{s.OutlineColor.A};{s.OutlineWidth:R}");
            if (s.Gradient is { } g)
            {
                sb.Append(c, $";g{g.From.R},{g.From.G},{g.From.B},{g.From.A},{g.To.R},{g.To.G},{g.To.B},{g.To.A},{g.AngleDegrees:R}");
            }

            foreach (var p in s.Points)
            {
                sb.Append(c, $";{p.X:R},{p.Y:R}");
            }
        }

        return sb.ToString();
    }
}
