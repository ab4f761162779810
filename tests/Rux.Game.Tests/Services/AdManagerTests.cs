/*
 * Checks AdManager from start-up to shown adverts, using recording or fake mediation, attribution
 * and remote config services. StartAds creates the manager, Play announces a loaded level and the
 * Playing state, and Win announces the win that may send an attribution token and show an
 * interstitial. Two level lists matter: adsPlayConfig, read once from the remote value at start,
 * and the shared FirebaseApp.DI_RemoteConfig table, consulted at the win. The services and the
 * table are static, so the constructor sets them before a test creates a manager, and a test that
 * needs other start-up values must change them before StartAds.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>
/// Keeps the tokens in call order, so a test can tell a missing, repeated or wrong token from the
/// list alone.
/// </summary>
public sealed class RecordingAttribution : IAttributionSdk
{
    public List<string> Tokens { get; } = [];

    public void TrackEvent(string eventToken) => Tokens.Add(eventToken);
}

public sealed class AdManagerTests : ServicesTestBase
{
    private readonly RecordingMediationSdk _sdk = new() { RewardedAvailable = true };
    private readonly RecordingAttribution _attribution = new();
    /// <summary>
    /// Deliberately shorter than the table filled in the constructor: 17 is in the table but not
    /// here, so the tests can tell which list a decision used.
    /// </summary>
    private readonly FakeRemoteConfig _remote = new() { Value = "5,9,13" };

    public AdManagerTests()
    {
        GameServices.Mediation = _sdk;
        GameServices.Attribution = _attribution;
        GameServices.RemoteConfig = _remote;
        WendorTrackingFunctions.tracking = new TrackingRecorder();
        FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS] = new[] { 5, 9, 13, 17, 22, 25 };
    }

    [Fact]
    public void Start_up_reads_the_advert_levels_from_the_remote_value()
    {
        var ads = StartAds();
        Assert.Equal([5, 9, 13], ads.adsPlayConfig);
        Assert.Equal(["Show ad at 5", "Show ad at 9", "Show ad at 13"], Lines.Where(l => l.StartsWith("Show ad at ", StringComparison.Ordinal)));
        // Entries 0 to 2 are the validation and the two metadata calls, so index 3 is the first
        // unit start. It shows that the manager initialises the adapter itself.
        Assert.StartsWith("init ", _sdk.Calls[3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("3,,8")]
    [InlineData(null)]
    public void A_bad_remote_value_keeps_the_built_in_levels(string? value)
    {
        // One empty piece spoils the whole value: "3,,8" does not become 3 and 8. Both a malformed
        // and a missing value give 5, 7, 12, 15, and nothing is logged per level.
        _remote.Value = value;
        var ads = StartAds();
        Assert.Equal([5, 7, 12, 15], ads.adsPlayConfig);
        Assert.DoesNotContain(Lines, l => l.StartsWith("Show ad at ", StringComparison.Ordinal));
    }

    // The list is read once, at start-up; a fetch in this run changes only the remote table (the service keeps it for the next start).
    [Fact]
    public void A_later_fetch_leaves_the_levels_read_at_start()
    {
        _remote.Value = null;
        var ads = StartAds();
        _remote.Value = "3,8,20";
        // Runs a real fetch after the manager has started. Three steps are enough for the
        // dependency check, the fetch and the parsing, so the table changes while adsPlayConfig
        // must not.
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Host.Step(3);
        Assert.Equal([3, 8, 20], FirebaseApp.ShowAdsAtLevels!);
        Assert.Equal([3, 8, 20], (int[])FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS]);
        Assert.Equal([5, 7, 12, 15], ads.adsPlayConfig);
        Assert.DoesNotContain(Lines, l => l.StartsWith("Show ad at ", StringComparison.Ordinal));
    }

    // Pacing: index in both lists, ready, not removed, not showing, no rewarded video since Playing.
    [Theory]
    [InlineData(5, true, false, false, true, true)]
    [InlineData(13, true, false, false, true, true)]
    [InlineData(7, true, false, false, false, false)]
    [InlineData(17, true, false, false, false, false)]
    [InlineData(9, false, false, false, true, false)]
    [InlineData(9, true, true, false, true, false)]
    [InlineData(9, true, false, true, true, false)]
    public void An_interstitial_follows_a_win_only_when_every_check_passes(int level, bool ready, bool removed, bool videoStarted, bool attribution, bool shown)
    {
        // The token depends on adsPlayConfig alone, the interstitial on the remaining checks as
        // well. Level 17 is only in the table and gets neither; level 9 is in both lists, so it
        // sends the token even when the advert is not ready, removed or blocked by a video.
        var ads = StartAds();
        _sdk.InterstitialReady = ready;
        if (removed)
        {
            ads.IsRemoveAd = true;
        }

        Play(level);
        if (videoStarted)
        {
            // Has to come after Play, because the change to Playing lifts the block that a
            // rewarded video puts on interstitials.
            Assert.True(ads.ShowRewardAd("Get_Key"));
        }

        Win();
        Assert.Equal(attribution ? ["q3vx8m"] : [], _attribution.Tokens);
        Assert.Equal(shown ? 1 : 0, _sdk.Count("show interstitial"));
        Assert.Equal(shown, ads.isShowingAd);
    }

    [Fact]
    public void A_level_the_remote_table_lacks_shows_nothing()
    {
        var ads = StartAds();
        _sdk.InterstitialReady = true;
        // Replaced after start-up and still effective, so the table is read at the win. Level 13
        // stays in adsPlayConfig, which is why its token is sent although no advert follows.
        FirebaseApp.DI_RemoteConfig[RemoteConfigKey.SHOW_AD_AT_LEVELS] = new[] { 5, 9 };
        Play(13);
        Win();
        Assert.Equal(["q3vx8m"], _attribution.Tokens);
        Assert.Equal(0, _sdk.Count("show interstitial"));

        // With the key gone altogether the check must answer false and not throw.
        FirebaseApp.DI_RemoteConfig.Clear();
        Play(5);
        Win();
        Assert.Equal(0, _sdk.Count("show interstitial"));
        Assert.False(ads.CheckLevelHasAds());
    }

    [Fact]
    public void The_attribution_token_is_a_setting()
    {
        // Stored before the manager exists, so it is in place whenever the manager reads it.
        Engine.Settings.SetString(AdManager.ATTRIBUTION_TOKEN_SETTING, "zz9");
        StartAds();
        Play(5);
        Win();
        Assert.Equal(["zz9"], _attribution.Tokens);
    }

    [Fact]
    public void A_win_without_a_ready_interstitial_asks_for_one_at_once()
    {
        StartAds();
        NetworkReady();
        // Lets the regular first load happen before the baseline is taken, so the extra load
        // counted below can be put down to the win.
        Host.StepSeconds(1);
        var loads = _sdk.Count("load interstitial");
        Play(5);
        Win();
        Host.Step();
        Assert.Equal(loads + 1, _sdk.Count("load interstitial"));
    }

    [Fact]
    public void After_a_rewarded_video_interstitials_wait_for_the_next_level()
    {
        var ads = StartAds();
        _sdk.InterstitialReady = true;
        Play(5);
        ads.ShowRewardAd("Get_Key");
        // Same level as the video, so it shows nothing even though the advert is ready and level 5
        // is in both lists. Play(9) then announces Playing and interstitials are allowed again.
        Win();
        Assert.Equal(0, _sdk.Count("show interstitial"));

        Play(9);
        Host.Step();
        Win();
        Assert.Equal(1, _sdk.Count("show interstitial"));
    }

    [Fact]
    public void The_advert_level_is_the_won_one_whichever_manager_hears_the_win_first()
    {
        // The level manager advances the stored number on the same announcement; registered after the advert
        // manager, it is served first.
        var ads = StartAds();
        var levels = Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        // Level 5 is in both lists and 6 in neither. If the advert manager used the advanced
        // number, there would be no token and no interstitial.
        levels.CurLevelIndex = 5;
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(5));
        _sdk.InterstitialReady = true;
        Win();
        Assert.Equal(6, levels.CurLevelIndex);
        Assert.Equal(["q3vx8m"], _attribution.Tokens);
        Assert.Equal(1, _sdk.Count("show interstitial"));
        Assert.Equal(5, ads.AdLevelIndex);
    }

    [Theory]
    [InlineData("Get_Key", 20)]
    [InlineData("get_key", 0)]
    [InlineData("Get_Key ", 0)]
    [InlineData("Home", 0)]
    public void Rewards_pay_keys_only_for_the_key_placement(string placement, int paid)
    {
        // The wallet starts at 30 and only the exact placement Get_Key brings it to 50. A
        // different case or a trailing blank pays nothing, yet the video is still shown and
        // announced under the name as given.
        var wallet = Wallet(30);
        var started = new List<string>();
        AdManager.OnStartShowRewardAds += started.Add;
        var ads = StartAds();
        Assert.True(ads.ShowRewardAd(placement));
        _sdk.Events.RaiseRewardedVideoAdRewarded(new PlacementInfo("Keys", 20, placement));
        Assert.Equal([placement], started);
        Assert.Equal([$"show rewarded {placement}"], _sdk.Calls.Where(c => c.StartsWith("show rewarded", StringComparison.Ordinal)));
        Assert.Equal(30 + paid, wallet.Key);
    }

    [Fact]
    public void No_video_means_false_and_no_announcement()
    {
        _sdk.RewardedAvailable = false;
        var started = 0;
        AdManager.OnStartShowRewardAds += _ => started++;
        var ads = StartAds();
        Assert.False(ads.ShowRewardAd("Get_Key"));
        Assert.Equal(0, started);
        // A refused video must leave this flag set, or the player would lose the next interstitial
        // without having watched anything.
        Assert.True(ads.canShowInterstitialAds);
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("show rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void With_adverts_removed_only_rewarded_videos_remain()
    {
        // Set before StartAds, so the manager starts with adverts already removed.
        Engine.Settings.SetInt(AdManager.KEY_REMOVE_AD, 1);
        var wallet = Wallet(0);
        var ads = StartAds();
        _sdk.InterstitialReady = false;
        NetworkReady();
        // Long enough for several load attempts or banner retries to show up if any were still
        // scheduled.
        Host.StepSeconds(25);
        _sdk.InterstitialReady = true;
        Play(5);
        Win();

        // The match is case-sensitive, so the "init ... Interstitial" and "init ... Banner"
        // entries from start-up pass. Loading or showing an interstitial, or placing a banner,
        // would fail.
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("banner", StringComparison.Ordinal) || c.Contains("interstitial", StringComparison.Ordinal));
        Assert.True(ads.ShowRewardAd("Get_Key"));
        _sdk.Events.RaiseRewardedVideoAdRewarded(new PlacementInfo("Keys", 20, "Get_Key"));
        Assert.Equal(20, wallet.Key);
    }

    [Fact]
    public void The_remove_ads_flag_stays_once_set()
    {
        var removed = 0;
        AdManager.OnRemovedAds += () => removed++;
        var ads = StartAds();
        Assert.False(ads.IsRemoveAd);
        ads.OnRemoveAdSuccess();
        // Assigning false is ignored: the flag still reads true, the stored value stays 1 and
        // OnRemovedAds is not raised a second time.
        ads.IsRemoveAd = false;
        Assert.True(ads.IsRemoveAd);
        Assert.Equal(1, Engine.Settings.GetInt(AdManager.KEY_REMOVE_AD));
        Assert.Equal(1, removed);
        Assert.Contains("@AdManager remove ad success", Lines);
        Assert.Equal("destroy banner", _sdk.Calls[^1]);
    }

    [Fact]
    public void Banner_failures_are_retried_after_five_seconds_each()
    {
        StartAds();
        NetworkReady();
        // Two failures schedule two separate retries. The count stays at 1 after 4.8 seconds and
        // reaches 1 + 2 = 3 after 5.2.
        _sdk.Events.RaiseBannerAdLoadFailed(new MediationError(1, "x"));
        _sdk.Events.RaiseBannerAdLoadFailed(new MediationError(1, "x"));
        Assert.Equal(1, Banners());
        Host.StepSeconds(4.8);
        Assert.Equal(1, Banners());
        Host.StepSeconds(0.4);
        Assert.Equal(3, Banners());
    }

    [Fact]
    public void Load_failures_never_leave_more_than_one_loader_running()
    {
        var ads = StartAds();
        NetworkReady();
        Host.Step(2);
        Assert.Equal(1, _sdk.Count("load interstitial"));
        // Three failures in a row may bring forward only one new load, taking the count from 1 to
        // 2. If each had started its own loader it would be 4. The longer wait then adds one more,
        // so the surviving loader keeps repeating.
        for (var i = 0; i < 3; i++)
        {
            _sdk.Events.RaiseInterstitialAdLoadFailed(new MediationError(509, "no fill"));
        }

        Host.StepSeconds(1.2);
        Assert.Equal(2, _sdk.Count("load interstitial"));
        Host.StepSeconds(10.2);
        Assert.Equal(3, _sdk.Count("load interstitial"));
        Assert.True(ads.LoaderHandle!.IsRunning);
    }

    [Fact]
    public void A_second_manager_replaces_the_first_and_rewards_are_paid_once()
    {
        var wallet = Wallet(0);
        var first = StartAds();
        var firstObject = first.GameObject;
        var second = StartAds();
        Assert.True(firstObject.IsDestroyed);
        Assert.Same(second, AdManager.Instance);

        // If the replaced manager still listened for rewards, this single event would pay twice
        // and leave 40.
        _sdk.Events.RaiseRewardedVideoAdRewarded(new PlacementInfo("Keys", 20, "Get_Key"));
        Assert.Equal(20, wallet.Key);
    }

    [Fact]
    public void Network_notifications_move_the_flags_and_the_time_scale()
    {
        var ads = StartAds();
        // Stands for a game frozen during the video; closing the video must set the scale back to
        // 1.
        Engine.Time.TimeScale = 0f;
        _sdk.Events.RaiseRewardedVideoAdClosed();
        Assert.Equal(1f, Engine.Time.TimeScale);

        _sdk.Events.RaiseInterstitialAdOpened();
        Assert.True(ads.isShowingAd);
        Host.StepSeconds(2);
        // A lower bound and not an exact 2, since the time is added up in frames. Closing the
        // interstitial clears both this counter and the showing flag.
        Assert.True(ads.couterTimeBetweenAd > 1.5f);
        _sdk.Events.RaiseInterstitialAdClosed();
        Assert.False(ads.isShowingAd);
        Assert.Equal(0f, ads.couterTimeBetweenAd);

        Engine.SetApplicationPaused(true);
        Assert.Equal("pause True", _sdk.Calls[^1]);
        Assert.Contains("unity-script: OnApplicationPause = True", Lines);
    }

    /// <summary>
    /// The step lets the new component start before the test uses it. Calling this twice in a test
    /// replaces the first manager.
    /// </summary>
    private AdManager StartAds()
    {
        var ads = Engine.CreateObject("AdManager").AddComponent<AdManager>();
        Host.Step();
        return ads;
    }

    private KeyManager Wallet(int keys)
    {
        // Stored before the wallet is created, so the wallet finds this count and not its scene
        // value.
        Engine.Settings.SetInt(KeyManager.PPK_COINS, keys);
        var wallet = Engine.CreateObject("Keys").AddComponent<KeyManager>();
        Host.Step();
        return wallet;
    }

    private void NetworkReady() => _sdk.Events.RaiseSdkInitializationCompleted();

    /// <summary>
    /// Matches top and bottom banners alike, but not "init ... Banner" or "destroy banner".
    /// </summary>
    private int Banners() => _sdk.Calls.Count(c => c.StartsWith("banner", StringComparison.Ordinal));

    /// <summary>
    /// The level comes first, so the manager knows which one is played before the change to Playing
    /// clears the video block.
    /// </summary>
    private void Play(int level)
    {
        VxEventManager.TriggerEvent(new LoadLevelDoneEvent(level));
        VxEventManager.TriggerEvent(new GameStateChangedEvent(GameState.GameWin, GameState.Playing));
        Host.Step();
    }

    /// <summary>
    /// Does not step, so what a test asserts straight afterwards has to happen while the event is
    /// being served.
    /// </summary>
    private static void Win() => VxEventManager.TriggerEvent(new GameStateChangedEvent(GameState.Playing, GameState.GameWin));
}
