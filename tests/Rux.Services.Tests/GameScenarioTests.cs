/*
 * Plays short sessions of the real managers on LocalServices, checking what the player gets and
 * what analytics records. Boot prepares files, settings and services, creates the managers and
 * returns with a level in play. The tests then win levels through an event, press advert buttons
 * through the pointer and advance simulated time. Outcomes are read from the managers, from the
 * stored settings and from the analytics lines. Whether an interstitial appears depends on the
 * level number, on removed adverts and on how play was entered.
 */
using System.Text.Json;
using Rux.Engine;
using Rux.Game;
using Varnix.Tools;

namespace Rux.Services.Tests;

/// <summary>The game's managers on the local services, played headless the way the screens would drive them.</summary>
public sealed class GameScenarioTests : ServicesHost
{
    /// <summary>
    /// The waits in the tests are tuned to these numbers: 1 + 2.5 seconds outlasts the 3-second
    /// video, and 2.2 outlasts the 2-second countdown. Change them together.
    /// </summary>
    private static readonly LocalAdNetworkOptions Ads = new()
    {
        InitDelaySeconds = 0.5,
        LoadDelaySeconds = 0.2,
        RewardedVideoSeconds = 3,
        InterstitialCloseAfterSeconds = 2,
    };

    /// <summary>
    /// Set by Boot, which each test has to call before anything else.
    /// </summary>
    private LocalServices _services = null!;

    [Fact]
    public void Keys_from_a_video_then_an_interstitial_after_an_advert_level()
    {
        Boot(storedLevel: 4);
        var ads = AdManager.Instance!;
        var network = _services.AdNetwork;
        Assert.True(network.Banner.IsAlive());

        // The in-level video button: a rewarded video for keys, paid when it has run to the end.
        Assert.True(ads.ShowRewardAd("Get_Key"));
        // One second into a three-second video nothing may have been paid yet.
        Host.StepSeconds(1);
        Assert.Equal(0, KeyManager.Instance!.Key);
        Host.StepSeconds(2.5);
        Tap(network.RewardedVideo!.CloseButton);
        Assert.Equal(20, KeyManager.Instance.Key);
        Assert.Equal(20, StoredKeys());
        var rv = Assert.Single(Events("rv_show"));
        // Comparing the raw text also fixes the parameter order and that the count is sent as a
        // string.
        Assert.Equal("""{"placement":"Get_Key","count":"0"}""", rv.GetProperty("params").GetRawText());

        // Level 4 is no advert level: no attribution, no interstitial.
        Win();
        Assert.Empty(Attributions());
        Assert.Null(network.Interstitial);

        // Level 5 is: the attribution line, and the interstitial that was loaded meanwhile.
        GameManager.Instance.NextLevel();
        Host.Step(3);
        // Checked before the win, so a missing interstitial afterwards cannot be put down to one
        // that had not loaded.
        Assert.True(network.IsInterstitialReady());
        Win();
        Assert.Equal(["q3vx8m"], Attributions());
        var interstitial = network.Interstitial!;
        Assert.True(interstitial.IsAlive());
        Assert.True(ads.isShowingAd);
        Host.StepSeconds(2.2);
        Tap(interstitial.CloseButton);
        Assert.False(interstitial.IsAlive());
        Assert.False(ads.isShowingAd);
        Assert.Single(Events("fs_show"));
        Assert.Single(Events("level_end_5"));
    }

    // The video holds the level paused; its resume is not a new entry into play, so the win that follows shows no interstitial.
    [Fact]
    public void A_video_watched_mid_level_holds_back_the_interstitial_until_play_is_entered_again()
    {
        Boot(storedLevel: 5);
        var ads = AdManager.Instance!;
        var network = _services.AdNetwork;
        // Waiting for a loaded interstitial gives the null check after the win its meaning: one
        // was there to show and was held back.
        Assert.True(Host.RunUntil(network.IsInterstitialReady));
        Assert.True(ads.ShowRewardAd("Get_Key"));
        Host.StepSeconds(1);
        Assert.Equal(GameState.Paused, GameManager.Instance.GameState);
        Host.StepSeconds(2.5);
        Tap(network.RewardedVideo!.CloseButton);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);

        Win();
        // The attribution line is written although the interstitial is held back, so the two do
        // not depend on each other.
        Assert.Equal(["q3vx8m"], Attributions());
        Assert.Null(network.Interstitial);

        // Replaying the level enters play again: its win shows the interstitial.
        GameManager.Instance.RestartLevel();
        Host.Step(3);
        Win();
        Assert.True(network.Interstitial.IsAlive());
    }

    [Fact]
    public void With_adverts_removed_no_banner_or_interstitial_but_videos_still_pay()
    {
        Boot(storedLevel: 5, removeAds: true);
        var network = _services.AdNetwork;
        // Twelve seconds is many times the 0.2-second load delay, so a banner or interstitial that
        // was asked for would have turned up by now.
        Host.StepSeconds(12);
        Assert.Null(network.Banner);
        // Counting the loads shows that none was even requested, which a missing overlay alone
        // would not.
        Assert.Equal(0, network.InterstitialLoads);

        Win();
        Assert.Equal(["q3vx8m"], Attributions());
        Assert.Null(network.Interstitial);

        GameManager.Instance.NextLevel();
        Host.Step(3);
        Assert.True(AdManager.Instance!.ShowRewardAd("Get_Key"));
        Host.StepSeconds(3.2);
        Tap(network.RewardedVideo!.CloseButton);
        Assert.Equal(20, KeyManager.Instance!.Key);
        Assert.Equal(20, StoredKeys());
        Assert.Single(Events("rv_show"));
        Assert.DoesNotContain(Engine.UI.Elements, e => e.GameObject.Name.Contains("Banner", StringComparison.Ordinal) || e.GameObject.Name.Contains("Interstitial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Order matters here: the files, assets and settings are in place before the managers are
    /// created, so their start finds them. It returns only once the game is in the Playing state.
    /// </summary>
    private void Boot(int storedLevel, bool removeAds = false)
    {
        // A returning player: an earlier run fetched the advert levels, and this start reads them.
        var remote = WriteFile("remote.json", """{ "show_ad_at_levels": "5,9,13" }""");
        WriteFile(LocalServices.KeptValuesFile, """{ "show_ad_at_levels": "5,9,13" }""");
        _services = new LocalServices(Engine, new LocalCloudOptions { ConfigPath = remote }, Ads).Install();
        var levels = new Rux.Game.Tests.FakeAssets(Engine);
        levels.AddLevels(10);
        GameRuntime.Assets = levels;
        Engine.Settings.SetInt(LevelManager.CUR_LEVEL_INDEX, storedLevel);
        if (removeAds)
        {
            Engine.Settings.SetInt(AdManager.KEY_REMOVE_AD, 1);
        }

        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Engine.CreateObject("Keys").AddComponent<KeyManager>();
        Engine.CreateObject("Ads").AddComponent<AdManager>();
        Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        Engine.CreateObject("GameManager").AddComponent<GameManager>();
        // Both conditions are awaited because the tests use them at once: the advert levels decide
        // what a win does, and a video must be ready to show.
        Assert.True(Host.RunUntilWithWorkers(() => FirebaseApp.ShowAdsAtLevels is not null && _services.AdNetwork.IsRewardedVideoAvailable()));
        Assert.Equal([5, 9, 13], AdManager.Instance!.adsPlayConfig);
        GameManager.Instance.StartGame();
        Host.Step(3);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
    }

    /// <summary>
    /// Announces a win as an event, with no puzzle solved, then runs a frame so that what follows
    /// from it can happen before the test looks.
    /// </summary>
    private void Win()
    {
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
    }

    /// <summary>
    /// Presses at the widget's centre through the input system instead of calling its handler, so a
    /// hidden or covered button does not react.
    /// </summary>
    private void Tap(UIElement widget)
    {
        Host.Input.Tap(widget.ScreenRect.Center);
        Host.Step(2);
    }

    /// <summary>
    /// Reads through a second store, since the engine's own could answer from values not yet
    /// written. The default of -1 tells a key that was never saved from a stored 0.
    /// </summary>
    private int StoredKeys()
    {
        Host.Step();
        // The settings file as a fresh start of the program would read it.
        return new SettingsStore(new EngineLog(), Path.Combine(Folder, "settings.json")).GetInt(KeyManager.PPK_COINS, -1);
    }

    /// <summary>
    /// A line's kind shows in which property it has: event lines hold "event", attribution lines
    /// hold "attribution". Filtering by property therefore picks one kind and keeps the order
    /// written.
    /// </summary>
    private List<JsonElement> AnalyticsLines(string property) =>
        _services.Analytics.ReadAll().Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty(property, out _)).ToList();

    private List<JsonElement> Events(string name) => AnalyticsLines("event").Where(e => e.GetProperty("event").GetString() == name).ToList();

    private List<string?> Attributions() => AnalyticsLines("attribution").Select(e => e.GetProperty("attribution").GetString()).ToList();
}
