/*
 * Exercises the checkers that watch where an object is: entering or leaving an area, being dropped
 * in it, ending a contact, being near, and being off screen. Objects are moved by setting their
 * position or by dragging them with the pointer, and firings are counted in the inherited Fired
 * list. Contacts are reported while frames run, so each move is followed by frames before anything
 * is asserted. The drop tests also read the log, which tells a release that was heard from one
 * that fired.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class DragCheckerTests : RulesTestBase
{
    /// <summary>
    /// An area of size 2 here spans x from 2 to 4 and y from -1 to 1. Inside therefore lies well
    /// within it, and Outside is five units from its centre.
    /// </summary>
    private static readonly Vector2 Area = new(3, 0);
    private static readonly Vector2 Inside = new(3, 0.2f);
    private static readonly Vector2 Outside = new(-2, 0);

    // Which checker, where the target goes (i inside, o outside, x: a stranger goes inside) → firings.
    [Theory]
    [InlineData("enter", "i", 1)]
    [InlineData("enter", "i o i", 2)]
    [InlineData("enter", "x o", 0)]
    [InlineData("exit", "i o", 1)]
    [InlineData("exit", "i o i o", 2)]
    [InlineData("exit", "o o", 0)]
    [InlineData("exit", "x o", 0)]
    public void Area_checkers_fire_at_every_entry_or_exit_of_their_target_only(string kind, string path, int fires)
    {
        var target = Box("cup", Outside, trigger: false);
        // Starts three units above the target so that the two do not touch at the beginning.
        var stranger = Box("plate", Outside + new Vector2(0, 3), trigger: false);
        if (kind == "enter")
        {
            Checker<DragToColliderCheck>("area", target, Area, size: 2f, body: true);
        }
        else
        {
            Checker<TriggerExitCheck>("area", target, Area, size: 2f, body: true);
        }

        Host.Step();
        foreach (var step in path.Split(' '))
        {
            // Only "x" moves the stranger; "i" and "o" both move the target.
            var who = step == "x" ? stranger : target;
            who.Transform.Position = new Vector3(step == "o" ? Outside : Inside, 0);
            // Two frames per move let the overlap begin or end and be reported before the next
            // move.
            Host.Step(2);
        }

        Assert.Equal(fires, Fired.Count);
    }

    [Fact]
    public void An_area_with_a_body_stays_where_it_was_put()
    {
        var area = Checker<DragToColliderCheck>("area", null, Area, size: 2f, body: true);
        // Twenty frames would make a falling or pushed body visibly drift from its place.
        Host.Step(20);
        Near(Area, XY(area.GameObject));
        Assert.Equal(0f, area.GetComponent<Rigidbody2D>()!.GravityScale);
    }

    // Pointer path from the cup (i area, o outside), and whether the release counts → firings, "Mouse up" lines.
    [Theory]
    [InlineData("i", 1, 1)]
    [InlineData("o", 0, 1)]
    [InlineData("i o", 0, 1)]
    [InlineData("i o i", 1, 1)]
    public void A_drop_fires_when_the_piece_is_let_go_inside_the_area(string path, int fires, int lines)
    {
        var cup = Piece("cup", Outside);
        cup.AddComponent<DragDrop>();
        Checker<DropToColliderCheck>("bowl", cup, Area, size: 2f, body: true);
        Host.Step();

        Press(Outside);
        foreach (var step in path.Split(' '))
        {
            // The outside goal is two units above the starting point, so "o" is a real drag and
            // not a press held still.
            var to = step == "i" ? Inside : Outside + new Vector2(0, 2);
            MoveTo(to);
            // The repeated move gives the area time to notice the piece that has just arrived or
            // left before the release.
            MoveTo(to);
        }

        Release();
        Host.Step();
        Assert.Equal(fires, Fired.Count);
        // The line appears for a release outside as well, so it shows that the checker heard the
        // release, while Fired shows that it accepted it.
        Assert.Equal(lines, Host.LogCapture.Lines.Count(l => l == "Mouse up bowl"));
    }

    [Fact]
    public void A_drop_needs_the_release_over_the_piece()
    {
        // A piece that does not follow the pointer, lying in the area: letting go away from it runs no hook.
        var cup = Piece("cup", Inside);
        // Its axes are left unset, so the piece stays in the area while the pointer travels away.
        cup.AddComponent<DragDropXY>();
        Checker<DropToColliderCheck>("bowl", cup, Area, size: 2f, body: true);
        Host.Step(2);

        Press(Inside);
        MoveTo(Outside);
        Release();
        Assert.Empty(Fired);
        Assert.DoesNotContain("Mouse up bowl", Host.LogCapture.Lines);

        // Press and release both happen over the piece this time, which proves that the silence
        // above came from where the pointer was let go.
        Tap(Inside);
        Assert.Equal(["bowl"], Fired);
    }

    [Fact]
    public void A_destroyed_drop_checker_no_longer_hears_the_piece()
    {
        var cup = Piece("cup", Inside);
        var piece = cup.AddComponent<DragDrop>();
        var checker = Checker<DropToColliderCheck>("bowl", cup, Area, size: 2f, body: true);
        Host.Step(2);
        // The checker adds itself to the piece's hook at run time. This count makes the later zero
        // meaningful.
        Assert.Equal(1, piece.onMouseUpAsButton.RuntimeCount);

        Engine.Destroy(checker.GameObject);
        Host.Step();
        Tap(Inside);
        Assert.Equal(0, piece.onMouseUpAsButton.RuntimeCount);
        Assert.Empty(Fired);
        Assert.DoesNotContain("Mouse up bowl", Host.LogCapture.Lines);
    }

    [Fact]
    public void A_drop_checker_whose_target_is_no_drag_piece_says_so_and_stays_quiet()
    {
        // The rock is a plain box without a DragDrop, so the checker has no hook to listen to and
        // must report that as an error.
        Checker<DropToColliderCheck>("bowl", Box("rock", Inside), Area, size: 2f, body: true);
        Host.Step(2);
        Assert.Contains("DropToColliderCheck on 'bowl': its objectTarget carries no DragDrop, so no release can reach it", Host.LogCapture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Once_the_target_has_touched_every_end_of_a_contact_fires()
    {
        // The wall reaches from -1 to 1, and a mover placed at 1.2 or -1.2 overlaps its edge.
        var wall = Box("wall", Vector2.Zero, size: 2f);
        var checker = wall.AddComponent<CheckDrawExitCollider>();
        var pen = Mover("pen", new Vector2(-5, 0));
        var other = Mover("other", new Vector2(5, 0));
        checker.objectTarget = pen;
        Host.Step();

        // A stranger's contact before the target has touched: nothing.
        Touch(other, new Vector2(1.2f, 0), new Vector2(5, 0));
        Assert.Empty(Fired);

        // The target touches: nothing yet; its contact ends: fires.
        other.Transform.Position = new Vector3(-5, 0, 0);
        pen.Transform.Position = new Vector3(-1.2f, 0, 0);
        Host.Step(2);
        // The target's touch only arms the checker through this flag; the firing waits for a
        // contact to end.
        Assert.True(checker.checkDraw);
        Assert.Empty(Fired);
        // Leaves to y = 3 because the other mover now stands at (-5, 0).
        pen.Transform.Position = new Vector3(-5, 3, 0);
        Host.Step(2);
        Assert.Single(Fired);

        // From now on any contact's end fires.
        Touch(other, new Vector2(1.2f, 0), new Vector2(5, -3));
        // The stranger that was ignored before is now enough, since the flag stays set after the
        // target's first touch.
        Assert.Equal(2, Fired.Count);
    }

    // Target position (x, y, z) with the checker at the origin and threshold 1 → fires.
    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(0f, -1f, 0f, true)]
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0.8f, 0.8f, 0f, false)]
    public void Distance_counts_x_and_y_only_and_fires_every_frame_while_near(float x, float y, float z, bool near)
    {
        // The limit is inclusive, so a distance of exactly 1 fires. At (0.8, 0.8) the distance is
        // the root of 1.28, about 1.13, which is too far, and a z of 5 is not counted.
        var target = Engine.CreateObject("ball");
        target.Transform.Position = new Vector3(x, y, z);
        Checker<DistanceCheck>("hole", target);
        Host.Step(3);
        Assert.Equal(near ? 3 : 0, Fired.Count);
    }

    // Per frame: is the target on screen (1) or off (0) → does it fire, and on which frame.
    [Theory]
    [InlineData("1 1 1 1 1 1", -1)]
    [InlineData("0 1 1 0 1 1 0 1", 6)]
    [InlineData("0 0 0 0", 2)]
    [InlineData("1 0 0 1 1 1", -1)]
    public void Off_screen_frames_count_cumulatively_and_fire_once_on_the_third(string frames, int firedAt)
    {
        var ball = Engine.CreateObject("ball");
        ball.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(8, 8), pixelsPerUnit: 8);
        // Draws the ball once at the origin before the checker exists, so the first check has an
        // on-screen frame to read.
        Host.Step();
        var checker = Checker<OutScreenCheck>("watch", ball);
        var tokens = frames.Split(' ');
        var at = -1;
        // Runs one round more than there are tokens, because the last token's drawing is only
        // judged a frame later. In "0 1 1 0 1 1 0 1" the off frames are 0, 3 and 6, so the third
        // one gives 6.
        for (var j = 0; j <= tokens.Length; j++)
        {
            if (j < tokens.Length)
            {
                ball.Transform.Position = tokens[j] == "1" ? Vector3.Zero : new Vector3(50, 0, 0);
            }

            // This frame's check reads the previous frame's drawing, that is token j - 1.
            Host.Step();
            if (at < 0 && Fired.Count > 0)
            {
                at = j - 1;
            }
        }

        Assert.Equal(firedAt, at);
        Assert.True(Fired.Count <= 1);
        // After firing, the checker switches its own checking off, which is what keeps it to a
        // single firing.
        Assert.Equal(firedAt >= 0, !checker.checking);
    }

    /// <summary>A drag piece in front of the areas, so the pointer finds it, not the area, when it is let go there.</summary>
    private GameObject Piece(string name, Vector2 at)
    {
        var go = Box(name, at);
        go.Transform.Position = new Vector3(at, -1f);
        return go;
    }

    private GameObject Mover(string name, Vector2 at)
    {
        var go = Box(name, at);
        // A kinematic body takes part in contacts but is not pulled by gravity, so it stays where
        // the test puts it.
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        return go;
    }

    /// <summary>
    /// Makes one full contact: two frames at the wall for it to begin, then two frames away for it
    /// to end.
    /// </summary>
    private void Touch(GameObject who, Vector2 at, Vector2 away)
    {
        who.Transform.Position = new Vector3(at, 0);
        Host.Step(2);
        who.Transform.Position = new Vector3(away, 0);
        Host.Step(2);
    }
}
