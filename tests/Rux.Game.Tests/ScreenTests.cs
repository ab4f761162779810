/*
 * Runs the real main scene headlessly and checks its screens, key purchases, dialogs, pausing,
 * help, languages, level grid and ending. The shared base builds the kept managers and fake levels
 * in its constructor; OpenAtLevel then stores the starting level and keys, loads the scene if
 * needed, runs frames and clears the recorders, so a test sees just what it causes. Tests act by
 * clicking buttons or raising bus events, step the host, and compare active flags, stored
 * settings, tracking lines and sounds. Settings or services a scene reads at opening have to be in
 * place before OpenAtLevel.
 */
using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>
/// The real main scene file, read through the game's content store, beside the managers the boot scene would have
/// left (sounds, wallet, levels) and five fake levels. The screens are found in the scene once it opens.
/// </summary>
public abstract class MainSceneTestBase : ServicesTestBase
{
    /// <summary>
    /// Runs before a derived constructor and loads no scene, so a test can still change settings,
    /// locales or services before the main scene opens.
    /// </summary>
    protected MainSceneTestBase()
    {
        Tracking = new TrackingRecorder();
        WendorTrackingFunctions.tracking = Tracking;
        GameContent.Install(Engine, ContentFolder.Find().Folder!, loadInline: true);
        Assets = new FakeAssets(Engine);
        // Assigned after Install, so the fake levels are what GameRuntime.Assets serves, whatever
        // Install put there.
        GameRuntime.Assets = Assets;

        // The two audio sources are children of this kept object, so the sound manager and its
        // sources stay together when the main scene loads.
        var sounds = Keep(Engine.CreateObject("SoundManager"));
        Sounds = sounds.AddComponent<SoundManager>();
        Sounds.sfxSource = Engine.CreateObject("Effects", sounds.Transform).AddComponent<AudioSource>();
        Sounds.bgmSource = Engine.CreateObject("Music", sounds.Transform).AddComponent<AudioSource>();
        Sounds.click = new Sound { clip = AudioClips.Tone("click", 880f, 0.05f) };
        Sounds.backgrounds = [new Sound { clip = AudioClips.Tone("tune", 440f, 0.5f) }];
        Wallet = Keep(Engine.CreateObject("KeyManager")).AddComponent<KeyManager>();
        Levels = Keep(Engine.CreateObject("LevelManager")).AddComponent<LevelManager>();
        // Only the list is held on to; its entries have the form "Playing->Paused".
        Heard = new Announcements().Heard;
    }

    protected TrackingRecorder Tracking { get; }

    protected FakeAssets Assets { get; }

    protected SoundManager Sounds { get; }

    protected KeyManager Wallet { get; }

    protected LevelManager Levels { get; }

    /// <summary>
    /// Null until LoadMain has run, despite the non-null type.
    /// </summary>
    protected GameManager Game { get; private set; } = null!;

    /// <summary>
    /// Null until LoadMain has run, which OpenAtLevel uses as its sign that the scene is not loaded
    /// yet. The screen properties below go through it, so reading them earlier throws.
    /// </summary>
    protected UIManager Manager { get; private set; } = null!;

    protected UIHome Home => Manager.UIHome!;

    protected UIPlaying Playing => Manager.UIPlaying!;

    protected UIWinBox Win => Manager.UIWinBox!;

    protected HintPopUp Hint => Playing.hintPopUp!;

    protected SettingUI Settings => Playing.settingUI!;

    protected List<string> Heard { get; }

    /// <summary>
    /// Counts from the speaker's last clear. OpenAtLevel does not reset it, so a test expecting 1
    /// also proves that opening the scene made no click.
    /// </summary>
    protected int Clicks => Speaker.Played.Count(v => v.Clip.Name == "click");

    /// <summary>Opens the main scene: play begins by itself, and level 1 is on screen.</summary>
    protected void OpenAtLevel(int level = 1, int keys = 0, string? hint = null)
    {
        // Only level 1 receives the hint; levels 2 to 5 are added without one, so a test needing a
        // hint there sets it on the live level.
        Assets.AddLevel(1, hint);
        for (var n = 2; n <= 5; n++)
        {
            Assets.AddLevel(n);
        }

        Levels.MaxLevel = 5;
        Levels.CurLevelIndex = level;
        // The keys go into the settings before Reset, which makes the wallet take up the stored
        // number. In the other order it would keep its earlier balance.
        Engine.Settings.SetInt(KeyManager.PPK_COINS, keys);
        Wallet.Reset();
        // A test may have called LoadMain itself to look at the home screen; loading again would
        // replace the scene and the objects it already holds.
        if (Manager is null)
        {
            LoadMain();
        }

        Host.Step(4);
        // Stops here when no level came up, rather than letting the test fail later on a missing
        // level.
        Assert.True(Levels.CurLevel.IsAlive());
        // Opening the level may itself report and announce things, such as its start. Clearing
        // both lists last leaves the test with just its own entries.
        Tracking.Events.Clear();
        Heard.Clear();
    }

    /// <summary>Opens the main scene with no frame run yet: the home screen is up and play has not begun.</summary>
    protected void LoadMain()
    {
        // The two lookups follow with no frame in between, so the scene's objects have to exist as
        // soon as LoadScene returns.
        Engine.Scenes.LoadScene("Main");
        Game = Engine.FindFirst<GameManager>()!;
        Manager = Engine.FindFirst<UIManager>()!;
    }

    /// <summary>String tables written to a fresh folder, one file per locale code.</summary>
    protected LocalizationSystem Locales(params (string Code, string Strings)[] locales)
    {
        // A new folder for each call keeps one test's tables from showing up as locales in
        // another's.
        var folder = Directory.CreateTempSubdirectory("rux-locales-").FullName;
        foreach (var (code, strings) in locales)
        {
            // With two dollar signs, double braces insert a value and single braces are plain
            // JSON. The strings argument has to be a JSON object itself; code "en" gives the
            // display name "en-name".
            File.WriteAllText(Path.Combine(folder, code + ".json"), $$"""{ "code": "{{code}}", "name": "{{code}}-name", "strings": {{strings}} }""");
        }

        // The system is returned, not installed: the caller assigns it to Engine.Localization.
        var system = new LocalizationSystem(Engine, folder);
        system.Initialize();
        return system;
    }

    /// <summary>
    /// Presses the button through its own method rather than the pointer, so its place on screen
    /// plays no part. The two frames afterwards let the effects reach the screens before the test
    /// looks.
    /// </summary>
    protected void Click(UIButton button)
    {
        button.Click();
        Host.Step(2);
    }

    /// <summary>The scene's one component of this kind, open or closed.</summary>
    protected T InScene<T>()
        where T : Component => Manager.GameObject.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>Keeps an object the boot scene would have made through the opening of the main scene.</summary>
    protected GameObject Keep(GameObject boot)
    {
        // Loading the main scene would otherwise remove the object, and the managers have to
        // outlive that.
        Engine.Scenes.KeepAcrossLoads(boot);
        return boot;
    }
}

/// <summary>
/// Checks which of the three main screens is up after a state change, and which level the win,
/// reset and retry buttons bring.
/// </summary>
public sealed class ScreenSwitchingTests : MainSceneTestBase
{
    [Fact]
    public void Play_begins_by_itself_on_the_in_level_screen_showing_the_level_number()
    {
        // With no localization the label has to come from the game's own text, so the expected
        // wording depends on no string table.
        Engine.Localization = null;
        OpenAtLevel(level: 3);
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.Equal((false, true, false), Visible());
        Assert.Equal("Level 3 / 5", Playing.levelText!.Text);
    }

    /// <summary>
    /// The event is raised straight on the bus, so this tests how the screens answer a state and
    /// not how the game reaches it. Each row starts from the in-level screen, which is why Paused
    /// and GameLose expect it to be still up.
    /// </summary>
    [Theory]
    [InlineData(GameState.Prepare, true, false, false)]
    [InlineData(GameState.GameWin, false, false, true)]
    [InlineData(GameState.Paused, false, true, false)]
    [InlineData(GameState.GameLose, false, true, false)]
    public void Each_state_shows_its_screen_and_pause_or_loss_keeps_the_one_shown(GameState state, bool home, bool playing, bool win)
    {
        OpenAtLevel();
        VxEventManager.TriggerEvent(new GameStateChangedEvent(GameState.Playing, state));
        Assert.Equal((home, playing, win), Visible());
    }

    [Fact]
    public void A_win_shows_the_win_box_and_next_shows_the_next_level_on_the_in_level_screen()
    {
        OpenAtLevel();
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Assert.Equal((false, false, true), Visible());

        // Click runs two frames and two more follow, so the next level has been built by the time
        // its name is read.
        Click(Win.nextLevelButton!);
        Host.Step(2);
        Assert.Equal((false, true, false), Visible());
        Assert.Equal("Level2", Levels.CurLevel!.GameObject.Name);
        Assert.Equal(2, Manager.PlayedLevel);
        Assert.Equal(1, Clicks);
    }

    /// <summary>
    /// Winning level 2 moves the stored number to 3. Restart has to go back to the level that was
    /// played, so both the stored number and the report must say 2 again.
    /// </summary>
    [Fact]
    public void The_restart_button_replays_the_level_just_won_and_reports_that_level()
    {
        OpenAtLevel(level: 2);
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Assert.Equal(3, Levels.CurLevelIndex);
        // Drops what the win reported, so the restart line is the only one expected.
        Tracking.Events.Clear();

        Click(Win.restartButton!);
        Assert.Equal(2, Levels.CurLevelIndex);
        Assert.Equal("Level2", Levels.CurLevel!.GameObject.Name);
        Assert.Equal(["level_restart_2(level=2)"], Tracking.Events);
        Assert.Equal(1, Clicks);
    }

    /// <summary>
    /// A different level object is the proof of a rebuild, since the level's name would be the
    /// same. The 30 keys would cover a purchase, so an unchanged balance shows that a reset is
    /// free.
    /// </summary>
    [Fact]
    public void The_reset_button_rebuilds_the_level_without_sound_keys_or_report()
    {
        OpenAtLevel(keys: 30);
        var before = Levels.CurLevel;
        Click(Playing.resetBtn!);
        Assert.NotSame(before, Levels.CurLevel);
        Assert.Contains("Reset Level", Host.LogCapture.Lines);
        Assert.Equal(0, Clicks);
        Assert.Equal(30, Wallet.Key);
        Assert.Empty(Tracking.Events);
    }

    [Fact]
    public void An_open_panel_closes_when_play_ends_and_a_closed_one_stays_closed()
    {
        OpenAtLevel();

        // The scene's in-level panels all start closed, so this test brings one that is open.
        var panel = Engine.CreateObject("Panel", Playing.Transform).AddComponent<UIPlayingInputText>();
        // The counterpart of the open panel: it starts inactive, and must not be opened by the
        // return to play.
        var closed = Engine.CreateObject("Closed panel", Playing.Transform).AddComponent<SubUIPlaying>();
        closed.GameObject.SetActive(false);
        Assert.True(panel.GameObject.ActiveSelf);

        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Assert.False(panel.GameObject.ActiveSelf);

        // The return to the in-level screen is where a panel could wrongly reopen, so both are
        // checked again after it.
        Click(Win.nextLevelButton!);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(closed.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_opens_the_retry_panel_and_going_on_shows_the_next_level()
    {
        OpenAtLevel();
        var failed = Playing.levelFailedPanel!;

        // Removed after OpenAtLevel, which adds all five levels and would put it back.
        Assets.Remove(LevelManager.LevelAddress(3));
        // The first round wins level 1 and reaches level 2. The second wins level 2 and asks for
        // level 3, which is gone, so the loop ends on the failed load.
        for (var won = 1; won <= 2; won++)
        {
            VxEventManager.TriggerEvent(new GameWinEvent());
            Host.Step();
            Click(Win.nextLevelButton!);
            Host.Step(3);
        }

        Assert.True(failed.GameObject.ActiveSelf);
        // The retry panel belongs to the in-level screen, so that screen has to be up although no
        // level could be shown.
        Assert.Equal((false, true, false), Visible());

        // Going on passes over the missing level 3 and lands on level 4.
        Click(failed.skipButton!);
        Host.Step(3);
        Assert.False(failed.GameObject.ActiveSelf);
        Assert.Equal("Level4", Levels.CurLevel!.GameObject.Name);
    }

    /// <summary>
    /// Reads each screen's own active flag, not its parents', and returns them together so that one
    /// assertion also catches two screens being up at once.
    /// </summary>
    private (bool Home, bool Playing, bool Win) Visible() =>
        (Home.GameObject.ActiveSelf, Playing.GameObject.ActiveSelf, Win.GameObject.ActiveSelf);
}

/// <summary>
/// Covers what the hint, skip and video buttons cost, pay, raise and report, including the order of
/// the event and the tracking line.
/// </summary>
public sealed class KeyButtonTests : MainSceneTestBase
{
    /// <summary>
    /// What the static button events raised, with a remark added when one came after its report.
    /// </summary>
    private readonly List<string> _order = [];

    public KeyButtonTests()
    {
        // These events are static and outlive the test object, so Dispose has to take the handlers
        // off again or they would go on running in later tests.
        UIPlaying.OnHintButtonClickEvent += OnHint;
        UIPlaying.OnSkipButtonClickEvent += OnSkip;
    }

    public override void Dispose()
    {
        UIPlaying.OnHintButtonClickEvent -= OnHint;
        UIPlaying.OnSkipButtonClickEvent -= OnSkip;
        base.Dispose();
    }

    /// <summary>
    /// The price is 20: 19 keys are refused and left alone, exactly 20 leaves 0, and 45 leaves 25.
    /// </summary>
    [Theory]
    [InlineData(19, 19, false)]
    [InlineData(20, 0, true)]
    [InlineData(45, 25, true)]
    public void A_hint_costs_20_keys_and_shows_the_level_hint_only_when_paid(int keys, int left, bool shown)
    {
        OpenAtLevel(keys: keys, hint: "Look up");
        Click(Playing.hintBtn!);
        Assert.Equal(1, Clicks);
        Assert.Equal(left, Wallet.Key);
        Assert.Equal(shown, Hint.GameObject.ActiveSelf);
        // Joining the lists cannot show which came first, because _order is put in front. The
        // proof lies in OnHint, whose text would carry "(after a report)" had the report come
        // earlier.
        Assert.Equal(shown ? ["hint event", "hint_bought_1(level=1,price=20)"] : [], _order.Concat(Tracking.Events));
        if (shown)
        {
            Assert.Equal("Look up", Hint.text!.Text);
        }
    }

    /// <summary>
    /// A hint starting with "@" is looked up as a string key. Vietnamese is selected before the
    /// level opens, so the English text for the same key would show a wrong lookup.
    /// </summary>
    [Fact]
    public void A_hint_written_as_a_key_is_shown_in_the_selected_language()
    {
        Engine.Localization = Locales(("en", """{ "tip.1": "Look up" }"""), ("vi", """{ "tip.1": "Nhìn lên" }"""));
        Host.Step(2);
        Engine.Localization.SelectedLocale = Engine.Localization.AvailableLocales.Single(l => l.Identifier.Code == "vi");
        OpenAtLevel(keys: 20, hint: "@tip.1");
        Click(Playing.hintBtn!);
        Assert.Equal("Nhìn lên", Hint.text!.Text);
    }

    /// <summary>
    /// The 40 keys are more than the price of 20, so a shortage cannot be what keeps the dialog
    /// closed.
    /// </summary>
    [Fact]
    public void A_level_without_a_hint_takes_no_keys_for_an_empty_dialog()
    {
        OpenAtLevel(keys: 40, hint: string.Empty);
        Click(Playing.hintBtn!);
        Assert.Equal(40, Wallet.Key);
        Assert.False(Hint.GameObject.ActiveSelf);
        Assert.Empty(Tracking.Events);
    }

    /// <summary>
    /// The price is 40: 39 keys are refused, and exactly 40 leaves 0.
    /// </summary>
    [Theory]
    [InlineData(39, 39, false)]
    [InlineData(40, 0, true)]
    public void A_skip_costs_40_keys_and_wins_the_level_before_it_is_reported(int keys, int left, bool skipped)
    {
        OpenAtLevel(keys: keys);
        Click(Playing.skipBtn!);
        Assert.Equal(1, Clicks);
        Assert.Equal(left, Wallet.Key);
        Assert.Equal(skipped ? ["skip event"] : [], _order);

        // The skip wins at once (the stored number moves on); the purchase still names the level skipped.
        Assert.Equal(skipped ? ["level_end_1()", "skip_bought_1(level=1,price=40)"] : [], Tracking.Events);
        // Unpaid, the level is not won: the scene's not-enough-keys panel holds play instead.
        Assert.Equal(skipped ? GameState.GameWin : GameState.Paused, Game.GameState);
        // The panel and the win box are opposites here: a refused skip opens the first, a paid one
        // the second.
        Assert.Equal(!skipped, Playing.notEnoughKeysPanel!.GameObject.ActiveSelf);
        Assert.Equal(skipped, Win.GameObject.ActiveSelf);
    }

    // The stored number reads 0 while the last level is played; reports name the level itself.
    [Fact]
    public void Purchases_on_the_last_level_name_it_and_a_skip_with_no_level_on_screen_takes_nothing()
    {
        // A stored 0 brings up level 5, the last one. With no video to show, the video button
        // leaves the 60 keys alone, so the skip takes them to 20.
        OpenAtLevel(level: 0, keys: 60);
        Assert.Equal("Level5", Levels.CurLevel!.GameObject.Name);
        Click(Playing.videoBtn!);
        Click(Playing.skipBtn!);
        // Winning by the skip also reports the end of the level; that line is filtered out to
        // leave the purchases.
        Assert.Equal(["key_bought_5(level=5,price=20)", "skip_bought_5(level=5,price=40)"], Tracking.Events.Where(e => !e.StartsWith("level_end_", StringComparison.Ordinal)));
        Assert.Equal(20, Wallet.Key);

        // Removes the level without starting another, which leaves the in-level buttons with no
        // level behind them.
        Engine.DestroyImmediate(Levels.CurLevel!.GameObject);
        Tracking.Events.Clear();
        _order.Clear();
        Click(Playing.skipBtn!);
        Assert.Equal(20, Wallet.Key);
        Assert.Empty(_order);
        Assert.Empty(Tracking.Events);
    }

    /// <summary>
    /// The report follows the press and not a payment: the line is there while the balance stays at
    /// 5.
    /// </summary>
    [Fact]
    public void The_video_button_reports_a_key_purchase_even_with_no_video_to_show()
    {
        OpenAtLevel(keys: 5);
        Click(Playing.videoBtn!);
        Assert.Equal(["key_bought_1(level=1,price=20)"], Tracking.Events);
        Assert.Equal(1, Clicks);
        Assert.Equal(5, Wallet.Key);
    }

    [Fact]
    public void The_video_button_asks_for_the_key_video_and_the_reward_pays_20_keys()
    {
        var sdk = new RecordingMediationSdk { RewardedAvailable = true };
        // Set before the AdManager is added, so the recording service is in place whenever the
        // manager first looks for one.
        GameServices.Mediation = sdk;
        Keep(Engine.CreateObject("AdManager")).AddComponent<AdManager>();
        OpenAtLevel(keys: 5);
        Click(Playing.videoBtn!);
        Assert.Contains("show rewarded Get_Key", sdk.Calls);
        // Asking for the video pays nothing; the keys arrive with the reward.
        Assert.Equal(5, Wallet.Key);

        // Plays the part of the ad network by raising the reward for the same placement name. The
        // 5 keys become 25, both in the wallet and in the stored settings.
        new IronSourceAdControl(sdk).EarnedRewardAdEvent("Get_Key");
        Assert.Equal(25, Wallet.Key);
        Assert.Equal(25, Engine.Settings.GetInt(KeyManager.PPK_COINS));
    }

    /// <summary>
    /// The balance tells the story: 60 falls to 40 for the first hint, stays at 40 when it is
    /// reopened after a reset, and falls to 20 on level 2. A second charge on level 1 would already
    /// leave 20 there.
    /// </summary>
    [Fact]
    public void A_paid_hint_reopens_free_on_its_level_also_after_a_reset_and_costs_again_on_the_next_level()
    {
        OpenAtLevel(keys: 60, hint: "Look up");
        Click(Playing.hintBtn!);
        Click(Hint.closeBtn!);
        // Rebuilds the level, so what was paid for must be remembered outside the level object.
        Click(Playing.resetBtn!);
        Host.Step(2);
        Click(Playing.hintBtn!);
        Assert.True(Hint.GameObject.ActiveSelf);
        Assert.Equal(40, Wallet.Key);
        Assert.Equal(["hint_bought_1(level=1,price=20)"], Tracking.Events);

        Click(Hint.closeBtn!);
        Assert.Equal(1, Engine.Settings.GetInt(UIManager.HINT_BOUGHT_LEVEL)); // a later start on this level reopens it free too
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Click(Win.nextLevelButton!);
        Host.Step(3);
        // Moving to another level clears the stored mark, which is what makes the next hint cost
        // again.
        Assert.Equal(0, Engine.Settings.GetInt(UIManager.HINT_BOUGHT_LEVEL));
        // Level 2 was added without a hint, and a level without one sells nothing, so the live
        // level is given its own.
        Levels.CurLevel!.Hint = "Look down";
        Click(Playing.hintBtn!);
        Assert.Equal(20, Wallet.Key);
        Assert.Equal("Look down", Hint.text!.Text);
    }

    /// <summary>
    /// Each row is one key short of its price, 20 for a hint and 40 for a skip.
    /// </summary>
    [Theory]
    [InlineData("hint", 19)]
    [InlineData("skip", 39)]
    public void With_too_few_keys_hint_and_skip_offer_the_video_that_pays_keys(string button, int keys)
    {
        var sdk = new RecordingMediationSdk { RewardedAvailable = true };
        GameServices.Mediation = sdk;
        Keep(Engine.CreateObject("AdManager")).AddComponent<AdManager>();
        OpenAtLevel(keys: keys, hint: "Look up");
        var panel = Playing.notEnoughKeysPanel!;

        Click(button == "hint" ? Playing.hintBtn! : Playing.skipBtn!);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(keys, Wallet.Key);
        // The refused press must not raise the hint or skip event either.
        Assert.Empty(_order);

        // The offer goes the same way as the video button: it asks for the same placement and
        // reports the same key purchase.
        Click(panel.watchButton!);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Contains("show rewarded Get_Key", sdk.Calls);
        Assert.Equal(["key_bought_1(level=1,price=20)"], Tracking.Events);
    }

    /// <summary>
    /// OpenAtLevel empties the tracking list, so any entry at this point means a report was made
    /// before the event.
    /// </summary>
    private void OnHint() => _order.Add("hint event" + (Tracking.Events.Count > 0 ? " (after a report)" : string.Empty));

    /// <summary>
    /// Looks for skip reports alone, since the end of the level may be reported before this event
    /// without breaking the order under test.
    /// </summary>
    private void OnSkip() => _order.Add("skip event" + (Tracking.Events.Any(e => e.StartsWith("skip", StringComparison.Ordinal)) ? " (after its report)" : string.Empty));

}

/// <summary>
/// Covers the hint dialog and the music and sound switches in the settings panel.
/// </summary>
public sealed class DialogTests : MainSceneTestBase
{
    /// <summary>
    /// Opening the dialog must not bind its close button again. With a second binding the second
    /// close would click twice, giving 3 clicks in total where 2 are expected.
    /// </summary>
    [Fact]
    public void Closing_the_hint_dialog_twice_plays_one_click_per_close_through_a_single_binding()
    {
        OpenAtLevel();
        for (var i = 1; i <= 2; i++)
        {
            Hint.Show(string.Empty);
            Host.Step();
            Assert.True(Hint.GameObject.ActiveSelf);
            Assert.Equal(string.Empty, Hint.text!.Text);
            Assert.Equal(1, Hint.closeBtn!.onClick.RuntimeCount);
            Click(Hint.closeBtn);
            Assert.False(Hint.GameObject.ActiveSelf);
            Assert.Equal(i, Clicks);
        }
    }

    /// <summary>
    /// The choices are stored before the scene opens, and the panel must show them without a switch
    /// being pressed. The expected values run in pairs, on picture then off picture, first for
    /// music and then for sound.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, false, true, false)]
    [InlineData(0, 1, false, true, true, false)]
    [InlineData(1, 0, true, false, false, true)]
    public void The_settings_panel_shows_the_stored_switches_when_it_opens(int music, int sound, bool musicOn, bool musicOff, bool soundOn, bool soundOff)
    {
        Engine.Settings.SetInt(SoundManager.MusicPreference, music);
        Engine.Settings.SetInt(SoundManager.SoundPreference, sound);
        OpenAtLevel();
        Click(Playing.settingButton!);
        Assert.True(Settings.GameObject.ActiveSelf);
        Assert.Equal(
            (musicOn, musicOff, soundOn, soundOff),
            (Settings.onMusic!.ActiveSelf, Settings.offMusic!.ActiveSelf, Settings.onSound!.ActiveSelf, Settings.offSound!.ActiveSelf));
    }

    [Fact]
    public void Two_presses_on_a_switch_return_the_pictures_and_the_stored_choice_and_log_each_state()
    {
        OpenAtLevel();
        Click(Playing.settingButton!);
        Click(Settings.soundBtn!);
        Assert.Equal((false, true), (Settings.onSound!.ActiveSelf, Settings.offSound!.ActiveSelf));
        // The fallback is 1, so reading 0 proves that the choice was really stored.
        Assert.Equal(0, Engine.Settings.GetInt(SoundManager.SoundPreference, 1));
        Click(Settings.soundBtn!);
        Assert.Equal((true, false), (Settings.onSound.ActiveSelf, Settings.offSound.ActiveSelf));
        Assert.Equal(1, Engine.Settings.GetInt(SoundManager.SoundPreference, 1));

        Click(Settings.musicBtn!);
        Assert.Equal((false, true), (Settings.onMusic!.ActiveSelf, Settings.offMusic!.ActiveSelf));
        // The logged word runs opposite to the switch: True is written when it has just gone off,
        // False when it comes back on. Music is pressed once, hence its single line.
        Assert.Equal(["Sound True", "Sound False", "Music True"], Host.LogCapture.Lines.Where(l => l.StartsWith("Sound ", StringComparison.Ordinal) || l.StartsWith("Music ", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Checks that a panel or an advert stops time while it is up, and that play resumes on the same
/// level.
/// </summary>
public sealed class PauseTests : MainSceneTestBase
{
    [Fact]
    public void Settings_and_the_hint_dialog_hold_the_level_still_and_closing_plays_on_without_a_new_start()
    {
        // The 20 keys pay for exactly one hint, which the second half of the test needs to open
        // the dialog.
        OpenAtLevel(keys: 20, hint: "Look up");
        var panel = Engine.CreateObject("Panel", Playing.Transform).AddComponent<UIPlayingInputText>(); // an open one of the level's own
        var level = Levels.CurLevel;
        Click(Playing.settingButton!);
        Assert.Equal(GameState.Paused, Game.GameState);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.True(panel.GameObject.ActiveSelf); // the level's own panels stay through a pause
        Assert.True(Playing.GameObject.ActiveSelf);

        // Switches the panel's object off directly, so resuming has to hang on the panel being
        // closed and not on its close button.
        Settings.GameObject.SetActive(false);
        Host.Step();
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.Equal(1f, Engine.Time.TimeScale);

        Click(Playing.hintBtn!);
        Assert.True(Hint.GameObject.ActiveSelf);
        Assert.Equal(GameState.Paused, Game.GameState);
        Click(Hint.closeBtn!);
        Assert.Equal(GameState.Playing, Game.GameState);

        // The same level object and the four plain transitions show that closing a panel resumes
        // play; a new start would bring another level and a level_start report.
        Assert.Same(level, Levels.CurLevel);
        Assert.Equal(["Playing->Paused", "Paused->Playing", "Playing->Paused", "Paused->Playing"], Heard);
        Assert.DoesNotContain(Tracking.Events, e => e.StartsWith("level_start", StringComparison.Ordinal));
    }

    [Fact]
    public void An_advert_over_the_level_holds_it_still_until_it_closes()
    {
        GameServices.Mediation = new RecordingMediationSdk();
        Keep(Engine.CreateObject("AdManager")).AddComponent<AdManager>();
        OpenAtLevel();
        // This control wraps another SDK object than the installed one, so opening and closing
        // reach the game through the control's own events.
        var network = new IronSourceAdControl(new RecordingMediationSdk());
        network.RewardVideoOpenEvent();
        Assert.Equal(GameState.Paused, Game.GameState);
        Assert.Equal(0f, Engine.Time.TimeScale);
        network.RewardVideoClosedEvent();
        Assert.Equal(GameState.Playing, Game.GameState);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Settings_on_the_home_screen_pauses_nothing_and_settings_closes_when_the_win_box_appears()
    {
        // With no frame run the game is still in Prepare, so opening the settings has no play to
        // hold.
        LoadMain();
        Settings.GameObject.SetActive(true);
        Assert.Equal(GameState.Prepare, Game.GameState);
        Assert.True(Home.GameObject.ActiveSelf);
        Settings.GameObject.SetActive(false);

        // The scene is already loaded, so this just sets up the levels and runs the frames that
        // start play.
        OpenAtLevel();
        Click(Playing.settingButton!);
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Assert.False(Settings.GameObject.ActiveSelf);
        Assert.True(Win.GameObject.ActiveSelf);
        // The win arrives while the settings hold time at 0, so time has to be set running again
        // on the way to the win box.
        Assert.Equal(1f, Engine.Time.TimeScale);
    }
}

/// <summary>
/// Covers the first-start help card and the tray of device controls.
/// </summary>
public sealed class HelpAndControlsTests : MainSceneTestBase
{
    /// <summary>
    /// Added before any scene opens and kept through the load, so the helper is there when the
    /// first level starts.
    /// </summary>
    public HelpAndControlsTests() => Keep(Engine.CreateObject("First-start help")).AddComponent<FirstStartHelp>();

    private HelpCard Help => Manager.helpCard!;

    [Fact]
    public void The_help_card_greets_a_first_start_pausing_the_level_and_once_closed_only_the_question_button_brings_it_back()
    {
        OpenAtLevel();
        Assert.True(Help.GameObject.ActiveSelf);
        Assert.Equal(GameState.Paused, Game.GameState);

        Click(Help.closeButton!);
        Assert.False(Help.GameObject.ActiveSelf);
        Assert.Equal(GameState.Playing, Game.GameState);
        // The stored mark is what stops the card from greeting the player again.
        Assert.Equal(1, Engine.Settings.GetInt(HelpCard.HELP_SEEN));

        // A rebuilt level must not count as another first start.
        Click(Playing.resetBtn!);
        Host.Step(2);
        Assert.False(Help.GameObject.ActiveSelf);
        Click(Playing.helpButton!);
        Assert.True(Help.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_player_who_has_seen_the_card_starts_straight_into_the_level()
    {
        // Stored before the scene opens, because the greeting is decided as the level starts.
        Engine.Settings.SetInt(HelpCard.HELP_SEEN, 1);
        OpenAtLevel();
        Assert.False(Help.GameObject.ActiveSelf);
        Assert.Equal(GameState.Playing, Game.GameState);
    }

    [Fact]
    public void The_tray_shows_every_control_on_every_level_and_pointing_at_one_shows_its_label_inside_the_screen()
    {
        Engine.Localization = Locales(("en", """{ "ui.control.shake": "Shake (S)", "ui.control.pinch": "Wheel" }"""));
        Host.Step(2);
        // Keeps the first-start card from opening and pausing the level under test.
        Engine.Settings.SetInt(HelpCard.HELP_SEEN, 1);
        OpenAtLevel();
        var pictures = Manager.GetComponent<ControlPictures>()!;
        var bar = InScene<ControlIconsBar>();
        var label = bar.labelPanel!;
        DeviceControl[] all = [DeviceControl.Shake, DeviceControl.Turn, DeviceControl.FaceUp, DeviceControl.SecondFinger, DeviceControl.Pinch];
        Assert.Equal(all, bar.Shown);
        Assert.False(label.GameObject.ActiveSelf);

        // A rebuilt level keeps the same tray, built once: it says nothing about the level on screen.
        Click(Playing.resetBtn!);
        Host.Step(2);
        Assert.Equal(all, bar.Shown);
        // Five icons are expected after the rebuild; a tray built a second time would leave ten.
        Assert.Equal(all.Length, Engine.FindAll<UIImage>().Count(i => i.GameObject.Name.StartsWith("Control ", StringComparison.Ordinal)));

        var shake = Engine.FindAll<UIImage>().Single(i => i.GameObject.Name == "Control shake");
        Assert.Same(pictures.shake, shake.Sprite);
        // Aims at the icon's real place on screen, so this goes through hovering and not through a
        // direct call.
        Host.Input.MovePointer(shake.ScreenRect.Center);
        Host.Step(2);
        Assert.Equal(DeviceControl.Shake, bar.Hovered);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("Shake (S)", bar.labelText!.Text);

        // The last icon's label is kept on screen rather than hanging off the right edge.
        var pinch = Engine.FindAll<UIImage>().Single(i => i.GameObject.Name == "Control pinch");
        Host.Input.MovePointer(pinch.ScreenRect.Center);
        Host.Step(2);
        Assert.Equal("Wheel", bar.labelText!.Text);
        // Half a pixel of slack allows for rounding in the layout.
        Assert.True(label.ScreenRect.Max.X <= Engine.ScreenSize.X + 0.5f, $"label ends at {label.ScreenRect.Max.X}");

        // Five pixels from the left edge at half height is clear of the icons, so the hover has to
        // end and the label has to close.
        Host.Input.MovePointer(new System.Numerics.Vector2(5, Engine.ScreenSize.Y / 2));
        Host.Step(2);
        Assert.Null(bar.Hovered);
        Assert.False(label.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Covers choosing a language in the settings, storing it, and applying it again at start-up.
/// </summary>
public sealed class LanguageRowTests : MainSceneTestBase
{
    [Fact]
    public void The_row_lists_each_locale_by_its_own_name_and_a_choice_applies_at_once_and_again_after_the_start_up_step()
    {
        Engine.Localization = Locales(("en", """{ "ui.play": "Play" }"""), ("vi", """{ "ui.play": "Chơi" }"""));
        Host.Step(2);
        // Kept through the scene load, since the start-up step runs on this object.
        Keep(Engine.CreateObject("Locale")).AddComponent<AutoLocale>();
        OpenAtLevel();
        var row = InScene<LanguageRow>();
        Settings.GameObject.SetActive(true);
        Host.Step();

        // The labels come from each table's name field, which Locales fills with the code plus
        // "-name"; the object names use the code alone.
        Assert.Equal(["en-name", "vi-name"], row.Buttons.Select(b => b.Button.Text));
        Assert.Equal(["Language_en", "Language_vi"], row.Buttons.Select(b => b.Button.GameObject.Name));
        Assert.Equal(row.selectedColor, row.Buttons[0].Button.NormalColor);

        // Pressed without the Click helper, so no frame runs before the checks: the language, the
        // stored choice and the colours must change within the press.
        row.Buttons[1].Button.Click();
        Assert.Equal("Chơi", Engine.Localization.Get("ui.play"));
        Assert.Equal("vi", Engine.Settings.GetString(LanguageRow.LANGUAGE));
        Assert.Equal(row.selectedColor, row.Buttons[1].Button.NormalColor);
        Assert.Equal(row.otherColor, row.Buttons[0].Button.NormalColor);

        // A later start: the start-up step still asks for English, then the stored choice applies.
        Engine.CreateObject("Locale again").AddComponent<AutoLocale>();
        Host.Step(2);
        Assert.Equal("vi", Engine.Localization.SelectedLocale!.Identifier.Code);
        var lines = Host.LogCapture.Lines.ToList();
        // A later position in the log means a later step. A missing stored-choice line gives -1,
        // which fails the comparison.
        Assert.True(lines.FindLastIndex(l => l.Contains("@LOCALE SELECTen", StringComparison.Ordinal)) < lines.FindLastIndex(l => l.Contains("@LOCALE stored choice vi", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The code "xx" matches neither table, so the start-up choice of English has to stand. The
    /// main scene is not needed for this.
    /// </summary>
    [Fact]
    public void A_stored_choice_that_names_no_shipped_locale_leaves_the_start_up_choice()
    {
        Engine.Localization = Locales(("en", "{}"), ("vi", "{}"));
        Engine.Settings.SetString(LanguageRow.LANGUAGE, "xx");
        Engine.CreateObject("Locale").AddComponent<AutoLocale>();
        Host.Step(3);
        Assert.Equal("en", Engine.Localization.SelectedLocale!.Identifier.Code);
    }
}

/// <summary>
/// Covers the level grid, replaying earlier levels, and the ending after the last one.
/// </summary>
public sealed class LevelsAndEndingTests : MainSceneTestBase
{
    /// <summary>
    /// Looked up on each use with inactive objects included, so it is found while the grid is
    /// closed.
    /// </summary>
    private LevelsPanel _grid => InScene<LevelsPanel>();

    private UIEnding _ending => Manager.UIEnding!;

    [Fact]
    public void The_grid_shows_reached_levels_open_solved_ones_starred_and_the_rest_locked()
    {
        OpenAtLevel(level: 1);
        Win1Then(Win.nextLevelButton!); // level 1 solved; level 2 reached
        Levels.CurLevel!.GetComponent<Level>();
        _grid.Open();
        Host.Step();

        Assert.Equal(5, _grid.Cells.Count);
        // Open means solved or reached: after winning level 1 those are levels 1 and 2. Locked
        // cells carry no number, and the star is for solved levels alone.
        Assert.Equal([true, true, false, false, false], _grid.Cells.Select(c => c.Interactable));
        Assert.Equal(["1", "2", "", "", ""], _grid.Cells.Select(c => c.Text));
        Assert.Equal([true, false, false, false, false], _grid.Cells.Select(c => c.Transform.Children.Single(t => t.GameObject.Name == "Star").GameObject.ActiveSelf));
        Assert.Equal(_grid.solvedColor, _grid.Cells[0].NormalColor);
        Assert.Equal(_grid.reachedColor, _grid.Cells[1].NormalColor);

        // The grid closes when a level is chosen, so its staying open shows that the locked choice
        // was ignored.
        _grid.Choose(4); // locked: nothing
        Assert.True(_grid.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two numbers are kept apart here: the level on screen (PlayedLevel) and the stored progress
    /// (CurLevelIndex). Replaying level 1 with progress at 3 gives 1 and 3, and neither winning nor
    /// restarting the replay may move the 3.
    /// </summary>
    [Fact]
    public void Replaying_a_reached_level_leaves_the_stored_progress_and_going_on_returns_to_it()
    {
        OpenAtLevel(level: 1);
        Win1Then(Win.nextLevelButton!);
        Win1Then(Win.nextLevelButton!); // at level 3 now
        Assert.Equal(3, Levels.CurLevelIndex);
        Settings.GameObject.SetActive(true);
        _grid.Open();
        Host.Step();

        Click(_grid.Cells[0]);
        Host.Step(3);
        Assert.False(_grid.GameObject.ActiveSelf);
        // Choosing a level closes the settings as well as the grid, so no open panel is left
        // holding the replay.
        Assert.False(Settings.GameObject.ActiveSelf);
        Assert.Equal("Level1", Levels.CurLevel!.GameObject.Name);
        Assert.Equal(1, Manager.PlayedLevel);
        Assert.Equal(3, Levels.CurLevelIndex);

        // Winning the replay and replaying it again from the win box change nothing stored.
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Assert.Equal(3, Levels.CurLevelIndex);
        Click(Win.restartButton!);
        Host.Step(2);
        Assert.Equal(3, Levels.CurLevelIndex);
        Assert.Equal("Level1", Levels.CurLevel!.GameObject.Name);

        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        // Next leads to the stored level 3, not to level 2 after the replayed one, and the replay
        // mark is cleared.
        Click(Win.nextLevelButton!);
        Host.Step(3);
        Assert.Equal("Level3", Levels.CurLevel!.GameObject.Name);
        Assert.Equal(3, Manager.PlayedLevel);
        Assert.Equal(3, Levels.CurLevelIndex);
        Assert.Null(Levels.ReplayingLevel);

        // And ordinary play goes on from there.
        Win1Then(Win.nextLevelButton!);
        Assert.Equal("Level4", Levels.CurLevel!.GameObject.Name);
    }

    [Fact]
    public void After_the_last_level_next_shows_the_ending_and_pressing_on_starts_again_at_level_one()
    {
        Engine.Localization = Locales(("en", """{ "ui.ending.solved": "Levels solved: {0} / {1}" }"""));
        // Nothing is stored as solved for levels 1 to 4, yet the ending has to read 5 of 5:
        // starting at level 5 counts the four below it, and the win adds the fifth.
        OpenAtLevel(level: 5); // a player from before solved levels were recorded: every level below counts
        VxEventManager.TriggerEvent(new GameWinEvent());
        Host.Step();
        Click(Win.nextLevelButton!);
        Assert.True(_ending.GameObject.ActiveSelf);
        Assert.False(Win.GameObject.ActiveSelf);
        Assert.Equal("Levels solved: 5 / 5", _ending.solvedText!.Text);
        // The last level stays loaded behind the ending; a new one is built when the player
        // presses on.
        Assert.Equal("Level5", Levels.CurLevel!.GameObject.Name);

        Click(_ending.againButton!);
        Host.Step(3);
        Assert.False(_ending.GameObject.ActiveSelf);
        Assert.Equal("Level1", Levels.CurLevel!.GameObject.Name);
        Assert.Equal(1, Levels.CurLevelIndex);
    }

    // Wins the level on screen and presses a win-box button.
    private void Win1Then(UIButton button)
    {
        VxEventManager.TriggerEvent(new GameWinEvent());
        // One frame lets the win box appear before its button is pressed; the three at the end let
        // the next level come up.
        Host.Step();
        Click(button);
        Host.Step(3);
    }
}
