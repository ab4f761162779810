using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rux.Game;
using Rux.Engine;

namespace Rux.Services;

/// <summary>What every analytics line says besides its event: who, which sitting, which build, which language.</summary>
public sealed record AnalyticsLogOptions
{
    /// <summary>A file past this many bytes is rotated before the next line: analytics.jsonl becomes analytics.1.jsonl.</summary>
    public long MaxFileBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Rotated files kept (analytics.1.jsonl is the newest); older ones are deleted, so the folder stays bounded.</summary>
    public int KeptFiles { get; init; } = 4;

    /// <summary>The game's version on every line.</summary>
    public string Version { get; init; } = AnalyticsLog.GameVersion;

    /// <summary>The selected locale's code at the time of the line; null when none is chosen yet.</summary>
    public Func<string?>? Locale { get; init; }

    /// <summary>Handed each line as it is written (the play data outbox takes it from here).</summary>
    public Action<string>? Written { get; init; }
}

/// <summary>
/// Where analytics, user properties, the user id and attribution events go: one JSON object per line in
/// "analytics.jsonl" in the user data folder, or in memory when there is no folder. Every line carries the install id
/// (the user id once the game sets one, else a random id made once and kept in the data folder), the session id (new
/// for each log, that is each start), the game version and the locale. Events carry their parameters in the order they
/// were given; numbers stay numbers.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The data-folder file that keeps the install id between runs.</summary>
    public const string InstallIdFileName = "install-id";

    // Lines are read by people as well as tools: keep quotes, accents and angle brackets as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<string> _memory = [];
    private readonly EngineLog? _log;
    private readonly Func<DateTime> _now;
    private readonly AnalyticsLogOptions _options;
    private readonly string? _folder;
    private bool _failing;
    private long? _size;
    private bool _needsNewline;

    // A FIFO, device or folder where one of our files should be: analytics stay in memory for this run.
    private readonly bool _off;
    private bool _rotationStopped;

    public AnalyticsLog(string? dataFolder, EngineLog? log = null, Func<DateTime>? now = null, AnalyticsLogOptions? options = null)
    {
        _folder = dataFolder;
        FilePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        _log = log;
        _now = now ?? (() => DateTime.UtcNow);
        _options = options ?? new AnalyticsLogOptions();
        SessionId = NewId();
        if (dataFolder is not null && Blocked(dataFolder) is { } why)
        {
            // Opening a FIFO blocks and /dev/zero never ends: nothing of ours is opened at all.
            _off = true;
            _log?.Warning($"Analytics is off for this run: {why}; the game plays on");
        }

        InstallId = _off ? NewId() : ReadInstallId() ?? KeepInstallId(NewId());
    }

    /// <summary>Longest install id read back; a file longer than this is not one this log wrote.</summary>
    public const int MaxInstallIdLength = 128;

    /// <summary>The informational version of the game's build, without the source revision.</summary>
    public static string GameVersion { get; } = ReadGameVersion();

    /// <summary>The file written, or null when lines stay in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The id every line carries for this install: the user id once one is set.</summary>
    public string InstallId { get; private set; }

    /// <summary>New for each log, that is for each start of the game.</summary>
    public string SessionId { get; }

    /// <summary>Lines kept in memory: all of them without a usable file, or those a failing disk could not take.</summary>
    public IReadOnlyList<string> MemoryLines => _memory;

    /// <summary>The files written so far, oldest first: the rotated ones, then the current one.</summary>
    public IReadOnlyList<string> Files()
    {
        if (FilePath is null)
        {
            return [];
        }

        var files = new List<string>();
        for (var i = Math.Max(1, _options.KeptFiles); i >= 1; i--)
        {
            var rotated = RotatedPath(i);
            if (File.Exists(rotated) && FileKind.Special(rotated) is null)
            {
                files.Add(rotated);
            }
        }

        if (File.Exists(FilePath) && !_off)
        {
            files.Add(FilePath);
        }

        return files;
    }

    /// <summary>Every line so far: the files', oldest first, then any kept in memory.</summary>
    public IReadOnlyList<string> ReadAll()
    {
        var lines = new List<string>();
        foreach (var file in Files())
        {
            lines.AddRange(File.ReadAllLines(file).Where(static l => l.Length > 0));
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

    /// <summary>Writes the user id; from then on (and from the next start on) lines carry it as their install id.</summary>
    public void WriteUserId(string uid)
    {
        if (!string.IsNullOrWhiteSpace(uid) && uid != InstallId)
        {
            InstallId = _off ? uid : KeepInstallId(uid);
        }

        Write(w => w.WriteString("user_id", uid));
    }

    public void WriteAttribution(string eventToken) => Write(w => w.WriteString("attribution", eventToken));

    private void Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("install_id", InstallId);
            w.WriteString("session_id", SessionId);
            w.WriteString("version", _options.Version);
            if (_options.Locale?.Invoke() is { } locale)
            {
                w.WriteString("locale", locale);
            }
            else
            {
                w.WriteNull("locale");
            }

            body(w);
            w.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray());
        _options.Written?.Invoke(line);
        if (FilePath is null || _off)
        {
            _memory.Add(line);
            return;
        }

        try
        {
            Append(line);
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

            // A partial write may have left half a line: the size and the last byte are read again before the next.
            _size = null;
        }
    }

    private void Append(string line)
    {
        Directory.CreateDirectory(_folder!);
        if (_size is null)
        {
            if (FileKind.NotRegular(FilePath!) is { } kind)
            {
                throw new IOException($"'{FilePath}' is {kind}, not a regular file");
            }

            var file = new FileInfo(FilePath!);
            _size = file.Exists ? file.Length : 0;

            // A line torn by a crash must not swallow the next one.
            _needsNewline = _size > 0 && LastByte(FilePath!) != (byte)'\n';
        }

        var text = (_needsNewline ? "\n" : string.Empty) + line + "\n";
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (_size > 0 && _size + bytes > _options.MaxFileBytes && !_rotationStopped && Rotate())
        {
            text = line + "\n";
            bytes = Encoding.UTF8.GetByteCount(text);
        }

        // One whole line per call, appended and closed: a crash loses at most the line being written.
        File.AppendAllText(FilePath!, text);
        _size += bytes;
        _needsNewline = false;
    }

    /// <summary>
    /// Moves every kept file one up (the oldest over the one past the kept count), the current file to .1, and only
    /// then deletes what is past the count: a kill between two steps loses no line. A step that fails undoes the
    /// moves made, says so once and stops rotating, so a rotation that cannot finish never deletes a file.
    /// </summary>
    private bool Rotate()
    {
        var kept = Math.Max(1, _options.KeptFiles);
        for (var i = 1; i <= kept + 1; i++)
        {
            if (FileKind.NotRegular(RotatedPath(i)) is { } kind)
            {
                return StopRotating($"'{RotatedPath(i)}' is {kind}");
            }
        }

        var done = new List<(string From, string To)>();
        try
        {
            for (var i = kept; i >= 1; i--)
            {
                if (File.Exists(RotatedPath(i)))
                {
                    File.Move(RotatedPath(i), RotatedPath(i + 1), overwrite: i == kept);
                    done.Add((RotatedPath(i), RotatedPath(i + 1)));
                }
            }

            File.Move(FilePath!, RotatedPath(1));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            for (var i = done.Count - 1; i >= 0; i--)
            {
                try
                {
                    File.Move(done[i].To, done[i].From);
                }
                catch (Exception undo) when (undo is IOException or UnauthorizedAccessException)
                {
                    // Left one place up: still a kept file, read in its order.
                }
            }

            return StopRotating(ex.Message);
        }

        try
        {
            File.Delete(RotatedPath(kept + 1));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next rotation moves the oldest over it.
        }

        _size = 0;
        _needsNewline = false;
        return true;
    }

    private bool StopRotating(string why)
    {
        _rotationStopped = true;
        _log?.Warning($"Analytics files are no longer rotated ({why}); '{FilePath}' grows past its limit for this run, and no file is deleted");
        return false;
    }

    private string RotatedPath(int index) =>
        Path.Combine(_folder!, $"analytics.{index.ToString(CultureInfo.InvariantCulture)}.jsonl");

    private static byte LastByte(string path)
    {
        using var stream = File.OpenRead(path);
        stream.Seek(-1, SeekOrigin.End);
        return (byte)stream.ReadByte();
    }

    /// <summary>Where our files should be, the first that is a FIFO, device or folder, said as "'path' is a FIFO"; or null.</summary>
    private static string? Blocked(string folder)
    {
        foreach (var name in (string[])[FileName, InstallIdFileName])
        {
            var path = Path.Combine(folder, name);
            if (FileKind.NotRegular(path) is { } kind)
            {
                return $"'{path}' is {kind}, not a regular file";
            }
        }

        return null;
    }

    private string? ReadInstallId()
    {
        if (_folder is null)
        {
            return null;
        }

        try
        {
            var path = Path.Combine(_folder, InstallIdFileName);
            if (!File.Exists(path))
            {
                return null;
            }

            // A few bytes at most, whatever the file's size: an id and its line end, and one more to see it is longer.
            Span<byte> head = stackalloc byte[MaxInstallIdLength + 3];
            int read;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
            {
                read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            }

            var id = Encoding.Latin1.GetString(head[..read]).Trim();

            // Anything else (empty, binary, huge) is not an id this log wrote: a new one replaces it.
            return read < head.Length && id.Length is > 0 and <= MaxInstallIdLength && id.All(static c => c > ' ' && c < 127) ? id : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the id for the next start (written whole under a name of its own, then moved in place) and returns it.</summary>
    private string KeepInstallId(string id)
    {
        if (_folder is null)
        {
            return id;
        }

        var path = Path.Combine(_folder, InstallIdFileName);

        // A new name each time: a FIFO left at a fixed temporary name would block, and no two writers share one.
        var temp = $"{path}.{NewId()[..8]}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(Encoding.ASCII.GetBytes(id + "\n"));
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The install id could not be kept in '{_folder}': {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Nothing to tidy in a folder we cannot change.
            }
        }

        return id;
    }

    // Random, never derived from the machine or the person.
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string ReadGameVersion()
    {
        var assembly = typeof(GameManager).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}
