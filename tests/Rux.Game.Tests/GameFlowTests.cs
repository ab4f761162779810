/*
 * Tests the game's state changes and its level progress by running GameManager and LevelManager
 * against fake level templates. GameFlowTestBase wires the managers, the fake loader and two
 * recorders together, and StartAt brings a game to the point where a level is on screen. Tests
 * then win, lose, replay or move on, and step the host, because fetches and level swaps finish on
 * later frames. Results are read from the live level's name, the stored level number, the
 * announcements heard on the bus, the tracking events and the captured log.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>Records analytics reports as "name(k=v,…)".</summary>
public sealed class TrackingRecorder : ITracking
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// Parameters are joined in the order given, and none at all leaves empty brackets, as in
    /// "level_end_1()".
    /// </summary>
    public void doTracking(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Events.Add($"{eventName}({string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}"))})");

    public void setUserProperty(string key, string value) => Events.Add($"property {key}={value}");

    public void setUserId(string uid) => Events.Add($"user {uid}");
}

/// <summary>Listens to the game's announcements on the bus.</summary>
public sealed class Announcements : VxEventListener<GameStateChangedEvent>, VxEventListener<LoadLevelDoneEvent>, VxEventListener<LevelLoadFailedEvent>
{
    /// <summary>
    /// Each event type needs its own subscription, so a new announcement to record takes both an
    /// interface and a line here.
    /// </summary>
    public Announcements()
    {
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<LoadLevelDoneEvent>(this);
        VxEventManager.AddListener<LevelLoadFailedEvent>(this);
    }

    public List<string> Heard { get; } = [];

    public void OnVxEvent(GameStateChangedEvent eventType) => Heard.Add($"{eventType.oldState}->{eventType.newState}");

    public void OnVxEvent(LoadLevelDoneEvent eventType) => Heard.Add($"done {eventType.level}");

    public void OnVxEvent(LevelLoadFailedEvent eventType) => Heard.Add($"failed {eventType.level}");
}

/// <summary>A running game: managers in a scene, fake level templates, recorded analytics and announcements.</summary>
public abstract class GameFlowTestBase : GameTestBase
{
    /// <summary>
    /// The fake loader and the recorder are put in their static slots before the managers are
    /// created, so nothing a manager does can reach another loader or go unrecorded. Tracking is
    /// already set here, because property initializers run before the constructor body.
    /// </summary>
    protected GameFlowTestBase()
    {
        Assets = new FakeAssets(Engine);
        GameRuntime.Assets = Assets;
        WendorTrackingFunctions.tracking = Tracking;
        Levels = Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        Game = Engine.CreateObject("GameManager").AddComponent<GameManager>();
        // The count is static and would otherwise carry over wins from an earlier test.
        GameManager.ResetCount();
        Heard = new Announcements().Heard;
    }

    protected FakeAssets Assets { get; }

    protected TrackingRecorder Tracking { get; } = new();

    protected LevelManager Levels { get; }

    protected GameManager Game { get; }

    protected List<string> Heard { get; }

    /// <summary>The name of the live level's root, or null.</summary>
    protected string? LiveLevel => Levels.CurLevel.IsAlive() ? Levels.CurLevel.GameObject.Name : null;

    public override void Dispose()
    {
        // The slot is static, so it is emptied to keep later reports out of this test's recorder.
        WendorTrackingFunctions.tracking = null;
        base.Dispose();
    }

    /// <summary>
    /// Stores the level number before the game starts, since the start reads it to choose the
    /// level. The three frames after StartGame let the fetch, the placing of the level and the
    /// prefetch of the next one finish. Passing 0 for levels adds no templates, for tests that
    /// supply their own.
    /// </summary>
    protected void StartAt(int stored, int levels = 30)
    {
        Assets.AddLevels(levels);
        Levels.CurLevelIndex = stored;
        Host.Step();
        Game.StartGame();
        Host.Step(3);
    }
}

public sealed class GameStateTests : GameFlowTestBase
{
    [Fact]
    public void A_fresh_game_prepares_and_requesting_the_same_state_only_logs()
    {
        Host.Step();
        Assert.Equal(GameState.Prepare, Game.GameState);
        Assert.Equal(0, GameManager.GameCount);
        Assert.Equal(30, Engine.Time.TargetFrameRate);
        // The request for the state already held is logged, yet the empty Heard below shows that
        // it is not announced.
        Assert.Contains("@LEVEL SetGameState Prepare Prepare", Host.LogCapture.Lines);
        Assert.Empty(Heard);
    }

    [Fact]
    public void Scene_data_sets_only_the_starting_state_and_every_change_after_it_is_logged_and_announced()
    {
        var fields = Rux.Engine.Content.TemplateCompiler.DataFieldsOf(typeof(GameManager));
        Assert.DoesNotContain("_gameState", fields.Keys);
        // GetField without binding flags finds public fields only, so null means that there is no
        // public field of this name.
        Assert.Null(typeof(GameManager).GetField("_gameState"));

        var template = Engine.CreateTemplate("PausedGame");
        // The value is written to the template, and the instance made from it starts out Paused
        // without an announcement.
        fields["startState"].SetValue(template.AddComponent<GameManager>(), GameState.Paused);
        var game = Engine.Instantiate(template).GetComponent<GameManager>()!;
        Assert.Equal(GameState.Paused, game.GameState);
        Host.Step();
        Assert.Equal(GameState.Prepare, game.GameState);
        Assert.Contains("@LEVEL SetGameState Paused Prepare", Host.LogCapture.Lines);
        // The base class's own game also asks for Prepare in this frame, but it is in that state
        // already and so adds nothing.
        Assert.Equal(["Paused->Prepare"], Heard);
    }

    [Fact]
    public void Winning_twice_counts_twice_and_announces_once()
    {
        StartAt(1);
        Heard.Clear();
        Game.GameWin();
        // The second call finds the state already at GameWin, so it is counted and logged but not
        // announced.
        Game.GameWin();
        Assert.Equal(["Playing->GameWin"], Heard);
        Assert.Equal(2, GameManager.GameCount);
        Assert.Equal(2, Host.LogCapture.Lines.Count(l => l == "@GAMEMANAGER GAMEWIN"));
    }

    [Fact]
    public void Game_over_announces_the_loss_then_play_again()
    {
        StartAt(4);
        Heard.Clear();
        Game.GameOver();
        // Both changes happen inside the one GameOver call, with no frame stepped between them.
        Assert.Equal(["Playing->GameLose", "GameLose->Playing"], Heard);
        Assert.Equal(4, Levels.CurLevelIndex);
        Assert.Contains("@GAMEMANAGER GAMELOSE", Host.LogCapture.Lines);
    }

    [Fact]
    public void A_lost_level_is_rebuilt_on_a_later_frame_without_any_state_change()
    {
        StartAt(7);
        var before = Levels.CurLevel;
        Heard.Clear();
        Tracking.Events.Clear();

        // A loss raised on the bus takes another route than GameOver: it rebuilds the level and
        // leaves the state at Playing.
        VxEventManager.TriggerEvent(new GameLoseEvent());
        // The old level outlives the raise itself; it is replaced only when the next frame runs.
        Assert.Same(before, Levels.CurLevel);
        Host.Step();

        Assert.NotSame(before, Levels.CurLevel);
        Assert.Equal("Level7", LiveLevel);
        Assert.Equal(["done 7"], Heard);
        // A rebuild is not a new start, so no second level_start is reported.
        Assert.Empty(Tracking.Events);
        Assert.Equal(GameState.Playing, Game.GameState);
    }

    [Fact]
    public void A_loss_announced_after_the_win_changes_nothing()
    {
        StartAt(18);
        // The win moves the stored number from 18 to 19, and the late loss must not undo that.
        VxEventManager.TriggerEvent(new GameWinEvent());
        var won = Levels.CurLevel;
        Heard.Clear();

        VxEventManager.TriggerEvent(new GameLoseEvent());
        Host.Step(2);

        Assert.Equal(GameState.GameWin, Game.GameState);
        Assert.Same(won, Levels.CurLevel);
        Assert.Empty(Heard);
        Assert.Equal(19, Levels.CurLevelIndex);
    }

    [Fact]
    public void Next_level_after_a_delay_reads_the_number_current_then()
    {
        StartAt(3);
        Game.GameWin();
        Host.Step();
        Game.NextLevel(2.5f);
        // The state changes at once; only the loading waits for the delay.
        Assert.Equal(GameState.Playing, Game.GameState);

        // 2.0 seconds is short of the 2.5 second delay, so level 3 is still up. The 0.6 added
        // below makes 2.6 and passes it.
        Host.StepSeconds(2.0);
        Assert.Equal("Level3", LiveLevel);
        Levels.CurLevelIndex = 4;
        Host.StepSeconds(0.6);
        Assert.Contains("LoadLevel 4", Host.LogCapture.Lines);
        Assert.Equal("Level4", LiveLevel);
    }

    [Fact]
    public void The_skip_button_wins_the_level()
    {
        StartAt(2);
        SkipButton.Press();
        Assert.Equal(GameState.GameWin, Game.GameState);
        Assert.Equal(3, Levels.CurLevelIndex);
    }

    /// <summary>
    /// Deriving from UIPlaying lets the test call its static RaiseSkipButtonClick by name, with no
    /// button in the scene.
    /// </summary>
    private sealed class SkipButton : UIPlaying
    {
        public static void Press() => RaiseSkipButtonClick();
    }
}

public sealed class LevelProgressTests : GameFlowTestBase
{
    [Fact]
    public void The_stored_number_defaults_to_1_and_wraps_above_the_last_level()
    {
        Assert.Equal(1, Levels.CurLevelIndex);
        // With 30 levels, 31 wraps to 1, while 0 is kept as it is: it stands for the last level
        // once the next one has been prefetched.
        Levels.CurLevelIndex = 31;
        Assert.Equal(1, Levels.CurLevelIndex);
        Levels.CurLevelIndex = 0;
        Assert.Equal(0, Levels.CurLevelIndex);
    }

    // Playing level n of 30: what is stored and fetched once it is placed, and after a win.
    [Theory]
    [InlineData(1, 1, "Level2", 2, "level_end_1()")]
    [InlineData(29, 29, "Level30", 30, "level_end_29()")]
    [InlineData(30, 0, "Level1", 1, "level_end_0()")]
    public void Winning_advances_the_number_and_the_next_level_is_ready(int level, int storedWhilePlaying, string prefetched, int storedAfterWin, string endReport)
    {
        // While level 30 is played the stored number is already 0, so the win reports level_end_0
        // and steps the number up to 1. Level 29 has no wrap: it stays 29, reports level_end_29
        // and becomes 30.
        StartAt(level);
        Assert.Equal($"Level{level}", LiveLevel);
        Assert.Equal(storedWhilePlaying, Levels.CurLevelIndex);
        Assert.Equal(prefetched, Levels.NextLevel?.Name);
        // The start is reported before the number wraps for the prefetch.
        Assert.Contains($"level_start_{level}(level={level})", Tracking.Events);

        Game.GameWin();
        Assert.Equal(storedAfterWin, Levels.CurLevelIndex);
        Assert.Equal(endReport, Tracking.Events[^1]);

        Game.NextLevel();
        Host.Step(2);
        Assert.Equal(prefetched, LiveLevel);
        // Only the instance of the finished level is released.
        Assert.Single(Assets.Released);
    }

    // Only the level on screen and the one that can come next stay loaded (the fake store destroys what it unloads,
    // as the real one does, so a template used after it went fails here).
    [Fact]
    public void Levels_left_behind_are_unloaded_and_a_replay_keeps_the_stored_level_and_its_next()
    {
        // Three wins lead from level 1 to level 4 and leave 1, 2 and 3 unloaded, in that order.
        StartAt(1);
        for (var n = 1; n <= 3; n++)
        {
            Game.GameWin();
            Game.NextLevel();
            Host.Step(2);
        }

        Assert.Equal("Level4", LiveLevel);
        Assert.Equal([LevelManager.LevelAddress(1), LevelManager.LevelAddress(2), LevelManager.LevelAddress(3)], Assets.Unloaded);

        // Level 1 was unloaded, so the fake store makes it afresh for this fetch. The stored level
        // 4 and its prefetched level 5 stay loaded, which is why the unload count remains 3.
        Levels.ReplayLevel(1);
        Host.Step(2);
        Assert.Equal("Level1", LiveLevel);
        Assert.Equal(3, Assets.Unloaded.Count);
        Assert.Equal("Level5", Levels.NextLevel?.Name);

        // Ending the replay brings back level 4 and unloads level 1 a second time, as it is
        // neither current nor next.
        Levels.EndReplay();
        Host.Step(2);
        Assert.Equal("Level4", LiveLevel);
        Assert.Equal(LevelManager.LevelAddress(1), Assets.Unloaded[^1]);
        Game.GameWin();
        Game.NextLevel();
        Host.Step(2);
        Assert.Equal("Level5", LiveLevel);
        Assert.Equal(LevelManager.LevelAddress(4), Assets.Unloaded[^1]);
    }

    [Theory]
    [InlineData(5, 5, "Level6")]
    [InlineData(30, 30, "Level1")]
    public void Replaying_the_level_just_won_steps_the_number_back_and_keeps_the_prefetch(int level, int replayed, string prefetch)
    {
        StartAt(level);
        Game.GameWin();
        Heard.Clear();
        // After winning level 5 the number is 6 and steps back to 5. After level 30 it is 1 and
        // steps back to 30, not to the 0 that was stored while the level was first played.
        Game.RestartLevel();
        Host.Step();

        Assert.Equal(replayed, Levels.CurLevelIndex);
        Assert.Equal($"Level{level}", LiveLevel);
        Assert.Equal(["GameWin->Playing", $"done {replayed}"], Heard);
        Assert.Equal(prefetch, Levels.NextLevel?.Name);
    }

    // The step back reads the number below 1 before the setter sees it: a stored 0 (the last level) steps to MaxLevel, not to 1.
    [Theory]
    [InlineData(6, 5)]
    [InlineData(1, 30)]
    [InlineData(0, 30)]
    public void Replay_steps_the_stored_number_back_and_wraps_to_the_last_level(int stored, int after)
    {
        StartAt(3);
        Levels.CurLevelIndex = stored;
        Levels.LoadPrevLevel();

        Assert.Equal(after, Levels.CurLevelIndex);
    }

    [Fact]
    public void Loading_during_a_prefetch_removes_the_level_at_once_and_shows_the_next_when_it_arrives()
    {
        StartAt(2);
        Game.GameWin();
        // Drops the prefetch that has already arrived. The held fetch below takes its place and
        // fills NextLevel when it completes, like a prefetch still under way.
        Levels.NextLevel = null;
        // Must be set before the fetch, because the loader decides at request time whether to hold
        // it.
        Assets.Hold = true;
        var held = Assets.LoadTemplateAsync(LevelManager.LevelAddress(3));
        held.Completed += op => Levels.NextLevel = ((AsyncOperation<GameObject>)op).Result;

        Game.NextLevel();
        Host.Step(2);
        Assert.Null(LiveLevel);

        // With no address given, this completes whatever is held, including any fetch that
        // NextLevel started itself.
        Assets.CompleteHeld();
        Host.Step();
        Assert.Equal("Level3", LiveLevel);
    }

    [Fact]
    public void A_slow_boot_fetch_cannot_replace_the_next_levels_template()
    {
        Assets.AddLevels(30);
        Levels.CurLevelIndex = 4;
        Assets.Hold = true;
        Levels.LoadLastLevel();
        Host.Step();
        Game.StartGame();
        Host.Step(2);

        // Held: [0] the boot fetch of 4, [1] the game's own fetch of 4. The level appears, and 5 is prefetched.
        Assets.CompleteHeldAt(1);
        Host.Step(2);
        Assert.Equal("Level4", LiveLevel);
        // Completing the game's fetch removed it from the list, so index 1 is now the prefetch of
        // 5 that was added after it.
        Assets.CompleteHeldAt(1);
        Host.Step();
        Assert.Equal("Level5", Levels.NextLevel?.Name);

        // The boot fetch of 4 arrives last and changes nothing.
        Assets.CompleteHeldAt(0);
        Host.Step();
        Assert.Equal("Level5", Levels.NextLevel?.Name);
    }

    // A number the game never writes (a hand-edited or damaged file) starts level 1, and a win leads to level 2.
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_stored_number_below_zero_at_start_plays_level_1(int stored)
    {
        Assets.AddLevels(30);
        // Written straight to the settings, past the CurLevelIndex setter, as a damaged file would
        // deliver it.
        Engine.Settings.SetInt(LevelManager.CUR_LEVEL_INDEX, stored);
        Levels.LoadLastLevel();
        Game.StartGame();
        Host.Step(3);

        Assert.Equal("Level1", LiveLevel);
        // No address contains a minus sign, so the negative number was replaced before anything
        // was fetched.
        Assert.All(Assets.Requests, a => Assert.DoesNotContain("-", a, StringComparison.Ordinal));
        Game.GameWin();
        Assert.Equal(2, Levels.CurLevelIndex);
    }

    [Fact]
    public void A_stored_zero_at_start_plays_the_last_level_and_a_win_leads_to_level_1()
    {
        Assets.AddLevels(30);
        Levels.CurLevelIndex = 0;
        var boot = Levels.LoadLastLevel();
        Host.Step();
        Assert.True(boot.Succeeded);
        Assert.Equal(LevelManager.LevelAddress(30), Assets.Requests[0]);
        // Fetching level 30 for a stored 0 does not rewrite the number, so the later win steps it
        // from 0 to 1.
        Assert.Equal(0, Levels.CurLevelIndex);

        Game.StartGame();
        Host.Step(2);
        Assert.Equal("Level30", LiveLevel);
        Game.GameWin();
        Assert.Equal(1, Levels.CurLevelIndex);
    }

    [Fact]
    public void A_failed_fetch_is_reported_and_can_be_retried_or_skipped()
    {
        // Only level 2 has a template, so the fetch of level 1 fails.
        Assets.AddLevel(2);
        Levels.CurLevelIndex = 1;
        Game.StartGame();
        Host.Step(3);

        Assert.Null(LiveLevel);
        Assert.Equal(1, Levels.FailedLevel);
        Assert.Contains("failed 1", Heard);
        // Comparing the whole list of error lines also proves that the failure has been logged
        // just once so far.
        Assert.Equal(
            [$"@LEVEL Level 1 could not be loaded from '{LevelManager.LevelAddress(1)}': no file for '{LevelManager.LevelAddress(1)}'"],
            Host.LogCapture.LinesAt(LogLevel.Error));

        // Retrying while the file is still missing fails again; going on shows level 2.
        Levels.RetryFailedLevel();
        Host.Step(2);
        Assert.Equal(1, Levels.FailedLevel);
        // Skipping moves the stored number on to 2 and, once level 2 is shown, no failed level
        // remains.
        Levels.SkipFailedLevel();
        Host.Step(2);
        Assert.Equal("Level2", LiveLevel);
        Assert.Equal(2, Levels.CurLevelIndex);
        Assert.Null(Levels.FailedLevel);
    }

    [Fact]
    public void A_failed_prefetch_is_reported_when_the_player_moves_on()
    {
        Assets.AddLevel(1);
        // With no templates added here, the prefetch of level 2 finds nothing, yet level 1 can
        // still be played and won. The failure has to be on record once NextLevel asks for level
        // 2.
        StartAt(1, levels: 0);
        Game.GameWin();
        Game.NextLevel();
        Host.Step(2);
        Assert.Equal(2, Levels.FailedLevel);
        Assert.Contains("failed 2", Heard);
    }
}
