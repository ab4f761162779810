/*
 * Appends a plain-text snapshot of the running level's rule to the caller's list, read afresh on
 * each call. The state line always comes first; without a live level or a Condition, one
 * explanatory line ends the report. Otherwise a condition summary follows, then one line per
 * checker found under the level's object.
 */
using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>Tells the debug overlay (F1) the game state, the level's rule and what each of its checkers is waiting for.</summary>
public sealed class RulesDebugInfo : Component, IDebugInfo
{
    /// <summary>
    /// Scratch buffer reused between calls; it must be cleared before each fill, or checkers of an
    /// earlier level could be listed again.
    /// </summary>
    private readonly List<EventConditionChecker> _checkers = [];

    public void AddDebugLines(List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var game = GameManager.InstanceRaw;
        var levels = LevelManager.InstanceRaw;
        var level = levels?.CurLevel;
        // A missing manager prints "-" instead of throwing, so this line works before the game is
        // set up.
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"State {game?.GameState.ToString() ?? "-"}   level {levels?.CurLevelIndex.ToString(CultureInfo.InvariantCulture) ?? "-"}   keys {KeyManager.Instance?.Key.ToString(CultureInfo.InvariantCulture) ?? "-"}"));
        if (!level.IsAlive())
        {
            lines.Add("No level on screen");
            return;
        }

        var condition = level.GameObject.GetComponentInChildren<Condition>();
        if (condition is null)
        {
            lines.Add($"'{level.GameObject.Name}' has no Condition");
            return;
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Condition: {condition.RemainingWinSteps} win step(s) left{(condition.IsHasOrder ? ", in order" : string.Empty)}{(condition.listenChecker ? string.Empty : ", decided")}"));
        _checkers.Clear();
        level.GameObject.GetComponentsInChildren(_checkers, includeInactive: true);
        foreach (var checker in _checkers)
        {
            var win = condition.GetIndexEventWin(checker);
            var lose = condition.GetIndexEventLose(checker);
            // Indexes are zero-based and negative means unlisted: in an ordered condition, index 2
            // gives "win step 3, waiting its turn", while index 0 is simply "waiting". Win is
            // tested first, so it hides a lose entry.
            var role = win >= 0
                ? (condition.IsHasOrder && win > 0 ? $"win step {win + 1}, waiting its turn" : $"win step {win + 1}, waiting")
                : lose >= 0 ? "loses" : "met or not listed";
            var live = checker.IsActiveAndEnabled ? string.Empty : " (inactive)";
            lines.Add($"  {checker.GetType().Name} on '{checker.GameObject.Name}': {role}{live}");
        }
    }
}
