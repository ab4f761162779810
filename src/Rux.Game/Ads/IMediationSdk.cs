namespace Rux.Game;

/// <summary>The advert units the mediation SDK is initialised for, one at a time.</summary>
public enum AdUnit
{
    RewardedVideo,
    Interstitial,
    Banner,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>A banner size by its SDK description ("BANNER", "LARGE", …), optionally sized to the screen width.</summary>
public sealed record BannerSize(string Description, bool Adaptive = false)
{
    public static readonly BannerSize Standard = new("BANNER");
}

/// <summary>An SDK error: a code and what it means.</summary>
public sealed record MediationError(int Code, string Description);

/// <summary>What a rewarded placement pays.</summary>
public sealed record PlacementInfo(string RewardName, int RewardAmount, string PlacementName);

/// <summary>One shown advert, with its revenue when the network reports one.</summary>
public sealed record ImpressionData(string AdNetwork, string AdUnit, string InstanceName, double? Revenue, string AllData)
{
    public override string ToString() =>
        $"adNetwork: {AdNetwork}, adUnit: {AdUnit}, instanceName: {InstanceName}, revenue: {(Revenue is { } r ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}";
}

/// <summary>
/// The advert-mediation SDK: start-up per advert unit, interstitials, rewarded videos, banners, the privacy consent
/// view. Loads and shows answer only through <see cref="Events"/>, which the SDK raises on the engine's main thread.
/// </summary>
public interface IMediationSdk
{
    MediationEvents Events { get; }

    /// <summary>The version text of the SDK's engine plugin.</summary>
    string PluginVersion { get; }

    void ValidateIntegration();

    void SetMetaData(string key, string value);

    void Init(string appKey, AdUnit unit);

    void SetUserId(string uid);

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsInterstitialReady();

    void ShowRewardedVideo(string placement);

    bool IsRewardedVideoAvailable();

    void LoadBanner(BannerSize size, BannerPosition position);

    void DestroyBanner();

    void LoadConsentView(string consentViewType);

    void ShowConsentView(string consentViewType);

    void OnApplicationPause(bool isPaused);
}

/// <summary>Sends one event, named by its token, to the install-attribution service.</summary>
public interface IAttributionSdk
{
    void TrackEvent(string eventToken);
}

/// <summary>Stands in when no SDK is configured: nothing loads, nothing is ever available, nothing is raised.</summary>
internal sealed class NoMediationSdk : IMediationSdk
{
    public MediationEvents Events { get; } = new();

    public string PluginVersion => "none";

    public void ValidateIntegration()
    {
    }

    public void SetMetaData(string key, string value)
    {
    }

    public void Init(string appKey, AdUnit unit)
    {
    }

    public void SetUserId(string uid)
    {
    }

    public void LoadInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public bool IsInterstitialReady() => false;

    public void ShowRewardedVideo(string placement)
    {
    }

    public bool IsRewardedVideoAvailable() => false;

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
    }

    public void DestroyBanner()
    {
    }

    public void LoadConsentView(string consentViewType)
    {
    }

    public void ShowConsentView(string consentViewType)
    {
    }

    public void OnApplicationPause(bool isPaused)
    {
    }
}
