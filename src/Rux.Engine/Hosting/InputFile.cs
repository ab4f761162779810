using System.Runtime.InteropServices;
using System.Text;

namespace Rux.Engine;

/// <summary>
/// Reads a file a person named on the command line (a play script, remote values): only a regular file, and only
/// up to <see cref="MaxBytes"/>. Anything else (a FIFO that would block for ever, /dev/zero that never ends, a
/// folder, a huge file) is refused before a byte is read.
/// </summary>
public static partial class InputFile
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

        if (KindOf(full) is { } kind)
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

    // File type bits of st_mode; the same on Linux and macOS.
    private const uint TypeMask = 0xF000;
    private const uint Regular = 0x8000;

    /// <summary>What the path is when it is not a regular file ("a FIFO", "a device"), or null.</summary>
    private static string? KindOf(string path)
    {
        if (StatModeOffset() is not { } offset)
        {
            // No stat we know the layout of (Windows has no FIFOs or devices at ordinary paths).
            return null;
        }

        Span<byte> buffer = stackalloc byte[512];
        try
        {
            if (Stat(path, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without a plain stat symbol (glibc before 2.33): the size limit still holds.
            return null;
        }

        var mode = BitConverter.ToUInt32(buffer[offset..]) & TypeMask;
        if (OperatingSystem.IsMacOS())
        {
            mode = BitConverter.ToUInt16(buffer[offset..]) & TypeMask;
        }

        return mode switch
        {
            Regular => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    /// <summary>Where st_mode sits in struct stat on the platforms the game ships for.</summary>
    private static int? StatModeOffset() => RuntimeInformation.ProcessArchitecture switch
    {
        _ when OperatingSystem.IsMacOS() => 4,
        Architecture.X64 when OperatingSystem.IsLinux() => 24,
        Architecture.Arm64 when OperatingSystem.IsLinux() => 16,
        _ => null,
    };

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref byte buffer);
}
