using System.Text.Json;
using Rux.Engine;
using Rux.Game;

namespace Rux.Services.Tests;

public sealed class LocalAdNetworkTests : ServicesHost
{
    /// <summary>
    /// Filled by the handlers in Network in the order the events fire, so [^1] is the latest one.
    /// </summary>
    private readonly List<string> _heard = [];

    [Fact]
    public void The_network_starts_once_after_its_delay()
    {
        var ads = Network(new LocalAdNetworkOptions { InitDelaySeconds = 1 });
        ads.Init("9a2e7f305", AdUnit.RewardedVideo);
        ads.Init("9a2e7f305", AdUnit.Interstitial);
        Host.StepSeconds(0.8);
        Assert.Empty(_heard);
        // The steps total 1.2 seconds, just past the delay of 1. Two Init calls must still give a
        // single "init".
        Host.StepSeconds(0.4);
        Assert.Equal(["init"], _heard);
    }

    /// <summary>
    /// Rates of 0 and 1 leave nothing to chance. The third case sets both to 1 and expects 520, so
    /// a load failure wins over a full fill rate.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, "interstitial ready")]
    [InlineData(0.0, 0.0, "interstitial failed 509")]
    [InlineData(1.0, 1.0, "interstitial failed 520")]
    public void Loads_follow_the_fill_rate_and_failure_settings(double fill, double failure, string outcome)
    {
        var ads = Started(new LocalAdNetworkOptions { FillRate = fill, LoadFailureRate = failure, LoadDelaySeconds = 0.5 });
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // At 0.3 seconds the 0.5-second load is still running; the second step brings it to 0.7.
        Host.StepSeconds(0.3);
        Assert.DoesNotContain(outcome, _heard);
        Host.StepSeconds(0.4);
        Assert.Contains(outcome, _heard);
        Assert.Equal(outcome == "interstitial ready", ads.IsInterstitialReady());
        Assert.Equal(outcome == "interstitial ready", ads.Banner.IsAlive());
        // No video was asked for, so its state shows that the network loads videos by itself under
        // the same rates.
        Assert.Equal(outcome == "interstitial ready", ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_overlays_speak_the_selected_language_and_the_banner_follows_a_change()
    {
        var folder = Directory.CreateTempSubdirectory("rux-ad-locales-").FullName;
        // The advert texts are defined in this throwaway folder, so the test does not depend on
        // the shipped translations.
        File.WriteAllText(Path.Combine(folder, "en.json"), """{ "code": "en", "strings": { "ad.close.wait": "You can close this advert in {0}", "ad.banner.title": "A new puzzle every day" } }""");
        File.WriteAllText(Path.Combine(folder, "vi.json"), """{ "code": "vi", "strings": { "ad.close.wait": "Đóng sau {0}", "ad.banner.title": "Mỗi ngày một câu đố" } }""");
        var system = new LocalizationSystem(Engine, folder);
        Engine.Localization = system;
        system.Initialize();
        Host.Step(2);
        system.SelectedLocale = system.AvailableLocales.Single(l => l.Identifier.Code == "vi");

        var ads = Started(new LocalAdNetworkOptions { InterstitialCloseAfterSeconds = 3 });
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        Host.StepSeconds(1);
        ads.ShowInterstitial();
        Host.Step();
        // The 3 fills the {0} of the Vietnamese text, so this checks both the language and the
        // number.
        Assert.Equal("Đóng sau 3", ads.Interstitial!.Countdown.Text);

        // The labels are collected once, before the language changes. The later check thus needs
        // these same objects to be updated; a rebuilt banner would leave them with the old text.
        var labels = new List<UIText>();
        ads.Banner!.GameObject.GetComponentsInChildren(labels);
        Assert.Contains("Mỗi ngày một câu đố", labels.Select(t => t.Text));
        system.SelectedLocale = system.AvailableLocales.Single(l => l.Identifier.Code == "en");
        // No frame runs between the change and this check, so the banner must react to the change
        // itself.
        Assert.Contains("A new puzzle every day", labels.Select(t => t.Text));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        var ads = Started(new LocalAdNetworkOptions { InterstitialCloseAfterSeconds = 3 });
        ads.LoadInterstitial();
        Host.StepSeconds(1);
        // Drops the start-up and load events so that the next check sees only what showing causes.
        _heard.Clear();
        ads.ShowInterstitial();
        var overlay = ads.Interstitial!;
        // No time has been stepped since the call, so all three are raised during
        // ShowInterstitial, in this order.
        Assert.Equal(["interstitial opened", "interstitial shown", "impression interstitial"], _heard);
        Host.Step();
        Assert.Equal("You can close this advert in 3", overlay.Countdown.Text);
        Assert.False(overlay.CloseButton.GameObject.ActiveSelf, "no X to press while the countdown runs");
        // The button is inactive, so a tap where it would be must leave the overlay open.
        Tap(overlay.CloseButton);
        Assert.True(overlay.IsAlive());

        Host.StepSeconds(3);
        Assert.Equal("You can close this advert now", overlay.Countdown.Text);
        Assert.True(overlay.CloseButton.GameObject.ActiveSelf);
        Tap(overlay.CloseButton);
        Assert.False(overlay.IsAlive());
        Assert.Equal("interstitial closed", _heard[^1]);
        // Showing uses an interstitial up; it needs another load before it can be shown again.
        Assert.False(ads.IsInterstitialReady());
    }

    /// <summary>
    /// Against a five-second video, 2.0 seconds is an early exit and 5.5 is a full view. Both can
    /// be closed, but only the second pays.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(5.5, true)]
    public void A_rewarded_video_pays_only_when_it_runs_to_the_end(double watched, bool paid)
    {
        var ads = Started(new LocalAdNetworkOptions { RewardedVideoSeconds = 5 });
        Host.StepSeconds(1);
        Assert.True(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo("Get_Key");
        // The video stops being available as soon as it is shown, so it cannot be started twice.
        Assert.False(ads.IsRewardedVideoAvailable());
        Host.StepSeconds(watched);
        Assert.Equal(paid, ads.RewardedVideo!.Ended);
        Tap(ads.RewardedVideo.CloseButton);
        Assert.Null(ads.RewardedVideo);
        // Counting the exact text catches a reward paid twice as well as a wrong name, amount or
        // placement.
        Assert.Equal(paid ? 1 : 0, _heard.Count(h => h == "reward Keys 20 Get_Key"));
        // The close is reported last, so a listener that resumes the game on it already has the
        // reward.
        Assert.Equal("rewarded closed", _heard[^1]);

        // Another video is loaded for next time.
        Host.StepSeconds(1);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_overlays_sit_above_the_game_and_take_its_pointer()
    {
        var ads = Started(new LocalAdNetworkOptions());
        Engine.Scenes.SetActiveScene(Engine.Scenes.CreateScene("Main"));
        var gameButton = Engine.CreateObject("play").AddComponent<UIButton>();
        // Anchors from zero to one make the button fill the screen, so the tap below would hit it
        // if the overlay let the pointer through.
        gameButton.Stretch(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        var pressed = 0;
        gameButton.onClick.AddListener(() => pressed++);
        Host.StepSeconds(1);
        ads.ShowRewardedVideo("Get_Key");
        Host.Step();
        Host.Input.Tap(new System.Numerics.Vector2(100, 300));
        Host.Step(2);
        Assert.Equal(0, pressed);
        // Elements runs from bottom to top: the game's button comes first and part of the video
        // overlay last, though the button was made before the video was shown.
        Assert.Same(gameButton, Engine.UI.Elements[0]);
        Assert.True(Engine.UI.Elements[^1].Transform.IsChildOf(ads.RewardedVideo!.Transform));
    }

    [Fact]
    public void The_consent_view_is_a_dialog_that_reports_acceptance()
    {
        // Start-up takes 0.1 seconds and the load 0.2, so the 0.5 seconds stepped in Started are
        // enough for the consent view to load.
        var ads = Started(new LocalAdNetworkOptions { ConsentViewOnStart = true, LoadDelaySeconds = 0.2 });
        Assert.Contains("consent loaded pre", _heard);

        // The adapter shows it on load; here the test does.
        ads.ShowConsentView("pre");
        Host.Step();
        Tap(ads.Consent!.AcceptButton);
        Assert.Equal("consent accepted pre", _heard[^1]);
        Assert.Null(ads.Consent);
    }

    [Fact]
    public void Options_come_from_the_settings_store()
    {
        var s = Engine.Settings;
        // Each setting tries another form: a float and an int are both taken as rates, -4 seconds
        // becomes 0, and the text "soon" is no number, so the load delay keeps its default.
        s.SetFloat(LocalAdNetworkOptions.FillRateKey, 0.25f);
        s.SetInt(LocalAdNetworkOptions.LoadFailureRateKey, 1);
        s.SetFloat(LocalAdNetworkOptions.RewardedSecondsKey, -4f);
        s.SetInt(LocalAdNetworkOptions.ConsentOnStartKey, 1);
        s.SetString(LocalAdNetworkOptions.LoadDelayKey, "soon");
        var options = LocalAdNetworkOptions.FromSettings(s);
        // The options compare by value, so this also checks that the settings not touched here
        // keep their defaults.
        Assert.Equal(new LocalAdNetworkOptions { FillRate = 0.25f, LoadFailureRate = 1, RewardedVideoSeconds = 0, ConsentViewOnStart = true }, options);
    }

    /// <summary>
    /// Subscribes before Init is ever called, so no event can slip past _heard. The network itself
    /// stays idle until a test initialises it.
    /// </summary>
    private LocalAdNetwork Network(LocalAdNetworkOptions options)
    {
        var ads = new LocalAdNetwork(new ServiceTimers(Engine), options);
        var e = ads.Events;
        e.SdkInitializationCompleted += () => _heard.Add("init");
        e.InterstitialAdReady += () => _heard.Add("interstitial ready");
        e.InterstitialAdLoadFailed += error => _heard.Add($"interstitial failed {error.Code}");
        e.InterstitialAdOpened += () => _heard.Add("interstitial opened");
        e.InterstitialAdShowSucceeded += () => _heard.Add("interstitial shown");
        e.InterstitialAdClosed += () => _heard.Add("interstitial closed");
        // The impression data may be null; the text then ends after the space instead of the
        // handler throwing.
        e.ImpressionSuccess += i => _heard.Add($"impression {i?.AdUnit}");
        e.RewardedVideoAdRewarded += p => _heard.Add($"reward {p.RewardName} {p.RewardAmount} {p.PlacementName}");
        e.RewardedVideoAdClosed += () => _heard.Add("rewarded closed");
        e.BannerAdLoaded += () => _heard.Add("banner loaded");
        e.ConsentViewDidLoadSuccess += t => _heard.Add($"consent loaded {t}");
        e.ConsentViewDidAccept += t => _heard.Add($"consent accepted {t}");
        return ads;
    }

    /// <summary>
    /// Overrides the caller's start-up delay with 0.1 seconds, then steps 0.5. About 0.4 seconds of
    /// running time have therefore passed before the test acts, which counts towards anything the
    /// network loads by itself.
    /// </summary>
    private LocalAdNetwork Started(LocalAdNetworkOptions options)
    {
        var ads = Network(options with { InitDelaySeconds = 0.1 });
        foreach (var unit in Enum.GetValues<AdUnit>())
        {
            ads.Init("9a2e7f305", unit);
        }

        Host.StepSeconds(0.5);
        return ads;
    }

    /// <summary>
    /// Taps where the widget is on screen, so the press has to pass the same hit testing as a
    /// player's. The two frames let the press take effect before the test looks.
    /// </summary>
    private void Tap(UIElement widget)
    {
        Host.Input.Tap(widget.ScreenRect.Center);
        Host.Step(2);
    }
}
