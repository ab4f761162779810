/*
 * Lists one checker twice in an ordered win list and repeats the player's gesture for it, to see
 * whether a second firing arrives for the second entry. The first switch builds the checker and
 * the second performs its gesture once per round, with a frame after each. Condition removes an
 * entry per accepted firing, so a win shows as a journalled event and an empty list, and a miss as
 * one entry left over.
 */
using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>A checker written twice in an ordered win list needs two accepted firings: only the ones that fire again can win.</summary>
public sealed class CheckerListedTwiceTests : RulesTestBase, VxEventListener<GameWinEvent>
{
    /// <summary>
    /// Subscribes before any level exists, so a win raised at any point of the test reaches the
    /// journal.
    /// </summary>
    public CheckerListedTwiceTests() => VxEventManager.AddListener<GameWinEvent>(this);

    void VxEventListener<GameWinEvent>.OnVxEvent(GameWinEvent eventType) => Journal.Add("WIN");

    // Checker, how many times the player does its thing → won.
    [Theory]
    [InlineData("tap", 1, false)]
    [InlineData("tap", 2, true)]
    [InlineData("holds", 1, false)]
    [InlineData("holds", 2, true)]
    [InlineData("presses", 2, false)]
    [InlineData("countdown", 2, false)]
    public void Only_a_checker_that_fires_again_meets_its_second_entry(string kind, int times, bool won)
    {
        var cup = Box("cup", Vector2.Zero, size: 2f);
        cup.AddComponent<Touch>();
        EventConditionChecker checker = kind switch
        {
            "tap" => Checker<TouchColliderCheck>("check", cup),
            "holds" => Checker<TwoFingerHoldCheck>("check", null),
            "presses" => Checker<PressCounterCheck>("check", null),
            _ => Checker<CountDownCheck>("check", null),
        };
        if (checker is PressCounterCheck counter)
        {
            // With a target of 1, the single Count() in a round is enough to fire.
            counter.countCheck = 1f;
        }

        var condition = Engine.CreateObject("level").AddComponent<Condition>();
        condition.IsHasOrder = true;
        condition.ListEventConditionWin = [checker, checker];
        Host.Step();

        for (var i = 0; i < times; i++)
        {
            switch (checker)
            {
                case TouchColliderCheck:
                    Tap(Vector2.Zero);
                    break;
                case TwoFingerHoldCheck hands:
                    // Two fingers down make the hold. Both are lifted again so that the next round
                    // starts from zero and counts as a new hold.
                    hands.AddFingerCount();
                    hands.AddFingerCount();
                    hands.RemoveFingerCount();
                    hands.RemoveFingerCount();
                    break;
                case PressCounterCheck presses:
                    presses.Count();
                    Host.Step();

                    // Back to the count it wants: it has disarmed, so still no second firing.
                    presses.originAmount = 0f;
                    break;
                case CountDownCheck timer:
                    // The second is long enough for the countdown to fire once. Resetting it
                    // afterwards must not bring another firing.
                    Host.StepSeconds(1);
                    timer.ResetCountDown();
                    break;
            }

            Host.Step();
        }

        // The win is announced after a delay, so time has to pass before its absence means
        // anything.
        Host.StepSeconds(1);
        Assert.Equal(won ? ["WIN"] : [], Journal);
        // Exactly one entry left proves that the first firing was accepted and only the second is
        // missing.
        Assert.Equal(won ? 0 : 1, condition.ListEventConditionWin.Count);
    }
}
