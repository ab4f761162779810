using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// Lays text out as the window draws it: the font's own glyph metrics, newlines kept, wrapped at spaces to a width.
/// Lets a check measure texts with no window open.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The font file measured with, for messages.</summary>
    string FontName { get; }

    /// <summary>
    /// The block a text takes at a font size in pixels, wrapped to <paramref name="maxWidth"/> pixels (0: no
    /// wrapping): its widest line (wider than the wrap width when one word is) and its height.
    /// </summary>
    Vector2 Measure(string text, float size, float maxWidth);
}
