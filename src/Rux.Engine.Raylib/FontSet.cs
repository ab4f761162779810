using System.Collections;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// The TTF font all text is drawn with, loaded with the glyphs the game can show (ASCII, Latin-1 and every
/// character of the content's texts, see <see cref="Codepoints"/>) at a large size with bilinear
/// filtering, so scaled text stays smooth. Looks in the repository's content/fonts, then the system's font folders;
/// with no font found, it warns once and uses raylib's built-in bitmap font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const float LineHeight = 1.2f;
    private const int BaseSize = 64;

    // Pixels around each glyph in the atlas, as raylib's own TTF loader leaves (so bilinear sampling never bleeds).
    private const int Padding = 4;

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

    /// <summary>
    /// Finds the font and draws its glyphs into an atlas image. raylib's rasteriser works on memory alone (no window,
    /// no GL), so the host runs this on a worker while the window opens; <see cref="Load"/> then uploads the atlas.
    /// </summary>
    public static unsafe FontPixels Rasterise(string? preferred, string? contentFolder)
    {
        var path = Find(preferred, contentFolder);
        if (path is null)
        {
            return new FontPixels();
        }

        byte[] data;
        try
        {
            data = Content.ContentLocator.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FontPixels { Path = path };
        }

        var codepoints = Codepoints(contentFolder);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = LoadFontData(file, data.Length, BaseSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return new FontPixels { Path = path };
        }

        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);

        // As raylib's own loader leaves them: each glyph's image is its part of the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }

        return new FontPixels { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    /// <summary>Uploads what <see cref="Rasterise"/> drew, on the window's thread; raylib's built-in font (with a warning) when there is none.</summary>
    public static unsafe FontSet Load(EngineLog log, FontPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Path is null)
        {
            log.Warning("No TTF font found (install fonts-dejavu-core); text uses raylib's built-in font");
            return new FontSet(GetFontDefault(), null);
        }

        var texture = pixels.Glyphs == null ? default : LoadTextureFromImage(pixels.Atlas);
        if (texture.Id == 0)
        {
            pixels.Free();
            log.Warning($"Font '{pixels.Path}' could not be loaded; text uses raylib's built-in font");
            return new FontSet(GetFontDefault(), null);
        }

        UnloadImage(pixels.Atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = pixels.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = pixels.Recs,
            Glyphs = pixels.Glyphs,
        };
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        log.Info($"Font '{pixels.Path}' loaded with {font.GlyphCount} glyphs");
        return new FontSet(font, pixels.Path);
    }

    /// <summary>
    /// A font for measuring only, over what <see cref="Rasterise"/> drew: no texture, so it needs no window and is never
    /// drawn with or unloaded (the pixels' owner frees them). Null when nothing was rasterised.
    /// </summary>
    internal static unsafe FontSet? Measuring(FontPixels pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Path is null || pixels.Glyphs == null)
        {
            return null;
        }

        var font = new Font { BaseSize = BaseSize, GlyphCount = pixels.Count, GlyphPadding = Padding, Recs = pixels.Recs, Glyphs = pixels.Glyphs };
        return new FontSet(font, null) { MeasuredPath = pixels.Path };
    }

    /// <summary>The file a measuring font was read from.</summary>
    internal string? MeasuredPath { get; private init; }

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

    /// <summary>
    /// The glyphs to rasterise, once, at start-up: printable ASCII and Latin-1 (what a player may type), plus every
    /// character the content's texts use (locales, levels, scenes, prefabs). Each glyph costs start-up time, so
    /// whole script ranges no text uses are left out.
    /// </summary>
    internal static int[] Codepoints(string? contentFolder = null)
    {
        // A flag per codepoint: the content is read character by character, so this must be cheap.
        var seen = new BitArray(0x110000);
        foreach (var folder in (string[])["locales", "levels", "scenes", "prefabs"])
        {
            var path = contentFolder is null ? null : System.IO.Path.Combine(contentFolder, folder);
            if (path is null || !Directory.Exists(path))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
            {
                // A FIFO or device here is refused by the content check; the font only skips it.
                if (Content.ContentLocator.NotContent(file) is not null)
                {
                    continue;
                }

                foreach (var rune in File.ReadAllText(file).AsSpan().EnumerateRunes())
                {
                    seen[rune.Value] = true;
                }
            }
        }

        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                seen[c] = true;
            }
        }

        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1
        Range(0x2018, 0x201D); // curly quotes
        seen[0x2026] = true;   // ellipsis
        var codepoints = new List<int>();
        for (var c = 0x20; c < seen.Length; c++)
        {
            if (seen[c])
            {
                codepoints.Add(c);
            }
        }

        return [.. codepoints];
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

            WrapWords(paragraph, maxWidth, s => Measure(s, size).X, lines);
        }

        return lines;
    }

    /// <summary>One paragraph's lines, broken at spaces so each fits the width as measured (a lone long word stays whole).</summary>
    internal static void WrapWords(string paragraph, float maxWidth, Func<string, float> width, List<string> lines)
    {
        var current = string.Empty;
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && width(candidate) > maxWidth)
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

    public void Dispose()
    {
        if (_owned)
        {
            UnloadFont(Font);
        }
    }
}

/// <summary>A font's glyphs drawn into memory by <see cref="FontSet.Rasterise"/>, not yet on the GPU (raylib's allocations).</summary>
internal sealed unsafe class FontPixels
{
    /// <summary>The font file, or null when none was found.</summary>
    public string? Path { get; init; }

    /// <summary>Null when the file could not be read as a font.</summary>
    public GlyphInfo* Glyphs { get; init; }

    public Rectangle* Recs { get; init; }

    public int Count { get; init; }

    public Image Atlas { get; init; }

    /// <summary>Gives the memory back when the font will not be used.</summary>
    public void Free()
    {
        if (Glyphs != null)
        {
            UnloadFontData(Glyphs, Count);
            MemFree(Recs);
            UnloadImage(Atlas);
        }
    }
}
