using System.Runtime.InteropServices;

namespace Rux.Engine;

/// <summary>
/// Tells a regular file from the things that only look like one at a path: a FIFO that blocks whoever opens it, a
/// device such as /dev/zero that never ends, a socket. Links are followed, so a link to /dev/zero is a device.
/// </summary>
public static partial class FileKind
{
    // File type bits of st_mode; the same on Linux and macOS.
    private const uint TypeMask = 0xF000;
    private const uint Regular = 0x8000;
    private const uint Folder = 0x4000;

    /// <summary>What the path is when it exists and is neither a regular file nor a folder ("a FIFO", "a character device"), or null.</summary>
    public static string? Special(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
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
            // A C library without a plain stat symbol (glibc before 2.33): size limits still hold.
            return null;
        }

        var mode = (OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer[offset..]) : BitConverter.ToUInt32(buffer[offset..])) & TypeMask;
        return mode switch
        {
            Regular or Folder => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    /// <summary>Why the path cannot be used as a regular file (a folder, a FIFO, a device), or null when it can or is absent.</summary>
    public static string? NotRegular(string path) =>
        Directory.Exists(path) ? "a folder" : Special(path);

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
