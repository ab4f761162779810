/*
 * Checks how Condition judges checker firings against its win and lose lists, and when it runs
 * actions and announces the outcome. Build makes a fresh level from space-separated names, and
 * Fire triggers a checker by name and records whether the Condition took it. Those records, the
 * actions and the win and lose events share one journal, so their relative order can be compared.
 * Build must come before Fire, and frames must run before an outcome can appear.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>A checker fired by the test.</summary>
public sealed class ManualChecker : EventConditionChecker
{
    /// <summary>
    /// Gives the test a direct way to meet the condition, with no gesture or physics in between.
    /// </summary>
    public void Fire() => ConditionTrue();

    public override void FireEvent() => RaiseCheckerEvent();
}

/// <summary>Writes its name into a journal when it acts.</summary>
public sealed class JournalAction : StepAction
{
    /// <summary>
    /// Stays null until AddAction sets it, and acting without a journal does nothing.
    /// </summary>
    public List<string>? Journal { get; set; }

    public override void DoAction() => Journal?.Add($"act {Name}");
}

public sealed class ConditionTests : GameTestBase, VxEventListener<GameWinEvent>, VxEventListener<GameLoseEvent>
{
    private readonly List<string> _journal = [];
    /// <summary>
    /// Holds one checker per name, so "A A B" puts the same instance into the list twice, and a
    /// name in both lists is one shared checker.
    /// </summary>
    private readonly Dictionary<string, ManualChecker> _checkers = [];
    private Condition _condition = null!;

    public ConditionTests()
    {
        VxEventManager.AddListener<GameWinEvent>(this);
        VxEventManager.AddListener<GameLoseEvent>(this);
    }

    void VxEventListener<GameWinEvent>.OnVxEvent(GameWinEvent eventType) => _journal.Add("WIN");

    void VxEventListener<GameLoseEvent>.OnVxEvent(GameLoseEvent eventType) => _journal.Add("LOSE");

    // win list, order?, lose list, firings (a "|" runs frames until the delay is over) → journal.
    public static TheoryData<string, bool, string, string, string[]> Scenarios => new()
    {
        { "A B C", true, "", "B A B C |", ["step A", "step B", "step C", "WIN"] },
        { "A B", false, "", "B A |", ["step B", "step A", "WIN"] },
        { "A B", false, "", "A B |", ["step A", "step B", "WIN"] },
        { "A", true, "", "A |", ["step A", "WIN"] },
        { "", false, "L", "L |", [] },
        { "A B", true, "L", "A L |", ["step A", "lose L", "LOSE"] },
        { "A", true, "L", "A L |", ["step A", "WIN"] },
        { "A A B", true, "", "A B A B |", ["step A", "step A", "step B", "WIN"] },
        { "A B", true, "", "A A A B |", ["step A", "step B", "WIN"] },
    };

    /// <summary>
    /// In the first scenario the early B is ignored because A heads the ordered list, then A, B and
    /// C are taken in turn. In "A L" with the win list "A", the win is already settled when L
    /// fires, so no loss follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Firings_are_judged_by_the_lists(string win, bool ordered, string lose, string firings, string[] expected)
    {
        Build(win, ordered, lose, delayWin: 0.5f);
        foreach (var token in firings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                // One second is well past the 0.5 second delay set in Build, so a pending outcome
                // must have arrived.
                Host.StepSeconds(1.0);
            }
            else
            {
                Fire(token);
            }
        }

        Assert.Equal(expected, Outcome());
    }

    [Fact]
    public void The_outcome_comes_after_the_delay_and_never_inside_the_accepting_call()
    {
        Build("A", ordered: false, lose: "", delayWin: 0f);
        Fire("A");
        // Even with a delay of zero the event has to wait for the next frame, so code that fires a
        // checker never sees the win raised inside its own call.
        Assert.DoesNotContain("WIN", _journal);
        Host.Step();
        Assert.Contains("WIN", _journal);

        Build("B", ordered: false, lose: "", delayWin: 1f);
        _journal.Clear();
        Fire("B");
        // 0.9 seconds falls short of the delay of 1, and another 0.2 brings the total to 1.1.
        // Comparing with a single WIN also catches a repeated announcement.
        Host.StepSeconds(0.9);
        Assert.DoesNotContain("WIN", _journal);
        Host.StepSeconds(0.2);
        Assert.Equal(["WIN"], _journal.Where(l => l == "WIN"));
    }

    // Ordered win list [B, A] with a win action: which actions run, by the checkers' AlwayDoActionAllowed flag.
    [Theory]
    [InlineData(true, "A B A", new[] { "act A-own", "act B-own", "act A-own", "act win" })]
    [InlineData(false, "A B A", new[] { "act B-own", "act A-own", "act win" })]
    [InlineData(true, "B A A", new[] { "act B-own", "act A-own", "act win", "act A-own" })]
    public void Own_actions_start_on_acceptance_or_at_every_firing(bool always, string firings, string[] expected)
    {
        // For "A B A" the first A is refused because B heads the list. With the flag set its own
        // action runs anyway; without it, A acts only when accepted as the last step. "B A A"
        // shows the flag still letting A act after the win actions have run.
        Build("B A", ordered: true, lose: "", delayWin: 5f, winActions: "win");
        foreach (var c in _checkers.Values)
        {
            c.AlwayDoActionAllowed = always;
            AddAction(c.GameObject, $"{c.Name}-own", c.stepAction);
        }

        foreach (var name in firings.Split(' '))
        {
            Fire(name);
            // A frame after each firing lets its actions run before the next one, which keeps the
            // journal order predictable.
            Host.Step();
        }

        Assert.Equal(expected, _journal.Where(l => l.StartsWith("act", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_checker_in_both_lists_accepted_as_the_final_step_runs_both_sides()
    {
        // The one checker A ends the win list and also sits in the lose list, so a single firing
        // has to set off both outcomes.
        Build("A", ordered: false, lose: "A", delayWin: 0.2f, winActions: "win", loseActions: "lose");
        AddAction(_checkers["A"].GameObject, "A-own", _checkers["A"].stepAction);
        Fire("A");
        Host.StepSeconds(0.5);
        // The filter is case-sensitive: it drops the "step A" and "lose A" records made by Fire
        // but keeps "act lose" and "LOSE".
        Assert.Equal(["act A-own", "act win", "act A-own", "act lose", "WIN", "LOSE"], _journal.Where(l => !l.StartsWith("step", StringComparison.Ordinal) && !l.StartsWith("lose", StringComparison.Ordinal)));
        Assert.Equal(["CONDITION TRUE", "CONDITION Lose TRUE", "CONDITION Lose TRUE"], Host.LogCapture.Lines.Where(l => l.StartsWith("CONDITION", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_declared_win_or_an_explicit_stop_ends_listening()
    {
        Build("A B", ordered: false, lose: "", delayWin: 0f);
        // Only the event is raised here, with no GameManager involved. Both firings must then be
        // ignored completely, without even a step record.
        VxEventManager.TriggerEvent(new GameStateChangedEvent(GameState.Playing, GameState.GameWin));
        Fire("A");
        Fire("B");
        Host.Step(2);
        Assert.Empty(Outcome());

        Build("C", ordered: false, lose: "", delayWin: 0f);
        // Stopping by hand must have the same effect as the declared win above.
        _condition.StopAllCheckerListener();
        Fire("C");
        Host.Step(2);
        Assert.Empty(Outcome());
    }

    /// <summary>
    /// Replaces the previous level and its checkers, so it can be called repeatedly in one test.
    /// The new level stays inactive until its delay, order, lists and actions are all set, so the
    /// Condition becomes active with its full setup.
    /// </summary>
    private void Build(string win, bool ordered, string lose, float delayWin, string winActions = "", string loseActions = "")
    {
        foreach (var old in _checkers.Values)
        {
            Engine.DestroyImmediate(old.GameObject);
        }

        _checkers.Clear();
        // On the first call the field is still null, and IsAlive has to answer false for that.
        if (_condition.IsAlive())
        {
            Engine.DestroyImmediate(_condition.GameObject);
        }

        var level = Engine.CreateObject("level");
        level.SetActive(false);
        _condition = level.AddComponent<Condition>();
        _condition.delayWin = delayWin;
        _condition.IsHasOrder = ordered;
        _condition.ListEventConditionWin = [.. Names(win).Select(Checker)];
        _condition.ListEventConditionLose = [.. Names(lose).Select(Checker)];
        foreach (var name in Names(winActions))
        {
            AddAction(level, name, _condition.ActionsWin);
        }

        foreach (var name in Names(loseActions))
        {
            AddAction(level, name, _condition.ActionsLose);
        }

        level.SetActive(true);
        // Clears last, so that nothing journalled while tearing down or activating counts for the
        // scenario.
        _journal.Clear();
    }

    private static string[] Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private ManualChecker Checker(string name)
    {
        // Creates a checker at the first mention of a name and hands out the same one afterwards.
        if (!_checkers.TryGetValue(name, out var checker))
        {
            checker = Engine.CreateObject(name).AddComponent<ManualChecker>();
            _checkers[name] = checker;
        }

        return checker;
    }

    private void AddAction(GameObject parent, string name, List<StepAction> list)
    {
        var go = Engine.CreateObject(name, parent.Transform);
        var action = go.AddComponent<JournalAction>();
        action.Journal = _journal;
        // Adds to the list object that the Condition or checker itself holds, so no assignment
        // back is needed.
        list.Add(action);
    }

    /// <summary>
    /// Acceptance is read from the Condition's state before and after the call. A win list
    /// shrinking from 2 to 1 gives "step A", and listening switched off by the firing gives "lose
    /// L".
    /// </summary>
    private void Fire(string name)
    {
        var checker = _checkers[name];
        var winBefore = _condition.ListEventConditionWin.Count;
        var listening = _condition.listenChecker;
        checker.Fire();
        if (_condition.ListEventConditionWin.Count < winBefore)
        {
            _journal.Add($"step {name}");
        }

        if (listening && !_condition.listenChecker)
        {
            _journal.Add($"lose {name}");
        }
    }

    /// <summary>
    /// Leaves out the action lines, so what remains is step, lose, WIN and LOSE in the order they
    /// happened.
    /// </summary>
    private IEnumerable<string> Outcome() => _journal.Where(l => !l.StartsWith("act", StringComparison.Ordinal));
}
