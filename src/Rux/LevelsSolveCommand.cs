/*
 * Plays the chosen levels through LevelSolver without a window, printing one result for each and
 * then a total. Run turns the argument into a list of levels, prepares the solver options once and
 * passes them to each Solve call. Exit code 2 means the folder or level was not found, 1 that at
 * least one level failed, and 0 that none did.
 */
using System.CommandLine;
using System.Globalization;
using Rux.Composition;
using Rux.Engine.Content;

namespace Rux;

/// <summary>`rux levels solve [N|all]`: plays each level's shipped scripts headless and reports, then "N passed, N failed".</summary>
internal static class LevelsSolveCommand
{
    public static Command Create()
    {
        var which = new Argument<string>("level") { Description = "A level number, or all", DefaultValueFactory = _ => "all" };
        var content = ContentOption.Create();
        var solve = new Command("solve", "Play every level's solution (and lose script) headless on the whole game");
        solve.Arguments.Add(which);
        solve.Options.Add(content);
        solve.SetAction(result => Run(result.GetValue(which)!, result.GetValue(content)));
        return solve;
    }

    private static int Run(string which, string? contentDir)
    {
        var root = ContentOption.Resolve(contentDir);
        if (root is null)
        {
            return 2;
        }

        var all = LevelSolver.Levels(root);
        int[] levels;
        // With "all" an empty folder is not refused: the loop has nothing to do and the total
        // reads "0 passed, 0 failed".
        if (which == "all")
        {
            levels = [.. all];
        }
        else if (int.TryParse(which, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && all.Contains(n))
        {
            levels = [n];
        }
        else
        {
            // Reached for text that is not plain digits, such as "+3", and for a number that has
            // no level.
            Console.Error.WriteLine($"No level '{which}' in '{Path.Combine(root, "levels")}'.");
            return 2;
        }

        var options = LevelSolver.Prepare(root, levels);
        var passed = 0;
        var failed = 0;
        foreach (var level in levels)
        {
            // A failure does not end the loop, so one run reports on every selected level.
            var result = LevelSolver.Solve(root, level, options);
            Console.WriteLine(result);
            if (result.Passed)
            {
                passed++;
            }
            else
            {
                failed++;
            }
        }

        Console.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
