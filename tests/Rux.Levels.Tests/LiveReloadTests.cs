/*
 * Checks that content edited while the game runs is reloaded, and that an edit which does not load
 * leaves the game playable. Each test makes its own content copy, runs level 1 from it, waits for
 * the level and then attaches a LiveReload to the runner's engine and asset store. Three tests
 * switch the watcher off and report changes themselves through ReloadAndSettle or F5; the other
 * two leave it on and step frames until the Reloads count moves. Results are read from
 * reload.Problems, the problem panel, and the objects of runner.CurrentLevel, which is a different
 * object after a rebuild.
 */
using System.Numerics;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class LiveReloadTests
{
    [Fact]
    public void A_saved_level_restarts_from_its_file_a_broken_one_keeps_the_last_good_version_and_shows_why()
    {
        using var copy = new ContentCopy();
        using var runner = new GameRunner(copy.Root, 1);
        Assert.True(runner.WaitForLevel(out var why), why);
        // The store is the one the running scenes load from, so what is reloaded into it is what
        // the game reads next.
        var store = (AssetStore)runner.Engine.Scenes.Provider!;
        using var reload = new LiveReload(runner.Engine, store, watch: false) { Quiet = TimeSpan.Zero };
        // Set before any reload, so that finding 77 afterwards shows that rebuilding the level
        // leaves the player's settings alone.
        runner.Engine.Settings.SetInt(KeyManager.PPK_COINS, 77);

        // A good edit: the level on screen is rebuilt from the new file.
        copy.Edit("levels/Level1.json", "\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [-2.45, 1.55]");
        // With the watcher off the edit alone rebuilds nothing, so this is still the level built
        // from the old file.
        var before = runner.CurrentLevel;
        ReloadAndSettle(runner, reload, "levels/Level1.json");
        Assert.Empty(reload.Problems);
        Assert.NotSame(before, runner.CurrentLevel);
        Assert.Equal(new Vector3(-2.45f, 1.55f, 0), Find(runner, "red").Transform.LocalPosition);
        Assert.Equal(77, runner.Engine.Settings.GetInt(KeyManager.PPK_COINS, 0));
        Assert.Equal(1, LevelManager.Instance.PlayingLevel);

        // A broken edit: the problem is shown with its file, line, object and field; the level stays and plays on.
        copy.Edit("levels/Level1.json", "\"TouchColliderCheck.stepAction\": [\"#level/PlaySound:1\"", "\"TouchColliderChek.stepAction\": [\"#level/PlaySound:1\"");
        // Held to tell "kept" from "rebuilt": it must be the same object after the broken edit and
        // a different one after the repair.
        var good = runner.CurrentLevel;
        ReloadAndSettle(runner, reload, "levels/Level1.json");
        Assert.Contains(reload.Problems, p => p.ToString().StartsWith("content/levels/Level1.json:", StringComparison.Ordinal)
            && p.ToString().Contains("object 'yellow', field 'set.TouchColliderChek.stepAction': the prefab's root has no TouchColliderChek (did you mean 'TouchColliderCheck'?)", StringComparison.Ordinal));
        Assert.Same(good, runner.CurrentLevel);
        // Kept in a variable because the same panel is looked at again once the problem is gone,
        // when it must be inactive.
        var panel = runner.Engine.FindAll<UIPanel>().Single(p => p.Name == LiveReload.PanelName);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Contains("TouchColliderChek", runner.Engine.FindAll<UIText>().Single(t => t.Name == "Problems").Text, StringComparison.Ordinal);
        // Winning by the usual tap shows that the kept level still takes input and was not merely
        // left on screen.
        Assert.Equal(LevelOutcome.Won, runner.Play(PlayScript.Parse("""{ "steps": [ { "tap": "red" } ] }""")));

        // Fixed: the panel goes and the level restarts from the file.
        copy.Edit("levels/Level1.json", "\"TouchColliderChek.stepAction\": [\"#level/PlaySound:1\"", "\"TouchColliderCheck.stepAction\": [\"#level/PlaySound:1\"");
        // The play above ended in a win, so the outcome is cleared before the level starts again.
        runner.ResetOutcome();
        ReloadAndSettle(runner, reload, "levels/Level1.json");
        Assert.Empty(reload.Problems);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.NotSame(good, runner.CurrentLevel);
    }

    /// <summary>
    /// Runs with the watcher on, so the deletion has to be noticed without the test reporting it.
    /// </summary>
    [Fact]
    public void A_level_file_deleted_while_the_game_runs_is_shown_in_the_panel_and_the_level_plays_on()
    {
        using var copy = new ContentCopy();
        using var runner = new GameRunner(copy.Root, 1);
        Assert.True(runner.WaitForLevel(out var why), why);
        using var reload = new LiveReload(runner.Engine, (AssetStore)runner.Engine.Scenes.Provider!) { Quiet = TimeSpan.FromMilliseconds(50) };
        var level = runner.CurrentLevel;
        // Read before the deletion, because the same text is written back at the end.
        var text = File.ReadAllText(Path.Combine(copy.Root, "levels", "Level1.json"));
        File.Delete(Path.Combine(copy.Root, "levels", "Level1.json"));

        // The watcher's report of the deletion, on its own thread.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each pass runs one frame and then sleeps, giving the watcher's thread time to report.
        // After ten seconds the loop gives up, and the check for a single problem then fails
        // instead of the test hanging.
        while (reload.Reloads == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            runner.Host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal("content/levels/Level1.json: the file was deleted; put it back (the level on screen plays on meanwhile)", Assert.Single(reload.Problems).ToString());
        Assert.True(runner.Engine.FindAll<UIPanel>().Single(p => p.Name == LiveReload.PanelName).GameObject.ActiveInHierarchy);
        Assert.Same(level, runner.CurrentLevel);
        Assert.Equal(LevelOutcome.Won, runner.Play(PlayScript.Parse("""{ "steps": [ { "tap": "red" } ] }""")));

        // Put back: the panel goes.
        File.WriteAllText(Path.Combine(copy.Root, "levels", "Level1.json"), text);
        // Called directly and with no frame stepped after the write, so the result does not depend
        // on when the watcher reports the restored file. Problems must already be empty when
        // Reload returns.
        reload.Reload(["levels/Level1.json"]);
        Assert.Empty(reload.Problems);
    }

    /// <summary>
    /// Covers two ways to a reload with the watcher off: a reported locale file, whose text must
    /// reach the level on screen, and the F5 key, which is given no file name.
    /// </summary>
    [Fact]
    public void A_saved_locale_changes_the_text_on_screen_and_F5_reloads_by_hand()
    {
        using var copy = new ContentCopy();
        using var runner = new GameRunner(copy.Root, 1);
        Assert.True(runner.WaitForLevel(out var why), why);
        using var reload = new LiveReload(runner.Engine, (AssetStore)runner.Engine.Scenes.Provider!, watch: false) { Quiet = TimeSpan.Zero };

        copy.Edit("locales/levels-a/en.json", "\"Tap the red apple\"", "\"Tap the shiny red apple\"");
        ReloadAndSettle(runner, reload, "locales/levels-a/en.json");
        Assert.Equal("Tap the shiny red apple", Find(runner, "question").GetComponent<TextRenderer>()!.Text);

        // This edit is not reported to the reloader, so only the key press below can bring it in.
        copy.Edit("levels/Level1.json", "\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [-2.45, 2.05]");
        // The locale reload has already been counted, so F5 is measured from here. Exactly one
        // more over ten frames also means that a single press does not reload again on later
        // frames.
        var reloads = reload.Reloads;
        runner.Host.Input.PressKey(KeyCode.F5);
        runner.Host.Step(10);
        Assert.Equal(reloads + 1, reload.Reloads);
        Assert.Equal(new Vector3(-2.45f, 2.05f, 0), Find(runner, "red").Transform.LocalPosition);
    }

    [Fact]
    public void Saving_a_file_is_noticed_by_the_watcher()
    {
        using var copy = new ContentCopy();
        using var runner = new GameRunner(copy.Root, 1);
        Assert.True(runner.WaitForLevel(out var why), why);
        using var reload = new LiveReload(runner.Engine, (AssetStore)runner.Engine.Scenes.Provider!) { Quiet = TimeSpan.FromMilliseconds(50) };
        copy.Edit("levels/Level1.json", "\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [-2.45, 3.05]");

        // The watcher reports on its own thread; frames run until the reload has happened (or 10 s of wall time).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends at the first counted reload. If none comes in time, the apple is still at 2.55 and
        // the position check below fails.
        while (reload.Reloads == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            runner.Host.Step();
            Thread.Sleep(5);
        }

        // The loop stops as soon as the count moves, so further frames are run to let the rebuilt
        // level settle before it is inspected.
        runner.Host.Step(10);
        Assert.Equal(new Vector3(-2.45f, 3.05f, 0), Find(runner, "red").Transform.LocalPosition);
    }

    [Fact]
    public void A_design_named_in_a_prefab_file_is_redrawn_when_that_file_is_saved_and_its_fault_names_that_file()
    {
        using var copy = new ContentCopy();
        using var runner = new GameRunner(copy.Root, 1);
        Assert.True(runner.WaitForLevel(out var why), why);
        using var reload = new LiveReload(runner.Engine, (AssetStore)runner.Engine.Scenes.Provider!, watch: false) { Quiet = TimeSpan.Zero };

        // The first edit names a design that only the second one declares. With the watcher off
        // nothing is reported in between, so the reload sees the two as one change.
        copy.Edit("prefabs/apple.json", "\"design\": \"apple\"", "\"design\": \"plum\"");
        copy.Edit("prefabs/apple.json", "\"objects\": [", "\"designs\": { \"plum\": { \"size\": [64, 64], \"shape\": \"circle\", \"fill\": \"#9BE564\" } }, \"objects\": [");
        ReloadAndSettle(runner, reload, "prefabs/apple.json");
        Assert.Empty(reload.Problems);
        // The width of 64 can be told to come from plum's declared size, and pixel (32, 32) is the
        // middle of that 64 by 64 circle, so it shows the fill and not the edge or the background.
        var plum = Find(runner, "red").GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        Assert.Equal((64, new Color32(0xEF, 0x47, 0x6F)), (plum.Width, plum.GetPixel(32, 32))); // the level's colour swap still applies

        copy.Edit("prefabs/apple.json", "\"shape\": \"circle\", \"fill\": \"#9BE564\"", "\"shape\": \"cirle\", \"fill\": \"#9BE564\"");
        ReloadAndSettle(runner, reload, "prefabs/apple.json");
        // One problem, in the prefab's file, saying where the level uses it (checked as itself and in the level).
        var problem = Assert.Single(reload.Problems);
        // The problem belongs to the prefab, where the slip has to be mended; the level that uses
        // it appears only in the full text.
        Assert.Equal("content/prefabs/apple.json", problem.File);
        Assert.Contains("did you mean 'circle'?", problem.Message, StringComparison.Ordinal);
        Assert.Contains("content/levels/Level1.json:", problem.ToString(), StringComparison.Ordinal);
        Assert.StartsWith("This file does not load; the last good version stays in play:\n\ncontent/prefabs/apple.json:",
            runner.Engine.FindAll<UIText>().Single(t => t.Name == "Problems").Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reports a file as changed, by its path under the content root, and runs ten frames in which
    /// the reload and any rebuild must finish. Callers set Quiet to zero so that no quiet period
    /// has to pass first.
    /// </summary>
    private static void ReloadAndSettle(GameRunner runner, LiveReload reload, string file)
    {
        reload.Changed(file);
        runner.Host.Step(10);
    }

    /// <summary>
    /// Searches the current level's tree from its root, using a stack instead of recursion.
    /// CurrentLevel is read on every call, so after a reload this finds the rebuilt object and not
    /// the old one. A missing name throws, so a test stops with that name instead of a null.
    /// </summary>
    private static GameObject Find(GameRunner runner, string name)
    {
        var pending = new Stack<Transform>([runner.CurrentLevel!.Transform]);
        while (pending.TryPop(out var t))
        {
            if (t.GameObject.Name == name)
            {
                return t.GameObject;
            }

            // The last child pushed is looked at first, so if two objects shared a name, the order
            // of the children would decide which is returned.
            foreach (var child in t.Children)
            {
                pending.Push(child);
            }
        }

        throw new InvalidOperationException($"no '{name}' in the level");
    }
}
