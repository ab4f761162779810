/*
 * Tests the count-down checker and the two typed-number checkers, and how the latter decide a
 * level through Condition. The timer tests step fixed frames and watch on which frame Fired grows.
 * The number tests call Check directly, or press a button bound to both checkers. In the button
 * test the result travels from the checkers through Condition to a win or lose event, which this
 * class listens for and writes into Journal.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

public sealed class TimerCheckerTests : RulesTestBase, VxEventListener<GameWinEvent>, VxEventListener<GameLoseEvent>
{
    /// <summary>
    /// A quarter second has an exact binary form, so 12 frames add up to exactly 3 s and the
    /// expected frame numbers do not depend on rounding.
    /// </summary>
    private const double Frame = 0.25;

    public TimerCheckerTests()
    {
        VxEventManager.AddListener<GameWinEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
    }

    void VxEventListener<GameWinEvent>.OnVxEvent(GameWinEvent eventType) => Journal.Add("WIN");

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType) => Journal.Add("LOSE");

    // amount, seconds into the count at which ResetCountDown runs (or -1) → frame (of 0.25 s, counted from its
    // first) on which it fires, or -1 within 10 s. A reset at 0 comes before the timer's first frame (a ring that
    // switches a waiting timer on and restarts it in one go) and must leave the full time.
    [Theory]
    [InlineData(3f, 0.0, 12)]
    [InlineData(3f, -1.0, 12)]
    [InlineData(0f, -1.0, 0)]
    [InlineData(-2f, -1.0, 0)]
    [InlineData(3f, 2.5, 22)]
    [InlineData(3f, 4.0, 12)]
    public void The_count_down_fires_once_a_frame_after_the_time_ran_out(float amount, double resetAt, int firesOnFrame)
    {
        // With 3 s, frames 0 to 11 use up the time and frame 12 fires. A reset before frame 10
        // gives frames 10 to 21 the full time again, so 22 fires. A reset at 4 s comes after the
        // firing and does not arm the timer again. Zero or less fires on the first frame.
        var timer = Checker<CountDownCheck>("timer", null);
        timer.amount = amount;
        var firedOn = -1;
        for (var frame = 0; frame < 40; frame++)
        {
            if (resetAt >= 0 && Math.Abs((frame * Frame) - resetAt) < 1e-9)
            {
                timer.ResetCountDown();
            }

            Host.StepFrame(Frame);
            if (firedOn < 0 && Fired.Count > 0)
            {
                firedOn = frame;
            }
        }

        Assert.Equal(firesOnFrame, firedOn);
        Assert.Single(Fired);
    }

    [Fact]
    public void A_count_down_with_a_period_fires_again_every_period_without_drifting()
    {
        var timer = Checker<CountDownCheck>("timer", null);
        timer.amount = 1f;
        timer.period = 2f;
        var firedOn = new List<int>();
        for (var frame = 0; frame < 28; frame++)
        {
            var before = Fired.Count;
            Host.StepFrame(Frame);
            if (Fired.Count > before)
            {
                firedOn.Add(frame);
            }
        }

        // A period of 2 s is 8 frames. If the frame that fires did not also count towards the next
        // period, the gaps would grow to 9 and give 4, 13, 22.
        Assert.Equal([4, 12, 20], firedOn);
    }

    [Fact]
    public void A_stopped_game_clock_stops_the_count()
    {
        var timer = Checker<CountDownCheck>("timer", null);
        timer.amount = 1f;
        Host.StepFrame(Frame);
        // Frames keep running, but with a scale of 0 they add no game time. The field amount is
        // itself the time left: 1 - 0.25 = 0.75.
        Engine.Time.TimeScale = 0f;
        Host.StepSeconds(5);
        Assert.Empty(Fired);
        Assert.Equal(0.75f, timer.amount);
    }

    // Typed text → does NumberCheck (answer 42) fire; NumberCheckWrong fires exactly otherwise.
    [Theory]
    [InlineData("42", true)]
    [InlineData(" 42 ", true)]
    [InlineData("042", true)]
    [InlineData("+42", true)]
    [InlineData("42a", false)]
    [InlineData("4 2", false)]
    [InlineData("", false)]
    [InlineData("42.0", false)]
    [InlineData("41", false)]
    [InlineData("-42", false)]
    [InlineData("abc", false)]
    [InlineData("99999999999", false)]
    public void The_number_checkers_judge_the_text_in_the_field_when_checked(string text, bool right)
    {
        // The text is read as a whole number, so outer blanks, leading zeros and a plus sign are
        // accepted, but "42.0" is not. Text that cannot be read, including a number too large for
        // 32 bits, counts as a wrong answer.
        var field = Engine.CreateObject("answer").AddComponent<UIInputField>();
        var good = Checker<NumberCheck>("good", null);
        var wrong = Checker<NumberCheckWrong>("wrong", null);
        good.input = field;
        wrong.input = field;
        good.numberResult = wrong.numberResult = 42;

        // Typing alone fires nothing.
        field.Text = text;
        Host.Step();
        Assert.Empty(Fired);

        // Each checker is asked twice, since firing does not disarm it and a player may try again.
        good.Check();
        wrong.Check();
        good.Check();
        wrong.Check();
        Assert.Equal(right ? ["good", "good"] : ["wrong", "wrong"], Fired);
    }

    [Fact]
    public void A_number_checker_with_no_field_says_so_and_fires_neither_way()
    {
        // A missing field is not the same as an empty one: empty text is a wrong answer and fires,
        // while no field at all only logs an error.
        var wrong = Checker<NumberCheckWrong>("wrong", null);
        wrong.Check();
        Assert.Empty(Fired);
        Assert.Contains("NumberCheckWrong on 'wrong': it has no input field to read", Host.LogCapture.LinesAt(LogLevel.Error));
    }

    // Typed text → the outcome of one press on a confirm button bound to both checkers (right wins, wrong loses).
    [Theory]
    [InlineData("7", "WIN")]
    [InlineData("8", "LOSE")]
    [InlineData("", "LOSE")]
    public void One_confirm_button_bound_to_both_checkers_wins_or_loses_at_each_press(string text, string outcome)
    {
        var field = Engine.CreateObject("answer").AddComponent<UIInputField>();
        var good = Checker<NumberCheck>("good", null);
        var wrong = Checker<NumberCheckWrong>("wrong", null);
        good.input = wrong.input = field;
        good.numberResult = wrong.numberResult = 7;
        var confirm = Engine.CreateObject("confirm").AddComponent<UIButton>();
        // Both checkers are called on every press, but they judge the same text against the same
        // number, so just one of them fires.
        confirm.onClick.Calls.Add(new ListenerCall(good, nameof(NumberCheck.Check)));
        confirm.onClick.Calls.Add(new ListenerCall(wrong, nameof(NumberCheckWrong.Check)));
        var condition = Engine.CreateObject("level").AddComponent<Condition>();
        condition.ListEventConditionWin = [good];
        condition.ListEventConditionLose = [wrong];
        // This frame lets the level's condition get going before the button is pressed.
        Host.Step();

        field.Text = text;
        confirm.Click();
        Host.StepSeconds(1);
        // The whole journal is compared, so a second event, or a win together with a loss, would
        // fail the test.
        Assert.Equal([outcome], Journal);
    }
}
