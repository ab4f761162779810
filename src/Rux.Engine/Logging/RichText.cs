using System.Text.RegularExpressions;

namespace Rux.Engine;

/// <summary>
/// The rich-text tags some log lines carry for an editor's console (<c>&lt;color=red&gt;…&lt;/color&gt;</c>, bold,
/// italic, size). The lines keep them; the file and the terminal, which show them as plain text, leave them out.
/// </summary>
public static partial class RichText
{
    public static string Strip(string text) => text.Contains('<', StringComparison.Ordinal) ? Tag().Replace(text, string.Empty) : text;

    [GeneratedRegex("</?(?:color|b|i|size)(?:=[^<>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Tag();
}
