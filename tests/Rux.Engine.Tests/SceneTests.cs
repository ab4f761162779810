/*
 * Checks both outcomes of an asynchronous scene load: a registered scene that replaces the current
 * one, and a name that was never registered. Each test starts the load, steps the host once so
 * that it can finish, then reads the returned operation and asks which objects are still alive.
 */
using Rux.Engine;

namespace Rux.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_as_the_only_scene_unloads_the_others_but_kept_objects()
    {
        using var host = TestHosts.New();
        var engine = host.Engine;
        var journal = new List<string>();
        var (kept, _) = host.Probe(journal, "kept");
        var (dropped, _) = host.Probe(journal, "dropped");
        engine.Scenes.KeepAcrossLoads(kept);
        engine.Scenes.Register("Main", scene => engine.CreateObject("main object").AddComponent<RoutineRunner>());

        var op = engine.Scenes.LoadSceneAsync("Main");
        Assert.False(op.IsDone);
        // Clearing here leaves only what the load itself causes, so the OnDestroy and OnDisable
        // checks below cannot be met by earlier entries.
        journal.Clear();
        host.Step();

        Assert.True(op.Succeeded);
        Assert.Equal("Main", engine.Scenes.ActiveScene.Name);
        Assert.True(kept.IsAlive());
        Assert.True(kept.ActiveInHierarchy);
        Assert.False(dropped.IsAlive());
        Assert.Contains("dropped:OnDestroy", journal);
        Assert.DoesNotContain("kept:OnDisable", journal);
        Assert.NotNull(engine.FindFirst<RoutineRunner>());
        // The names are sorted first, so the check does not depend on the order in which scenes
        // were loaded.
        Assert.Equal(["DontDestroyOnLoad", "Main"], engine.Scenes.LoadedScenes.Select(s => s.Name).Order());
    }

    [Fact]
    public void An_unknown_scene_fails_the_load_and_leaves_the_current_scene()
    {
        using var host = TestHosts.New();
        var stay = host.Engine.CreateObject("stay");
        var op = host.Engine.Scenes.LoadSceneAsync("Nowhere");
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.True(stay.IsAlive());
        Assert.Equal(["Scene 'Nowhere' cannot be loaded: no such scene"], host.LogCapture.LinesAt(LogLevel.Error));
    }
}
