using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rux.Analytics;

/// <summary>What was wrong in one event file: each kind of problem counted, with its first line and a few names.</summary>
public sealed class FileProblems(string path)
{
    private readonly Dictionary<string, Problem> _problems = new(StringComparer.Ordinal);

    public string Path { get; } = path;

    /// <summary>Non-empty lines read.</summary>
    public int Lines { get; internal set; }

    /// <summary>Lines the report uses.</summary>
    public int Accepted { get; internal set; }

    /// <summary>Accepted lines that are events (not user properties, user ids or attribution).</summary>
    public int AcceptedEvents { get; internal set; }

    public int Rejected => Lines - Accepted;

    /// <summary>The engine must read a clean copy: lines were left out, or the bytes were not plain UTF-8.</summary>
    public bool NeedsCopy { get; internal set; }

    /// <summary>The problems, keyed by kind ("broken line", "unknown event", "missing field").</summary>
    public IReadOnlyDictionary<string, Problem> Problems => _problems;

    internal void Add(string kind, int line, string? name = null)
    {
        if (!_problems.TryGetValue(kind, out var problem))
        {
            _problems[kind] = problem = new Problem(line);
        }

        problem.Count++;
        if (name is not null && problem.Names.Count < 3 && !problem.Names.Contains(name))
        {
            problem.Names.Add(name);
        }
    }

    /// <summary>The one warning for this file, or null when every line was used.</summary>
    public string? Warning()
    {
        if (Rejected == 0)
        {
            return null;
        }

        var parts = _problems.OrderBy(p => p.Value.FirstLine).Select(p =>
        {
            var (kind, problem) = (p.Key, p.Value);
            var count = problem.Count.ToString(CultureInfo.InvariantCulture);
            var names = problem.Names.Count == 0 ? string.Empty : " (" + string.Join(", ", problem.Names.Select(n => $"'{n}'")) + ")";
            return $"{count} × {kind}{names}, first at line {problem.FirstLine.ToString(CultureInfo.InvariantCulture)}";
        });
        var head = Accepted == 0 ? "not analytics JSON lines, nothing used" : $"{Rejected.ToString(CultureInfo.InvariantCulture)} of {Lines.ToString(CultureInfo.InvariantCulture)} lines left out";
        return $"{Path}: {head}: {string.Join("; ", parts)}";
    }

    public sealed class Problem(int firstLine)
    {
        public int FirstLine { get; } = firstLine;

        public int Count { get; internal set; }

        public List<string> Names { get; } = [];
    }
}

/// <summary>
/// Reads event files line by line and decides which lines the report may use: a JSON object with a readable time and
/// one known kind of line (an event of the game's vocabulary with the fields its queries need, a user property, a
/// user id, an attribution). Files with left-out lines get a clean copy for the engine to read.
/// </summary>
public static partial class EventFileCheck
{
    public const string BrokenLine = "broken line";
    public const string UnknownEvent = "unknown event";
    public const string MissingField = "missing field";
    public const string BadField = "unreadable field";

    // Written on every line by builds that have them; older lines go without.
    private static readonly string[] HeaderFields = ["install_id", "session_id", "version", "locale"];

    // Longer lines are not events: a binary file read as text can make one huge line.
    private const int MaxLineChars = 64 * 1024;

    // A line of more bytes than this has more than MaxLineChars characters (UTF-8 takes at most 3 bytes for each).
    private const int MaxLineBytes = MaxLineChars * 3;

    private static readonly Dictionary<string, string[]> NumberedEvents = new(StringComparer.Ordinal)
    {
        ["level_start"] = ["level"],
        ["level_end"] = [],
        ["level_restart"] = ["level"],
        ["hint_bought"] = ["level", "price"],
        ["skip_bought"] = ["level", "price"],
        ["key_bought"] = ["level", "price"],
    };

    private static readonly Dictionary<string, string[]> NamedEvents = new(StringComparer.Ordinal)
    {
        ["rv_show"] = ["placement", "count"],
        ["fs_show"] = ["placement", "count"],
        ["rv_ready"] = ["placement", "count"],
        ["fs_ready"] = ["placement", "count"],
        ["bn_ready"] = ["count"],
        ["bn_show"] = ["count"],
        ["slevel_start"] = ["level", "story"],
        ["slevel_end"] = ["level", "win", "gold", "story"],
        ["iap_bought"] = ["package_id", "price", "currency"],
        ["ad_impression"] = ["value"],
        ["parse_error"] = ["value"],
    };

    // Event names that carry a free text after a fixed start.
    private static readonly string[] TextEvents = ["Error_", "Fetch throttled until "];

    /// <summary>
    /// Checks one file. Where lines are left out, or the bytes are not plain UTF-8 (a byte-order mark, invalid
    /// sequences), the lines kept are written to <paramref name="cleanCopy"/>, so the engine only ever reads what
    /// was checked.
    /// </summary>
    public static FileProblems Check(string path, string cleanCopy)
    {
        FileProblems problems;
        List<int>? rejected;
        bool plain;
        try
        {
            // A FIFO would block the report for ever and a device never ends: only regular files are opened.
            if (Rux.Engine.FileKind.NotRegular(path) is { } kind)
            {
                return Unreadable(path, $"it is {kind}, not a regular file");
            }

            var head = Head(path);
            if (head.Length >= 2 && (head[0], head[1]) is (0xFF, 0xFE) or (0xFE, 0xFF) || (head.Length >= 4 && head[0] != 0 && head[1] == 0 && head[2] != 0 && head[3] == 0))
            {
                return Unreadable(path, "it is UTF-16 text; save it as UTF-8");
            }

            plain = !(head.Length >= 3 && head[0] == 0xEF && head[1] == 0xBB && head[2] == 0xBF);
            try
            {
                (problems, rejected) = CheckLines(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
            }
            catch (DecoderFallbackException)
            {
                plain = false;
                (problems, rejected) = CheckLines(path, new UTF8Encoding(false));
            }

            if ((rejected is not null || !plain) && problems.Accepted > 0)
            {
                var left = rejected?.ToHashSet() ?? [];
                using var writer = new StreamWriter(cleanCopy, append: false, new UTF8Encoding(false));
                var number = 0;
                foreach (var line in ReadLines(path, new UTF8Encoding(false)))
                {
                    number++;
                    if (line is not null && !string.IsNullOrWhiteSpace(line) && !left.Contains(number))
                    {
                        writer.Write(line);
                        writer.Write('\n');
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unreadable(path, ex.Message);
        }

        problems.NeedsCopy = rejected is not null || !plain;
        return problems;
    }

    private static FileProblems Unreadable(string path, string why)
    {
        var problems = new FileProblems(path) { Lines = 1 };
        problems.Add("unreadable file: " + why, 1);
        return problems;
    }

    /// <summary>
    /// The file's lines, as File.ReadLines gives them (a leading byte-order mark dropped, "\r\n" and "\n" ends), but
    /// each capped while it is read: a line past <see cref="MaxLineBytes"/> comes back as null and its rest is skipped,
    /// never held (a gigabyte of NUL with no line end takes no more memory than a short line).
    /// </summary>
    private static IEnumerable<string?> ReadLines(string path, Encoding encoding)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[1 << 16];
        var line = new MemoryStream();
        var tooLong = false;
        var first = true;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            var start = 0;
            if (first)
            {
                first = false;
                start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            }

            while (start <= read)
            {
                var end = Array.IndexOf(buffer, (byte)'\n', start, read - start);
                var stop = end < 0 ? read : end;
                if (!tooLong && line.Length + (stop - start) > MaxLineBytes)
                {
                    tooLong = true;
                    line.SetLength(0);
                }

                if (!tooLong)
                {
                    line.Write(buffer, start, stop - start);
                }

                if (end < 0)
                {
                    break;
                }

                yield return tooLong ? null : Decode(line, encoding);
                line.SetLength(0);
                tooLong = false;
                start = end + 1;
            }
        }

        if (tooLong || line.Length > 0)
        {
            yield return tooLong ? null : Decode(line, encoding);
        }
    }

    private static string Decode(MemoryStream line, Encoding encoding)
    {
        var length = (int)line.Length;
        var bytes = line.GetBuffer();
        if (length > 0 && bytes[length - 1] == (byte)'\r')
        {
            length--;
        }

        return encoding.GetString(bytes, 0, length);
    }

    private static (FileProblems Problems, List<int>? Rejected) CheckLines(string path, Encoding encoding)
    {
        var problems = new FileProblems(path);
        List<int>? rejected = null;
        var number = 0;
        foreach (var line in ReadLines(path, encoding))
        {
            number++;
            if (line is not null && string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            problems.Lines++;
            string? name = null;
            var verdict = line is null ? BrokenLine : CheckLine(line, out name);
            if (verdict is null or "event")
            {
                problems.Accepted++;
                problems.AcceptedEvents += verdict is null ? 0 : 1;
            }
            else
            {
                problems.Add(verdict, number, name);
                (rejected ??= []).Add(number);
            }
        }

        return (problems, rejected);
    }

    /// <summary>The file's first four bytes (fewer when it is shorter): the byte-order mark, or the NULs of UTF-16.</summary>
    private static byte[] Head(string path)
    {
        var head = new byte[4];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        return head[..stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
    }

    /// <summary>"event" for a usable event line, null for another usable line, else the kind of problem.</summary>
    public static string? CheckLine(string line, out string? name)
    {
        name = null;
        if (line.Length > MaxLineChars)
        {
            return BrokenLine;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            return BrokenLine;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return BrokenLine;
            }

            if (!root.TryGetProperty("time", out var time))
            {
                name = "time";
                return MissingField;
            }

            if (time.ValueKind != JsonValueKind.String || !IsoTime().IsMatch(time.GetString()!) ||
                !DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _))
            {
                name = "time";
                return BadField;
            }

            foreach (var field in HeaderFields)
            {
                if (root.TryGetProperty(field, out var value) && value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    name = field;
                    return BadField;
                }
            }

            if (root.TryGetProperty("event", out var ev))
            {
                return CheckEvent(root, ev, out name);
            }

            foreach (var kind in (string[])["user_property", "user_id", "attribution"])
            {
                if (root.TryGetProperty(kind, out var value) && value.ValueKind == JsonValueKind.String)
                {
                    return null;
                }
            }

            name = "event";
            return MissingField;
        }
    }

    private static string? CheckEvent(JsonElement root, JsonElement ev, out string? name)
    {
        name = ev.ValueKind == JsonValueKind.String ? ev.GetString()! : ev.GetRawText();
        string[]? required = null;
        if (ev.ValueKind == JsonValueKind.String)
        {
            var text = name;
            var cut = text.LastIndexOf('_');
            if (cut > 0 && NumberedEvents.TryGetValue(text[..cut], out var fields) &&
                int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level > 0)
            {
                required = fields;
            }
            else if (NamedEvents.TryGetValue(text, out fields))
            {
                required = fields;
            }
            else if (TextEvents.Any(t => text.StartsWith(t, StringComparison.Ordinal)))
            {
                required = [];
            }
        }

        if (required is null)
        {
            return UnknownEvent;
        }

        if (!root.TryGetProperty("params", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
        {
            name = "params";
            return MissingField;
        }

        foreach (var field in required)
        {
            if (!parameters.TryGetProperty(field, out var value) || value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            {
                name = field;
                return MissingField;
            }
        }

        name = null;
        return "event";
    }

    // The round-trip form the game writes (any engine reads it): date, 'T', time, optional fraction, zone.
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d{1,9})?(Z|[+-]\d{2}:\d{2})$")]
    private static partial Regex IsoTime();
}
