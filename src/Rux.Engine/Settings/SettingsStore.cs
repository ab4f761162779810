using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Rux.Engine;

/// <summary>
/// The key-value settings store: int, float and string entries in one JSON file.
/// Writes are kept in memory and saved by the engine at the end of the frame that made them,
/// by atomic replace (temporary file, flush to disk, rename, folder sync) with the previous file kept as a backup.
/// A file that does not parse is set aside, never deleted, and the backup or the defaults are used.
/// </summary>
public sealed class SettingsStore
{
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _saveFailing;

    /// <summary>A store kept only in memory.</summary>
    public SettingsStore(EngineLog log)
    {
        _log = log;
    }

    /// <summary>A store saved to <paramref name="path"/>; reads the file (or its backup) now.</summary>
    public SettingsStore(EngineLog log, string path)
        : this(log, path, canSave: true)
    {
    }

    private SettingsStore(EngineLog log, string path, bool canSave)
    {
        _log = log;
        FilePath = Path.GetFullPath(path);
        CanSave = canSave;
        Load();
    }

    /// <summary>Reads <paramref name="path"/> (or its backup) and keeps every change in memory only: for a data folder that cannot be written.</summary>
    public static SettingsStore ReadOnly(EngineLog log, string path) => new(log, path, canSave: false);

    /// <summary>False when changes stay in memory because the folder cannot be written.</summary>
    public bool CanSave { get; } = true;

    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";

    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Settings hold finite numbers only");
        }

        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Saves now if anything changed. Returns false when the write failed (the change stays pending).</summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }

        if (!CanSave)
        {
            // Said once when the folder was opened; nothing to retry.
            IsDirty = false;
            return false;
        }

        try
        {
            WriteAtomically(FilePath, Serialize());
            IsDirty = false;
            if (_saveFailing)
            {
                _log.Info($"Settings saved to '{FilePath}' again");
            }

            _saveFailing = false;
            return true;
        }
        catch (Exception ex)
        {
            // Any failure stays inside the store: a save must never stop the frame loop. Log once per failing streak; the next frame tries again.
            if (!_saveFailing)
            {
                _log.Error($"Settings could not be saved to '{FilePath}': {ex.Message}");
            }

            _saveFailing = true;
            return false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        var path = FilePath!;
        if (CanSave)
        {
            RemoveLeftoverTemporary(path + ".tmp");
        }

        if (TryRead(path, out var error, out var dropped))
        {
            if (dropped.Count > 0)
            {
                KeepReadableEntries(path, dropped);
            }

            return;
        }

        if (error is not null)
        {
            var aside = CanSave ? SetAside(path, move: true) : path;
            _log.Warning($"Settings file '{path}' is corrupt ({error}); set aside as '{aside}'");
        }

        var backup = BackupPath!;
        if (TryRead(backup, out var backupError, out _))
        {
            _log.Warning($"Settings restored from backup '{backup}'");
            IsDirty = true;
            return;
        }

        if (backupError is not null)
        {
            _log.Warning($"Settings backup '{backup}' is corrupt too ({backupError}); starting from defaults");
        }
    }

    /// <summary>
    /// Some entries of an otherwise good file did not read: each is logged by key and dropped, a dropped key the backup
    /// still holds comes from the backup, the original is kept aside, and the cleaned file is written at the next save.
    /// </summary>
    private void KeepReadableEntries(string path, List<string> dropped)
    {
        foreach (var line in dropped)
        {
            _log.Warning($"Settings entry {line}; dropped");
        }

        var aside = CanSave ? SetAside(path, move: false) : path;
        _log.Warning($"Settings file '{path}' had {dropped.Count.ToString(CultureInfo.InvariantCulture)} unreadable entries; the original is kept as '{aside}'");
        if (File.Exists(BackupPath) && TryParse(BackupPath!, out var backup, out _))
        {
            foreach (var (key, value) in backup.Values)
            {
                if (_values.TryAdd(key, value))
                {
                    _log.Warning($"Settings entry '{key}' restored from backup '{BackupPath}'");
                }
            }
        }

        IsDirty = true;
    }

    /// <summary>A temporary file left by a save that was cut off; the main file or its backup is always the one to read.</summary>
    private void RemoveLeftoverTemporary(string tmp)
    {
        try
        {
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
                _log.Info($"Removed '{tmp}' left by an interrupted save");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot change: the next good save replaces it anyway.
        }
    }

    /// <summary>True when the file was read. error is null when the file simply does not exist; dropped lists entries that did not read.</summary>
    private bool TryRead(string path, out string? error, out List<string> dropped)
    {
        error = null;
        dropped = [];
        if (!File.Exists(path))
        {
            return false;
        }

        if (!TryParse(path, out var parsed, out error))
        {
            return false;
        }

        _values.Clear();
        foreach (var (key, value) in parsed.Values)
        {
            _values[key] = value;
        }

        dropped = parsed.Dropped;
        return true;
    }

    private static bool TryParse(string path, out ParsedSettings parsed, out string? error)
    {
        error = null;
        try
        {
            parsed = Parse(ReadBytes(path));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            parsed = default;
            return false;
        }
    }

    /// <summary>A settings file's bytes; a FIFO (which would block the start for ever) or a device is an unreadable file.</summary>
    private static byte[] ReadBytes(string path) =>
        FileKind.NotRegular(path) is { } kind ? throw new IOException($"it is {kind}, not a regular file") : File.ReadAllBytes(path);

    private static string SetAside(string path, bool move)
    {
        try
        {
            return AtomicFile.SetAside(path, keepOriginal: !move);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    internal readonly record struct ParsedSettings(Dictionary<string, object> Values, List<string> Dropped);

    /// <summary>
    /// Reads a settings file. A file that is not a JSON object throws; an entry that could never have been written
    /// (wrong type, beyond the range of its type, an unknown section) is left out and described in Dropped.
    /// </summary>
    internal static ParsedSettings Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<string>();
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Name is not (IntSection or FloatSection or StringSection))
            {
                dropped.Add($"section '{section.Name}' is unknown");
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"section '{section.Name}' is a {section.Value.ValueKind}, not an object");
                continue;
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                if (ReadEntry(section.Name, entry.Value) is { } value)
                {
                    result[entry.Name] = value;
                }
                else
                {
                    dropped.Add($"'{entry.Name}' in '{section.Name}' is {Describe(entry.Value)}, not {(section.Name == IntSection ? "an" : "a")} {section.Name}");
                }
            }
        }

        return new ParsedSettings(result, dropped);
    }

    private static object? ReadEntry(string section, JsonElement value)
    {
        switch (section)
        {
            case StringSection:
                return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            case IntSection:
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null;
            default:
                // GetSingle turns 1e39 into infinity; only what SetFloat accepts could have been written.
                return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d)
                    && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.String => "a string",
        _ => "a " + value.ValueKind.ToString().ToLowerInvariant(),
    };

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, IntSection, static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(writer, FloatSection, static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<string>(writer, StringSection, static (w, k, v) => w.WriteString(k, v));
            writer.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string name, Action<Utf8JsonWriter, string, T> write)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is T typed)
            {
                write(writer, key, typed);
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>Atomic replace, keeping the old file as the backup.</summary>
    internal static void WriteAtomically(string path, byte[] contents)
    {
        // Keep the last good file as the backup, but only if it still reads: never replace a good backup with garbage.
        if (File.Exists(path) && IsReadable(path))
        {
            File.Copy(path, path + ".bak", overwrite: true);
        }

        AtomicFile.Write(path, contents);
    }

    private static bool IsReadable(string path)
    {
        try
        {
            return Parse(ReadBytes(path)).Dropped.Count == 0;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>fsync on a folder, so a rename inside it survives a power cut. No-op where the platform has no such call.</summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;

    public static void Sync(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        var fd = Open(folder, ReadOnly);
        if (fd < 0)
        {
            return;
        }

        _ = FSync(fd);
        _ = Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
