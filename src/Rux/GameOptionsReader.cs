using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux;

/// <summary>Turns the play options of the command line into the game's setup options.</summary>
internal static class GameOptionsReader
{
    /// <summary>Reads the game's options; null (with the reason on standard error) when they cannot be used.</summary>
    public static GameOptions? Read(PlaySettings settings)
    {
        var root = ContentOption.Resolve(settings.Content);
        if (root is null)
        {
            return null;
        }

        if (settings.Level is { } level && level < 1)
        {
            Console.Error.WriteLine($"--level: a level number is 1 or more, not {level.ToString(CultureInfo.InvariantCulture)}.");
            return null;
        }

        if (settings.RemoteConfig is { } remote && InputFile.Problem(remote, "the file") is { } problem)
        {
            Console.Error.WriteLine($"--remote-config: {problem}.");
            return null;
        }

        return new GameOptions(root)
        {
            Level = settings.Level,
            RemoteConfig = settings.RemoteConfig is null ? null : Path.GetFullPath(settings.RemoteConfig),
            Locale = settings.Locale,
        };
    }
}
