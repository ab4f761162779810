using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Rux.Engine.Content;

/// <summary>
/// Textures drawn from sprite designs, shared by every engine in the process: a level drawn once is not drawn again
/// when it restarts, when the next level's prefetch holds the same design, or when another engine (the next script
/// of a proof, the next test) loads it. Keyed by everything that decides the pixels. Safe to use from the loading
/// worker. Bounded by bytes of pixels, about one level and the next with the screens: past <see cref="MaxBytes"/>
/// the textures used longest ago are forgotten (a level still showing one keeps it; it is drawn again only if a
/// later load asks for it).
/// </summary>
public static class ShapeTextureCache
{
    /// <summary>Pixel bytes kept at most (the screens and a shipped level with the next one use 25 to 35 MB).</summary>
    public const long MaxBytes = 40L * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, Entry> Textures = new(StringComparer.Ordinal);
    private static readonly object TrimGate = new();
    private static long _bytes;
    private static long _draws;
    private static long _uses;

    /// <summary>Designs drawn since the process started (a cache hit draws nothing).</summary>
    public static long Draws => Interlocked.Read(ref _draws);

    public static int Count => Textures.Count;

    /// <summary>Pixel bytes of the textures kept.</summary>
    public static long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>The texture of a design, drawn now if it is not kept.</summary>
    public static Texture2D GetOrDraw(SpriteDesign design, string name = "")
    {
        ArgumentNullException.ThrowIfNull(design);
        var key = KeyOf(design);
        var entry = Textures.GetOrAdd(key, _ => new Entry(design, name));
        entry.LastUse = Interlocked.Increment(ref _uses);
        var texture = entry.Texture.Value;
        if (entry.TakeNew())
        {
            if (Interlocked.Add(ref _bytes, entry.Bytes) > MaxBytes)
            {
                Trim();
            }
        }

        return texture;
    }

    /// <summary>Forgets every texture (the next load draws again); for measurements and tests.</summary>
    public static void Clear()
    {
        lock (TrimGate)
        {
            foreach (var (key, entry) in Textures)
            {
                Forget(key, entry);
            }
        }
    }

    // Forgets the least recently used textures until a quarter of the bound is free, so a trim is not paid on
    // every new texture.
    private static void Trim()
    {
        lock (TrimGate)
        {
            if (Bytes <= MaxBytes)
            {
                return;
            }

            foreach (var (key, entry) in Textures.Where(e => e.Value.Counted).OrderBy(e => e.Value.LastUse).ToList())
            {
                if (Bytes <= MaxBytes * 3 / 4)
                {
                    break;
                }

                Forget(key, entry);
            }
        }
    }

    private static void Forget(string key, Entry entry)
    {
        // One removed before its bytes were counted is marked counted, so they never are.
        if (Textures.TryRemove(new KeyValuePair<string, Entry>(key, entry)) && !entry.TakeNew())
        {
            Interlocked.Add(ref _bytes, -entry.Bytes);
        }
    }

    private sealed class Entry(SpriteDesign design, string name)
    {
        private int _counted;

        public Lazy<Texture2D> Texture { get; } = new(() => Draw(design, name), LazyThreadSafetyMode.ExecutionAndPublication);

        public long Bytes { get; } = 4L * design.Width * design.Height;

        public long LastUse;

        /// <summary>Its bytes are in the total (set once, by the first caller to see it drawn).</summary>
        public bool Counted => Volatile.Read(ref _counted) == 1;

        public bool TakeNew() => Interlocked.Exchange(ref _counted, 1) == 0;
    }

    private static Texture2D Draw(SpriteDesign design, string name)
    {
        var texture = ShapeRasterizer.Rasterize(design);
        texture.Name = name;
        Interlocked.Increment(ref _draws);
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
