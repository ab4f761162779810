namespace Rux.Engine;

/// <summary>
/// Where settings, logs, analytics and screenshots live: the folder given (--data-dir), else the platform's
/// place for an application's own data: $XDG_DATA_HOME/rux or ~/.local/share/rux on Linux,
/// %APPDATA%\Rux on Windows, ~/Library/Application Support/Rux on macOS.
/// </summary>
public static class UserDataFolder
{
    public static string Resolve(string? overrideFolder = null) =>
        Resolve(overrideFolder, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule for any platform, with the environment handed in.</summary>
    public static string Resolve(string? overrideFolder, DataPlatform platform, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        switch (platform)
        {
            case DataPlatform.Windows:
                // Roaming application data, as Environment.SpecialFolder.ApplicationData gives it.
                var appData = environment("APPDATA");
                return Path.Join(string.IsNullOrWhiteSpace(appData) ? Path.Join(home, "AppData", "Roaming") : appData, "Rux");
            case DataPlatform.MacOS:
                return Path.Join(home, "Library", "Application Support", "Rux");
            default:
                // The XDG base-directory rule: a relative XDG_DATA_HOME is invalid and ignored.
                var xdg = environment("XDG_DATA_HOME");
                return Path.Join(!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Join(home, ".local", "share"), "rux");
        }
    }

    private static DataPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;
}

/// <summary>The platform conventions the data folder follows.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}
