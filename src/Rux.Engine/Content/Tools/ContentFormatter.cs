using System.Text;
using System.Text.Json;

namespace Rux.Engine.Content;

/// <summary>One file's outcome: out of the house style (or just formatted), or the reason it cannot be formatted.</summary>
public sealed record FormatResult(string File, bool OutOfStyle, string? Problem);

/// <summary>
/// The one layout of content files, whatever way they were typed: a value that fits on its line is written on it
/// (`[0, 0, 1]`, `{ "type": "Enable" }`); an object that does not fit puts its members on the following lines two
/// spaces further in, several short ones to a line while they fit; a list of objects puts one on each line; a list of
/// numbers (or of short number lists) fills its lines. The file's own top-level members and objects that are tables
/// of texts (every value a string, such as a locale's strings) keep one member to a line. Numbers, strings and
/// comments are written exactly as typed; a comment keeps its own line before what it preceded, or its place after a
/// value on the same line.
/// </summary>
public static class ContentFormatter
{
    public const int IndentSize = 2;

    /// <summary>Lines are filled up to this many characters.</summary>
    public const int Width = 120;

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
            string text;
            string formatted;
            try
            {
                text = ContentLocator.ReadAllText(file);
                formatted = Format(text);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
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

    /// <summary>
    /// The text in the house style (lines filled up to <paramref name="width"/>); a FormatException naming the line
    /// when it is not JSON (it is left alone).
    /// </summary>
    public static string Format(string text, int width = Width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 20);
        var document = LayoutParser.Parse(text);
        var sb = new StringBuilder(text.Length);
        foreach (var comment in document.Root.Leading ?? [])
        {
            sb.Append(comment).Append('\n');
        }

        sb.Append(new Layout(width).Write(document.Root, "", 0, 0, isRoot: true));
        if (document.Root.Trailing is { } trailing)
        {
            sb.Append(' ').Append(trailing);
        }

        sb.Append('\n');
        foreach (var comment in document.End)
        {
            sb.Append(comment).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>A value as typed, with the comments before it (own lines) and after it on its line.</summary>
    private abstract class Node
    {
        public List<string>? Leading { get; set; }

        public string? Trailing { get; set; }

        /// <summary>Whether a comment sits anywhere inside (such a value can never be written on one line).</summary>
        public bool HasInnerComments { get; set; }
    }

    private sealed class Scalar(string raw) : Node
    {
        public string Raw { get; } = raw;
    }

    private abstract class Container : Node
    {
        /// <summary>Comments after the last item, before the closing bracket.</summary>
        public List<string>? End { get; set; }
    }

    private sealed class ArrayNode : Container
    {
        public List<Node> Items { get; } = [];
    }

    private sealed class ObjectNode : Container
    {
        public List<(string Key, Node Value)> Members { get; } = [];
    }

    private sealed record Document(Node Root, List<string> End);

    private static class LayoutParser
    {
        private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true };

        public static Document Parse(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, Options);
            try
            {
                List<string>? leading = null;
                Node? root = null;
                long rootEnd = 0;
                var end = new List<string>();
                while (reader.Read())
                {
                    if (reader.TokenType == JsonTokenType.Comment)
                    {
                        var comment = Comment(ref reader, bytes);
                        if (root is null)
                        {
                            (leading ??= []).Add(comment);
                        }
                        else if (root.Trailing is null && end.Count == 0 && SameLine(bytes, rootEnd, reader.TokenStartIndex))
                        {
                            root.Trailing = comment;
                        }
                        else
                        {
                            end.Add(comment);
                        }

                        continue;
                    }

                    root = Value(ref reader, bytes);
                    root.Leading = leading;
                    rootEnd = reader.BytesConsumed;
                }

                return root is null ? throw new FormatException("line 1: the file holds no JSON value") : new Document(root, end);
            }
            catch (JsonException ex)
            {
                var message = ex.Message;
                var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
                throw new FormatException($"line {(ex.LineNumber ?? 0) + 1}: {(cut > 0 ? message[..cut] : message)}", ex);
            }
        }

        /// <summary>The value the reader stands on (its first token), read to its end.</summary>
        private static Node Value(ref Utf8JsonReader reader, byte[] bytes)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    return ContainerAt(ref reader, bytes);
                case JsonTokenType.String:
                    return new Scalar(Raw(ref reader, bytes, 2));
                default:
                    return new Scalar(Raw(ref reader, bytes, 0));
            }
        }

        private static Container ContainerAt(ref Utf8JsonReader reader, byte[] bytes)
        {
            Container node = reader.TokenType == JsonTokenType.StartArray ? new ArrayNode() : new ObjectNode();
            List<string>? pending = null;
            Node? last = null;
            long lastEnd = 0;
            string? key = null;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.Comment:
                        node.HasInnerComments = true;
                        var comment = Comment(ref reader, bytes);
                        if (last is not null && last.Trailing is null && key is null && pending is null && SameLine(bytes, lastEnd, reader.TokenStartIndex))
                        {
                            last.Trailing = comment;
                        }
                        else
                        {
                            (pending ??= []).Add(comment);
                        }

                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        node.End = pending;
                        return node;
                    case JsonTokenType.PropertyName:
                        key = Raw(ref reader, bytes, 2);
                        break;
                    default:
                        var value = Value(ref reader, bytes);
                        value.Leading = pending;
                        pending = null;
                        node.HasInnerComments |= value.HasInnerComments;
                        if (node is ObjectNode obj)
                        {
                            obj.Members.Add((key!, value));
                        }
                        else
                        {
                            ((ArrayNode)node).Items.Add(value);
                        }

                        key = null;
                        last = value;
                        lastEnd = reader.BytesConsumed;
                        break;
                }
            }

            throw new FormatException("the file ends inside a list or object");
        }

        /// <summary>The token's text as typed; <paramref name="quotes"/> adds the quotes a string's value leaves out.</summary>
        private static string Raw(ref Utf8JsonReader reader, byte[] bytes, int quotes) =>
            Encoding.UTF8.GetString(bytes, (int)reader.TokenStartIndex, reader.ValueSpan.Length + quotes);

        private static string Comment(ref Utf8JsonReader reader, byte[] bytes)
        {
            var start = (int)reader.TokenStartIndex;
            var block = bytes[start + 1] == (byte)'*';
            return Encoding.UTF8.GetString(bytes, start, reader.ValueSpan.Length + (block ? 4 : 2)).TrimEnd();
        }

        private static bool SameLine(byte[] bytes, long from, long to) => Array.IndexOf(bytes, (byte)'\n', (int)from, (int)(to - from)) < 0;
    }

    private sealed class Layout(int width)
    {
        /// <summary>
        /// A value starting at column <paramref name="column"/>, its following lines indented by <paramref name="indent"/>;
        /// <paramref name="suffix"/> characters (a comma) will follow it on its last line.
        /// </summary>
        public string Write(Node value, string indent, int column, int suffix, bool isRoot = false, bool isItem = false)
        {
            if (value is not Container container)
            {
                return ((Scalar)value).Raw;
            }

            if (!isRoot && Inline(value) is { } whole && column + whole.Length + suffix <= width)
            {
                return whole;
            }

            var inner = indent + new string(' ', IndentSize);
            if (isItem && container is ObjectNode record && Wrapped(record, inner, suffix) is { } wrapped)
            {
                return wrapped;
            }

            var lines = new Lines(inner, width);
            if (container is ArrayNode array)
            {
                // Numbers and short number lists fill their lines; anything holding an object takes a line each.
                var fill = array.Items.TrueForAll(i => i is Scalar || (i is ArrayNode a && a.Items.TrueForAll(x => x is Scalar)));
                for (var i = 0; i < array.Items.Count; i++)
                {
                    var item = array.Items[i];
                    var comma = i < array.Items.Count - 1 ? "," : "";
                    lines.Comments(item.Leading);
                    var part = Write(item, inner, inner.Length, comma.Length, isItem: true) + comma;
                    if (!fill || !lines.TryAppend(part))
                    {
                        lines.Start(part);
                    }

                    lines.EndItem(item.Trailing, flush: !fill);
                }
            }
            else
            {
                var obj = (ObjectNode)container;

                // So do the file's own members ("$schema", "description", "objects").
                var fill = !isRoot && !IsTable(obj);
                for (var i = 0; i < obj.Members.Count; i++)
                {
                    var (key, item) = obj.Members[i];
                    var comma = i < obj.Members.Count - 1 ? "," : "";
                    lines.Comments(item.Leading);
                    var head = key + ": ";
                    var one = Inline(item) is { } text ? head + text + comma : null;
                    if (one is not null && fill && lines.TryAppend(one))
                    {
                        lines.EndItem(item.Trailing, flush: false);
                        continue;
                    }

                    if (one is not null && inner.Length + one.Length <= width)
                    {
                        lines.Start(one);
                        lines.EndItem(item.Trailing, flush: !fill);
                        continue;
                    }

                    lines.Start(head + Write(item, inner, inner.Length + head.Length, comma.Length) + comma);
                    lines.EndItem(item.Trailing, flush: true);
                }
            }

            lines.Comments(container.End);
            var open = container is ArrayNode ? '[' : '{';
            var close = container is ArrayNode ? ']' : '}';
            return $"{open}\n{lines.Text()}{indent}{close}";
        }

        /// <summary>
        /// A list's object whose members each fit on a line reads as one paragraph: `{ ` opens its first line, the
        /// others start under its first member, and ` }` closes its last. Null when it does not take that form.
        /// </summary>
        private string? Wrapped(ObjectNode obj, string inner, int suffix)
        {
            if (obj.HasInnerComments)
            {
                return null;
            }

            var lines = new Lines(inner, width);
            var fill = !IsTable(obj);
            for (var i = 0; i < obj.Members.Count; i++)
            {
                var (key, item) = obj.Members[i];
                var last = i == obj.Members.Count - 1;
                var one = key + ": " + Inline(item) + (last ? "" : ",");
                var reserve = last ? 2 + suffix : 0;
                if (inner.Length + one.Length + reserve > width)
                {
                    return null;
                }

                if (!fill || !lines.TryAppend(one, reserve))
                {
                    lines.Start(one);
                }
            }

            var text = lines.Text();
            return "{ " + text[inner.Length..^1] + " }";
        }

        /// <summary>A table of texts (every value a string, a locale's strings) reads best one member to a line.</summary>
        private static bool IsTable(ObjectNode obj) => obj.Members.TrueForAll(m => m.Value is Scalar s && s.Raw.StartsWith('"'));

        /// <summary>The value on one line, or null when a comment inside keeps it from being one.</summary>
        private static string? Inline(Node value)
        {
            if (value.HasInnerComments)
            {
                return null;
            }

            switch (value)
            {
                case Scalar s:
                    return s.Raw;
                case ArrayNode a:
                    return "[" + string.Join(", ", a.Items.Select(Inline)) + "]";
                default:
                    var o = (ObjectNode)value;
                    return o.Members.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Members.Select(m => m.Key + ": " + Inline(m.Value))) + " }";
            }
        }
    }

    /// <summary>The lines of a container's body, each starting at its indent, the last one still open for more.</summary>
    private sealed class Lines(string indent, int width)
    {
        private readonly StringBuilder done = new();
        private readonly StringBuilder line = new();

        public void Comments(List<string>? comments)
        {
            foreach (var comment in comments ?? [])
            {
                Start(comment);
                Flush();
            }
        }

        /// <summary>Adds a one-line part to the open line when it still fits.</summary>
        public bool TryAppend(string part, int reserve = 0)
        {
            if (line.Length == 0 || part.Contains('\n', StringComparison.Ordinal) || indent.Length + line.Length + 1 + part.Length + reserve > width)
            {
                return false;
            }

            line.Append(' ').Append(part);
            return true;
        }

        public void Start(string part)
        {
            Flush();
            line.Append(part);
        }

        public void EndItem(string? trailing, bool flush)
        {
            if (trailing is not null)
            {
                line.Append(' ').Append(trailing);
                flush = true;
            }

            if (flush)
            {
                Flush();
            }
        }

        public string Text()
        {
            Flush();
            return done.ToString();
        }

        private void Flush()
        {
            if (line.Length > 0)
            {
                done.Append(indent).Append(line).Append('\n');
                line.Clear();
            }
        }
    }
}
