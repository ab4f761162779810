/*
 * Exercises public engine calls one at a time: stopping routines, removing log sinks, deleting
 * settings, walking child transforms, clearing listeners, setting texture pixels and reading
 * camera size. Tests that need a running engine take a disposable headless host and drive it by
 * hand with Step; the others build the log, store, list or texture directly. Expected values are
 * written out in full, so a change in order, indexing or default handling fails here.
 */
using System.Collections;
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

/// <summary>The public engine operations a game may call that the game itself does not use yet.</summary>
public class EngineApiTests
{
    [Fact]
    public void Stopping_all_routines_of_a_component_stops_only_its_own()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var a = host.Engine.CreateObject("a").AddComponent<RoutineRunner>();
        var b = host.Engine.CreateObject("b").AddComponent<RoutineRunner>();
        var first = a.StartRoutine(RoutineRunner.Body(journal, null, null));
        var second = a.StartRoutine(RoutineRunner.Body(journal, null, null));
        // This routine has no end of its own, so it can only stop running if the call on the other
        // component reached it.
        var other = b.StartRoutine(Forever());

        // No frame has run yet, so the two "begin" lines expected below were written inside
        // StartRoutine, which runs a body up to its first yield.
        a.StopAllRoutines();
        host.Step(3);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(["begin", "begin"], journal);
    }

    [Fact]
    public void A_removed_log_sink_hears_nothing_more_and_the_others_go_on()
    {
        var log = new EngineLog();
        var kept = new CapturingLogSink();
        var removed = new CapturingLogSink();
        log.AddSink(kept);
        log.AddSink(removed);
        log.Info("one");
        log.RemoveSink(removed);
        log.Info("two");

        Assert.Equal(["one", "two"], kept.Lines);
        Assert.Equal(["one"], removed.Lines);
    }

    [Fact]
    public void Deleted_settings_read_as_their_defaults_and_stay_deleted_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("rux-api-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            var log = new EngineLog();
            var store = new SettingsStore(log, file);
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetString("c", "x");
            store.DeleteKey("a");
            // Deleting a key that was never set must neither throw nor spoil the save that
            // follows.
            store.DeleteKey("never-there");
            Assert.True(store.Save());

            // A second store on the same file stands in for a restart: it knows only what Save
            // wrote. The default -1 differs from the stored 1 and 2, so the reads tell a deleted
            // key from a kept one.
            var again = new SettingsStore(log, file);
            Assert.Equal(-1, again.GetInt("a", -1));
            Assert.Equal(2, again.GetInt("b", -1));
            again.DeleteAll();
            Assert.True(again.Save());

            var empty = new SettingsStore(log, file);
            Assert.Equal(-1, empty.GetInt("b", -1));
            Assert.Equal("none", empty.GetString("c", "none"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Children_are_counted_and_indexed_in_their_order_and_follow_a_reparent()
    {
        using var host = TestHosts.New();
        var parent = host.Engine.CreateObject("parent").Transform;
        var one = host.Engine.CreateObject("one", parent).Transform;
        var two = host.Engine.CreateObject("two", parent).Transform;
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(one, parent.GetChild(0));
        Assert.Same(two, parent.GetChild(1));

        // Taking out the first child closes the gap: "two" moves from index 1 to index 0, and
        // index 1 is then out of range.
        one.SetParent(null);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(two, parent.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(1));
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_calls_written_in_data()
    {
        using var host = TestHosts.New();
        var list = new ListenerList();
        var heard = new List<string>();
        list.AddListener(() => heard.Add("plain"));
        list.AddListener(v => heard.Add($"value {v}"));
        list.Invoke(host.Engine.Log, 3);
        list.RemoveAllListeners();
        // The first Invoke adds "plain" and "value 3"; this one must add nothing, which leaves the
        // count at 2.
        list.Invoke(host.Engine.Log, 4);

        Assert.Equal(0, list.RuntimeCount);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void A_texture_takes_a_whole_picture_of_its_own_size_only()
    {
        var texture = new Texture2D(2, 2);
        Color32[] picture = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(1, 2, 3, 4)];
        texture.SetPixels32(picture);
        Assert.Equal(picture, texture.GetPixels32());
        // Pixels run along x first, then y: (0, 1) in a width of 2 is index 1 * 2 + 0 = 2, the
        // blue one.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 1));
        // Three pixels for a 2 x 2 texture are refused as a whole, and the read after it shows
        // that no part of them was copied in.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(picture.AsSpan(0, 3)));
        Assert.Equal(picture, texture.GetPixels32());
    }

    [Fact]
    public void A_camera_sees_the_screen_size_the_host_keeps()
    {
        using var host = TestHosts.New();
        var camera = host.Engine.CreateObject("camera").AddComponent<Camera>();
        host.Engine.ScreenSize = new Vector2(960, 540);
        Assert.Equal((960, 540), (camera.PixelWidth, camera.PixelHeight));
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
