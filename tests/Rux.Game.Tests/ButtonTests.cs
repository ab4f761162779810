/*
 * Plays scripted touches and game-state changes into ButtonAction, ButtonMove and
 * MoveObjectController and checks what they report or move. The button tests set up boxes in the
 * world, queue input and step the host, because a touch is only noticed when a frame runs. Results
 * come back through callbacks into a journal, through a DirectionRecorder called by method name,
 * or through captured log lines. The mover test uses no touches: it calls Move directly and lets
 * simulated seconds pass, so its outcome depends on the interval and on the GameManager's state.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

/// <summary>Hears a direction from a listener list.</summary>
public sealed class DirectionRecorder : Component
{
    public List<Direction> Heard { get; } = [];

    /// <summary>
    /// The steer test reaches this by method name through a ListenerCall, so the list holds the
    /// argument that was really delivered.
    /// </summary>
    [Callable]
    public void Hear(Direction direction) => Heard.Add(direction);
}

public sealed class ButtonTests : PieceTestBase
{
    private readonly List<string> _journal = [];

    // Tokens: "F@name" puts finger F down on an object, "^F" lifts it, "|" runs a frame.
    [Theory]
    [InlineData("0@button | ^0 |", "press release")]
    [InlineData("0@button | ^0 | 0@elsewhere | ^0 |", "press release")]
    [InlineData("0@elsewhere | ^0 |", "")]
    [InlineData("0@button 1@button | ^1 | ^0 |", "press press release release")]
    [InlineData("0@button | 1@elsewhere | ^1 | ^0 |", "press release")]
    [InlineData("0@lid | ^0 |", "")] // the lid lies on top of the button
    [InlineData("0@elsewhere | 0@button | ^0 |", "")] // a finger sliding on does not press: a press is a touch beginning there
    public void Every_press_is_answered_by_one_release_of_the_same_finger(string script, string expected)
    {
        // The button covers x from -0.5 to 0.5 and the lid, centred on 0.4 with size 0.4, covers
        // 0.2 to 0.6. They overlap, and the higher SortingOrder decides that the lid takes the
        // touch there.
        var button = Box("button", 0, 0, 1f).AddComponent<ButtonAction>();
        button.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 0;
        var lid = Box("lid", 0.4f, 0, 0.4f);
        lid.AddComponent<SpriteRenderer>().SortingOrder = 5;
        Box("elsewhere", 3, 3, 1f);
        button.OnPress.AddListener(() => _journal.Add("press"));
        button.OnRelease.AddListener(() => _journal.Add("release"));
        Host.Step();

        // Tokens between two bars fall into the same frame, so "0@button 1@button |" puts both
        // fingers down together.
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                Host.Step();
            }
            else if (token[0] == '^')
            {
                // A finger is a single digit, read by subtracting the character '0'. Finger 0 goes
                // through the primary pointer and the others through their own calls, here and
                // when pressing.
                var finger = token[1] - '0';
                if (finger == 0)
                {
                    Release();
                }
                else
                {
                    Host.Input.LiftFinger(finger);
                }
            }
            else
            {
                var finger = token[0] - '0';
                // Skips the digit and the '@', so "0@lid" looks up "lid".
                var at = Screen(Where(token[2..]));
                if (finger == 0)
                {
                    Host.Input.PressPrimary(at);
                }
                else
                {
                    Host.Input.HoldFinger(finger, at);
                }
            }
        }

        // Two spare frames give a surplus callback the chance to show up in the journal before it
        // is compared.
        Host.Step(2);
        Assert.Equal(expected, string.Join(' ', _journal));
        // Whatever the script did, no finger may stay counted, and the remembered finger must be
        // back at -1, the value for none.
        Assert.Equal(0, button.PressingCount);
        Assert.Equal(-1, button.fingerId);
    }

    [Fact]
    public void A_press_logs_the_touch_and_the_hit()
    {
        var button = Box("button", 0, 0).AddComponent<ButtonAction>();
        Host.Step();
        Press(0, 0);
        Host.Step();
        var lines = Host.LogCapture.Lines;
        Assert.Contains("Touch", lines);
        Assert.Contains(lines, l => l.StartsWith("Touchbegan 0 (", StringComparison.Ordinal));
        // The hit line carries the button's own id twice here, so both ids must come from the same
        // object.
        Assert.Contains($"HIT button button {button.GameObject.InstanceId} {button.GameObject.InstanceId}", lines);
        Assert.Contains("HIT button", lines);
        Assert.Equal(0, button.fingerId);
    }

    [Fact]
    public void A_steer_button_passes_its_direction_every_frame_held_over_it_and_None_once_when_the_hold_ends()
    {
        var recorder = Engine.CreateObject("recorder").AddComponent<DirectionRecorder>();
        var button = Box("left", 0, 0).AddComponent<ButtonMove>();
        button.direction = Direction.Left;
        // The call is stored with Up, yet Left is expected below: the button's own direction must
        // replace the stored argument.
        button.OnHold.Calls.Add(new ListenerCall(recorder, nameof(DirectionRecorder.Hear), Direction.Up));
        Host.Step();

        Press(0, 0);
        // Three held frames give three Lefts. The release adds one None and the extra frame adds
        // nothing, hence four entries in total.
        Host.Step(3);
        Assert.Equal([Direction.Left, Direction.Left, Direction.Left], recorder.Heard);
        Release();
        Host.Step(2);
        Assert.Equal(Direction.None, recorder.Heard[^1]);
        Assert.Equal(4, recorder.Heard.Count);

        // Dragged off and back while held: one None on leaving, nothing after coming back.
        recorder.Heard.Clear();
        Press(0, 0);
        Host.Step();
        PointerTo(3, 3);
        Host.Step();
        PointerTo(0, 0);
        Host.Step(3);
        Release();
        Host.Step(2);
        Assert.Equal([Direction.Left, Direction.None], recorder.Heard);
    }

    [Fact]
    public void The_mover_steps_every_interval_and_stops_stepping_for_good_after_a_win()
    {
        var game = Engine.CreateObject("GameManager").AddComponent<GameManager>();
        var target = Engine.CreateObject("ship");
        var mover = Engine.CreateObject("mover").AddComponent<MoveObjectController>();
        mover.target = target;
        mover.interval_seconds = 0.5f;
        mover.step = 1f;
        Host.Step();
        game.NextLevel(1000f);

        mover.Move(Direction.Right);
        // One second holds two intervals of 0.5, each moving one unit, so x reaches 2. The next
        // half second after turning Up adds a single step in y.
        Host.StepSeconds(1.0);
        Assert.Equal(2f, target.Transform.Position.X, 3);
        mover.Move(Direction.Up);
        Host.StepSeconds(0.5);
        Assert.Equal(new Vector3(2, 1, 0), target.Transform.Position);

        // A value outside the enum must end as None. The stepping itself goes on, shown by two
        // "Move None" lines in one second while the ship stays put.
        mover.Move((Direction)99);
        Assert.Equal(Direction.None, mover.moveDirection);
        Host.LogCapture.Clear();
        Host.StepSeconds(1.0);
        Assert.Equal(new Vector3(2, 1, 0), target.Transform.Position);
        Assert.Equal(2, Host.LogCapture.Lines.Count(l => l == "Move None"));

        // A win ends the stepping when the wait under way ends; coming back to play does not restart it.
        mover.Move(Direction.Left);
        game.GameWin();
        // Half a second is one whole interval, enough for the wait under way to end. The log is
        // cleared afterwards so that only later steps would count.
        Host.StepSeconds(0.5);
        game.PauseGame();
        Host.LogCapture.Clear();
        Host.StepSeconds(2.0);
        Assert.Equal(new Vector3(2, 1, 0), target.Transform.Position);
        Assert.DoesNotContain(Host.LogCapture.Lines, l => l.StartsWith("Move ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The button's point is off centre at -0.3 because the right part of the button lies under the
    /// lid. Any other name falls to the empty-looking spot where "elsewhere" stands.
    /// </summary>
    private static Vector2 Where(string name) => name switch
    {
        "button" => new Vector2(-0.3f, 0),
        "lid" => new Vector2(0.4f, 0),
        _ => new Vector2(3, 3),
    };
}
