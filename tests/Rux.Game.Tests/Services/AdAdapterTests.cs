/*
 * Checks IronSourceAdControl and its base IAdControlHandler against a recording SDK. The
 * constructor installs the tracking recorder, runs Init and HandlerEvent on the adapter, and then
 * empties the log and the call list, so a test sees its own effects and not those of the set-up. A
 * test then raises a network event through _sdk.Events, or calls the adapter directly, and
 * compares the log lines, SDK calls, tracking reports and static IAdControlHandler events that
 * result. Tests about Init build a second adapter on a new recorder, because the shared one has
 * already been initialised.
 */
namespace Rux.Game.Tests;

public sealed class AdAdapterTests : ServicesTestBase
{
    private readonly RecordingMediationSdk _sdk = new();
    private readonly TrackingRecorder _tracking = new();
    private readonly IronSourceAdControl _adapter;

    public AdAdapterTests()
    {
        WendorTrackingFunctions.tracking = _tracking;
        _adapter = new IronSourceAdControl(_sdk);
        _adapter.Init();
        _adapter.HandlerEvent();
        // Init logs and calls the SDK, so without these two clears the whole-list comparisons
        // below would also contain the set-up entries. The tracking recorder is not cleared, which
        // means set-up must report nothing.
        Host.LogCapture.Clear();
        _sdk.Calls.Clear();
    }

    [Fact]
    public void A_plain_handler_always_has_adverts_and_raises_failures_without_details()
    {
        var heard = new List<string>();

        // Subscribed before any handler exists: the events are shared.
        IAdControlHandler.OnInterstitialAdLoadFailedEvent += () => heard.Add("interstitial failed");
        IAdControlHandler.OnBannerAdLoadFailedEvent += () => heard.Add("banner failed");
        // PlainHandler overrides neither the readiness queries nor the failure methods, so the
        // answers and events here come from the base class.
        var handler = new PlainHandler();
        Assert.True(handler.IsInterstitialReady());
        Assert.True(handler.IsRewardedVideoAvailable());
        handler.InterstitialAdLoadFailedEvent(new MediationError(509, "no fill"));
        handler.BannerAdLoadFailedEvent(new MediationError(1, "x"));
        // Adds nothing to the list, so the comparison below also shows that opening a reward video
        // raises neither failure event.
        handler.RewardVideoOpenEvent();
        Assert.Equal(["interstitial failed", "banner failed"], heard);
    }

    [Fact]
    public void Init_validates_sets_metadata_and_starts_each_unit_separately()
    {
        var sdk = new RecordingMediationSdk();
        new IronSourceAdControl(sdk).Init();
        // The comparison is ordered: validation and both metadata entries must reach the SDK
        // before the first unit is started. The log has a single init line although three units
        // start.
        Assert.Equal(
        [
            "validate", "meta do_not_sell=false", "meta is_child_directed=false",
            "init 9a2e7f305 RewardedVideo", "init 9a2e7f305 Interstitial", "init 9a2e7f305 Banner",
        ], sdk.Calls);
        Assert.Equal(["unity-script: IronSource.Agent.validateIntegration", "unity-script: unity version7.0", "unity-script: IronSource.Agent.init"], Lines);
    }

    [Fact]
    public void The_application_key_is_a_setting()
    {
        // Must be stored before Init runs. The adapter from the constructor has already started
        // with the default key, hence the new recorder and adapter.
        Engine.Settings.SetString(IronSourceAdControl.APP_KEY_SETTING, "k-2");
        var sdk = new RecordingMediationSdk();
        new IronSourceAdControl(sdk).Init();
        // Three matches, one per advert unit, so no unit may keep the default key.
        Assert.Equal(3, sdk.Calls.Count(c => c.StartsWith("init k-2 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reward_is_logged_reported_then_raised()
    {
        var order = new List<string>();
        // The handler notes how many reports exist at the moment it runs. A count of 1 proves that
        // tracking came before the event; raising first would give 0.
        IAdControlHandler.EarnedRewardAd += p =>
        {
            order.Add($"earned {p} after {_tracking.Events.Count} report(s)");
        };
        // The arguments are the reward name, the amount and the placement. The log uses the first
        // two, while the report and the event carry the placement, Get_Key.
        _sdk.Events.RaiseRewardedVideoAdRewarded(new PlacementInfo("Keys", 20, "Get_Key"));
        Assert.Equal(["unity-script: I got RewardedVideoAdRewardedEvent, amount = 20 name = Keys"], Lines);
        Assert.Equal(["rv_show(placement=Get_Key,count=0)"], _tracking.Events);
        Assert.Equal(["earned Get_Key after 1 report(s)"], order);
    }

    [Fact]
    public void Shown_interstitials_are_counted_in_the_run()
    {
        for (var i = 0; i < 3; i++)
        {
            _sdk.Events.RaiseInterstitialAdShowSucceeded();
        }

        // Only the last report is checked: its count has reached 3 after three shows, in step with
        // interShowCount. xUnit builds a new test object per test, so the adapter's counter starts
        // afresh.
        Assert.Equal("fs_show(placement=Default,count=3)", _tracking.Events[^1]);
        Assert.Equal(3, _adapter.interShowCount);
    }

    [Fact]
    public void A_banner_failure_is_logged_with_its_details_and_raised_once()
    {
        var raised = 0;
        // The event takes no arguments, so the code and description survive only in the log line.
        IAdControlHandler.OnBannerAdLoadFailedEvent += () => raised++;
        _sdk.Events.RaiseBannerAdLoadFailed(new MediationError(606, "no banner"));
        Assert.Equal(1, raised);
        Assert.Equal(["unity-script: I got BannerAdLoadFailedEvent, code: 606, description : no banner"], Lines);
    }

    [Fact]
    public void Banners_at_the_top_start_the_banner_unit_again_first()
    {
        _adapter.LoadBannerTop();
        _adapter.LoadBannerBottom();
        // The top banner causes two calls, a restart of the banner unit and then the banner
        // itself; the bottom one causes a single adaptive call. Only the bottom one logs.
        Assert.Equal(["init 9a2e7f305 Banner", "banner BANNER Top", "banner BANNER adaptive Bottom"], _sdk.Calls);
        Assert.Equal(["LoadBannerBottom"], Lines);
    }

    /// <summary>
    /// Each row holds the event to raise, the exact log lines and the exact SDK calls. An empty
    /// last array asserts that the SDK is not called. Spacing counts, such as the two blanks before
    /// 1036. A failed consent show is repeated with the same type, but a failed load of "post" asks
    /// for "pre". Null values must not throw: a null credit prints as nothing, null revenue as
    /// "none", and null impression data still gives three lines with empty ends.
    /// </summary>
    public static TheoryData<Action<MediationEvents>, string[], string[]> Notifications => new()
    {
        { e => e.RaiseConsentViewDidLoadSuccess("pre"), ["@IS on consent view load success "], ["show consent pre"] },
        { e => e.RaiseConsentViewDidFailToShow("post", new MediationError(1, "busy")), ["@IS on consent view show error busy"], ["show consent post"] },
        { e => e.RaiseConsentViewDidFailToLoad("post", new MediationError(1, "offline")), ["@IS on consent view load fail offline"], ["load consent pre"] },
        { e => e.RaiseInterstitialAdShowFailed(new MediationError(1036, "none")), ["unity-script: I got InterstitialAdShowFailedEvent, code :  1036, description : none"], [] },
        { e => e.RaiseRewardedVideoAvailabilityChanged(true), ["unity-script: I got RewardedVideoAvailabilityChangedEvent, value = True"], [] },
        { e => e.RaiseOfferwallAdCredited(new Dictionary<string, object?> { ["credits"] = 5, ["totalCredits"] = null }), ["I got OfferwallAdCreditedEvent, current credits = 5 totalCredits = "], [] },
        { e => e.RaiseInterstitialAdLoadFailedDemandOnly("i1", new MediationError(2, "d")), ["unity-script: I got InterstitialAdLoadFailedDemandOnlyEvent for instance: i1, error code: 2,error description : d"], [] },
        { e => e.RaiseRewardedVideoAdShowFailedDemandOnly("i2", new MediationError(3, "e")), ["unity-script: I got RewardedVideoAdShowFailedDemandOnlyEvent for instance: i2, code :  3, description : e"], [] },
        { e => e.RaiseImpressionSuccess(new ImpressionData("house", "banner", "b1", null, "{raw}")), ["unity - script: I got ImpressionSuccessEvent ToString(): adNetwork: house, adUnit: banner, instanceName: b1, revenue: none", "unity - script: I got ImpressionSuccessEvent allData: {raw}", "unity-script:  ImpressionSuccessEvent impressionData = adNetwork: house, adUnit: banner, instanceName: b1, revenue: none"], [] },
        { e => e.RaiseImpressionSuccess(null), ["unity - script: I got ImpressionSuccessEvent ToString(): ", "unity - script: I got ImpressionSuccessEvent allData: ", "unity-script:  ImpressionSuccessEvent impressionData = "], [] },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Notifications_are_logged_and_consent_trouble_is_retried(Action<MediationEvents> raise, string[] lines, string[] calls)
    {
        raise(_sdk.Events);
        Assert.Equal(lines, Lines);
        Assert.Equal(calls, _sdk.Calls);
    }

    /// <summary>
    /// The smallest concrete handler: its overrides are empty, so whatever a test observes through
    /// it is base class behaviour.
    /// </summary>
    private sealed class PlainHandler : IAdControlHandler
    {
        public override void Init()
        {
        }

        public override void HandlerEvent()
        {
        }

        public override void LoadInterstitial()
        {
        }

        public override void ShowInterstitial()
        {
        }

        public override void LoadBannerTop()
        {
        }

        public override void LoadBannerBottom()
        {
        }

        public override void DestroyBanner()
        {
        }

        public override void ShowRewardedVideo(string placement)
        {
        }

        public override void OnApplicationPause(bool isPaused)
        {
        }
    }
}
