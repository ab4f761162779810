/*
 * Turns checker firings into a single level outcome. Each firing arrives as a CheckerEvent while
 * the component is enabled and goes through Accept, which looks the checker up by identity, first
 * among the win steps and then among the lose checkers. A met win step is removed from its list,
 * so progress is held in the shrinking list and not in a counter. The last win step or any lose
 * step starts a delayed routine that raises the final event, and later firings are then ignored.
 */
using System.Collections;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The level's rule: judges checker firings against an ordered or unordered list of win steps and a list of lose
/// checkers, starts the step actions that go with them, and after <see cref="delayWin"/> announces the outcome.
/// </summary>
public sealed class Condition : Component, VxEventListener<GameStateChangedEvent>, VxEventListener<CheckerEvent>
{
    /// <summary>
    /// Seconds between the decision and its announcement, for a loss as well as a win.
    /// </summary>
    [Data]
    public float delayWin;

    [Data]
    public List<EventConditionChecker> ListEventConditionWin = [];

    [Data]
    public bool IsHasOrder;

    [Data]
    public List<EventConditionChecker> ListEventConditionLose = [];

    [Data]
    public List<StepAction> ActionsWin = [];

    [Data]
    public List<StepAction> ActionsLose = [];

    /// <summary>Read by nothing; kept so level files that set it still load.</summary>
    [Data]
    public bool IsHasConditionLose;

    /// <summary>
    /// Nothing in this class advances it: at 0, the next ordered step is the head of the list,
    /// because met steps are removed.
    /// </summary>
    public int stepIndex;

    public bool listenChecker = true;

    /// <summary>Win steps still to be met; the debug overlay shows it.</summary>
    public int RemainingWinSteps => ListEventConditionWin.Count;

    /// <summary>Won or lost: the last win step or a lose step was taken (its announcement may still be waiting).</summary>
    public bool IsDecided => !listenChecker || _winPending;

    /// <summary>
    /// Set when the last win step is met, so IsDecided already holds during the delay, while
    /// listenChecker is still true.
    /// </summary>
    private bool _winPending;

    public void OnVxEvent(CheckerEvent eventType) => Accept(eventType.checker);

    public void OnVxEvent(GameStateChangedEvent eventType)
    {
        if (eventType.newState is GameState.GameLose or GameState.GameWin)
        {
            listenChecker = false;
        }
    }

    public int GetIndexEventWin(EventConditionChecker checker) => IndexOf(ListEventConditionWin, checker);

    public int GetIndexEventLose(EventConditionChecker checker) => IndexOf(ListEventConditionLose, checker);

    [Callable]
    public void StopAllCheckerListener() => listenChecker = false;

    public IEnumerator DelayGameWin()
    {
        yield return new WaitForSeconds(delayWin);
        VxEventManager.TriggerEvent(new GameWinEvent());
    }

    public IEnumerator DelayGameLose()
    {
        Engine.Log.Info("CONDITION Lose TRUE");
        yield return new WaitForSeconds(delayWin);
        VxEventManager.TriggerEvent(new GameLoseEvent());
    }

    protected override void OnEnable()
    {
        VxEventManager.AddListener<GameStateChangedEvent>(this);
        VxEventManager.AddListener<CheckerEvent>(this);
    }

    protected override void OnDisable()
    {
        VxEventManager.RemoveListener<GameStateChangedEvent>(this);
        VxEventManager.RemoveListener<CheckerEvent>(this);
    }

    private void Accept(EventConditionChecker checker)
    {
        // Once the last win step is removed, 0 >= 0 holds and firings stop here. A level with no
        // win steps therefore judges no lose checkers either.
        if (!listenChecker || stepIndex >= ListEventConditionWin.Count)
        {
            return;
        }

        if (IsWinStep(checker))
        {
            Engine.Log.Info("CONDITION TRUE");
            // A checker with this flag has already started its actions in ConditionTrue, so
            // starting them here would run them twice.
            if (!checker.AlwayDoActionAllowed)
            {
                checker.DoAllAction();
            }

            // Tested before the removal below: with two steps and stepIndex 0, the first firing
            // sees 2 and goes on, the second sees 1 and wins.
            if (ListEventConditionWin.Count == stepIndex + 1)
            {
                _winPending = true;
                StartRoutine(DelayGameWin());
                StartAll(ActionsWin);
            }

            ListEventConditionWin.RemoveAt(GetIndexEventWin(checker));
        }

        if (IsLoseStep(checker))
        {
            Engine.Log.Info("CONDITION Lose TRUE");
            if (!checker.AlwayDoActionAllowed)
            {
                checker.DoAllAction();
            }

            StartRoutine(DelayGameLose());
            StartAll(ActionsLose);
            // Closes judging at once, so no win can be accepted while the loss waits to be
            // announced.
            listenChecker = false;
            ListEventConditionLose.RemoveAt(GetIndexEventLose(checker));
        }
    }

    private bool IsWinStep(EventConditionChecker checker)
    {
        var i = GetIndexEventWin(checker);
        return i >= 0 && (!IsHasOrder || i == stepIndex);
    }

    private bool IsLoseStep(EventConditionChecker checker) => GetIndexEventLose(checker) >= 0;

    private void StartAll(List<StepAction> actions)
    {
        foreach (var action in actions)
        {
            StepAction.Start(action, Engine.Log);
        }
    }

    /// <summary>
    /// Gives the first match, so a checker listed twice has to fire twice, each firing using up one
    /// entry.
    /// </summary>
    private static int IndexOf(List<EventConditionChecker> list, EventConditionChecker checker)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], checker))
            {
                return i;
            }
        }

        return -1;
    }
}
