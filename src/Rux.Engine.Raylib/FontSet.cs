using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// The TTF font all text is drawn with, loaded with the glyphs of every shipped locale (ASCII, Latin-1, Latin
/// Extended-A and B, Vietnamese letters with their tone marks, common punctuation, and every character in the
/// files of content/locales) at a large size with bilinear
/// filtering, so scaled text stays smooth. Looks in the repository's content/fonts, then the system's font folders;
/// with no font found, it warns once and uses raylib's built-in bitmap font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const float LineHeight = 1.2f;
    private const int BaseSize = 64;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private readonly bool _owned;

    private FontSet(Font font, string? path)
    {
        Font = font;
        Path = path;
        _owned = path is not null;
    }

    public Font Font { get; }

    /// <summary>The file loaded, or null for the built-in font.</summary>
    public string? Path { get; }

    public static FontSet Load(EngineLog log, string? preferred, string? contentFolder)
    {
        var path = Find(preferred, contentFolder);
        if (path is null)
        {
            log.Warning("No TTF font found (install fonts-dejavu-core); text uses raylib's built-in font");
            return new FontSet(GetFontDefault(), null);
        }

        var codepoints = Codepoints(contentFolder);
        var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            log.Warning($"Font '{path}' could not be loaded; text uses raylib's built-in font");
            return new FontSet(GetFontDefault(), null);
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        log.Info($"Font '{path}' loaded with {font.GlyphCount} glyphs");
        return new FontSet(font, path);
    }

    internal static string? Find(string? preferred, string? contentFolder)
    {
        if (preferred is not null && File.Exists(preferred))
        {
            return preferred;
        }

        if (contentFolder is not null && Directory.Exists(System.IO.Path.Combine(contentFolder, "fonts")))
        {
            var own = Directory.GetFiles(System.IO.Path.Combine(contentFolder, "fonts"), "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
            if (own is not null)
            {
                return own;
            }
        }

        return Candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Every codepoint the shipped locales need: the Latin ranges, plus every character of content/locales.</summary>
    internal static int[] Codepoints(string? contentFolder = null)
    {
        var set = new SortedSet<int>();
        var locales = contentFolder is null ? null : System.IO.Path.Combine(contentFolder, "locales");
        if (locales is not null && Directory.Exists(locales))
        {
            foreach (var file in Directory.EnumerateFiles(locales, "*", SearchOption.AllDirectories))
            {
                foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                {
                    if (rune.Value >= 0x20)
                    {
                        set.Add(rune.Value);
                    }
                }
            }
        }

        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                set.Add(c);
            }
        }

        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1
        Range(0x100, 0x17F);   // Latin Extended-A
        Range(0x180, 0x24F);   // Latin Extended-B (Ơ ơ Ư ư)
        Range(0x300, 0x323);   // combining accents, Vietnamese tone marks
        Range(0x1EA0, 0x1EF9); // Vietnamese letters with tone marks
        Range(0x2010, 0x2027); // dashes, quotes, ellipsis
        set.Add(0x20AB);       // đồng sign
        set.Add(0x20AC);       // euro
        return [.. set];
    }

    public float Spacing(float size) => size / 32f;

    public Vector2 Measure(string line, float size) => MeasureTextEx(Font, line, size, Spacing(size));

    public Vector2 Measure(List<string> lines, float size)
    {
        var w = 0f;
        foreach (var l in lines)
        {
            w = MathF.Max(w, Measure(l, size).X);
        }

        return new Vector2(w, lines.Count == 0 ? 0f : size * (1f + ((lines.Count - 1) * LineHeight)));
    }

    /// <summary>Splits on newlines and, with a width, wraps at spaces.</summary>
    public List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (maxWidth <= 0f || Measure(paragraph, size).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(candidate, size).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        return lines;
    }

    public void Dispose()
    {
        if (_owned)
        {
            UnloadFont(Font);
        }
    }
}
