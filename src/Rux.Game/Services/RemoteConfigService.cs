using System.Globalization;

namespace Rux.Game;

/// <summary>Names of remote values, and the parser for their shared list form.</summary>
public static class RemoteConfigKey
{
    /// <summary>Comma-separated decimal level indices after whose win an interstitial may be offered.</summary>
    public const string SHOW_AD_AT_LEVELS = "show_ad_at_levels";

    /// <summary>
    /// Parses a comma-separated list of 32-bit integers. Every comma splits (so an empty piece is an error);
    /// blanks around a piece and a leading sign are accepted. Null when any piece does not parse.
    /// </summary>
    public static int[]? ParseLevelList(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var pieces = text.Split(',');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
            {
                return null;
            }
        }

        return result;
    }

    /// <summary>The text form of a list, as the service hands it back to readers.</summary>
    public static string FormatLevelList(IEnumerable<int> levels) =>
        string.Join(",", levels.Select(static n => n.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>Outcome of the service's check of what it needs on this machine.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableOther = 3,
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Unknown = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>What the service knows about its last fetch.</summary>
/// <param name="Detail">Why the last fetch failed, in words, when it did.</param>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime, string? Detail = null);

/// <summary>
/// The remote-configuration side of the remote-configuration and analytics service. The dependency check may
/// complete on any thread; every other task completes on the engine's main thread.
/// </summary>
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>In-app defaults; a list of integers is kept as its comma-separated text.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the current ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The current text of a value, or null when neither a fetch nor the defaults hold it.</summary>
    string? GetValue(string key);

    ConfigInfo Info { get; }
}
