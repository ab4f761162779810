/*
 * Plays the boot sequence by letting each start-up finish on demand, then checks the bar, the
 * starter's log lines and the game time of each main scene load. The constructor prepares the
 * engine, the held assets and the boot scene, and each test then calls Boot to add the starter,
 * which leaves room to change the assets first. The string tables report by themselves after a
 * step, while the level, the ads and the remote config wait for a call from the test.
 */
using _Rux.UI;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>
/// The boot scene in code: a level manager, the loading bar and the starter; the four start-ups are made to report
/// when each test says, and the main scene is a builder that counts its loads.
/// </summary>
public sealed class BootTests : ServicesTestBase
{
    private readonly FakeAssets _assets;
    private readonly FakeRemoteConfig _remote = new();
    private readonly UIImage _fill;
    private readonly List<double> _mainLoads = [];
    private GameStarter _starter = null!;

    public BootTests()
    {
        _assets = new FakeAssets(Engine) { Hold = true };
        _assets.AddLevels(3);
        GameRuntime.Assets = _assets;
        // The random name points to a folder that does not exist, so no locale files on the
        // machine can affect the result.
        Engine.Localization = new LocalizationSystem(Engine, Path.Combine(Path.GetTempPath(), "rux-no-locales-" + Guid.NewGuid().ToString("N")));
        Engine.Scenes.Register(GameStarter.MainSceneName, _ => _mainLoads.Add(Engine.Time.GameTime));
        var boot = Engine.Scenes.CreateScene("Boot");
        // Made active before the objects are created, so that they belong to it and go away when
        // the main scene replaces it.
        Engine.Scenes.SetActiveScene(boot);
        Engine.CreateObject("LevelManager").AddComponent<LevelManager>().MaxLevel = 3;
        _fill = Engine.CreateObject("Fill").AddComponent<UIImage>();
        _fill.FillAmount = 0f;
    }

    private List<string> StarterLines => Lines.Where(l => l.StartsWith("@GAMESTARTER", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Four_reports_fill_the_bar_in_quarters_and_the_main_scene_opens_once_two_seconds_after_the_first()
    {
        Boot();
        Host.Step(); // the string tables complete on the next frame
        var first = Engine.Time.GameTime;

        // Three reports at one moment: three waits end in the same frame, and still one load.
        _assets.CompleteHeld(LevelManager.LevelAddress(1));
        AdsReady();
        Host.StepSeconds(0.3);
        RemoteConfigReady();
        Assert.Equal(1f, _fill.FillAmount, 3);
        Assert.Equal(1f, _starter.LoadingPercent, 3);
        // The number in each line is the progress before that report is added, so the lines end at
        // 0.75 while the bar is already at 1.
        Assert.Equal(
            [
                "@GAMESTARTER Init LocalizationSettings Complete 0",
                "@GAMESTARTER Load Last Level Complete 0.25",
                "@GAMESTARTER Init IronSource Complete 0.5",
                "@GAMESTARTER Init Firebase Complete 0.75",
            ],
            StarterLines);
        Assert.NotNull(LevelManager.Instance.NextLevel);

        Host.StepSeconds(3);
        var load = Assert.Single(_mainLoads);
        // The wait counts from the first report. The last one came at least 0.3 seconds later, so
        // a wait counted from there would end past 2.25 and fail.
        Assert.InRange(load - first, 2.0, 2.25);
    }

    [Fact]
    public void With_two_reports_the_bar_stops_at_half_and_the_main_scene_still_opens_on_time()
    {
        Boot();
        Host.Step();
        _assets.CompleteHeld();
        Host.Step();
        Assert.Equal(0.5f, _fill.FillAmount, 3);
        // Together with the step above this stays under two seconds; the next 0.4 seconds pass
        // that mark.
        Host.StepSeconds(1.8);
        Assert.Empty(_mainLoads);
        Host.StepSeconds(0.4);
        Assert.Single(_mainLoads);
        Assert.Equal(0.5f, _fill.FillAmount, 3);
    }

    [Fact]
    public void A_failed_level_fetch_still_counts()
    {
        // Removed before Boot, so the starter's own fetch is the one that fails.
        _assets.Remove(LevelManager.LevelAddress(1));
        Boot();
        _assets.CompleteHeld();
        Host.Step();
        Assert.Contains("@GAMESTARTER Load Last Level Complete 0", StarterLines);
        // The wide tolerance accepts 0.5 as well as 0.25, since the string tables may have
        // reported by the end of the step.
        Assert.Equal(0.25f, _fill.FillAmount, 0.26f);
    }

    [Fact]
    public void Reports_after_the_boot_scene_has_gone_reach_nothing_and_start_no_second_load()
    {
        Boot();
        Host.Step();
        Host.StepSeconds(2.2);
        Assert.Single(_mainLoads);
        Assert.False(_starter.IsAlive());
        // Taken after the starter is gone, so any line added by the late reports below would
        // change the count.
        var lines = StarterLines.Count;

        AdsReady();
        RemoteConfigReady();
        _assets.CompleteHeld();
        Host.StepSeconds(3);
        Assert.Equal(lines, StarterLines.Count);
        Assert.Single(_mainLoads);
        Assert.Empty(Errors);
    }

    private void Boot()
    {
        // The bar and the starter, as the boot scene holds them, after the level manager.
        var bar = _fill.GameObject.AddComponent<Processbar>();
        bar.processer = _fill;
        var go = Engine.CreateObject("GameStarter");
        // The object stays inactive until the bar is assigned, so the starter does not begin its
        // work without one.
        go.SetActive(false);
        _starter = go.AddComponent<GameStarter>();
        _starter.processbar = bar;
        go.SetActive(true);
    }

    private static void AdsReady() => new IronSourceAdControl(new RecordingMediationSdk()).SdkInitializationCompletedEvent();

    /// <summary>
    /// The fake is in place before FirebaseApp is created, and the three steps give the report time
    /// to arrive, so callers can check the result at once.
    /// </summary>
    private void RemoteConfigReady()
    {
        GameServices.RemoteConfig = _remote;
        Engine.CreateObject("Firebase").AddComponent<FirebaseApp>();
        Host.Step(3);
    }
}
