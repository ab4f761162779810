using System.Globalization;
using Rux.Composition;
using Rux.Engine;
using Rux.Game;

namespace Rux.Analytics;

/// <summary>What playing one level's shipped scripts through the game showed.</summary>
/// <param name="WinScriptWins">The solution script wins the level.</param>
/// <param name="WinSeconds">Game seconds from the level's start until the solution decided it.</param>
/// <param name="Actions">Inputs in the solution (taps, drags, holds…; waits not counted).</param>
/// <param name="TrickInputs">Inputs of the solution a player must think of: shaking, turning, two fingers, typing, the wheel.</param>
/// <param name="WaitSeconds">Seconds the solution waits on purpose.</param>
/// <param name="LoseSeconds">Game seconds until the lose script lost the level, or null without one (or when it did not lose).</param>
public sealed record LevelTrial(int Level, bool WinScriptWins, double WinSeconds, int Actions, int TrickInputs, double WaitSeconds, double? LoseSeconds);

/// <summary>Plays every level's scripts through the game once; bots then choose among these outcomes.</summary>
public interface ILevelTrials
{
    IReadOnlyList<LevelTrial> PlayAll(string contentRoot, int? lastLevel = null);
}

/// <summary>
/// The level trials played on the whole game with no window (<see cref="GameRunner"/>, the runner `levels solve`
/// uses: boot and main scenes, screens, banner, the same input path). The headless game on its manual clock is
/// deterministic (seeded random source, loads on the main thread), so each script is played once: playing it again
/// for every bot would give the same outcome and the same length.
/// </summary>
public sealed class GameLevelTrials : ILevelTrials
{
    public IReadOnlyList<LevelTrial> PlayAll(string contentRoot, int? lastLevel = null)
    {
        var trials = new List<LevelTrial>();
        foreach (var level in LevelSolver.Levels(contentRoot).Where(l => lastLevel is null || l <= lastLevel))
        {
            var winPath = LevelSolver.WinScriptPath(contentRoot, level);
            if (!File.Exists(winPath))
            {
                trials.Add(new LevelTrial(level, false, 0, 0, 0, 0, null));
                continue;
            }

            var win = PlayScript.Load(winPath);
            var (winOutcome, winSeconds) = Play(contentRoot, level, win);
            var losePath = LevelSolver.LoseScriptPath(contentRoot, level);
            double? loseSeconds = null;
            if (File.Exists(losePath))
            {
                var (loseOutcome, seconds) = Play(contentRoot, level, PlayScript.Load(losePath));
                loseSeconds = loseOutcome == LevelOutcome.Lost ? seconds : null;
            }

            var actions = win.Steps.Count(s => s.Kind is not (PlayStepKind.Wait or PlayStepKind.Screenshot));
            var tricks = win.Steps.Count(s => s.Kind is PlayStepKind.Shake or PlayStepKind.Turn or PlayStepKind.HoldTwo or PlayStepKind.Type or PlayStepKind.Scroll);
            var waits = win.Steps.Where(s => s.Kind == PlayStepKind.Wait).Sum(s => (double)s.Seconds);
            trials.Add(new LevelTrial(level, winOutcome == LevelOutcome.Won, winSeconds, actions, tricks, waits, loseSeconds));
        }

        return trials;
    }

    /// <summary>The outcome, and the game seconds from the level on screen until it was decided.</summary>
    private static (LevelOutcome Outcome, double Seconds) Play(string contentRoot, int level, PlayScript script)
    {
        try
        {
            using var runner = new GameRunner(contentRoot, level, new GameRunOptions().For(script));
            if (!runner.WaitForLevel(out var why))
            {
                Console.Error.WriteLine($"warning: level {level.ToString(CultureInfo.InvariantCulture)}: {why}");
                return (LevelOutcome.Undecided, 0);
            }

            var start = runner.Engine.Time.GameTime;
            var outcome = runner.Play(script);
            return (outcome, runner.Engine.Time.GameTime - start);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"warning: level {level.ToString(CultureInfo.InvariantCulture)}: {ex.Message}");
            return (LevelOutcome.Undecided, 0);
        }
    }
}
