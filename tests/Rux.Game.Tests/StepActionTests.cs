/*
 * Checks the delayed step actions (enabling, showing, hiding, moving, spawning, playing an
 * animation) and the skeleton motions that one of them starts. Tests build objects in the engine,
 * start an action through DelayAction, DoAction or the static StepAction.Start, and then step
 * simulated time to compare the state before and after the moment of change. StepAction.Start is
 * the entry that turns a failed start into an error line, so that the caller can carry on with the
 * next action. The constructor supplies the asset source that spawning draws on.
 */
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game.Tests;

public sealed class StepActionTests : GameTestBase
{
    private readonly FakeAssets _assets;

    /// <summary>
    /// The fake is installed before each test body, so an AssetReference finds only what that test
    /// added under the same key.
    /// </summary>
    public StepActionTests()
    {
        _assets = new FakeAssets(Engine);
        GameRuntime.Assets = _assets;
    }

    [Theory]
    [InlineData("Enable", 2f)]
    [InlineData("Show", 2f)]
    [InlineData("Hide", 0f)]
    public void Starting_makes_the_object_active_at_once_and_the_change_follows_the_delay(string kind, float delay)
    {
        var go = Engine.CreateObject(kind);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Enabled = kind != "Show";
        StepAction action = kind switch
        {
            "Enable" => go.AddComponent<Enable>(),
            "Show" => go.AddComponent<Show>(),
            _ => go.AddComponent<Hide>(),
        };
        action.delay = delay;
        // Enable and Hide begin on an inactive object, so the check straight after DelayAction
        // shows that starting switches it on. Show begins active, with only its renderer off.
        go.SetActive(kind == "Show");

        action.DelayAction();
        Assert.True(go.ActiveSelf);

        // For a delay of 2 this stops at 1.8 s, just before the change, and the 0.3 s below
        // carries it to 2.1 s. The clamp is for Hide, whose delay of 0 would otherwise ask for
        // -0.2 s.
        Host.StepSeconds(Math.Max(delay - 0.2, 0));
        Assert.True(go.ActiveSelf);
        Assert.Equal(kind != "Show", renderer.Enabled);

        Host.StepSeconds(0.3);
        Assert.Equal(kind != "Hide", go.ActiveSelf);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void A_move_goes_straight_at_depth_zero_and_ends_exactly_on_the_target()
    {
        var target = Engine.CreateObject("target");
        target.Transform.Position = new Vector3(4, 0, 3);
        var mover = Engine.CreateObject("mover").AddComponent<Move>();
        mover.targetMove = target.Transform;
        mover.duration = 1f;

        mover.DoAction();
        Host.StepSeconds(0.5);
        // Halfway through the second, x is half of 4, and z is still 0 although the target sits at
        // 3. Depth is taken over only on arrival.
        Assert.Equal(new Vector3(2, 0, 0), mover.Transform.Position);

        // The target moves in mid-flight. At 1.1 s the mover must stand on the new position, so
        // the end point is read from the target on arrival and not remembered from the start.
        target.Transform.Position = new Vector3(6, 2, 3);
        Host.StepSeconds(0.6);
        Assert.Equal(new Vector3(6, 2, 3), mover.Transform.Position);
        Assert.False(mover.canMove);
    }

    /// <summary>
    /// With no duration there is no share of the way to work out, so the first frame has to put the
    /// mover on the target itself.
    /// </summary>
    [Fact]
    public void A_move_without_a_duration_arrives_on_its_first_frame()
    {
        var target = Engine.CreateObject("target");
        target.Transform.Position = new Vector3(-3, 1, 0);
        var mover = Engine.CreateObject("mover").AddComponent<Move>();
        mover.targetMove = target.Transform;
        mover.duration = 0f;
        mover.DoAction();
        Host.Step();
        Assert.Equal(target.Transform.Position, mover.Transform.Position);
    }

    [Fact]
    public void Spawned_copies_sit_under_the_level_and_each_leaves_on_its_own_timer()
    {
        // The copies are looked for under the level that LevelManager holds as current, so
        // CurLevel is set before anything spawns.
        var levels = Engine.CreateObject("levels").AddComponent<LevelManager>();
        var level = Engine.CreateObject("level").AddComponent<Level>();
        levels.CurLevel = level;
        _assets.Add("confetti", Engine.CreateTemplate("confetti"));
        var spawner = Engine.CreateObject("spawner", level.Transform).AddComponent<InstanceObjectAction>();
        spawner.Transform.Position = new Vector3(1, 2, 5);
        spawner.objectReference = new AssetReference("confetti");
        spawner.autoHide = true;
        spawner.duration = 3f;

        spawner.DoAction();
        Host.StepSeconds(1.0);
        spawner.DoAction();
        Host.Step(2);
        // The spawner is a child of the level too, hence the filter by name. The copies come in
        // order of creation, which the timing below relies on.
        var copies = level.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "confetti").ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(new Vector3(1, 2, 0), c.Transform.Position));

        // The first copy is now a little over 3.2 s old and past its 3 s, while the second is only
        // about 2.2 s old. One more second ends the second one. They are destroyed, not merely
        // deactivated, despite the name autoHide.
        Host.StepSeconds(2.2);
        Assert.False(copies[0].IsAlive());
        Assert.True(copies[1].IsAlive());
        Host.StepSeconds(1.0);
        Assert.False(copies[1].IsAlive());
    }

    [Fact]
    public void An_action_whose_object_goes_away_does_nothing_and_starting_a_dead_one_logs_once()
    {
        var go = Engine.CreateObject("doomed");
        var hide = go.AddComponent<Hide>();
        hide.delay = 1f;
        hide.DelayAction();
        // Destroying the object drops its pending delay silently. Only the explicit start of a
        // dead action, further down, is an error, and it must be logged and not thrown.
        Engine.Destroy(go);
        Host.StepSeconds(2);
        Assert.Empty(Host.LogCapture.LinesAt(LogLevel.Error));

        StepAction.Start(hide, Engine.Log);
        var errors = Host.LogCapture.LinesAt(LogLevel.Error);
        Assert.Single(errors);
        Assert.StartsWith("Delay do action error", errors[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_action_under_an_inactive_parent_fails_to_start_with_an_error_and_the_list_goes_on(bool ownFlag)
    {
        var parent = Engine.CreateObject("drawer");
        var hidden = Engine.CreateObject("sock", parent.Transform);
        hidden.SetActive(ownFlag);
        var blocked = hidden.AddComponent<Hide>();
        // The parent is switched off last, so the child keeps its own flag but is inactive in the
        // hierarchy, where a delay cannot be started.
        parent.SetActive(false);
        var next = Engine.CreateObject("lamp").AddComponent<Hide>();

        StepAction.Start(blocked, Engine.Log);
        StepAction.Start(next, Engine.Log);
        Host.Step(2);

        Assert.Equal(["Delay do action error'sock' is not active in the hierarchy (a parent is inactive)"], Host.LogCapture.LinesAt(LogLevel.Error));
        Assert.Empty(Host.LogCapture.LinesAt(LogLevel.Warning));
        // Starting normally switches the object on first. After a refused start its own flag must
        // be what it was, which the false row would reveal.
        Assert.Equal(ownFlag, hidden.ActiveSelf);
        // The second action has run although the first one failed, so the error did not escape
        // from Start.
        Assert.False(next.GameObject.ActiveSelf);

        // Once the parent is back, nothing left over from the refused start acts.
        parent.SetActive(true);
        Host.Step(2);
        Assert.Equal(ownFlag, hidden.ActiveSelf);
    }

    [Fact]
    public void Playing_an_animation_replaces_track_0_and_a_finished_growth_stays()
    {
        var go = Engine.CreateObject("balloon");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Animations =
        [
            new Motion { Name = "idle", Kind = MotionKind.Float, Amount = 0.1f, Period = 1f },
            new Motion { Name = "grow", Kind = MotionKind.ScaleTo, Amount = 2f, Period = 0.5f },
        ];
        var play = go.AddComponent<PlayAnimation>();
        play._animationName = "grow";
        skeleton.AnimationState.SetAnimation(0, "idle", loop: true);
        Host.StepSeconds(0.3);

        // At 0.3 s the looping idle has shifted the object in y. Replacing it must take that
        // offset back, which the last check confirms.
        play.DoAction();
        Assert.Equal("grow", skeleton.AnimationState.GetCurrent(0)?.Name);
        Host.StepSeconds(1.0);
        // Growth takes 0.5 s and does not loop, so after 1 s the track is empty, but the doubled x
        // and y scale remains.
        Assert.Null(skeleton.AnimationState.GetCurrent(0));
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_slide_glides_along_x_and_starts_over_each_period_out_of_step_by_its_phase()
    {
        // Select is lazy. The ToList at the end creates the two penguins once; without it, each
        // later pass over motions would create new ones.
        var motions = new[] { 0f, 0.5f }.Select(phase =>
        {
            var go = Engine.CreateObject("penguin");
            go.Transform.LocalPosition = new Vector3(-5, 1, 0);
            var skeleton = go.AddComponent<SkeletonAnimation>();
            skeleton.Animations = [new Motion { Name = "walk", Kind = MotionKind.Slide, Amount = 10f, Period = 2f, Phase = phase }];
            skeleton.StartingAnimation = "walk";
            return go.Transform;
        }).ToList();

        // The first frame only starts the motion, so read where each is, then watch half a period go by.
        Host.StepSeconds(0.5);
        var first = motions.Select(t => t.LocalPosition.X).ToList();
        // Half a period of phase is worth 0.5 * 10 = 5 units along x.
        Assert.Equal(5f, first[1] - first[0], 3);
        Host.StepSeconds(1.0);
        Assert.Equal(first[0] + 5f, motions[0].LocalPosition.X, 3);
        // One second is half the period, so both move on by 5. The second passes the end of its
        // slide on the way and drops back by the full 10.
        Assert.Equal(first[1] + 5f - 10f, motions[1].LocalPosition.X, 3);
        Assert.All(motions, t => Assert.Equal(1f, t.LocalPosition.Y));
    }
}
