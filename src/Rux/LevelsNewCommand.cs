/*
 * Scaffolds a new level and then proves it with the same check and solver that the other level
 * commands use. LevelScaffold makes the files and returns what it created, what it changed and
 * which level numbers are missing, and Run prints these. Exit code 2 means the level could not be
 * made, 1 that it was made but does not pass, and 0 that both the check and the solver pass.
 */
using System.CommandLine;
using System.Globalization;
using Rux.Composition;

namespace Rux;

/// <summary>`rux levels new [N]`: a new level from the starting scene, then `levels check` and `levels solve N` on it.</summary>
internal static class LevelsNewCommand
{
    public static Command Create()
    {
        // The argument may be left out; the nullable type then yields null, which is handed to
        // LevelScaffold.Create as "no number given".
        var which = new Argument<int?>("level") { Description = "The new level's number (default: the one after the last)", Arity = ArgumentArity.ZeroOrOne };
        var content = ContentOption.Create();
        var command = new Command("new", "Make a new level: its file, win and lose scripts, texts in every locale, and the level count");
        command.Arguments.Add(which);
        command.Options.Add(content);
        command.SetAction(result => Run(result.GetValue(which), result.GetValue(content)));
        return command;
    }

    private static int Run(int? level, string? contentDir)
    {
        var root = ContentOption.Resolve(contentDir);
        if (root is null)
        {
            return 2;
        }

        NewLevel made;
        try
        {
            made = LevelScaffold.Create(root, level);
        }
        catch (Exception ex) when (ex is LevelScaffoldException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"levels new: {ex.Message}");
            return 2;
        }

        foreach (var file in made.Created)
        {
            Console.WriteLine($"Created '{file}'");
        }

        foreach (var file in made.Changed)
        {
            Console.WriteLine($"Changed '{file}'");
        }

        // A gap in the numbering is only a warning and does not by itself change the exit code
        // here.
        if (made.Missing.Count > 0)
        {
            Console.Error.WriteLine($"Warning: there is no level {string.Join(", ", made.Missing)} yet; the game stops at a missing level.");
        }

        // This checks the whole content folder, so a problem in an older file also makes the
        // command return 1. The solver runs even after a failed check, so both reports are
        // printed.
        var check = LevelsCheckCommand.Check(root);
        var solved = LevelSolver.Solve(root, made.Level, LevelSolver.Prepare(root, [made.Level]));
        Console.WriteLine(solved);
        Console.WriteLine(check == 0 && solved.Passed
            ? $"Level {made.Level.ToString(CultureInfo.InvariantCulture)} is ready to edit: levels/Level{made.Level.ToString(CultureInfo.InvariantCulture)}.json."
            : "The new level does not pass its checks yet (see above).");
        return check == 0 && solved.Passed ? 0 : 1;
    }
}
