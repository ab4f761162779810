/*
 * Simulates mediated adverts with timers, random outcomes and overlays. Init registers an advert
 * unit and starts one delayed start-up; until that has completed, interstitial and banner loads
 * are answered with a failure. Interstitials and rewarded videos each move through a State field
 * that load, show and close handlers share, while banners are tracked by a request number instead.
 * Outcome decides whether a load finds an advert. Rewarded videos load and reload themselves, but
 * an interstitial must be asked for again after each close or failure.
 */
using System.Globalization;
using Rux.Engine;
using Rux.Game;

namespace Rux.Services;

/// <summary>
/// The advert-mediation SDK, run in-process with house adverts: it starts after a delay, loads adverts with the
/// configured fill rate, failures and delays, and shows them as overlays made of the engine's widgets. Every
/// notification is raised on the main thread, from the service timers or from the overlays' buttons.
/// </summary>
public sealed class LocalAdNetwork : IMediationSdk
{
    public const int NoFillCode = 509;
    public const int LoadErrorCode = 520;
    public const int NotReadyCode = 1036;
    public const int NotInitialisedCode = 508;

    private readonly ServiceTimers _timers;
    /// <summary>
    /// Units passed to Init so far. Interstitial and banner loads are refused for a unit that is
    /// not in here.
    /// </summary>
    private readonly HashSet<AdUnit> _units = [];
    private State _interstitial;
    private State _rewarded;
    private bool _initStarted;
    /// <summary>
    /// Number of the latest banner request. Loading and destroying both raise it, so a delayed load
    /// holding an older number knows it has been overtaken.
    /// </summary>
    private int _bannerRequest;

    public LocalAdNetwork(ServiceTimers timers, LocalAdNetworkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(timers);
        _timers = timers;
        Options = options ?? new LocalAdNetworkOptions();
    }

    /// <summary>
    /// The cycle is None, Loading, Ready, Showing and back to None; a failed load goes from Loading
    /// straight to None. A new load starts only from None and a show only from Ready.
    /// </summary>
    private enum State
    {
        None,
        Loading,
        Ready,
        Showing,
    }

    public MediationEvents Events { get; } = new();

    /// <summary>
    /// Read at the moment of use, so a replacement applies from the next step on, while delays
    /// already scheduled keep their old length.
    /// </summary>
    public LocalAdNetworkOptions Options { get; set; }

    public string PluginVersion => "local-1.0";

    public bool IsInitialised { get; private set; }

    public string? AppKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public InterstitialOverlay? Interstitial { get; private set; }

    public RewardedVideoOverlay? RewardedVideo { get; private set; }

    /// <summary>
    /// Stays set while a newer banner loads and when that load fails; only a successful load or
    /// DestroyBanner removes it.
    /// </summary>
    public BannerOverlay? Banner { get; private set; }

    public ConsentOverlay? Consent { get; private set; }

    /// <summary>Loads asked for, by unit, so tests can see what the policy requested.</summary>
    public int InterstitialLoads { get; private set; }

    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);

    private RuxEngine Engine => _timers.Engine;

    public void ValidateIntegration() => Engine.Log.Info("@IS local network: integration is complete (house adverts, no outside network)");

    public void SetMetaData(string key, string value) => _metaData[key] = value;

    public void Init(string appKey, AdUnit unit)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Engine.Log.Error($"@IS local network: no application key given for {unit}; it stays off");
            return;
        }

        AppKey = appKey;
        // Registered before the early return below, so a second call during the start-up delay
        // still counts: Init for RewardedVideo, then for Interstitial, gives one timer and two
        // units.
        _units.Add(unit);
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        _timers.After(Options.InitDelaySeconds, () =>
        {
            // Set before the event is raised, so a handler that loads an advert straight away
            // passes the initialisation check.
            IsInitialised = true;
            Events.RaiseSdkInitializationCompleted();
            if (_units.Contains(AdUnit.RewardedVideo))
            {
                LoadRewarded();
            }

            if (Options.ConsentViewOnStart)
            {
                // Only the load is started here; the view appears when ShowConsentView is called.
                LoadConsentView("pre");
            }
        });
    }

    public void SetUserId(string uid) => UserId = uid;

    public void LoadInterstitial()
    {
        // Counted before any check, so refused and ignored requests are included.
        InterstitialLoads++;
        if (!IsInitialised || !_units.Contains(AdUnit.Interstitial))
        {
            _timers.After(0, () => Events.RaiseInterstitialAdLoadFailed(new MediationError(NotInitialisedCode, "the network has not started")));
            return;
        }

        // A request while one is loading, ready or showing is dropped without an event of its own.
        if (_interstitial != State.None)
        {
            return;
        }

        _interstitial = State.Loading;
        _timers.After(Options.LoadDelaySeconds, () =>
        {
            if (_interstitial != State.Loading)
            {
                return;
            }

            // With interstitials switched off, Outcome is not called and no random number is
            // drawn. A null result means an advert was found.
            if ((Options.Interstitials ? Outcome() : new MediationError(NoFillCode, "no fill")) is { } error)
            {
                // Back to None before the event, so a failure handler can ask for another load at
                // once.
                _interstitial = State.None;
                Events.RaiseInterstitialAdLoadFailed(error);
                return;
            }

            _interstitial = State.Ready;
            Events.RaiseInterstitialAdReady();
        });
    }

    public bool IsInterstitialReady() => _interstitial == State.Ready;

    public void ShowInterstitial()
    {
        if (_interstitial != State.Ready)
        {
            _timers.After(0, () => Events.RaiseInterstitialAdShowFailed(new MediationError(NotReadyCode, "no interstitial is ready")));
            return;
        }

        _interstitial = State.Showing;
        var overlay = AdOverlays.ShowInterstitial(Engine, Options.InterstitialCloseAfterSeconds);
        Interstitial = overlay;
        overlay.Clicked += Events.RaiseInterstitialAdClicked;
        overlay.Closed += () =>
        {
            Engine.Destroy(overlay.GameObject);
            Interstitial = null;
            // Reset before the closed event, otherwise a handler that loads the next interstitial
            // would be ignored.
            _interstitial = State.None;
            Events.RaiseInterstitialAdClosed();
        };
        Events.RaiseInterstitialAdOpened();
        Events.RaiseInterstitialAdShowSucceeded();
        Events.RaiseImpressionSuccess(Impression("interstitial", "house_interstitial"));
    }

    public bool IsRewardedVideoAvailable() => _rewarded == State.Ready;

    public void ShowRewardedVideo(string placement)
    {
        if (_rewarded != State.Ready)
        {
            _timers.After(0, () => Events.RaiseRewardedVideoAdShowFailed(new MediationError(NotReadyCode, "no rewarded video is available")));
            return;
        }

        _rewarded = State.Showing;
        // Raised after the state has left Ready, so a handler that asks IsRewardedVideoAvailable
        // gets the same answer.
        Events.RaiseRewardedVideoAvailabilityChanged(false);
        var overlay = AdOverlays.ShowRewardedVideo(Engine, Options.RewardedVideoSeconds, Options.RewardName, Options.RewardAmount);
        RewardedVideo = overlay;
        // The reward is raised from here alone; a video closed without finishing pays nothing.
        overlay.Finished += () =>
        {
            Events.RaiseRewardedVideoAdEnded();
            Events.RaiseRewardedVideoAdRewarded(new PlacementInfo(Options.RewardName, Options.RewardAmount, placement));
        };
        overlay.Closed += _ =>
        {
            Engine.Destroy(overlay.GameObject);
            RewardedVideo = null;
            // Must come before LoadRewarded, which does nothing unless the state is None.
            _rewarded = State.None;
            Events.RaiseRewardedVideoAdClosed();
            LoadRewarded();
        };
        Events.RaiseRewardedVideoAdOpened();
        Events.RaiseRewardedVideoAdStarted();
        Events.RaiseImpressionSuccess(Impression("rewarded_video", "house_rewarded"));
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        if (!IsInitialised || !_units.Contains(AdUnit.Banner))
        {
            _timers.After(0, () => Events.RaiseBannerAdLoadFailed(new MediationError(NotInitialisedCode, "the network has not started")));
            return;
        }

        // A later request replaces one still loading.
        var request = ++_bannerRequest;
        _timers.After(Options.LoadDelaySeconds, () =>
        {
            // If requests 1 and 2 overlap, the callback of 1 finds the number at 2 and leaves
            // without raising an event.
            if (request != _bannerRequest)
            {
                return;
            }

            if (Outcome() is { } error)
            {
                Events.RaiseBannerAdLoadFailed(error);
                return;
            }

            // The old banner goes only now that its replacement is certain.
            RemoveBanner();
            Banner = AdOverlays.ShowBanner(Engine, position == BannerPosition.Top);
            Banner.Clicked += Events.RaiseBannerAdClicked;
            Events.RaiseBannerAdLoaded();
        });
    }

    public void DestroyBanner()
    {
        // Makes a load still in its delay give up, so no banner appears after this call.
        _bannerRequest++;
        RemoveBanner();
    }

    /// <summary>
    /// Needs no prior Init and has no failing path.
    /// </summary>
    public void LoadConsentView(string consentViewType) =>
        _timers.After(Options.LoadDelaySeconds, () => Events.RaiseConsentViewDidLoadSuccess(consentViewType));

    public void ShowConsentView(string consentViewType)
    {
        // One view at a time: a second call while it is up does nothing and raises no event.
        if (Consent.IsAlive())
        {
            return;
        }

        var overlay = AdOverlays.ShowConsent(Engine, consentViewType);
        Consent = overlay;
        overlay.Accepted += () =>
        {
            Engine.Destroy(overlay.GameObject);
            Consent = null;
            Events.RaiseConsentViewDidAccept(consentViewType);
        };
        Events.RaiseConsentViewDidShowSuccess(consentViewType);
    }

    public void OnApplicationPause(bool isPaused) => IsPaused = isPaused;

    private void LoadRewarded()
    {
        if (_rewarded != State.None)
        {
            return;
        }

        _rewarded = State.Loading;
        _timers.After(Options.LoadDelaySeconds, () =>
        {
            if (Outcome() is not null)
            {
                _rewarded = State.None;
                // A failed load raises no event; it is retried until one succeeds. With the
                // default delays, a fill rate of 0 means an attempt about every 5.5 seconds (0.5
                // loading, 5 waiting).
                _timers.After(Options.RewardedRetrySeconds, LoadRewarded);
                return;
            }

            _rewarded = State.Ready;
            Events.RaiseRewardedVideoAvailabilityChanged(true);
        });
    }

    /// <summary>Null when the load finds an advert; otherwise the error it fails with.</summary>
    private MediationError? Outcome()
    {
        var random = Engine.Random;
        // Failure is drawn first and fill separately afterwards. A failure rate of 0.2 with a fill
        // rate of 0.5 gives about 20% errors, 40% no fill and 40% adverts. At a failure rate of 0
        // or a fill rate of 1 that draw is skipped, so the default options use up none of the
        // engine's random numbers.
        if (Options.LoadFailureRate > 0 && random.Value < Options.LoadFailureRate)
        {
            return new MediationError(LoadErrorCode, "the house advert server did not answer");
        }

        if (Options.FillRate < 1 && random.Value >= Options.FillRate)
        {
            return new MediationError(NoFillCode, "no fill");
        }

        return null;
    }

    private ImpressionData Impression(string unit, string instance)
    {
        var revenue = Options.ImpressionRevenue;
        // Invariant culture keeps the decimal point, so 0.5 is not written as 0,5, which would
        // break the JSON. Without a revenue the JSON holds a bare null.
        var revenueText = revenue is { } r ? r.ToString(CultureInfo.InvariantCulture) : "null";
        // The names go into the JSON unescaped, so callers must pass plain text without quotes or
        // backslashes.
        return new ImpressionData("house", unit, instance, revenue, $"{{\"adNetwork\":\"house\",\"adUnit\":\"{unit}\",\"instanceName\":\"{instance}\",\"revenue\":{revenueText}}}");
    }

    private void RemoveBanner()
    {
        // The reference may be null or outlast its object, so only a living banner is destroyed;
        // the reference is cleared either way.
        if (Banner.IsAlive())
        {
            Engine.Destroy(Banner.GameObject);
        }

        Banner = null;
    }
}
