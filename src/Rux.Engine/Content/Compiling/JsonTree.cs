using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rux.Engine.Content;

public enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A JSON value that remembers the line it started on. JsonDocument drops positions, and every content error
/// must name its line, so files are read into this small tree instead.
/// </summary>
public sealed class JsonNode
{
    internal JsonNode(JsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>The file the value was read from, as errors name it (null when the reader was not told).</summary>
    public string? File { get; internal init; }

    /// <summary>Members in file order, for objects; each with the line of its name.</summary>
    public IReadOnlyList<JsonMember> Members { get; internal set; } = [];

    public IReadOnlyList<JsonNode> Items { get; internal set; } = [];

    /// <summary>String text, or a number's raw text.</summary>
    public string Text { get; internal set; } = string.Empty;

    public bool IsNumber => Kind == JsonKind.Number;

    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    public JsonNode? Get(string name)
    {
        foreach (var m in Members)
        {
            if (m.Name == name)
            {
                return m.Value;
            }
        }

        return null;
    }

    /// <summary>A finite number (1e400 parses as infinity, which no field can hold).</summary>
    public bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JsonKind.Number && double.IsFinite(value);

    /// <summary>A number a float can hold: beyond ±3.4e38 a float would become infinity.</summary>
    public bool TryGetFloat(out float value)
    {
        var ok = TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue;
        value = ok ? (float)d : 0f;
        return ok;
    }

    public bool TryGetInt(out int value)
    {
        value = 0;
        return Kind == JsonKind.Number && int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the string \"{Text}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };
}

public sealed record JsonMember(string Name, int Line, JsonNode Value);

/// <summary>Thrown for text that is not JSON; carries the 1-based line.</summary>
public sealed class JsonSyntaxException(string message, int line) : Exception(message)
{
    public int Line { get; } = line;
}

public static class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Parses UTF-8 JSON (comments and trailing commas allowed); duplicate member names are errors.</summary>
    /// <param name="file">The file's name as errors show it; every value remembers it (a prefab's values stay its own inside a level).</param>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string? file = null)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var lines = new LineIndex(utf8);
        if (InvalidUtf8At(utf8) is { } bad)
        {
            throw new JsonSyntaxException($"the file is not valid UTF-8 (byte 0x{utf8[bad]:X2} at byte {bad + 1})", lines.LineOf(bad));
        }

        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                throw new JsonSyntaxException("the file is empty", 1);
            }

            var root = ReadValue(ref reader, lines, file);
            if (reader.Read())
            {
                throw new JsonSyntaxException("more than one value at the top level", lines.LineOf(reader.TokenStartIndex));
            }

            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var message = ex.Message;
            var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut].TrimEnd('.', ' ');
            }

            throw new JsonSyntaxException($"malformed JSON: {message}", line);
        }
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, LineIndex lines, string? file)
    {
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<JsonMember>();
                var node = new JsonNode(JsonKind.Object, line) { File = file };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var nameLine = lines.LineOf(reader.TokenStartIndex);
                    var name = reader.GetString()!;
                    foreach (var m in members)
                    {
                        if (m.Name == name)
                        {
                            throw new JsonSyntaxException($"'{name}' appears twice in one object", nameLine);
                        }
                    }

                    reader.Read();
                    members.Add(new JsonMember(name, nameLine, ReadValue(ref reader, lines, file)));
                }

                node.Members = members;
                return node;
            }

            case JsonTokenType.StartArray:
            {
                var items = new List<JsonNode>();
                var node = new JsonNode(JsonKind.Array, line) { File = file };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader, lines, file));
                }

                node.Items = items;
                return node;
            }

            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, line) { File = file, Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, line) { File = file, Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new JsonNode(JsonKind.True, line) { File = file };
            case JsonTokenType.False:
                return new JsonNode(JsonKind.False, line) { File = file };
            default:
                return new JsonNode(JsonKind.Null, line) { File = file };
        }
    }

    /// <summary>Maps byte offsets to 1-based line numbers.</summary>
    /// <summary>The offset of the first byte that is not valid UTF-8, or null when the whole text is.</summary>
    public static int? InvalidUtf8At(ReadOnlySpan<byte> utf8)
    {
        Span<char> sink = stackalloc char[256];
        var at = 0;
        while (at < utf8.Length)
        {
            var status = System.Text.Unicode.Utf8.ToUtf16(utf8[at..], sink, out var read, out _, replaceInvalidSequences: false, isFinalBlock: true);
            at += read;
            if (status == System.Buffers.OperationStatus.InvalidData)
            {
                return at;
            }

            if (status == System.Buffers.OperationStatus.Done)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>The 1-based line of a byte offset.</summary>
    public static int LineOf(ReadOnlySpan<byte> utf8, int offset) => new LineIndex(utf8).LineOf(offset);

    private sealed class LineIndex
    {
        private readonly List<long> _starts = [0];

        public LineIndex(ReadOnlySpan<byte> text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (text[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            var index = _starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
