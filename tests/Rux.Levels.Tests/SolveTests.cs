using Rux.Engine.Content;
using Rux.Game;

// Solving runs the game, which keeps static state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Levels.Tests;

public class SolveTests
{
    private static string ContentRoot =>
        ContentChecker.FindContentRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found above the test folder");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var level in LevelSolver.Levels(ContentRoot))
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_wins_and_the_lose_script_loses(int level)
    {
        var all = LevelSolver.Levels(ContentRoot);
        var result = LevelSolver.Solve(ContentRoot, level, all[^1]);
        Assert.True(result.Passed, result.ToString());
    }
}
