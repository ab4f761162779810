using System.Runtime.InteropServices;

namespace Rux;

/// <summary>
/// The Windows program is a window program, so a double-click opens no console. Started from a terminal it has no
/// console of its own either: it joins the terminal's, so the verbs print there. One program serves both (a second,
/// console program beside it would be the other way); the terminal does not wait for a window program, so its prompt
/// may come back before the output.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // Output already goes somewhere (redirected to a file or a pipe): it stays there.
        if (GetStdHandle(StdOutputHandle) != 0 || GetStdHandle(StdErrorHandle) != 0)
        {
            return;
        }

        // Fails when the parent has no console (Explorer): then there is nowhere to print, as intended.
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int handle);
}
