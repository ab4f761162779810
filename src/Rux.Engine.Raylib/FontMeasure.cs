using System.Numerics;

namespace Rux.Engine.Raylib;

/// <summary>
/// The window's font and its wrapping, without a window: the glyphs are rasterised in memory (as the window does
/// before it uploads them), and text is measured and wrapped by the same code the renderer draws with.
/// </summary>
public sealed class FontMeasure : ITextMeasure, IDisposable
{
    private readonly FontPixels _pixels;
    private readonly FontSet _font;

    private FontMeasure(FontPixels pixels, FontSet font)
    {
        _pixels = pixels;
        _font = font;
    }



    public string FontName => Path.GetFileName(_font.MeasuredPath) ?? string.Empty;

    /// <summary>The font the window would use for this content folder, or null (with the reason) when there is none.</summary>
    public static FontMeasure? Open(string? contentFolder, out string? why)
    {
        var pixels = FontSet.Rasterise(null, contentFolder);
        var font = FontSet.Measuring(pixels);
        if (font is null)
        {
            pixels.Free();
            why = pixels.Path is null ? "no TTF font found (install fonts-dejavu-core)" : $"the font '{pixels.Path}' could not be read";
            return null;
        }

        why = null;
        return new FontMeasure(pixels, font);
    }

    public Vector2 Measure(string text, float size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        return _font.Measure(_font.Wrap(text, size, maxWidth), size);
    }

    public void Dispose() => _pixels.Free();
}
