using System.Globalization;
using System.Text.Json;

namespace Rux.Analytics.Store;

/// <summary>
/// One checked analytics line as the store keeps it: the whole line, and the columns of the report's events table
/// read out of it once, so that any engine reads the store's files without parsing JSON.
/// </summary>
public sealed record StoredLine(
    string Line,
    long TimeMs,
    string InstallId,
    string SessionId,
    string Version,
    string Locale,
    string? Event,
    int? Level,
    int? Price,
    string? Placement)
{
    /// <summary>Days since 1970-01-01 (UTC) of the line's time: the partition it is kept in.</summary>
    public int Day => (int)Math.Floor(TimeMs / 86_400_000d);

    /// <summary>
    /// Reads a line under the report's file rules (<see cref="EventFileCheck.CheckLine"/>); null with the kind of
    /// problem when the line is refused. A NUL anywhere in the line refuses it too: no engine is asked to keep one.
    /// </summary>
    public static StoredLine? Read(string line, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Contains('\0', StringComparison.Ordinal) || line.Contains("\\u0000", StringComparison.OrdinalIgnoreCase))
        {
            problem = EventFileCheck.BrokenLine;
            return null;
        }

        var verdict = EventFileCheck.CheckLine(line, out _);
        if (verdict is not (null or "event"))
        {
            problem = verdict;
            return null;
        }

        problem = null;
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var time = DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        string? ev = null;
        int? level = null;
        int? price = null;
        string? placement = null;
        if (verdict == "event")
        {
            var name = root.GetProperty("event").GetString()!;
            (ev, level) = SplitLevel(name);
            if (root.TryGetProperty("params", out var parameters))
            {
                price = parameters.TryGetProperty("price", out var p) && int.TryParse(Text(p), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var n) ? n : null;
                placement = parameters.TryGetProperty("placement", out var pl) && pl.ValueKind != JsonValueKind.Null ? Text(pl) : null;
            }
        }

        return new StoredLine(
            line,
            time.ToUnixTimeMilliseconds(),
            Header(root, "install_id"),
            Header(root, "session_id"),
            Header(root, "version"),
            Header(root, "locale"),
            ev,
            level,
            price,
            placement);
    }

    // "level_start_12" is the event level_start on level 12; a name without a trailing number has no level.
    private static (string Event, int? Level) SplitLevel(string name)
    {
        var end = name.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(name[start - 1]))
        {
            start--;
        }

        if (start == end || start == 0 || name[start - 1] != '_')
        {
            return (name, null);
        }

        int? level = int.TryParse(name.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        return (name[..(start - 1)], level);
    }

    private static string Header(JsonElement root, string field) =>
        root.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "unknown";

    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
