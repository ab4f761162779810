using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Fires once, on the first frame that finds the time limit run out (a frame after the one that ran it out).
/// It counts game time, so a paused clock stops it.
/// </summary>
public sealed class CountDownCheck : EventConditionChecker
{
    /// <summary>Seconds left.</summary>
    [Data]
    public float amount;

    /// <summary>Seconds between later firings, for a scene that repeats (a bird that keeps coming back); 0 fires once.</summary>
    [Data]
    public float period;

    /// <summary>The limit as it was at start; a reset restores it.</summary>
    public float originAmount;

    public bool checking;

    /// <summary>
    /// Gives the full time again; after the checker has fired the time runs down to no effect. Before the first frame
    /// the time is still full, and the limit not yet taken, so there is nothing to restore.
    /// </summary>
    [Callable]
    public void ResetCountDown()
    {
        if (checking)
        {
            amount = originAmount;
        }
    }

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Start()
    {
        originAmount = amount;
        checking = true;
    }

    protected override void Update()
    {
        if (amount > 0f)
        {
            amount -= Engine.Time.DeltaTime;
        }
        else if (checking)
        {
            ConditionTrue();
            if (period > 0f)
            {
                // This frame already counts towards the next period, so the firings keep their spacing.
                amount += period - Engine.Time.DeltaTime;
            }
            else
            {
                checking = false;
            }
        }
    }
}

/// <summary>Reads a typed answer from <see cref="input"/> when <see cref="Check"/> runs (a confirm button's click).</summary>
public abstract class NumberCheckBase : EventConditionChecker
{
    [Data]
    public UIInputField? input;

    [Data]
    public int numberResult;

    /// <summary>Judges the text in the field now; typing alone never fires.</summary>
    [Callable]
    public void Check()
    {
        if (!input.IsAlive())
        {
            Engine.Log.Error($"{GetType().Name} on '{GameObject.Name}': it has no input field to read");
            return;
        }

        var right = int.TryParse(input.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed) && typed == numberResult;
        if (Fires(right))
        {
            ConditionTrue();
        }
    }

    public override void FireEvent() => RaiseCheckerEvent();

    protected abstract bool Fires(bool right);
}

/// <summary>Fires at every check that finds the right number typed.</summary>
public sealed class NumberCheck : NumberCheckBase
{
    protected override bool Fires(bool right) => right;
}

/// <summary>Fires at every check that finds anything but the right number: another number, an empty text, letters.</summary>
public sealed class NumberCheckWrong : NumberCheckBase
{
    protected override bool Fires(bool right) => !right;
}
