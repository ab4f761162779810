namespace Rux.Engine;

/// <summary>
/// The user data folder as a host opens it: the log file and the saved settings when the folder can be written.
/// A folder that cannot be written (read-only, a file, a full disk) never stops play: the settings are read from
/// whatever is there and kept in memory, and one error line says that progress cannot be saved and why.
/// The session holds the folder's <see cref="DataFolderLock"/>: opening a folder another game holds throws
/// <see cref="DataFolderInUseException"/> before anything in it is touched.
/// </summary>
public sealed class DataFolderSession : IDisposable
{
    private const string ProbeName = ".rux-write-check";

    private readonly FileLogSink? _fileLog;
    private readonly DataFolderLock _lock;

    private DataFolderSession(string folder, SettingsStore settings, FileLogSink? fileLog, string? problem, DataFolderLock folderLock)
    {
        _lock = folderLock;
        Folder = folder;
        Settings = settings;
        _fileLog = fileLog;
        Problem = problem;
    }

    public string Folder { get; }

    public SettingsStore Settings { get; }

    /// <summary>Why nothing can be saved, or null when the folder is usable.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The folder for the engine's other files (analytics, screenshots), or null when it cannot be written: they
    /// then stay in memory, as the one line already said, instead of each failing with a line of its own.
    /// </summary>
    public string? WritableFolder => Problem is null ? Folder : null;

    /// <param name="held">The folder's lock when the host took it already (before opening its window); the session keeps it.</param>
    public static DataFolderSession Open(EngineLog log, string folder, DataFolderLock? held = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var folderLock = held ?? DataFolderLock.Take(folder);
        var settingsPath = Path.Combine(folder, "settings.json");

        // Unlocked, a second game could write beside this one: such a folder is used as one that cannot be written.
        var problem = CheckWritable(folder) ?? folderLock.Problem;
        if (problem is not null)
        {
            log.Error($"Progress cannot be saved: the data folder '{folder}' {problem}. Playing on; nothing is kept after this run.");
            return new DataFolderSession(folder, SettingsStore.ReadOnly(log, settingsPath), null, problem, folderLock);
        }

        FileLogSink? fileLog = null;
        try
        {
            var logPath = Path.Combine(folder, "rux.log");
            if (FileKind.NotRegular(logPath) is { } kind)
            {
                // Opening a FIFO to append blocks until someone reads it.
                throw new IOException($"it is {kind}, not a regular file");
            }

            fileLog = new FileLogSink(logPath);
            log.AddSink(fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file in '{folder}' cannot be opened ({ex.Message}); the log goes to the console only");
        }

        return new DataFolderSession(folder, new SettingsStore(log, settingsPath), fileLog, null, folderLock);
    }

    /// <summary>Makes the folder if needed and writes a small file to disk in it; the reason it cannot be written, or null.</summary>
    public static string? CheckWritable(string folder)
    {
        if (File.Exists(folder))
        {
            return "is a file, not a folder";
        }

        var probe = Path.Combine(folder, ProbeName);
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // A whole block, so a disk that is nearly full fails here and not during the first save.
                stream.Write(new byte[4096]);
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            return ex switch
            {
                UnauthorizedAccessException => "cannot be written (permission denied)",
                _ when ex.HResult == NoSpace || ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "is on a full disk",
                _ when ex.HResult == ReadOnlyFileSystem || ex.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "is on a read-only file system",
                _ => $"cannot be written ({ex.Message})",
            };
        }
    }

    public void Dispose()
    {
        _fileLog?.Dispose();
        _lock.Dispose();
    }

    // errno values .NET reports as an IOException's HResult on Linux.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing to clean up in a folder we cannot change.
        }
    }
}
