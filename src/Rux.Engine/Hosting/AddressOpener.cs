using System.Diagnostics;

namespace Rux.Engine;

/// <summary>Asks the platform to open a web address (the desktop's browser).</summary>
public interface IAddressOpener
{
    void Open(Uri address);
}

/// <summary>The one rule for addresses the game may hand to the platform: absolute http and https only.</summary>
public static class WebAddress
{
    /// <summary>The address when it may be opened; null for anything else (a file, a program, a custom scheme).</summary>
    public static Uri? Openable(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;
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
