/*
 * Carries notifications from a mediation SDK to whoever subscribed. C# lets only the declaring
 * class invoke an event, so each one is paired with a public Raise method that the SDK side calls.
 * A raise runs the subscribers synchronously, in the order they subscribed, and returns when they
 * have finished; an exception from one skips the rest and reaches the raiser. Nothing is stored or
 * replayed, so a handler must subscribe before the raise it wants to hear. IronSourceAdControl
 * subscribes in Init and HandlerEvent and does not unsubscribe.
 */
namespace Rux.Game;

/// <summary>
/// The mediation SDK's notifications. The SDK raises them (on the engine's main thread); handlers subscribe.
/// Raising one that has no subscriber does nothing.
/// </summary>
public sealed class MediationEvents
{
    /// <summary>
    /// IronSourceAdControl subscribes to this one in Init and to the others in HandlerEvent.
    /// </summary>
    public event Action? SdkInitializationCompleted;

    /// <summary>
    /// The adapter only logs the value; code that needs the current state asks
    /// IsRewardedVideoAvailable instead.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoAdOpened;

    public event Action? RewardedVideoAdStarted;

    public event Action? RewardedVideoAdEnded;

    /// <summary>
    /// Listeners of the adapter get the PlacementName only; the reward's name and amount end in its
    /// log line.
    /// </summary>
    public event Action<PlacementInfo>? RewardedVideoAdRewarded;

    public event Action? RewardedVideoAdClosed;

    public event Action<MediationError>? RewardedVideoAdShowFailed;

    public event Action<PlacementInfo>? RewardedVideoAdClicked;

    public event Action? InterstitialAdReady;

    /// <summary>
    /// Becomes OnInterstitialAdLoadFailedEvent, which carries no error, so the details stop at the
    /// adapter.
    /// </summary>
    public event Action<MediationError>? InterstitialAdLoadFailed;

    /// <summary>
    /// Drives the adapter's interstitial count and its tracking report, while InterstitialAdOpened
    /// drives the event that tells the game an advert is showing.
    /// </summary>
    public event Action? InterstitialAdShowSucceeded;

    public event Action<MediationError>? InterstitialAdShowFailed;

    public event Action? InterstitialAdOpened;

    public event Action? InterstitialAdClosed;

    public event Action? InterstitialAdClicked;

    public event Action? BannerAdLoaded;

    /// <summary>
    /// Subscribers may rely on a non-null error; the adapter throws ArgumentNullException without
    /// one.
    /// </summary>
    public event Action<MediationError>? BannerAdLoadFailed;

    public event Action? BannerAdClicked;

    public event Action? BannerAdScreenPresented;

    public event Action? BannerAdScreenDismissed;

    public event Action? BannerAdLeftApplication;

    /// <summary>
    /// The one notification whose payload may itself be null, so a subscriber must check before
    /// reading it.
    /// </summary>
    public event Action<ImpressionData?>? ImpressionSuccess;

    /// <summary>
    /// The string is the consent view's type. The adapter announces the acceptance without passing
    /// it on.
    /// </summary>
    public event Action<string>? ConsentViewDidAccept;

    public event Action<string>? ConsentViewDidShowSuccess;

    /// <summary>
    /// The type comes before the error, and the adapter uses it to ask for the same view again.
    /// </summary>
    public event Action<string, MediationError>? ConsentViewDidFailToShow;

    public event Action<string>? ConsentViewDidLoadSuccess;

    public event Action<string, MediationError>? ConsentViewDidFailToLoad;

    public event Action? OfferwallOpened;

    public event Action? OfferwallClosed;

    public event Action<MediationError>? OfferwallShowFailed;

    /// <summary>
    /// The adapter reads the keys "credits" and "totalCredits"; values may be null, and a missing
    /// key is tolerated there.
    /// </summary>
    public event Action<IReadOnlyDictionary<string, object?>>? OfferwallAdCredited;

    public event Action<MediationError>? GetOfferwallCreditsFailed;

    public event Action<bool>? OfferwallAvailable;

    /// <summary>
    /// In this demand-only group the string is the instance id, followed by the error in the
    /// failure events.
    /// </summary>
    public event Action<string>? RewardedVideoAdLoadedDemandOnly;

    public event Action<string, MediationError>? RewardedVideoAdLoadFailedDemandOnly;

    public event Action<string>? RewardedVideoAdOpenedDemandOnly;

    public event Action<string, MediationError>? RewardedVideoAdShowFailedDemandOnly;

    public event Action<string>? RewardedVideoAdRewardedDemandOnly;

    public event Action<string>? RewardedVideoAdClosedDemandOnly;

    public event Action<string>? RewardedVideoAdClickedDemandOnly;

    public event Action<string>? InterstitialAdReadyDemandOnly;

    public event Action<string, MediationError>? InterstitialAdLoadFailedDemandOnly;

    public event Action<string>? InterstitialAdOpenedDemandOnly;

    public event Action<string, MediationError>? InterstitialAdShowFailedDemandOnly;

    public event Action<string>? InterstitialAdClosedDemandOnly;

    public event Action<string>? InterstitialAdClickedDemandOnly;

    /// <summary>
    /// The ?. reads the delegate once, so a handler removed at that moment cannot turn the call
    /// into a null invocation. The raise methods below work the same way.
    /// </summary>
    public void RaiseSdkInitializationCompleted() => SdkInitializationCompleted?.Invoke();

    public void RaiseRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);

    public void RaiseRewardedVideoAdOpened() => RewardedVideoAdOpened?.Invoke();

    public void RaiseRewardedVideoAdStarted() => RewardedVideoAdStarted?.Invoke();

    public void RaiseRewardedVideoAdEnded() => RewardedVideoAdEnded?.Invoke();

    /// <summary>
    /// Nothing here filters repeats: each call makes a live adapter announce one earned reward, so
    /// raise it once per reward.
    /// </summary>
    public void RaiseRewardedVideoAdRewarded(PlacementInfo placement) => RewardedVideoAdRewarded?.Invoke(placement);

    public void RaiseRewardedVideoAdClosed() => RewardedVideoAdClosed?.Invoke();

    public void RaiseRewardedVideoAdShowFailed(MediationError error) => RewardedVideoAdShowFailed?.Invoke(error);

    public void RaiseRewardedVideoAdClicked(PlacementInfo placement) => RewardedVideoAdClicked?.Invoke(placement);

    public void RaiseInterstitialAdReady() => InterstitialAdReady?.Invoke();

    public void RaiseInterstitialAdLoadFailed(MediationError error) => InterstitialAdLoadFailed?.Invoke(error);

    /// <summary>
    /// Raise it once per interstitial shown, as each call adds one to the adapter's count.
    /// </summary>
    public void RaiseInterstitialAdShowSucceeded() => InterstitialAdShowSucceeded?.Invoke();

    public void RaiseInterstitialAdShowFailed(MediationError error) => InterstitialAdShowFailed?.Invoke(error);

    public void RaiseInterstitialAdOpened() => InterstitialAdOpened?.Invoke();

    public void RaiseInterstitialAdClosed() => InterstitialAdClosed?.Invoke();

    public void RaiseInterstitialAdClicked() => InterstitialAdClicked?.Invoke();

    public void RaiseBannerAdLoaded() => BannerAdLoaded?.Invoke();

    /// <summary>
    /// With the adapter subscribed, a null error makes this call throw back to the raiser.
    /// </summary>
    public void RaiseBannerAdLoadFailed(MediationError error) => BannerAdLoadFailed?.Invoke(error);

    public void RaiseBannerAdClicked() => BannerAdClicked?.Invoke();

    public void RaiseBannerAdScreenPresented() => BannerAdScreenPresented?.Invoke();

    public void RaiseBannerAdScreenDismissed() => BannerAdScreenDismissed?.Invoke();

    public void RaiseBannerAdLeftApplication() => BannerAdLeftApplication?.Invoke();

    /// <summary>
    /// Null is allowed and means an impression without its record; the adapter then logs empty
    /// texts.
    /// </summary>
    public void RaiseImpressionSuccess(ImpressionData? impression) => ImpressionSuccess?.Invoke(impression);

    public void RaiseConsentViewDidAccept(string consentViewType) => ConsentViewDidAccept?.Invoke(consentViewType);

    public void RaiseConsentViewDidShowSuccess(string consentViewType) => ConsentViewDidShowSuccess?.Invoke(consentViewType);

    public void RaiseConsentViewDidFailToShow(string consentViewType, MediationError error) => ConsentViewDidFailToShow?.Invoke(consentViewType, error);

    /// <summary>
    /// The adapter answers by calling ShowConsentView before this method returns, so the SDK must
    /// be ready to be called back from within the raise.
    /// </summary>
    public void RaiseConsentViewDidLoadSuccess(string consentViewType) => ConsentViewDidLoadSuccess?.Invoke(consentViewType);

    /// <summary>
    /// Here too the SDK is called back during the raise, this time with LoadConsentView.
    /// </summary>
    public void RaiseConsentViewDidFailToLoad(string consentViewType, MediationError error) => ConsentViewDidFailToLoad?.Invoke(consentViewType, error);

    public void RaiseOfferwallOpened() => OfferwallOpened?.Invoke();

    public void RaiseOfferwallClosed() => OfferwallClosed?.Invoke();

    public void RaiseOfferwallShowFailed(MediationError error) => OfferwallShowFailed?.Invoke(error);

    /// <summary>
    /// The dictionary is passed by reference to each subscriber, not copied.
    /// </summary>
    public void RaiseOfferwallAdCredited(IReadOnlyDictionary<string, object?> credits) => OfferwallAdCredited?.Invoke(credits);

    public void RaiseGetOfferwallCreditsFailed(MediationError error) => GetOfferwallCreditsFailed?.Invoke(error);

    public void RaiseOfferwallAvailable(bool available) => OfferwallAvailable?.Invoke(available);

    public void RaiseRewardedVideoAdLoadedDemandOnly(string instanceId) => RewardedVideoAdLoadedDemandOnly?.Invoke(instanceId);

    public void RaiseRewardedVideoAdLoadFailedDemandOnly(string instanceId, MediationError error) => RewardedVideoAdLoadFailedDemandOnly?.Invoke(instanceId, error);

    public void RaiseRewardedVideoAdOpenedDemandOnly(string instanceId) => RewardedVideoAdOpenedDemandOnly?.Invoke(instanceId);

    public void RaiseRewardedVideoAdShowFailedDemandOnly(string instanceId, MediationError error) => RewardedVideoAdShowFailedDemandOnly?.Invoke(instanceId, error);

    /// <summary>
    /// Reaches the adapter's log only; a reward that the game should pay has to go through
    /// RaiseRewardedVideoAdRewarded.
    /// </summary>
    public void RaiseRewardedVideoAdRewardedDemandOnly(string instanceId) => RewardedVideoAdRewardedDemandOnly?.Invoke(instanceId);

    public void RaiseRewardedVideoAdClosedDemandOnly(string instanceId) => RewardedVideoAdClosedDemandOnly?.Invoke(instanceId);

    public void RaiseRewardedVideoAdClickedDemandOnly(string instanceId) => RewardedVideoAdClickedDemandOnly?.Invoke(instanceId);

    public void RaiseInterstitialAdReadyDemandOnly(string instanceId) => InterstitialAdReadyDemandOnly?.Invoke(instanceId);

    public void RaiseInterstitialAdLoadFailedDemandOnly(string instanceId, MediationError error) => InterstitialAdLoadFailedDemandOnly?.Invoke(instanceId, error);

    public void RaiseInterstitialAdOpenedDemandOnly(string instanceId) => InterstitialAdOpenedDemandOnly?.Invoke(instanceId);

    public void RaiseInterstitialAdShowFailedDemandOnly(string instanceId, MediationError error) => InterstitialAdShowFailedDemandOnly?.Invoke(instanceId, error);

    /// <summary>
    /// Likewise separate from RaiseInterstitialAdClosed: the adapter logs the instance id, and the
    /// game's InterstitialAdClosed event is not raised.
    /// </summary>
    public void RaiseInterstitialAdClosedDemandOnly(string instanceId) => InterstitialAdClosedDemandOnly?.Invoke(instanceId);

    public void RaiseInterstitialAdClickedDemandOnly(string instanceId) => InterstitialAdClickedDemandOnly?.Invoke(instanceId);
}
