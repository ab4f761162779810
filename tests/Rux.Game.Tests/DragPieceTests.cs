using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class DragPieceTests : RulesTestBase
{
    [Fact]
    public void A_dragged_piece_keeps_its_grab_offset_and_depth_and_runs_its_release_hook_only_over_itself()
    {
        var cup = Box("cup", new Vector2(1, 1), size: 2f);
        cup.Transform.Position = new Vector3(1, 1, 5);
        cup.AddComponent<DragDrop>().onMouseUpAsButton.Calls.Add(Probe("released"));

        Press(new Vector2(1.5f, 0.5f));
        MoveTo(new Vector2(3.5f, 2.5f));
        Assert.Equal(5f, cup.Transform.Position.Z, 3);
        Near(new Vector2(3, 3), XY(cup));
        Assert.Contains("DƠN cup", Host.LogCapture.Lines);
        Release();
        Assert.Equal(["released"], Journal);
    }

    // Let go past the window's edge (the world is 10 units wide): a rule waiting for it off the screen still sees it
    // gone and keeps it there once that decides the level; with no such rule it glides back inside.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_let_go_off_the_screen_counts_for_the_off_screen_rule_and_otherwise_comes_back(bool watched)
    {
        var level = Engine.CreateObject("level");
        var condition = level.AddComponent<Condition>();
        var sun = Box("sun", Vector2.Zero);
        sun.Transform.SetParent(level.Transform);
        sun.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(8, 8), pixelsPerUnit: 8);
        sun.AddComponent<DragDrop>();
        var watch = Checker<OutScreenCheck>("watch", sun);
        watch.Transform.SetParent(level.Transform);
        if (watched)
        {
            condition.ListEventConditionWin.Add(watch);
        }
        else
        {
            watch.GameObject.SetActive(false);
        }

        Host.Step();
        Press(Vector2.Zero);
        MoveTo(new Vector2(4, 0));
        MoveTo(new Vector2(8, 0));
        Release();
        Host.Step(30);

        Assert.Equal(watched ? ["watch"] : [], Fired);
        if (watched)
        {
            Near(new Vector2(8, 0), XY(sun));
        }
        else
        {
            Assert.InRange(sun.Transform.Position.X, 2f, 4.5f);
            Assert.Equal(0f, sun.Transform.Position.Y, 3);
        }
    }

    // Axis flags, maxDistance, start, pointer path (world x,y pairs, the press is at the start) → where it ends.
    public static TheoryData<bool, bool, float, Vector2, float[], Vector2> Limits => new()
    {
        // Neither axis: it never moves.
        { false, false, 5f, new Vector2(1, 1), [3, 3], new Vector2(1, 1) },

        // One axis: the other coordinate stays as it was.
        { true, false, 5f, new Vector2(1, 1), [3, 4], new Vector2(3, 1) },
        { false, true, 5f, new Vector2(1, 1), [3, 4], new Vector2(1, 4) },
        { true, true, 5f, new Vector2(1, 1), [3, 4], new Vector2(3, 4) },

        // Towards the limit in 0.3 steps: stops at the last accepted place inside (1.8), not at 2.
        { true, false, 2f, new Vector2(0, 0), [0.3f, 0, 0.6f, 0, 0.9f, 0, 1.2f, 0, 1.5f, 0, 1.8f, 0, 2.1f, 0, 2.4f, 0], new Vector2(1.8f, 0) },

        // Back inside the limit, it follows again at once.
        { true, false, 2f, new Vector2(0, 0), [1.8f, 0, 3f, 0, 1f, 0], new Vector2(1, 0) },

        // The limit is measured from the world origin: starting at 3 (outside), moves further out are refused...
        { true, false, 2f, new Vector2(3, 0), [3.5f, 0, 4f, 0], new Vector2(3, 0) },

        // ...and a move to within 2 of the origin is taken.
        { true, false, 2f, new Vector2(3, 0), [1.5f, 0], new Vector2(1.5f, 0) },
        { false, true, 2f, new Vector2(0, 3), [0, 2.5f, 0, -1f], new Vector2(0, -1f) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void An_axis_drag_follows_only_its_axes_and_within_its_limit_from_the_origin(bool x, bool y, float maxDistance, Vector2 start, float[] path, Vector2 end)
    {
        var drawer = Box("drawer", start, size: 8f);
        drawer.Transform.Position = new Vector3(start, 4f);
        var piece = drawer.AddComponent<DragDropXY>();
        piece.Axis = new Axis { x = x, y = y };
        piece.maxDistance = maxDistance;

        Press(start);
        for (var i = 0; i < path.Length; i += 2)
        {
            MoveTo(new Vector2(path[i], path[i + 1]));
        }

        Near(end, XY(drawer));
        var moved = XY(drawer) != start;
        Assert.Equal(moved ? 0f : 4f, drawer.Transform.Position.Z);
        Release();
        Assert.DoesNotContain("DƠN drawer", Host.LogCapture.Lines);
    }

    [Fact]
    public void A_piece_that_cannot_move_still_runs_its_release_hook_but_not_when_let_go_elsewhere()
    {
        var drawer = Box("drawer", Vector2.Zero, size: 2f);
        drawer.AddComponent<DragDropXY>().onMouseUpAsButton.Calls.Add(Probe("released"));

        Tap(Vector2.Zero);
        Assert.Equal(["released"], Journal);

        Press(Vector2.Zero);
        MoveTo(new Vector2(3, 0));
        Release();
        Assert.Equal(["released"], Journal);
    }

    // direction, duration, taps → x after each tap's slide has had time to finish.
    [Theory]
    [InlineData(Direction.Right, 0.5f, new[] { 2f, 0f, 2f })]
    [InlineData(Direction.Left, 0.5f, new[] { -2f, 0f, -2f })]
    [InlineData(Direction.Right, 0f, new[] { 2f, 0f })]
    [InlineData(Direction.Right, -1f, new[] { 2f, 0f })]
    [InlineData(Direction.None, 0.5f, new[] { 0f, 0f })]
    public void Taps_slide_the_piece_out_and_back(Direction direction, float duration, float[] xs)
    {
        var door = Box("door", Vector2.Zero, size: 1f);
        var piece = door.AddComponent<TouchToMove>();
        piece.direction = direction;
        piece.duration = duration;
        piece.distance = 2f;

        foreach (var x in xs)
        {
            Tap(XY(door));
            Host.StepSeconds(1);
            Near(new Vector2(x, 0), XY(door));
        }
    }

    [Fact]
    public void A_slide_is_linear_in_time_ignores_taps_on_the_way_and_ends_exactly_on_target()
    {
        var door = Box("door", new Vector2(0, 1), size: 1f);
        var piece = door.AddComponent<TouchToMove>();
        piece.direction = Direction.Up;
        piece.duration = 1f;
        piece.distance = 2f;

        // The tap's release frame starts the slide at t = 0; each later frame of 0.1 s moves a tenth of the way.
        Tap(new Vector2(0, 1));
        Near(new Vector2(0, 1), XY(door));
        Host.Step(4);
        Near(new Vector2(0, 1.8f), XY(door));

        // Two frames of tapping (press, release) during the slide: ignored, the slide goes on.
        Tap(XY(door));
        Near(new Vector2(0, 2.2f), XY(door));
        Assert.Equal(Direction.Down, piece.direction);
        Host.Step(10);
        Assert.Equal(new Vector3(0, 3, 0), door.Transform.Position);
        Assert.False(piece.canMove);
    }
}
