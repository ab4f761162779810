using System.Runtime.InteropServices;

namespace Rux.Engine.Raylib;

/// <summary>
/// ALSA prints a screenful of its own errors while looking for a sound card that is not there. Those go nowhere
/// instead: the host says once, in its log, that it plays without sound.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will print, and raylib's audio reports the missing device.
        }
    }

    // ALSA's handler is variadic; on the platforms raylib runs on a callee that reads no further arguments may be a plain one.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
