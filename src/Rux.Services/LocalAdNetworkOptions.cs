using Rux.Engine;

namespace Rux.Services;

/// <summary>
/// How the local advert network behaves, so every path (no fill, failing loads, slow start) can be made to happen.
/// Read from the settings store with <see cref="FromSettings"/>; the keys are listed in the folder's README.
/// </summary>
public sealed record LocalAdNetworkOptions
{
    public const string InitDelayKey = "ADS_INIT_DELAY";
    public const string LoadDelayKey = "ADS_LOAD_DELAY";
    public const string FillRateKey = "ADS_FILL_RATE";
    public const string LoadFailureRateKey = "ADS_LOAD_FAILURE_RATE";
    public const string InterstitialCloseAfterKey = "ADS_INTERSTITIAL_CLOSE_AFTER";
    public const string RewardedSecondsKey = "ADS_REWARDED_SECONDS";
    public const string RewardedRetryKey = "ADS_REWARDED_RETRY";
    public const string ConsentOnStartKey = "ADS_CONSENT_ON_START";

    /// <summary>Real seconds from the first initialisation call to the initialisation-completed notification.</summary>
    public double InitDelaySeconds { get; init; } = 1.0;

    /// <summary>Real seconds a load of any advert takes before it is ready or has failed.</summary>
    public double LoadDelaySeconds { get; init; } = 0.5;

    /// <summary>Chance (0 to 1) that a load which did not fail finds an advert; otherwise it fails with "no fill".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Chance (0 to 1) that a load fails with a network error.</summary>
    public double LoadFailureRate { get; init; }

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseAfterSeconds { get; init; } = 3.0;

    /// <summary>Real seconds a rewarded video runs; it pays only when it runs to the end.</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    /// <summary>Real seconds before another rewarded video is loaded after one failed to load.</summary>
    public double RewardedRetrySeconds { get; init; } = 5.0;

    /// <summary>Interstitials can fill; off, every interstitial load ends in "no fill" (proofs of a level play without them).</summary>
    public bool Interstitials { get; init; } = true;

    /// <summary>Load and show the privacy consent view once the network has started.</summary>
    public bool ConsentViewOnStart { get; init; }

    public string RewardName { get; init; } = "Keys";

    public int RewardAmount { get; init; } = 20;

    /// <summary>Revenue reported with each impression; none by default.</summary>
    public double? ImpressionRevenue { get; init; }

    /// <summary>The defaults, overridden by any of the keys present in the store (floats; the consent switch is an int).</summary>
    public static LocalAdNetworkOptions FromSettings(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = new LocalAdNetworkOptions();
        return d with
        {
            InitDelaySeconds = Seconds(settings, InitDelayKey, d.InitDelaySeconds),
            LoadDelaySeconds = Seconds(settings, LoadDelayKey, d.LoadDelaySeconds),
            FillRate = Chance(settings, FillRateKey, d.FillRate),
            LoadFailureRate = Chance(settings, LoadFailureRateKey, d.LoadFailureRate),
            InterstitialCloseAfterSeconds = Seconds(settings, InterstitialCloseAfterKey, d.InterstitialCloseAfterSeconds),
            RewardedVideoSeconds = Seconds(settings, RewardedSecondsKey, d.RewardedVideoSeconds),
            RewardedRetrySeconds = Seconds(settings, RewardedRetryKey, d.RewardedRetrySeconds),
            ConsentViewOnStart = settings.GetInt(ConsentOnStartKey, d.ConsentViewOnStart ? 1 : 0) == 1,
        };
    }

    // Out-of-range values are brought into range rather than refused: these are knobs for trying things out.
    private static double Seconds(SettingsStore s, string key, double fallback) => Math.Max(0.0, Number(s, key, fallback));

    private static double Chance(SettingsStore s, string key, double fallback) => Math.Clamp(Number(s, key, fallback), 0.0, 1.0);

    // A whole number may have been stored as an int ("ADS_FILL_RATE": 0); both forms count.
    private static double Number(SettingsStore s, string key, double fallback)
    {
        if (!s.HasKey(key))
        {
            return fallback;
        }

        var f = s.GetFloat(key, float.NaN);
        if (!float.IsNaN(f))
        {
            return f;
        }

        var i = s.GetInt(key, int.MinValue);
        return i == int.MinValue ? fallback : i;
    }
}
