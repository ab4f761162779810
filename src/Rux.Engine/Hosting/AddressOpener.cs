using System.Diagnostics;

namespace Rux.Engine;

/// <summary>Asks the platform to open a web address (the desktop's browser).</summary>
public interface IAddressOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens addresses with the desktop's opener program, started directly with the address as its one argument:
/// no shell ever sees the text.
/// </summary>
public sealed class SystemAddressOpener(EngineLog log) : IAddressOpener
{
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open '{address.AbsoluteUri}': {ex.Message}");
        }
    }
}
