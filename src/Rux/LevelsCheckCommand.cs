using System.CommandLine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux;

/// <summary>`rux levels check`: every scene and level file loads, or each problem on its own line and a non-zero exit.</summary>
internal static class LevelsCheckCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder (default: content/ of the repository found from here)" };
        var check = new Command("check", "Validate every scene and level file");
        check.Options.Add(content);
        check.SetAction(result => Run(result.GetValue(content)));
        return check;
    }

    private static int Run(string? contentDir)
    {
        var root = contentDir ?? ContentChecker.FindContentRoot(Environment.CurrentDirectory)
            ?? ContentChecker.FindContentRoot(AppContext.BaseDirectory);
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null
                ? "No content folder found: run inside the repository or pass --content DIR."
                : $"Content folder '{root}' does not exist.");
            return 2;
        }

        var report = ContentChecker.CheckAll(root, GameContent.CreateRegistry());
        foreach (var problem in report.Problems)
        {
            Console.Error.WriteLine(problem);
        }

        // Warnings do not fail the check: a level may be playable, only harder to discover.
        foreach (var warning in LevelControls.CheckAll(root, GameContent.CreateRegistry()))
        {
            Console.Error.WriteLine(warning);
        }

        if (!report.Ok)
        {
            Console.Error.WriteLine($"{report.Problems.Count} problem(s) in {report.FilesChecked} file(s).");
            return 1;
        }

        Console.WriteLine($"{report.FilesChecked} content file(s) checked, no problems.");
        return 0;
    }
}
