using System.Text;

namespace Rux.Engine.Content;

/// <summary>
/// The one indentation style of content files: each line indented two spaces for every list or object it sits in
/// (a line that starts by closing one sits with its opening line), no trailing spaces, LF line ends, one final
/// newline. Line breaks and everything within a line stay as the designer wrote them, so compact one-line objects
/// stay compact; strings and comments are never changed.
/// </summary>
/// <summary>One file's outcome: out of the house style (or just formatted), or the reason it cannot be formatted.</summary>
public sealed record FormatResult(string File, bool OutOfStyle, string? Problem);

public static class ContentFormatter
{
    public const int IndentSize = 2;

    /// <summary>
    /// Every .json file under a folder, in order: whether it is out of style (and, with <paramref name="write"/>, now
    /// formatted), or why it cannot be formatted (such a file is never written).
    /// </summary>
    public static IReadOnlyList<FormatResult> FormatFolder(string root, bool write)
    {
        ArgumentNullException.ThrowIfNull(root);
        var results = new List<FormatResult>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var shown = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var text = File.ReadAllText(file);
            string formatted;
            try
            {
                formatted = Format(text);
            }
            catch (FormatException ex)
            {
                results.Add(new FormatResult(shown, false, ex.Message));
                continue;
            }

            var changed = formatted != text;
            if (changed && write)
            {
                File.WriteAllText(file, formatted);
            }

            results.Add(new FormatResult(shown, changed, null));
        }

        return results;
    }

    /// <summary>The text in the house style; a FormatException when its brackets do not pair up (it is left alone).</summary>
    public static string Format(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var sb = new StringBuilder(text.Length);
        var open = new Stack<char>();
        var inBlockComment = false;
        var lineNumber = 0;
        var blank = 0;
        foreach (var raw in lines)
        {
            lineNumber++;
            var startedInComment = inBlockComment;
            var line = raw.TrimEnd();
            var body = startedInComment ? line : line.TrimStart();
            var (opened, closedFirst) = Scan(body, ref inBlockComment, open, lineNumber);
            if (body.Length == 0)
            {
                blank++;
                continue;
            }

            // Blank lines inside the file are kept (one at most in a row); those at either end go.
            if (sb.Length > 0 && blank > 0)
            {
                sb.Append('\n');
            }

            blank = 0;
            if (!startedInComment)
            {
                var indent = Math.Max(0, (opened - closedFirst) * IndentSize);
                sb.Append(' ', indent);
            }

            sb.Append(body).Append('\n');
        }

        if (open.Count != 0 || inBlockComment)
        {
            throw new FormatException(inBlockComment ? "a /* comment */ is never closed" : $"{open.Count} bracket(s) are never closed");
        }

        return sb.ToString();
    }

    /// <summary>Depth before the line; 1 when the line starts by closing a bracket. Pushes and pops the brackets of the line.</summary>
    private static (int Before, int ClosedFirst) Scan(string line, ref bool inBlockComment, Stack<char> open, int lineNumber)
    {
        var before = open.Count;
        var closedFirst = line.Length > 0 && line[0] is '}' or ']' && !inBlockComment ? 1 : 0;
        var inString = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (inBlockComment)
            {
                if (c == '*' && i + 1 < line.Length && line[i + 1] == '/')
                {
                    inBlockComment = false;
                    i++;
                }

                continue;
            }

            if (inString)
            {
                if (c == '\\')
                {
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                }

                continue;
            }

            switch (c)
            {
                case '"':
                    inString = true;
                    break;
                case '/' when i + 1 < line.Length && line[i + 1] == '/':
                    return (before, closedFirst);
                case '/' when i + 1 < line.Length && line[i + 1] == '*':
                    inBlockComment = true;
                    i++;
                    break;
                case '{' or '[':
                    open.Push(c);
                    break;
                case '}' or ']':
                    if (!open.TryPop(out var opener) || opener != (c == '}' ? '{' : '['))
                    {
                        throw new FormatException($"line {lineNumber}: '{c}' closes a bracket that was never opened");
                    }

                    break;
            }
        }

        return (before, closedFirst);
    }
}
