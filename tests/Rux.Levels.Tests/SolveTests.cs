using Rux.Engine.Content;
using Rux.Game;

// Solving runs the game, which keeps static state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Levels.Tests;

public class SolveTests
{
    private static string ContentRoot =>
        ContentFolder.Find().Folder ?? throw new InvalidOperationException("content/ not found above the test folder");

    [Fact]
    public void Every_solution_wins_and_every_lose_script_loses()
    {
        var levels = LevelSolver.Levels(ContentRoot);
        var results = levels.Select(level => LevelSolver.Solve(ContentRoot, level, levels[^1])).ToList();
        var failures = results.Where(r => !r.Passed).Select(r => r.ToString()).ToList();
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }
}
