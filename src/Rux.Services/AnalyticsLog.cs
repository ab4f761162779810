using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rux.Game;
using Rux.Engine;

namespace Rux.Services;

/// <summary>
/// Where analytics, user properties, the user id and attribution events go: one JSON object per line in
/// "analytics.jsonl" in the user data folder, or in memory when there is no folder. Events carry their parameters
/// in the order they were given; numbers stay numbers.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    // Lines are read by people as well as tools: keep quotes, accents and angle brackets as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<string> _memory = [];
    private readonly EngineLog? _log;
    private readonly Func<DateTime> _now;
    private bool _failing;

    public AnalyticsLog(string? dataFolder, EngineLog? log = null, Func<DateTime>? now = null)
    {
        FilePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        _log = log;
        _now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file written, or null when lines stay in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Lines kept in memory: all of them without a file, or those a failing disk could not take.</summary>
    public IReadOnlyList<string> MemoryLines => _memory;

    /// <summary>Every line so far: the file's, then any kept in memory.</summary>
    public IReadOnlyList<string> ReadAll()
    {
        var lines = new List<string>();
        if (FilePath is not null && File.Exists(FilePath))
        {
            lines.AddRange(File.ReadAllLines(FilePath));
        }

        lines.AddRange(_memory);
        return lines;
    }

    public void WriteEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Write(w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Number is { } number && double.IsFinite(number))
                {
                    w.WriteNumber(p.Name, number);
                }
                else
                {
                    w.WriteString(p.Name, p.Text ?? p.Number?.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
                }
            }

            w.WriteEndObject();
        });
    }

    public void WriteUserProperty(string name, string value) => Write(w =>
    {
        w.WriteString("user_property", name);
        w.WriteString("value", value);
    });

    public void WriteUserId(string uid) => Write(w => w.WriteString("user_id", uid));

    public void WriteAttribution(string eventToken) => Write(w => w.WriteString("attribution", eventToken));

    private void Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray());
        if (FilePath is null)
        {
            _memory.Add(line);
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The line is kept, not lost; say so once per failing streak.
            _memory.Add(line);
            if (!_failing)
            {
                _log?.Error($"Analytics could not be written to '{FilePath}': {ex.Message}");
            }

            _failing = true;
        }
    }
}
