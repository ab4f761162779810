using System.Globalization;

namespace Rux.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on "rux.lock" in the folder, held by an open file, so the operating
/// system lets it go with the process however that ends (a killed game leaves no stale lock). Two games on one folder
/// would overwrite each other's settings and analytics; the second is refused before it changes anything.
/// Tools that only read the folder take no lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rux.lock";

    private readonly FileStream? _file;

    private DataFolderLock(string folder, FileStream? file, string? problem)
    {
        Folder = folder;
        _file = file;
        Problem = problem;
    }

    public string Folder { get; }

    /// <summary>Why no lock could be held although no other game holds one (the folder cannot be written, the lock file is a folder), or null.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder for this process; a <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Take(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (FileKind.NotRegular(path) is { } kind)
            {
                return new DataFolderLock(folder, null, $"holds '{FileName}' as {kind}, so it cannot be locked");
            }

            // FileShare.None is an exclusive lock the system keeps while the file is open (flock on Linux and macOS).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            try
            {
                // Who holds it, for a person who looks (another game cannot read it: the lock keeps it out).
                file.SetLength(0);
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                file.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lock holds without the number.
            }

            return new DataFolderLock(folder, file, null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(folder, null, $"cannot be locked ({ex.Message})");
        }
    }

    public void Dispose() => _file?.Dispose();

    // What the system says when the file is locked: EWOULDBLOCK (Linux 11, macOS 35), Windows' sharing violation.
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}

/// <summary>Another game holds the data folder; its message is the one line to show.</summary>
public sealed class DataFolderInUseException(string folder) : InvalidOperationException(
    $"Rux is already running with the data folder '{folder}': one game per data folder. Close that one, or start this one with another --data-dir.")
{
    public string Folder { get; } = folder;

    /// <summary>The exit code of a start refused this way.</summary>
    public const int ExitCode = 3;
}
