using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Rux.Engine.Content;

/// <summary>
/// Textures drawn from sprite designs, shared by every engine in the process: a level drawn once is not drawn again
/// when it restarts, when the next level's prefetch holds the same design, or when another engine (the next script
/// of a proof, the next test) loads it. Keyed by everything that decides the pixels. Safe to use from the loading
/// worker. Bounded by bytes of pixels, about one level and the next with the screens: past <see cref="MaxBytes"/>
/// the textures used longest ago are no longer kept, only remembered weakly, so one that something still shows or
/// holds (a live level, a loaded template) is found again rather than drawn twice, and one that nothing holds is
/// left to the garbage collector and drawn again if a later load asks for it.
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

    /// <summary>The texture of a design, drawn now if it is neither kept nor still held somewhere.</summary>
    public static Texture2D GetOrDraw(SpriteDesign design, string name = "")
    {
        ArgumentNullException.ThrowIfNull(design);
        var key = KeyOf(design);
        while (true)
        {
            var entry = Textures.GetOrAdd(key, _ => new Entry(design, name));
            if (entry.Take(Interlocked.Increment(ref _uses), out var texture, out var joined))
            {
                if (joined > 0 && Interlocked.Add(ref _bytes, joined) > MaxBytes)
                {
                    Trim();
                }

                return texture;
            }

            // Its texture was collected: a fresh entry draws it again.
            Textures.TryRemove(new KeyValuePair<string, Entry>(key, entry));
        }
    }

    /// <summary>Forgets every texture (the next load draws again); for measurements and tests.</summary>
    public static void Clear()
    {
        lock (TrimGate)
        {
            foreach (var (key, entry) in Textures)
            {
                if (Textures.TryRemove(new KeyValuePair<string, Entry>(key, entry)))
                {
                    Interlocked.Add(ref _bytes, -entry.LetGo());
                }
            }
        }
    }

    // Lets go of the textures used longest ago until a quarter of the bound is free, so a trim is not paid on every
    // new texture; entries whose texture was collected are dropped on the way.
    private static void Trim()
    {
        lock (TrimGate)
        {
            if (Bytes <= MaxBytes)
            {
                return;
            }

            var entries = Textures.ToArray();
            Array.Sort(entries, static (a, b) => a.Value.LastUse.CompareTo(b.Value.LastUse));
            foreach (var (key, entry) in entries)
            {
                if (entry.IsGone)
                {
                    Textures.TryRemove(new KeyValuePair<string, Entry>(key, entry));
                }
                else if (Bytes > MaxBytes * 3 / 4)
                {
                    Interlocked.Add(ref _bytes, -entry.LetGo());
                }
            }
        }
    }

    private sealed class Entry(SpriteDesign design, string name)
    {
        private readonly long _bytes = 4L * design.Width * design.Height;
        private Texture2D? _kept;
        private WeakReference<Texture2D>? _held;

        public long LastUse;

        /// <summary>Let go and since collected: nothing can use it again.</summary>
        public bool IsGone
        {
            get
            {
                lock (this)
                {
                    return _kept is null && _held is not null && !_held.TryGetTarget(out _);
                }
            }
        }

        /// <summary>The texture, drawn on first use or taken back while still held; joined is the bytes it adds to the kept total.</summary>
        public bool Take(long use, out Texture2D texture, out long joined)
        {
            lock (this)
            {
                LastUse = use;
                joined = 0;
                if (_kept is null)
                {
                    if (_held is null)
                    {
                        _kept = Draw(design, name);
                    }
                    else if (_held.TryGetTarget(out var alive))
                    {
                        _kept = alive;
                        _held = null;
                    }
                    else
                    {
                        texture = null!;
                        return false;
                    }

                    joined = _bytes;
                }

                texture = _kept;
                return true;
            }
        }

        /// <summary>Keeps the texture only weakly from now on; the bytes no longer kept.</summary>
        public long LetGo()
        {
            lock (this)
            {
                if (_kept is null)
                {
                    return 0;
                }

                _held = new WeakReference<Texture2D>(_kept);
                _kept = null;
                return _bytes;
            }
        }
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
