using System.Globalization;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Composition;

/// <summary>What playing one level's scripts showed.</summary>
public sealed record LevelSolveResult(int Level, LevelOutcome Solution, LevelOutcome? Lose, string? Problem)
{
    /// <summary>The solution wins, and the lose script (where there is one) loses.</summary>
    public bool Passed => Problem is null && Solution == LevelOutcome.Won && Lose is null or LevelOutcome.Lost;

    public override string ToString()
    {
        var level = Level.ToString(CultureInfo.InvariantCulture);
        if (Problem is not null)
        {
            return $"Level {level}: FAILED — {Problem}";
        }

        var lose = Lose is null ? string.Empty : $", lose script {OutcomeWatch.Describe(Lose.Value)}";
        return $"Level {level}: {(Passed ? "passed" : "FAILED")} — solution {OutcomeWatch.Describe(Solution)}{lose}";
    }
}

/// <summary>
/// Plays each level's shipped scripts on the whole game (<see cref="GameRunner"/>): <c>solutions/Level&lt;n&gt;.win.json</c>
/// must win the level and <c>solutions/Level&lt;n&gt;.lose.json</c>, where there is one, must lose it. Each script
/// gets a freshly booted game.
/// </summary>
public static class LevelSolver
{
    public static string WinScriptPath(string contentRoot, int level) =>
        Path.Combine(contentRoot, "solutions", $"Level{level.ToString(CultureInfo.InvariantCulture)}.win.json");

    public static string LoseScriptPath(string contentRoot, int level) =>
        Path.Combine(contentRoot, "solutions", $"Level{level.ToString(CultureInfo.InvariantCulture)}.lose.json");

    /// <summary>The numbers of the level files in the content folder, in order.</summary>
    public static IReadOnlyList<int> Levels(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "levels");
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.GetFiles(folder, "Level*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)[5..])
            .Select(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1)
            .Where(v => v > 0)
            .Order()
            .ToArray();
    }

    /// <summary>
    /// Reads, checks and draws the scenes and the given levels on worker threads, once for every game of the run:
    /// give the result to <see cref="Solve"/> (in <see cref="GameRunOptions.Definitions"/>) and each game only
    /// instantiates. Problems are left for the games to report.
    /// </summary>
    public static GameRunOptions Prepare(string contentRoot, IEnumerable<int> levels, GameRunOptions? options = null)
    {
        var definitions = new DefinitionCache();
        var store = GameContent.CreateStore(new RuxEngine(), contentRoot, definitions);
        string[] addresses = [AssetStore.SceneAddress(GameSetup.BootScene), AssetStore.SceneAddress("Main"), .. levels.Select(l => LevelManager.LevelAddress(l))];
        Parallel.ForEach(addresses, address =>
        {
            try
            {
                store.LoadDefinition(address);
            }
            catch (ContentException)
            {
            }
        });
        return (options ?? new GameRunOptions()) with { Definitions = definitions };
    }

    public static LevelSolveResult Solve(string contentRoot, int level, GameRunOptions? options = null)
    {
        var winPath = WinScriptPath(contentRoot, level);
        if (!File.Exists(winPath))
        {
            return new LevelSolveResult(level, LevelOutcome.Undecided, null, $"no solution script at '{winPath}'");
        }

        var solution = Play(contentRoot, level, winPath, options);
        if (solution.Problem is not null)
        {
            return new LevelSolveResult(level, solution.Outcome, null, solution.Problem);
        }

        var losePath = LoseScriptPath(contentRoot, level);
        if (!File.Exists(losePath))
        {
            return new LevelSolveResult(level, solution.Outcome, null, null);
        }

        var lose = Play(contentRoot, level, losePath, options);
        return new LevelSolveResult(level, solution.Outcome, lose.Outcome, lose.Problem);
    }

    private static GameRunResult Play(string contentRoot, int level, string scriptPath, GameRunOptions? options)
    {
        PlayScript script;
        try
        {
            script = PlayScript.Load(scriptPath);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            return new GameRunResult(LevelOutcome.Undecided, ex.Message);
        }

        return GameRunner.PlayLevel(contentRoot, level, script, options);
    }
}
