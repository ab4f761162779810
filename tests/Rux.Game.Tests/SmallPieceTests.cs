/*
 * Covers small independent components: timed removal, a sink for liquid drops, copies made by
 * tapping, the screen-capture tool and wheel scaling. Most tests build a tiny scene on the shared
 * host, act through simulated input and step frames, so the expected values follow from frame
 * length and frame count. The capture test builds its own host because it needs a data folder, a
 * recording renderer and a chosen frame length.
 */
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Game.Tests;

/// <summary>Records capture requests in place of a window.</summary>
public sealed class CapturingRenderer : IScreenCapture
{
    public List<string> Shots { get; } = [];

    /// <summary>
    /// Keeps only the file name, since the folder is a temporary one that differs from run to run.
    /// </summary>
    public void Capture(string path, int superSize = 1) => Shots.Add($"{Path.GetFileName(path)} x{superSize}");
}

public sealed class SmallPieceTests : PieceTestBase
{
    [Fact]
    public void Auto_destroy_removes_the_object_on_the_frame_its_time_is_up()
    {
        Host.FrameDuration = 1.0 / 30.0;
        var go = Engine.CreateObject("puff");
        go.AddComponent<AutoDestroy>().duration = 1f;
        Host.Step();
        // Starts at 1 because one frame has already run. The limit of 100 ends the loop if the
        // object is never removed, and the count below then fails.
        var frames = 1;
        while (go.IsAlive() && frames < 100)
        {
            Host.Step();
            frames++;
        }

        // Its first update is in its first frame: 30 frames of 1/30 s.
        Assert.Equal(30, frames);

        var now = Engine.CreateObject("now");
        now.AddComponent<AutoDestroy>().duration = 0f;
        Host.Step(2);
        Assert.False(now.IsAlive());
    }

    [Fact]
    public void A_sink_switches_off_the_drops_that_reach_it_and_leaves_the_others()
    {
        var level = Engine.CreateObject("level");
        var tap = Engine.CreateObject("tap", level.Transform);
        tap.Transform.Position = new Vector3(0, 2, 0);
        var emitter = tap.AddComponent<LiquidEmitter>();
        // At 60 drops a second, 12 drops are out after about 0.2 seconds, which leaves the rest of
        // the three seconds for them to fall into the sink.
        emitter.Count = 12;
        emitter.Rate = 60f;
        emitter.Spread = 0f;
        var sink = Box("sink", 0, -2, 3f, level.Transform);
        sink.AddComponent<DeleteParticles>();
        var shelf = Box("shelf", 8, -2, 3f, level.Transform);

        Host.StepSeconds(3);
        Assert.Equal(12, emitter.Particles.Count);
        // The sink switches drops off without removing them: the emitter still lists all 12, still
        // parented to the level.
        Assert.Equal(0, emitter.ActiveCount);
        Assert.All(emitter.Particles, p => Assert.False(p.Active));
        Assert.All(emitter.Particles, p => Assert.Same(level.Transform, p.Transform.Parent));

        // Drops on a plain shelf stay.
        tap.Transform.Position = new Vector3(8, 2, 0);
        // Count is a total over the emitter's life. Raising it from 12 to 20 releases 8 more,
        // which land on the shelf and stay active.
        emitter.Count = 20;
        Host.StepSeconds(3);
        Assert.Equal(8, emitter.ActiveCount);
        Assert.NotNull(shelf);
    }

    [Fact]
    public void Taps_make_copies_under_the_level_at_the_tapped_point_each_leaving_on_its_own_timer()
    {
        var assets = new FakeAssets(Engine);
        Varnix.Tools.GameRuntime.Assets = assets;
        assets.Add("star", Engine.CreateTemplate("star"));
        var levels = Engine.CreateObject("levels").AddComponent<LevelManager>();
        var level = Engine.CreateObject("level").AddComponent<Level>();
        // The copies are placed under the manager's current level, so it must be set before the
        // first tap.
        levels.CurLevel = level;
        var sky = Box("sky", 0, 0, 6f, level.Transform).AddComponent<InstanceObject>();
        sky.objectReference = new AssetReference("star");
        sky.autoHide = true;
        sky.duration = 1f;
        Host.Step();

        Tap(1, 1);
        Host.StepSeconds(0.5);
        Tap(-2, 0.5f);
        Host.Step(2);
        // The list is taken now so that both copies can still be asked whether they are alive
        // after they leave the level.
        var stars = level.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "star").ToList();
        Assert.Equal(2, stars.Count);
        Assert.Equal(1f, stars[0].Transform.Position.X, 3);
        Assert.Equal(-2f, stars[1].Transform.Position.X, 3);
        // The field holds only the latest copy, so the first copy's removal has to rest on a timer
        // of its own.
        Assert.Same(stars[1], sky.objectInstance);

        // The first copy is now a little over 1.1 seconds old and gone, while the second is only a
        // little over 0.6. Another 0.6 seconds takes the second past its limit of 1.
        Host.StepSeconds(0.6);
        Assert.False(stars[0].IsAlive());
        Assert.True(stars[1].IsAlive());
        Host.StepSeconds(0.6);
        Assert.False(stars[1].IsAlive());
    }

    [Fact]
    public void The_capture_tool_saves_into_the_user_data_folder_on_space_or_request()
    {
        var folder = Directory.CreateTempSubdirectory("rux-shot-").FullName;
        try
        {
            var renderer = new CapturingRenderer();
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its folder.
            using var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder, ScreenCapture = renderer, FrameDuration = 0.25 });
            var tool = host.Engine.CreateObject("camera tools").AddComponent<screenshot>();
            host.Step();
            host.Input.PressKey(KeyCode.Space);
            host.Step();
            tool.TakeAShot = true;
            host.Step(2);
            // The name carries the game time. With frames of 0.25 seconds, the key is seen in the
            // second frame (0.5) and the request in the third (0.75). The fourth frame adds no
            // shot because the request clears its own flag.
            Assert.Equal(["shot_0.5.png x2", "shot_0.75.png x2"], renderer.Shots);
            Assert.False(tool.TakeAShot);
            Assert.Equal(folder, Path.GetDirectoryName(tool.LastShot));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_capture_tool_without_a_window_or_folder_says_so()
    {
        // The shared host is used here, and the request ends in a warning.
        Engine.CreateObject("tools").AddComponent<screenshot>().TakeAShot = true;
        Host.Step();
        Assert.Contains("screenshot: no user data folder to save into", Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_wheel_over_an_object_scales_it_within_its_limits_and_a_play_script_can_turn_it()
    {
        var balloon = Box("balloon", 0, 0, 2f);
        balloon.Transform.LocalScale = new Vector3(1, 2, 1);
        var pinch = balloon.AddComponent<PinchScale>();
        pinch.stepPerNotch = 0.5f;
        pinch.maxScale = 3f;
        Host.Step();

        // Not over it: nothing.
        PointerTo(4, 4);
        Host.Step();
        Host.Input.Scroll(2);
        Host.Step();
        Assert.Equal(new Vector3(1, 2, 1), balloon.Transform.LocalScale);

        new ScriptPlayer(Host).Play(PlayScript.Parse("""{ "steps": [ { "scroll": "balloon", "amount": 2 } ] }"""));
        // Each notch multiplies the scale by 1 + 0.5, so two notches give 1.5² = 2.25, and y goes
        // from 2 to 4.5. The script step finds the balloon by name, although the pointer was last
        // left away from it.
        Assert.Equal(2.25f, balloon.Transform.LocalScale.X, 4);
        Assert.Equal(4.5f, balloon.Transform.LocalScale.Y, 4);

        new ScriptPlayer(Host).Play(PlayScript.Parse("""{ "steps": [ { "scroll": "balloon", "amount": 5 } ] }"""));
        // Five more notches would pass the limit, so x stops at 3. The other axes stop in the same
        // proportion: y reaches 6, three times its starting 2.
        Assert.Equal(new Vector3(3, 6, 3), balloon.Transform.LocalScale);

        new ScriptPlayer(Host).Play(PlayScript.Parse("""{ "steps": [ { "scroll": "balloon", "amount": -1 } ] }"""));
        // A notch down divides by the same factor: 3 / 1.5 = 2, where multiplying by 0.5 would
        // give 1.5.
        Assert.Equal(2f, balloon.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_scroll_step_without_an_amount_is_a_clear_error()
    {
        // The error comes from parsing, before anything is played. It names the file passed in,
        // the step counted from 1 and the missing field.
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse("""{ "steps": [ { "scroll": "balloon" } ] }""", "win.json"));
        Assert.Contains("win.json: step 1", ex.Message, StringComparison.Ordinal);
        Assert.Contains("amount", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Press and release fall in separate frames so that each is seen on its own; a tap therefore
    /// takes two frames of game time.
    /// </summary>
    private void Tap(float x, float y)
    {
        Press(x, y);
        Host.Step();
        Release();
        Host.Step();
    }
}
