using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>A checker fired: its condition was met.</summary>
public readonly record struct CheckerEvent(EventConditionChecker checker);

/// <summary>A tap on a level object completed.</summary>
public readonly record struct CheckEvent(GameObject gameObject);

/// <summary>
/// Base of every checker: it watches one thing in the level and, when that happens, fires a
/// <see cref="CheckerEvent"/> that the level's <see cref="Condition"/> judges.
/// </summary>
public abstract class EventConditionChecker : Component
{
    /// <summary>The object this checker observes.</summary>
    [Data]
    public GameObject? objectTarget;

    /// <summary>The checker's own step actions.</summary>
    [Data]
    public List<StepAction> stepAction = [];

    /// <summary>Start the own actions at every firing, accepted or not (otherwise only when a condition accepts it).</summary>
    [Data]
    public bool AlwayDoActionAllowed;

    /// <summary>Called by the checker when its condition is met.</summary>
    public virtual void ConditionTrue()
    {
        if (AlwayDoActionAllowed)
        {
            DoAllAction();
        }

        FireEvent();
    }

    /// <summary>The standard firing raises <see cref="CheckerEvent"/> naming this checker.</summary>
    public abstract void FireEvent();

    /// <summary>Starts each own step action, in order; each runs after its own delay.</summary>
    public void DoAllAction()
    {
        foreach (var action in stepAction)
        {
            StepAction.Start(action, Engine.Log);
        }
    }

    /// <summary>The standard form of <see cref="FireEvent"/>.</summary>
    protected void RaiseCheckerEvent() => VxEventManager.TriggerEvent(new CheckerEvent(this));
}
