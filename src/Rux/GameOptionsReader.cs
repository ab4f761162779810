/*
 * Checks the play settings one at a time and stops at the first that cannot be used, so a single
 * run reports at most one problem. The content root comes first because the service settings and
 * the finished options both depend on it.
 */
using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Services;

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

        // An absent level passes, and only the lower bound is tested: 0 is refused, 1 goes on.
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

        // Matching is exact, so "Yes" or "maybe" ends as null, just like no answer; the check
        // below tells the two apart by looking at the raw setting.
        bool? share = settings.SharePlayData switch
        {
            null => null,
            "yes" => true,
            "no" => false,
            _ => null,
        };
        if (settings.SharePlayData is { } answer && share is null)
        {
            Console.Error.WriteLine($"--share-play-data: yes or no, not '{answer}'.");
            return null;
        }

        Uri? service;
        try
        {
            // A service named on the command line wins; the content root is consulted only without
            // one.
            service = settings.Services is { } named ? ServicesEndpoint.Parse(named, "--services") : ServicesEndpoint.Read(root);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }

        return new GameOptions(root)
        {
            Services = service,
            SharePlayData = share,
            Level = settings.Level,
            RemoteConfig = settings.RemoteConfig is null ? null : Path.GetFullPath(settings.RemoteConfig),
            Locale = settings.Locale,
        };
    }
}
