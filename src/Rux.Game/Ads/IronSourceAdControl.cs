/*
 * Bridges one mediation SDK to the static events that IAdControlHandler shares among handlers.
 * Init subscribes to the start-up notification and then starts the advert units; HandlerEvent
 * subscribes to the other notifications, which go unheard until it has run. A notification travels
 * from the SDK's MediationEvents to a method or lambda here, which may write a log line, report to
 * WendorTrackingFunctions and call an inherited raise method such as EarnedRewardAdEvent. Load,
 * show and pause calls go the other way, straight to the SDK. Dispose sets one flag that the
 * notification side tests; it leaves the subscriptions in place.
 */
using System.Globalization;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The advert-network handler for the mediation SDK: starts it per advert unit, forwards loads and shows, and turns
/// its notifications into the handler events, analytics reports and log lines.
/// </summary>
/// <remarks>
/// The SDK's notifications are shared by every adapter hooked to it. A released adapter (its advert manager was
/// replaced) ignores them, so one reward is never paid, and one line never written, twice.
/// </remarks>
public sealed class IronSourceAdControl : IAdControlHandler, IDisposable
{
    /// <summary>Settings key of the application key given to the SDK; <see cref="DefaultAppKey"/> when absent.</summary>
    public const string APP_KEY_SETTING = "MEDIATION_APP_KEY";

    /// <summary>
    /// Also the key in use when no engine is running, since the settings cannot be read then.
    /// </summary>
    public const string DefaultAppKey = "9a2e7f305";

    /// <summary>
    /// Starts the lines written through Got and DemandOnly. The offerwall, impression and consent
    /// lines carry their own openings and go to Log directly.
    /// </summary>
    private const string Prefix = "unity-script: I got ";

    /// <summary>
    /// Never null: the constructor puts a NoMediationSdk here when it is given none, so the methods
    /// below call it without a check.
    /// </summary>
    private readonly IMediationSdk _sdk;
    /// <summary>
    /// Goes from false to true once, in Dispose, and is not reset; a replaced adapter stays silent
    /// and a new one has to be created.
    /// </summary>
    private bool _released;

    /// <summary>Interstitials shown so far in this run.</summary>
    public int interShowCount;

    /// <summary>Uses the SDK the program configured, or one that never has adverts.</summary>
    public IronSourceAdControl()
        : this(GameServices.Mediation)
    {
    }

    /// <summary>
    /// A null SDK gives an adapter on which the calls do nothing, both readiness questions answer
    /// false and no notification arrives.
    /// </summary>
    public IronSourceAdControl(IMediationSdk? sdk)
    {
        _sdk = sdk ?? new NoMediationSdk();
    }

    /// <summary>The key read at each initialisation call, so a changed setting applies on the next start.</summary>
    public static string appKey => GameRuntime.HasEngine ? GameRuntime.Engine.Settings.GetString(APP_KEY_SETTING, DefaultAppKey) : DefaultAppKey;

    /// <summary>True once released: the adapter no longer acts on the SDK's notifications.</summary>
    public bool IsReleased => _released;

    /// <summary>Stops acting on the SDK's notifications.</summary>
    public void Dispose() => _released = true;

    /// <summary>
    /// Call it once per adapter: a second call would subscribe the completion handler again, and
    /// one completion would then be announced twice.
    /// </summary>
    public override void Init()
    {
        var events = _sdk.Events;
        // Subscribed before the Init calls below, so a completion raised while one of them is
        // still running is not missed.
        events.SdkInitializationCompleted += onSdkInitializationCompletedEvent;
        Log("unity-script: IronSource.Agent.validateIntegration");
        _sdk.ValidateIntegration();
        Log("unity-script: unity version" + _sdk.PluginVersion);
        // Both metadata values are handed over before the first unit is initialised, so they are
        // in place when the SDK starts.
        _sdk.SetMetaData("do_not_sell", "false");
        _sdk.SetMetaData("is_child_directed", "false");
        Log("unity-script: IronSource.Agent.init");
        // Read once, so the three units get the same key even if the setting changes meanwhile.
        var key = appKey;
        _sdk.Init(key, AdUnit.RewardedVideo);
        _sdk.Init(key, AdUnit.Interstitial);
        _sdk.Init(key, AdUnit.Banner);
    }

    /// <summary>
    /// Adds a fresh set of subscriptions at each call and removes none, so it belongs once per
    /// adapter; after two calls one reward would be announced twice.
    /// </summary>
    public override void HandlerEvent()
    {
        var e = _sdk.Events;
        // The lambdas need no released test of their own because Log makes it. Handlers that raise
        // events, count or call the SDK must test the flag themselves.
        e.RewardedVideoAvailabilityChanged += available => Got($"RewardedVideoAvailabilityChangedEvent, value = {available}");
        e.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        e.RewardedVideoAdStarted += () => Got("RewardedVideoAdStartedEvent");
        e.RewardedVideoAdEnded += () => Got("RewardedVideoAdEndedEvent");
        e.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        e.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        e.RewardedVideoAdShowFailed += error => Got($"RewardedVideoAdShowFailedEvent, code :  {N(error.Code)}, description : {error.Description}");
        e.RewardedVideoAdClicked += placement => Got($"RewardedVideoAdClickedEvent, name = {placement.RewardName}");

        e.InterstitialAdReady += () => Got("InterstitialAdReadyEvent");
        // This failure is passed on without a log line, unlike the banner failure below.
        e.InterstitialAdLoadFailed += IronSourceInterstitialAdLoadFailedEvent;
        e.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        e.InterstitialAdShowFailed += error => Got($"InterstitialAdShowFailedEvent, code :  {N(error.Code)}, description : {error.Description}");
        e.InterstitialAdClicked += () => Got("InterstitialAdClickedEvent");
        e.InterstitialAdOpened += IronSourceInterstitialAdOpenedEvent;
        e.InterstitialAdClosed += IronSourceInterstitialAdClosedEvent;

        e.BannerAdLoaded += () => Got("BannerAdLoadedEvent");
        e.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        e.BannerAdClicked += () => Got("BannerAdClickedEvent");
        e.BannerAdScreenPresented += () => Got("BannerAdScreenPresentedEvent");
        e.BannerAdScreenDismissed += () => Got("BannerAdScreenDismissedEvent");
        e.BannerAdLeftApplication += () => Got("BannerAdLeftApplicationEvent");

        e.ImpressionSuccess += ImpressionSuccessEvent;

        e.ConsentViewDidAccept += onConsentViewDidAcceptEvent;
        e.ConsentViewDidShowSuccess += onConsentViewDidShowSuccessEvent;
        e.ConsentViewDidFailToShow += onConsentViewDidFailToShowWithErrorEvent;
        e.ConsentViewDidLoadSuccess += onConsentViewDidLoadSuccessEvent;
        e.ConsentViewDidFailToLoad += onConsentViewDidFailToLoadWithErrorEvent;

        e.OfferwallOpened += () => Log("I got OfferwallOpenedEvent");
        e.OfferwallClosed += () => Log("I got OfferwallClosedEvent");
        e.OfferwallShowFailed += error => Log($"I got OfferwallShowFailedEvent, code :  {N(error.Code)}, description : {error.Description}");
        // Both figures are looked up by key in the SDK's dictionary; Text turns a missing one into
        // an empty string, so the line is still written.
        e.OfferwallAdCredited += credits => Log($"I got OfferwallAdCreditedEvent, current credits = {Text(credits, "credits")} totalCredits = {Text(credits, "totalCredits")}");
        e.GetOfferwallCreditsFailed += error => Log($"I got GetOfferwallCreditsFailedEvent, code :  {N(error.Code)}, description : {error.Description}");
        e.OfferwallAvailable += available => Log($"I got OfferwallAvailableEvent, value = {available}");

        // The per-instance notifications from here on are only logged. A demand-only reward, for
        // instance, does not raise EarnedRewardAd.
        e.RewardedVideoAdLoadedDemandOnly += id => DemandOnly("RewardedVideoAdLoadedDemandOnlyEvent", id);
        e.RewardedVideoAdLoadFailedDemandOnly += (id, error) => DemandOnly("RewardedVideoAdLoadFailedDemandOnlyEvent", id, $", code :  {N(error.Code)}, description : {error.Description}");
        e.RewardedVideoAdOpenedDemandOnly += id => DemandOnly("RewardedVideoAdOpenedDemandOnlyEvent", id);
        e.RewardedVideoAdShowFailedDemandOnly += (id, error) => DemandOnly("RewardedVideoAdShowFailedDemandOnlyEvent", id, $", code :  {N(error.Code)}, description : {error.Description}");
        e.RewardedVideoAdRewardedDemandOnly += id => DemandOnly("RewardedVideoAdRewardedDemandOnlyEvent", id);
        e.RewardedVideoAdClosedDemandOnly += id => DemandOnly("RewardedVideoAdClosedDemandOnlyEvent", id);
        e.RewardedVideoAdClickedDemandOnly += id => DemandOnly("RewardedVideoAdClickedDemandOnlyEvent", id);
        e.InterstitialAdReadyDemandOnly += id => DemandOnly("InterstitialAdReadyDemandOnlyEvent", id);
        e.InterstitialAdLoadFailedDemandOnly += (id, error) => DemandOnly("InterstitialAdLoadFailedDemandOnlyEvent", id, $", error code: {N(error.Code)},error description : {error.Description}");
        e.InterstitialAdOpenedDemandOnly += id => DemandOnly("InterstitialAdOpenedDemandOnlyEvent", id);
        e.InterstitialAdShowFailedDemandOnly += (id, error) => DemandOnly("InterstitialAdShowFailedDemandOnlyEvent", id, $", error code :  {N(error.Code)},error description : {error.Description}");
        e.InterstitialAdClosedDemandOnly += id => DemandOnly("InterstitialAdClosedDemandOnlyEvent", id);
        e.InterstitialAdClickedDemandOnly += id => DemandOnly("InterstitialAdClickedDemandOnlyEvent", id);
    }

    /// <summary>
    /// The released flag mutes notifications only; this and the other forwarding calls still reach
    /// the SDK after Dispose.
    /// </summary>
    public override void LoadInterstitial() => _sdk.LoadInterstitial();

    public override void ShowInterstitial() => _sdk.ShowInterstitial();

    /// <summary>
    /// Initialises the banner unit again, with the key as it is now, before loading; the bottom
    /// banner relies on the initialisation done in Init.
    /// </summary>
    public override void LoadBannerTop()
    {
        _sdk.Init(appKey, AdUnit.Banner);
        _sdk.LoadBanner(BannerSize.Standard, BannerPosition.Top);
    }

    public override void LoadBannerBottom()
    {
        // Asks for the same "BANNER" description as the top banner, but adaptive, hence a new
        // BannerSize instead of the shared Standard.
        Log("LoadBannerBottom");
        _sdk.LoadBanner(new BannerSize("BANNER", Adaptive: true), BannerPosition.Bottom);
    }

    public override void DestroyBanner() => _sdk.DestroyBanner();

    public override void ShowRewardedVideo(string placement) => _sdk.ShowRewardedVideo(placement);

    public override void OnApplicationPause(bool isPaused)
    {
        Log($"unity-script: OnApplicationPause = {isPaused}");
        _sdk.OnApplicationPause(isPaused);
    }

    /// <summary>
    /// Replaces the base answer, which is true whatever the state, with the SDK's own; without a
    /// configured SDK it is false.
    /// </summary>
    public override bool IsInterstitialReady() => _sdk.IsInterstitialReady();

    public override bool IsRewardedVideoAvailable() => _sdk.IsRewardedVideoAvailable();

    /// <summary>
    /// Serves both as the subscriber to the SDK's notification and as the public raise method. The
    /// null check comes before the released test, so a null error throws even on a released
    /// adapter.
    /// </summary>
    public override void BannerAdLoadFailedEvent(MediationError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_released)
        {
            return;
        }

        Got($"BannerAdLoadFailedEvent, code: {N(error.Code)}, description : {error.Description}");
        // The base method raises the static event and drops the error, so the log line above is
        // the only place its code and description are kept.
        base.BannerAdLoadFailedEvent(error);
    }

    private void onSdkInitializationCompletedEvent()
    {
        if (!_released)
        {
            SdkInitializationCompletedEvent();
        }
    }

    /// <summary>
    /// Log and tracking come first, then the payout event. With RewardName "coins", RewardAmount 5
    /// and PlacementName "shop", the line reads "amount = 5 name = coins" while tracking and
    /// listeners receive "shop".
    /// </summary>
    private void RewardedVideoAdRewardedEvent(PlacementInfo placement)
    {
        if (_released)
        {
            return;
        }

        Got($"RewardedVideoAdRewardedEvent, amount = {N(placement.RewardAmount)} name = {placement.RewardName}");
        WendorTrackingFunctions.RewardShow(placement.PlacementName, 0);
        EarnedRewardAdEvent(placement.PlacementName);
    }

    /// <summary>
    /// Closing pays nothing by itself; the reward comes only from the rewarded notification, so
    /// listeners must not take this event as proof of one.
    /// </summary>
    private void RewardedVideoAdClosedEvent()
    {
        if (_released)
        {
            return;
        }

        Got("RewardedVideoAdClosedEvent");
        RewardVideoClosedEvent();
    }

    private void IronSourceInterstitialAdLoadFailedEvent(MediationError error)
    {
        if (!_released)
        {
            InterstitialAdLoadFailedEvent(error);
        }
    }

    private void RewardedVideoAdOpenedEvent()
    {
        if (_released)
        {
            return;
        }

        Got("RewardedVideoAdOpenedEvent");
        RewardVideoOpenEvent();
    }

    /// <summary>
    /// Counting happens here and not in the opened handler, so an interstitial that raises both
    /// notifications counts once.
    /// </summary>
    private void InterstitialAdShowSucceededEvent()
    {
        if (_released)
        {
            return;
        }

        Got("InterstitialAdShowSucceededEvent");
        // Incremented before the report, so the first interstitial of this adapter is reported as
        // 1, the second as 2.
        interShowCount++;
        WendorTrackingFunctions.InterstitialShow("Default", interShowCount);
    }

    /// <summary>
    /// Tells listeners that an interstitial is on screen; it leaves the count and the tracking to
    /// the show-succeeded handler.
    /// </summary>
    private void IronSourceInterstitialAdOpenedEvent()
    {
        if (_released)
        {
            return;
        }

        Got("InterstitialAdOpenedEvent");
        InterstitialAdShowingEvent();
    }

    private void IronSourceInterstitialAdClosedEvent()
    {
        if (!_released)
        {
            InterstitialAdClosedEvent();
        }
    }

    // The SDK may report an impression without its record: both lines are still written, with empty texts.
    private void ImpressionSuccessEvent(ImpressionData? impression)
    {
        if (_released)
        {
            return;
        }

        // Concatenating a null record adds nothing, and the ?. on the next line does the same for
        // its data, so a missing record does not throw here.
        Log("unity - script: I got ImpressionSuccessEvent ToString(): " + impression);
        Log("unity - script: I got ImpressionSuccessEvent allData: " + impression?.AllData);
        // The record is handed over even when it is null, so the tracking method has to accept
        // that.
        WendorTrackingFunctions.Ad_Impression_Success(impression);
    }

    private void onConsentViewDidAcceptEvent(string consentViewType)
    {
        if (_released)
        {
            return;
        }

        Log("@IS on consent view did accept");
        OnConsentViewDidAcceptEvent();
    }

    /// <summary>
    /// Needs no released test, as its only effect is a line that Log itself would drop.
    /// </summary>
    private void onConsentViewDidShowSuccessEvent(string consentViewType) => Log("@IS on consent view show success");

    private void onConsentViewDidFailToShowWithErrorEvent(string consentViewType, MediationError error)
    {
        if (_released)
        {
            return;
        }

        Log("@IS on consent view show error " + error.Description);
        _sdk.ShowConsentView(consentViewType);
    }

    /// <summary>
    /// A loaded view is shown at once, under the type the SDK reported. The test keeps a released
    /// adapter from showing it a second time beside its replacement.
    /// </summary>
    private void onConsentViewDidLoadSuccessEvent(string consentViewType)
    {
        if (_released)
        {
            return;
        }

        Log("@IS on consent view load success ");
        _sdk.ShowConsentView(consentViewType);
    }

    /// <summary>
    /// Loads the "pre" view next, whichever type has just failed; the reported type is not used.
    /// </summary>
    private void onConsentViewDidFailToLoadWithErrorEvent(string consentViewType, MediationError error)
    {
        if (_released)
        {
            return;
        }

        Log("@IS on consent view load fail " + error.Description);
        _sdk.LoadConsentView("pre");
    }

    private void Got(string text) => Log(Prefix + text);

    private void DemandOnly(string name, string instanceId, string tail = "") => Log($"{Prefix}{name} for instance: {instanceId}{tail}");

    /// <summary>
    /// A missing key or a null value gives an empty string. Invariant formatting writes 12.5 as
    /// "12.5" on a device set to a comma culture too.
    /// </summary>
    private static string Text(IReadOnlyDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    /// <summary>
    /// Keeps codes and amounts in the log the same in every device culture, the minus sign
    /// included.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The single gate for log output. HasEngine is tested first because GameRuntime.Engine throws
    /// when none is set; without an engine the lines are lost but the handlers still raise their
    /// events.
    /// </summary>
    private void Log(string line)
    {
        if (!_released && GameRuntime.HasEngine)
        {
            GameRuntime.Engine.Log.Info(line);
        }
    }
}
