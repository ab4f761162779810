using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>Fresh game statics for each test of the services, ads and wallet, on top of the engine and bus.</summary>
public abstract class ServicesTestBase : GameTestBase
{
    protected ServicesTestBase()
    {
        // The reset has to come first: it clears the services and sets tracking to null, so
        // running it after the next two assignments would undo them.
        ResetStatics();
        WendorTrackingFunctions.tracking = new WendoTrackingImpl();
        GameServices.Analytics = Analytics;
    }

    /// <summary>
    /// The initializer runs before any constructor body, so the recorder already exists when the
    /// constructor hands it to the game services.
    /// </summary>
    protected RecordingAnalytics Analytics { get; } = new();

    protected IReadOnlyList<string> Lines => Host.LogCapture.Lines;

    protected IReadOnlyList<string> Errors => Host.LogCapture.LinesAt(LogLevel.Error);

    public override void Dispose()
    {
        // The base is torn down while the statics are still set; only then are they cleared, so
        // nothing leaks into the next test.
        base.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        GameServices.Clear();
        FirebaseApp.ResetStatics();
        IAdControlHandler.ClearSubscribers();
        AdManager.ResetStatics();
        KeyManager.ResetStatics();
        WendorTrackingFunctions.tracking = null;
    }
}

/// <summary>Analytics as "name(k=v,…)" lines; numbers marked with #.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Sent { get; } = [];

    public string ParameterValue => "value";

    /// <summary>
    /// A parameter with a number is written as name=#number, otherwise as name=text, so a test can
    /// tell a typed 2.5 (value=#2.5) from the text 2.5 (value=2.5). The invariant culture keeps the
    /// decimal point the same on every machine.
    /// </summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Sent.Add($"{name}({string.Join(",", parameters.Select(p => p.Number is { } n ? $"{p.Name}=#{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : $"{p.Name}={p.Text}"))})");

    public void SetUserProperty(string name, string value) => Sent.Add($"property {name}={value}");

    public void SetUserId(string uid) => Sent.Add($"user {uid}");
}

/// <summary>A mediation SDK that records what it is asked and answers the two queries as told.</summary>
public sealed class RecordingMediationSdk : IMediationSdk
{
    public MediationEvents Events { get; } = new();

    public List<string> Calls { get; } = [];

    public bool InterstitialReady { get; set; }

    /// <summary>
    /// Rewarded videos start out available while interstitials start out not ready, so a test of
    /// interstitials has to set its flag first.
    /// </summary>
    public bool RewardedAvailable { get; set; } = true;

    public string PluginVersion => "7.0";

    public void ValidateIntegration() => Calls.Add("validate");

    public void SetMetaData(string key, string value) => Calls.Add($"meta {key}={value}");

    public void Init(string appKey, AdUnit unit) => Calls.Add($"init {appKey} {unit}");

    public void SetUserId(string uid) => Calls.Add($"user {uid}");

    public void LoadInterstitial() => Calls.Add("load interstitial");

    public void ShowInterstitial() => Calls.Add("show interstitial");

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowRewardedVideo(string placement) => Calls.Add($"show rewarded {placement}");

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public void LoadBanner(BannerSize size, BannerPosition position) => Calls.Add($"banner {size.Description}{(size.Adaptive ? " adaptive" : string.Empty)} {position}");

    public void DestroyBanner() => Calls.Add("destroy banner");

    public void LoadConsentView(string consentViewType) => Calls.Add($"load consent {consentViewType}");

    public void ShowConsentView(string consentViewType) => Calls.Add($"show consent {consentViewType}");

    public void OnApplicationPause(bool isPaused) => Calls.Add($"pause {isPaused}");

    /// <summary>
    /// Compares whole lines, arguments included: "show rewarded" does not count a recorded "show
    /// rewarded Get_Key".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A remote-configuration service whose answers a test sets; tasks complete on the main thread at once.</summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>When set, the dependency check completes on a new thread after this wait.</summary>
    public TimeSpan? WorkerDelay { get; set; }

    public string? Value { get; set; }

    public ConfigInfo Info { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Unknown, new DateTime(2025, 1, 2, 3, 4, 5), DateTime.MinValue);

    public List<string> Calls { get; } = [];

    public List<int> DefaultsThreads { get; } = [];

    /// <summary>
    /// Matches by prefix because the recorded line also carries the cache time in seconds, as in
    /// "fetch 0".
    /// </summary>
    public int Fetches => Calls.Count(c => c.StartsWith("fetch", StringComparison.Ordinal));

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Calls.Add("check");
        // Without a delay the returned task is already complete, so an await on it carries on at
        // once on the calling thread.
        if (WorkerDelay is not { } delay)
        {
            return Task.FromResult(Status);
        }

        var done = new TaskCompletionSource<DependencyStatus>();
        // Read before the thread starts, so a later change to Status does not alter the answer of
        // a check already under way.
        var status = Status;
        var thread = new Thread(() =>
        {
            Thread.Sleep(delay);
            // Completes the task from the new thread, so continuations may run there instead of on
            // the caller's thread.
            done.SetResult(status);
        });
        thread.Start();
        return done.Task;
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        // The thread is noted so that a test can tell whether the defaults were set on the main
        // thread or on the delayed worker.
        DefaultsThreads.Add(Environment.CurrentManagedThreadId);
        // Integer arrays are joined by commas, since their plain text form would be only the type
        // name. A key a with 1 and 2 and a key b with 3 give "defaults a=1,2;b=3".
        Calls.Add("defaults " + string.Join(";", defaults.Select(kv => $"{kv.Key}={(kv.Value is int[] a ? string.Join(",", a) : kv.Value)}")));
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add($"fetch {cacheExpiration.TotalSeconds}");
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        return Task.FromResult(true);
    }

    /// <summary>
    /// Only the one level-list key gets the configured value; any other key reads as null.
    /// </summary>
    public string? GetValue(string key) => key == RemoteConfigKey.SHOW_AD_AT_LEVELS ? Value : null;
}
