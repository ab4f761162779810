namespace Rux.Game;

/// <summary>
/// The seam between the advert policy and one advert network. The policy calls the operations; a concrete handler
/// turns its network's callbacks into the static events below, which every handler shares, so a listener may
/// subscribe before any handler exists.
/// </summary>
#pragma warning disable CA1003, CA1070 // Plain callback lists are the network's vocabulary, not EventArgs events.
public abstract class IAdControlHandler
{
    protected IAdControlHandler()
    {
    }

    public static event Action? InterstitialAdClosed;

    public static event Action? InterstitialAdShowing;

    public static event Action<string>? EarnedRewardAd;

    public static event Action? RewardVideoClosed;

    public static event Action? RewardVideoOpen;

    public static event Action? OnConsentViewDidAccept;

    public static event Action? OnInterstitialAdLoadFailedEvent;

    public static event Action? OnSdkInitializationCompletedEvent;

    public static event Action? OnAdImpressionEvent;

    public static event Action? OnBannerAdLoadFailedEvent;

    /// <summary>Starts the advert SDK.</summary>
    public abstract void Init();

    /// <summary>Hooks the SDK's callbacks.</summary>
    public abstract void HandlerEvent();

    public abstract void LoadInterstitial();

    public abstract void ShowInterstitial();

    /// <summary>Loads and shows a banner at the top of the screen.</summary>
    public abstract void LoadBannerTop();

    /// <summary>Loads and shows a banner at the bottom of the screen.</summary>
    public abstract void LoadBannerBottom();

    public abstract void DestroyBanner();

    public abstract void ShowRewardedVideo(string placement);

    public abstract void OnApplicationPause(bool isPaused);

    public virtual bool IsInterstitialReady() => true;

    public virtual bool IsRewardedVideoAvailable() => true;

    public virtual void InterstitialAdClosedEvent() => InterstitialAdClosed?.Invoke();

    public virtual void InterstitialAdShowingEvent() => InterstitialAdShowing?.Invoke();

    public virtual void EarnedRewardAdEvent(string placement) => EarnedRewardAd?.Invoke(placement);

    public virtual void RewardVideoClosedEvent() => RewardVideoClosed?.Invoke();

    public virtual void RewardVideoOpenEvent() => RewardVideoOpen?.Invoke();

    public virtual void OnConsentViewDidAcceptEvent() => OnConsentViewDidAccept?.Invoke();

    /// <summary>Raises the failure without its details; the policy only retries.</summary>
    public virtual void InterstitialAdLoadFailedEvent(MediationError error) => OnInterstitialAdLoadFailedEvent?.Invoke();

    public virtual void SdkInitializationCompletedEvent() => OnSdkInitializationCompletedEvent?.Invoke();

    /// <summary>Raises the failure without its details; the policy only retries.</summary>
    public virtual void BannerAdLoadFailedEvent(MediationError error) => OnBannerAdLoadFailedEvent?.Invoke();

    public virtual void AdImpressionEvent() => OnAdImpressionEvent?.Invoke();

    /// <summary>Forgets every subscriber; test hosts call it between runs.</summary>
    internal static void ClearSubscribers()
    {
        InterstitialAdClosed = null;
        InterstitialAdShowing = null;
        EarnedRewardAd = null;
        RewardVideoClosed = null;
        RewardVideoOpen = null;
        OnConsentViewDidAccept = null;
        OnInterstitialAdLoadFailedEvent = null;
        OnSdkInitializationCompletedEvent = null;
        OnAdImpressionEvent = null;
        OnBannerAdLoadFailedEvent = null;
    }
}
#pragma warning restore CA1003, CA1070
