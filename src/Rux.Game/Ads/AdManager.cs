using System.Collections;
using System.Globalization;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// Decides when adverts appear: a bottom banner once the network is ready, an interstitial after a win on an
/// advert level, rewarded videos on request; passes earned rewards on through <see cref="OnRewardRewardAd"/>.
/// </summary>
/// <remarks>
/// The advert levels name the level that was won. The index is taken when a level is placed (the level being
/// played), so it does not matter whether the level manager has already advanced the stored number when the win is
/// announced. One interstitial loader runs at a time: starting a loader replaces the one recorded before.
/// </remarks>
public sealed class AdManager : Component, VxEventListener<GameStateChangedEvent>, VxEventListener<LoadLevelDoneEvent>
{
    public const string KEY_REMOVE_AD = "VAND_WENDO_REMOVE_AD";

    /// <summary>Settings key of the install-attribution token sent on an advert-level win.</summary>
    public const string ATTRIBUTION_TOKEN_SETTING = "ATTRIBUTION_WIN_TOKEN";

    public const string DefaultAttributionToken = "q3vx8m";

    public const float LoaderPeriodSeconds = 10f;
    public const float LoadFailedRetrySeconds = 1f;
    public const float BannerRetrySeconds = 5f;

    private static AdManager? _instance;

    public IAdControlHandler adHandler = null!;

    public bool canShowInterstitialAds = true;

    public bool isShowingAd;

    /// <summary>Level indices whose win leads to an interstitial attempt; replaced by the remote value.</summary>
    [Data]
    public int[] adsPlayConfig = [5, 7, 12, 15];

    /// <summary>Seconds since the last interstitial closed; only written to the log.</summary>
    public float couterTimeBetweenAd;

    private Routine? _loader;
    private int? _playedLevel;

    public static event Action<string>? OnStartShowRewardAds;

    public static event Action<string>? OnRewardRewardAd;

    public static event Action? OnRemovedAds;

    public static AdManager? Instance => SingletonRegistry.IsLive(_instance) ? _instance : null;

    /// <summary>Adverts removed for good: once 1 is stored, setting false changes nothing.</summary>
    public bool IsRemoveAd
    {
        get => Engine.Settings.GetInt(KEY_REMOVE_AD, 0) == 1;
        set
        {
            if (value)
            {
                Engine.Settings.SetInt(KEY_REMOVE_AD, 1);
            }
        }
    }

    /// <summary>The recorded interstitial loader, for diagnostics.</summary>
    public Routine? LoaderHandle => _loader;

    /// <summary>The level index the advert checks use: the level being played, else the stored number.</summary>
    public int AdLevelIndex => _playedLevel ?? LevelManager.InstanceRaw?.CurLevelIndex ?? 0;

    /// <summary>Starts the network handler and reads the advert levels, once: the service's values at start-up.</summary>
    public void Init()
    {
        adHandler.Init();
        adHandler.HandlerEvent();
        ReadAdLevels();
    }

    public void ShowBannerAd()
    {
        if (!IsRemoveAd)
        {
            adHandler.LoadBannerBottom();
        }
    }

    public void LoadInterstitial() => adHandler.LoadInterstitial();

    public void ShowInterstitialAds()
    {
        Engine.Log.Info("@Ad Counter: " + couterTimeBetweenAd.ToString(CultureInfo.InvariantCulture));
        if (adHandler.IsInterstitialReady() && !IsRemoveAd && !isShowingAd && canShowInterstitialAds && CheckLevelHasAds())
        {
            adHandler.ShowInterstitial();
            isShowingAd = true;
        }

        StartLoader(0f);
    }

    public bool isRewardAdAvailable() => adHandler.IsRewardedVideoAvailable();

    /// <summary>Asks for a rewarded video; true when one was requested.</summary>
    public bool ShowRewardAd(string placement)
    {
        if (!adHandler.IsRewardedVideoAvailable())
        {
            return false;
        }

        OnStartShowRewardAds?.Invoke(placement);
        adHandler.ShowRewardedVideo(placement);
        canShowInterstitialAds = false;
        return true;
    }

    [Callable]
    public void OnRemoveAdSuccess()
    {
        IsRemoveAd = true;
        OnRemovedAds?.Invoke();
        Engine.Log.Info("@AdManager remove ad success");
        adHandler.DestroyBanner();
    }

    public bool CheckStageShowAds() => Array.IndexOf(adsPlayConfig, AdLevelIndex) >= 0;

    /// <summary>Is the level in the remote table's list (the defaults until a fetch). Any trouble reading it is a no.</summary>
    public bool CheckLevelHasAds()
    {
        try
        {
            return FirebaseApp.DI_RemoteConfig.TryGetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS, out var value)
                && value is IEnumerable<int> levels
                && levels.Contains(AdLevelIndex);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        switch (eventType.newState)
        {
            case GameState.GameWin when CheckStageShowAds():
                Engine.Log.Info("Show ad at level");
                GameServices.Attribution?.TrackEvent(Engine.Settings.GetString(ATTRIBUTION_TOKEN_SETTING, DefaultAttributionToken));
                ShowInterstitialAds();
                break;
            // A resume from a pause (a video, a panel) is not entering play: only a placed level is.
            case GameState.Playing when eventType.oldState != GameState.Paused:
                StartRoutine(CR_AllowInterstitialsNextFrame());
                break;
        }
    }

    public void OnVxEvent(LoadLevelDoneEvent eventType) => _playedLevel = LevelManager.InstanceRaw?.CurLevelIndex ?? eventType.level;

    /// <summary>Forgets the registration and subscribers; test hosts call it between runs.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        OnStartShowRewardAds = null;
        OnRewardRewardAd = null;
        OnRemovedAds = null;
    }

    protected override void Awake()
    {
        var old = Instance;
        if (old is not null && !ReferenceEquals(old, this))
        {
            Engine.DestroyImmediate(old.GameObject);
        }

        _instance = this;
        Engine.Scenes.KeepAcrossLoads(GameObject);
        adHandler = new IronSourceAdControl();
    }

    protected override void OnEnable()
    {
        IAdControlHandler.RewardVideoOpen += OnAdOpened;
        IAdControlHandler.RewardVideoClosed += OnRewardVideoClosed;
        IAdControlHandler.InterstitialAdClosed += OnInterstitialClosed;
        IAdControlHandler.InterstitialAdShowing += OnInterstitialShowing;
        IAdControlHandler.OnConsentViewDidAccept += OnConsentAccepted;
        IAdControlHandler.EarnedRewardAd += OnEarnedReward;
        IAdControlHandler.OnSdkInitializationCompletedEvent += OnNetworkReady;
        IAdControlHandler.OnInterstitialAdLoadFailedEvent += OnInterstitialLoadFailed;
        IAdControlHandler.OnBannerAdLoadFailedEvent += OnBannerLoadFailed;
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<LoadLevelDoneEvent>(this);
    }

    // A replaced manager lets go of the shared events, so a reward is never paid twice.
    protected override void OnDisable()
    {
        IAdControlHandler.RewardVideoOpen -= OnAdOpened;
        IAdControlHandler.RewardVideoClosed -= OnRewardVideoClosed;
        IAdControlHandler.InterstitialAdClosed -= OnInterstitialClosed;
        IAdControlHandler.InterstitialAdShowing -= OnInterstitialShowing;
        IAdControlHandler.OnConsentViewDidAccept -= OnConsentAccepted;
        IAdControlHandler.EarnedRewardAd -= OnEarnedReward;
        IAdControlHandler.OnSdkInitializationCompletedEvent -= OnNetworkReady;
        IAdControlHandler.OnInterstitialAdLoadFailedEvent -= OnInterstitialLoadFailed;
        IAdControlHandler.OnBannerAdLoadFailedEvent -= OnBannerLoadFailed;
        VxEventManager.RemoveListener<GameStateChangedEvent>(this);
        VxEventManager.RemoveListener<LoadLevelDoneEvent>(this);
    }

    protected override void Start() => Init();

    protected override void LateUpdate() => couterTimeBetweenAd += Engine.Time.DeltaTime;

    protected override void OnApplicationPause(bool paused) => adHandler.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        (adHandler as IDisposable)?.Dispose();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void ReadAdLevels()
    {
        var levels = RemoteConfigKey.ParseLevelList(GameServices.RemoteConfig?.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
        if (levels is null)
        {
            return;
        }

        adsPlayConfig = levels;
        foreach (var level in levels)
        {
            Engine.Log.Info("Show ad at " + level.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnNetworkReady()
    {
        ShowBannerAd();
        StartLoader(0f);
    }

    private void OnBannerLoadFailed()
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(CR_RetryBanner());
        }
    }

    private void OnInterstitialLoadFailed() => StartLoader(LoadFailedRetrySeconds);

    private void OnEarnedReward(string placement) => OnRewardRewardAd?.Invoke(placement);

    // An advert over the level holds it still until the advert closes.
    private void OnAdOpened() => GameManager.InstanceRaw?.HoldPause(this);

    private void OnRewardVideoClosed()
    {
        Engine.Time.TimeScale = 1f;
        GameManager.InstanceRaw?.ReleasePause(this);
    }

    private void OnInterstitialShowing()
    {
        isShowingAd = true;
        OnAdOpened();
    }

    private void OnInterstitialClosed()
    {
        GameManager.InstanceRaw?.ReleasePause(this);
        isShowingAd = false;
        couterTimeBetweenAd = 0f;
    }

    private static void OnConsentAccepted()
    {
    }

    private void StartLoader(float wait)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _loader?.Stop();
        _loader = StartRoutine(CR_LoadIntertitialsAd(wait));
    }

    private IEnumerator CR_LoadIntertitialsAd(float time)
    {
        yield return new WaitForSeconds(time);
        yield return WaitForEndOfFrame.Instance;
        if (!adHandler.IsInterstitialReady() && !IsRemoveAd && !isShowingAd)
        {
            adHandler.LoadInterstitial();
        }

        StartLoader(LoaderPeriodSeconds);
    }

    private IEnumerator CR_RetryBanner()
    {
        yield return new WaitForSeconds(BannerRetrySeconds);
        ShowBannerAd();
    }

    private IEnumerator CR_AllowInterstitialsNextFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        canShowInterstitialAds = true;
        isShowingAd = false;
    }
}
