using System.Text;

namespace Rux.Engine;

/// <summary>
/// Reads a file a person named on the command line (a play script, remote values): only a regular file, and only
/// up to <see cref="MaxBytes"/>. Anything else (a FIFO that would block for ever, /dev/zero that never ends, a
/// folder, a huge file) is refused before a byte is read.
/// </summary>
public static class InputFile
{
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>Why the file cannot be read as one (a folder, missing, a FIFO or device, over the limit), or null.</summary>
    public static string? Problem(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"{what} '{full}' is a folder, not a file";
        }

        if (!File.Exists(full))
        {
            return $"{what} '{full}' does not exist";
        }

        if (FileKind.Special(full) is { } kind)
        {
            return $"{what} '{full}' is {kind}, not a regular file";
        }

        var length = new FileInfo(full).Length;
        return length > MaxBytes ? $"{what} '{full}' is {length / (1024 * 1024)} MB; the limit is {MaxBytes / (1024 * 1024)} MB" : null;
    }

    /// <summary>The file's text (UTF-8); an IOException saying why when it is not a file that can be read.</summary>
    public static string ReadText(string path, string what)
    {
        if (Problem(path, what) is { } problem)
        {
            throw new IOException(problem);
        }

        var full = Path.GetFullPath(path);
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The length may grow while it is read: never take more than the limit.
        var bytes = new MemoryStream((int)Math.Min(stream.Length, MaxBytes));
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > MaxBytes)
            {
                throw new IOException($"{what} '{full}' is over the limit of {MaxBytes / (1024 * 1024)} MB");
            }
        }

        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new IOException($"{what} '{full}' is not UTF-8 text");
        }
    }
}
