using System.Collections;
using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Starts the remote-configuration and analytics service: dependency check, in-app defaults, then a fetch of the
/// remote values, keeping a parsed copy of the advert levels for the advert policy.
/// </summary>
/// <remarks>
/// The dependency check may finish on any thread. Its continuation only hands the rest of the start-up to the main
/// thread (<see cref="RuxEngine.Post"/>), so the defaults table is written where it is read and never seen half
/// written. A second start keeps the table's one entry per key (a fetched list is not put back to the defaults).
/// </remarks>
public sealed class FirebaseApp : Component
{
    public const float RetrySeconds = 5f;

    // The malformed list last reported, so a retry does not say it again.
    private static string? _reportedBadList;

    /// <summary>The in-app default list of advert levels.</summary>
    public static readonly IReadOnlyList<int> DefaultShowAdAtLevels = [5, 9, 13, 17, 22, 25];

    /// <summary>The in-app defaults handed to the service, and the game's parsed copy of remote values. Main thread only.</summary>
    public static Dictionary<string, object> DI_RemoteConfig { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The list parsed from the last completed fetch, or null before one.</summary>
    public static int[]? ShowAdsAtLevels { get; private set; }

    /// <summary>The service, once its dependency check has succeeded.</summary>
    public static IRemoteConfigService? app { get; private set; }

    /// <summary>The in-app defaults are installed: the service can be read and used for analytics.</summary>
    public static event Action? FirebaseInitSuccess;

    protected override void Start()
    {
        var engine = Engine;
        var service = GameServices.RemoteConfig;
        if (service is null)
        {
            engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", DependencyStatus.UnavailableMissing));
            return;
        }

        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Could not resolve all Firebase dependencies: {ex.Message}", ex);
            return;
        }

        // Runs wherever the check completes.
        check.ContinueWith(
            task =>
            {
                var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
                if (status != DependencyStatus.Available)
                {
                    engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                    return;
                }

                engine.Post(() => InstallDefaults(engine, service));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Logs "Fetching data...", asks for a fetch that ignores the cache, and handles its end on the main thread.</summary>
    public Task FetchDataAsync()
    {
        var engine = Engine;
        var service = app ?? GameServices.RemoteConfig;
        engine.Log.Info("Fetching data...");
        if (service is null)
        {
            return Task.CompletedTask;
        }

        Task fetch;
        try
        {
            fetch = service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception ex)
        {
            fetch = Task.FromException(ex);
        }

        fetch.ContinueWith(
            t => engine.Post(() => FetchComplete(t)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return fetch;
    }

    /// <summary>Handles a finished fetch: activate, parse the advert levels, then act on the service's fetch report.</summary>
    public void FetchComplete(Task task)
    {
        var service = app ?? GameServices.RemoteConfig;
        if (service is null)
        {
            return;
        }

        var log = Engine.Log;
        try
        {
            _ = service.ActivateAsync();
            var text = service.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS);
            var list = RemoteConfigKey.ParseLevelList(text);
            if (list is not null)
            {
                ShowAdsAtLevels = list;
                DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS] = list;
            }
            else if (text is not null && text != _reportedBadList)
            {
                // Said once per bad value (a retry brings the same one back); the last good list stays.
                _reportedBadList = text;
                var kept = DI_RemoteConfig.TryGetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS, out var current) && current is int[] levels
                    ? RemoteConfigKey.FormatLevelList(levels)
                    : "none";
                log.Warning($"@Remote '{RemoteConfigKey.SHOW_AD_AT_LEVELS}' is not a comma-separated list of level numbers: '{text}'; the advert levels stay {kept}");
            }
        }
        catch (Exception ex)
        {
            // A value that cannot be read keeps the last good list.
            log.Warning($"@Remote '{RemoteConfigKey.SHOW_AD_AT_LEVELS}' could not be read: {ex.Message}");
        }

        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = service.ActivateAsync();
                log.Info(string.Format(CultureInfo.InvariantCulture, "@Remote  data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                var until = info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture);
                log.Error("@Remote Fetch throttled until " + until);
                GameServices.Analytics?.LogEvent("Fetch throttled until " + until);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                // The service's own words when it gave any; the fixed text only when it did not.
                log.Error(string.IsNullOrEmpty(info.Detail) ? "Fetch failed for unknown reason" : "@Remote Fetch failed: " + info.Detail);
                if (IsActiveAndEnabled)
                {
                    StartRoutine(CR_RetryFetch());
                }

                break;
            case LastFetchStatus.Pending:
                log.Error("@Remote Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Forgets the start-up state and subscribers; test hosts call it between runs.</summary>
    internal static void ResetStatics()
    {
        DI_RemoteConfig = new Dictionary<string, object>(StringComparer.Ordinal);
        ShowAdsAtLevels = null;
        app = null;
        _reportedBadList = null;
        FirebaseInitSuccess = null;
    }

    private void InstallDefaults(RuxEngine engine, IRemoteConfigService service)
    {
        app = service;
        DI_RemoteConfig.TryAdd(RemoteConfigKey.SHOW_AD_AT_LEVELS, DefaultShowAdAtLevels.ToArray());
        Task defaults;
        try
        {
            defaults = service.SetDefaultsAsync(new Dictionary<string, object>(DI_RemoteConfig, StringComparer.Ordinal));
        }
        catch (Exception ex)
        {
            defaults = Task.FromException(ex);
        }

        engine.Log.Info("FirebaseInitSuccess data...");
        defaults.ContinueWith(
            _ => engine.Post(() =>
            {
                FirebaseInitSuccess?.Invoke();
                if (this.IsAlive())
                {
                    FetchDataAsync();
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private IEnumerator CR_RetryFetch()
    {
        yield return new WaitForSeconds(RetrySeconds);
        FetchDataAsync();
    }
}
