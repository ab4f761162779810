namespace Rux.Pack;

/// <summary>
/// <c>rux-pack windows-icon EXE PNG</c>: put the icon into a Windows program.
/// <c>rux-pack mac-app PUBLISHED APP VERSION BUNDLE-ID PNG</c>: make the macOS app bundle from a published folder.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["windows-icon", var exe, var png]:
                    WindowsIcon.Embed(exe, png);
                    return 0;
                case ["mac-app", var published, var app, var version, var bundleId, var png]:
                    MacBundle.Create(published, app, version, bundleId, png);
                    return 0;
                default:
                    Console.Error.WriteLine("usage: rux-pack windows-icon EXE PNG | mac-app PUBLISHED APP VERSION BUNDLE-ID PNG");
                    return 2;
            }
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rux-pack: {e.Message}");
            return 1;
        }
    }
}
