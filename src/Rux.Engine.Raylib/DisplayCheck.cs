using System.Runtime.InteropServices;

namespace Rux.Engine.Raylib;

/// <summary>
/// Whether a window can open at all. raylib's window set-up crashes the process (SIGSEGV) when there is no display,
/// before any error can be reported, so the host asks the X server itself first.
/// </summary>
public static partial class DisplayCheck
{
    private const string XvfbHint = "to run without a screen, start the same command under Xvfb: xvfb-run -a <command>";

    /// <summary>One line saying why no window can open, or null when one can.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryOpenX);

    /// <summary>The same rule with the environment and the X connection handed in.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool?> openX)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(openX);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? $"No display: DISPLAY is not set, so no window can open; {XvfbHint}"
                : null;
        }

        return openX(display) switch
        {
            false => $"No display: the X display '{display}' cannot be opened; {XvfbHint}",
            null => $"No display: the X11 library (libX11.so.6) is missing, so no window can open; install libx11-6, or {XvfbHint}",
            true => null,
        };
    }

    /// <summary>True when the X server answers, false when it does not, null when there is no X library.</summary>
    private static bool? TryOpenX(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
