using System.Globalization;

namespace Rux.Engine;

/// <summary>Files in the data folder that a crash must not leave half written, and unreadable ones that must not be lost.</summary>
public static class AtomicFile
{
    /// <summary>Temporary file in the same folder, flushed to disk, renamed over the old one, folder synced.</summary>
    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }

        File.Move(tmp, path, overwrite: true);
        FolderSync.Sync(folder);
    }

    /// <summary>
    /// Moves a file that cannot be read to a free "path.corrupt-time" name beside it (or copies it there, with
    /// <paramref name="keepOriginal"/>, when the original is repaired in place); the path of the copy set aside.
    /// </summary>
    public static string SetAside(string path, bool keepOriginal = false)
    {
        var aside = AsideName(path);
        if (keepOriginal)
        {
            File.Copy(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return aside;
    }

    /// <summary>A free "path.corrupt-time" name beside the file, for keeping an unreadable copy.</summary>
    public static string AsideName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        return aside;
    }
}
