/*
 * Drives the tap, press-count, two-hold and code checkers through a headless host and reads the
 * results from three places: the ordered Journal, the list of fired checkers and the captured log.
 * Taps enter as pointer input, while the other checkers are called directly, as a piece's hook
 * would. The order of subscription matters, because the journal is compared as an exact sequence
 * of bus events and OnTouch calls.
 */
using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

public sealed class TouchCheckerTests : RulesTestBase, VxEventListener<CheckEvent>
{
    /// <summary>
    /// Runs before any test body, so this listener is older on the bus than whatever a test adds
    /// later.
    /// </summary>
    public TouchCheckerTests() => VxEventManager.AddListener<CheckEvent>(this);

    void VxEventListener<CheckEvent>.OnVxEvent(CheckEvent eventType) => Journal.Add("event " + eventType.gameObject.Name);

    // Pixel offset of the release from the press → does the tap count.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.2f, 0f, true)]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, -1f, false)]
    public void A_tap_counts_only_when_the_pointer_stayed_within_the_threshold(float dx, float dy, bool counts)
    {
        // The box is two world units wide and the offsets are at most one pixel, so the release
        // stays on it and only the movement decides. As a distance, (0.2, 0.2) is about 0.28
        // pixels and still counts, while 0.5 does not.
        var cup = Box("cup", Vector2.Zero, size: 2f);
        cup.AddComponent<Touch>().OnTouch.Calls.Add(Probe("OnTouch"));
        Host.Input.PressPrimary(Screen(Vector2.Zero));
        Host.Step();
        // The offset is added after the conversion to screen space, so it is in pixels; added
        // before, it would be world units and a far longer move.
        Host.Input.MovePointer(Screen(Vector2.Zero) + new Vector2(dx, dy));
        Release();

        // A tap that counts reaches the bus before the piece's own OnTouch calls, and a refused
        // one reaches neither.
        Assert.Equal(counts ? ["event cup", "OnTouch"] : [], Journal);
        Assert.Equal(counts ? 1 : 0, Host.LogCapture.Lines.Count(l => l == "cup touch FIRE event"));
    }

    [Fact]
    public void A_release_outside_the_collider_is_no_tap()
    {
        Box("cup", Vector2.Zero).AddComponent<Touch>().OnTouch.Calls.Add(Probe("OnTouch"));
        Press(Vector2.Zero);
        // The press lands on the cup, so it is the release three units away that must cancel the
        // tap.
        MoveTo(new Vector2(3, 0));
        Release();
        Assert.Empty(Journal);
        Assert.DoesNotContain("cup touch FIRE event", Host.LogCapture.Lines);
    }

    [Fact]
    public void The_tap_checker_fires_at_every_tap_on_its_target_only_and_before_the_piece_listeners_run()
    {
        var cup = Box("cup", new Vector2(-2, 0));
        cup.AddComponent<Touch>().OnTouch.Calls.Add(Probe("OnTouch cup"));
        Box("plate", new Vector2(2, 0)).AddComponent<Touch>();
        var checker = Checker<TouchColliderCheck>("check", cup);
        var fired = 0;
        checker.objectTarget = cup;
        // Writes checker firings into the same journal as the taps, so that their relative order
        // can be asserted.
        VxEventManager.AddListener(new Listener<CheckerEvent>(_ => Journal.Add("fired " + ++fired)));
        Host.Step();

        // The plate answers taps too but is not the checker's target, so this tap must leave only
        // its own event.
        Tap(new Vector2(2, 0));
        Tap(new Vector2(-2, 0));
        Tap(new Vector2(-2, 0));

        // The checker subscribed after this test, so the bus (newest first) tells it before the test's own listener.
        Assert.Equal(["event plate", "fired 1", "event cup", "OnTouch cup", "fired 2", "event cup", "OnTouch cup"], Journal);
        Assert.Equal(2, Host.LogCapture.Lines.Count(l => l == "check touch recive event"));

        // Disabled, it hears nothing and writes nothing.
        checker.Enabled = false;
        // The cup itself still works here; an unchanged Fired list and log count show that the
        // disabled checker did not react.
        Tap(new Vector2(-2, 0));
        Assert.Equal(["check", "check"], Fired);
        Assert.Equal(2, Host.LogCapture.Lines.Count(l => l == "check touch recive event"));
    }

    // countCheck, presses per frame (frames apart) → frame index (0-based) at the end of which it has fired, or -1.
    [Theory]
    [InlineData(3f, new[] { 1, 1, 1, 0, 1, 0 }, 3)]
    [InlineData(3f, new[] { 2, 2, 0, 0 }, -1)]
    [InlineData(3f, new[] { 1, 1, 1 }, -1)]
    [InlineData(0f, new[] { 0 }, 0)]
    [InlineData(2.5f, new[] { 1, 1, 1, 0 }, -1)]
    public void The_press_counter_fires_once_on_the_frame_after_the_count_is_exact(float countCheck, int[] presses, int firesAfterFrame)
    {
        // With a count of 3 and presses 1, 1, 1, 0, 1, 0 the total is 1, 2, 3 in frames 1 to 3, so
        // it fires in frame 3, and the later fourth press must not fire it again. Presses 2, 2 go
        // from 2 to 4 and never equal 3. A count of 0 is met in the first frame, and 2.5 is never
        // met by whole presses.
        var checker = Checker<PressCounterCheck>("counter", null);
        checker.countCheck = countCheck;
        var firstFired = -1;
        for (var frame = 0; frame < presses.Length; frame++)
        {
            // Presses land in frame `frame`; a frame counts them at its updates (the first frame also starts it).
            if (frame > 0)
            {
                // Each frame applies the entry before it, so the last entry is never pressed: 1,
                // 1, 1 only reaches 2.
                for (var i = 0; i < presses[frame - 1]; i++)
                {
                    checker.Count();
                }
            }

            Host.Step();
            if (firstFired < 0 && Fired.Count > 0)
            {
                firstFired = frame;
            }
        }

        Assert.Equal(firesAfterFrame, firstFired);
        Assert.True(Fired.Count <= 1, "fired more than once");
    }

    // Hook calls (+ add, - remove) → how many times it fired, and the log.
    [Theory]
    [InlineData("+ +", 1, "1 2")]
    [InlineData("+ + - +", 2, "1 2 1 2")]
    [InlineData("+ + +", 1, "1 2 3")]
    [InlineData("- + +", 0, "-1 0 1")]
    [InlineData("+ + + - ", 1, "1 2 3 2")]
    public void Two_holds_fire_whenever_an_addition_lands_on_exactly_two(string calls, int fires, string counts)
    {
        // The count is not held at zero, so "- + +" ends at 1 without firing. Coming down from 3
        // to 2 does not fire either, but going 2, 1, 2 fires a second time.
        var checker = Checker<TwoFingerHoldCheck>("hands", null);
        foreach (var c in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (c == "+")
            {
                checker.AddFingerCount();
            }
            else
            {
                checker.RemoveFingerCount();
            }
        }

        Assert.Equal(fires, Fired.Count);
        Assert.Equal(counts.Split(' ').Select(n => "FINGERCOUNT " + n), Host.LogCapture.Lines.Where(l => l.StartsWith("FINGERCOUNT", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Wraps a delegate as a bus listener, so a test can hear another event type without the test
    /// class implementing it.
    /// </summary>
    private sealed class Listener<T>(Action<T> handle) : VxEventListener<T>
        where T : struct
    {
        public void OnVxEvent(T eventType) => handle(eventType);
    }

    // Digits typed → does the code checker fire, and does its wrong-digit twin. A wrong digit starts the code over.
    [Theory]
    [InlineData("2719", true, false)]
    [InlineData("1792", false, true)]
    [InlineData("271", false, false)]
    [InlineData("22719", true, true)]
    [InlineData("2718", false, true)]
    public void A_code_fires_only_when_typed_in_its_order_and_its_twin_at_the_first_wrong_digit(string typed, bool right, bool wrong)
    {
        // Both get the same digits and differ only in firesOnWrong. In 22719 the second 2 is
        // wrong, so the twin fires, but it must also count as the first digit of a new try, or the
        // 7, 1, 9 that follow could not complete the code.
        var code = Checker<CodeCheck>("code", null);
        code.code = "2719";
        var twin = Checker<CodeCheck>("twin", null);
        twin.code = "2719";
        twin.firesOnWrong = true;
        Host.Step();

        foreach (var digit in typed)
        {
            // Subtracting '0' turns the character into its value: '7' becomes 7.
            code.Press(digit - '0');
            twin.Press(digit - '0');
        }

        // Only whether each one fired is checked, not how often.
        Assert.Equal(right, Fired.Contains("code"));
        Assert.Equal(wrong, Fired.Contains("twin"));
    }
}
