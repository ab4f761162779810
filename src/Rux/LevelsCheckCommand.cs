using System.CommandLine;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Game;

namespace Rux;

/// <summary>`rux levels check`: every scene and level file loads, or each problem on its own line and a non-zero exit.</summary>
internal static class LevelsCheckCommand
{
    public static Command Create()
    {
        var content = ContentOption.Create();
        var check = new Command("check", "Validate every scene and level file");
        check.Options.Add(content);
        check.SetAction(result => Run(result.GetValue(content)));
        return check;
    }

    private static int Run(string? contentDir)
    {
        var root = ContentOption.Resolve(contentDir);
        return root is null ? 2 : Check(root);
    }

    /// <summary>Checks a content folder, printing each problem; 0 when there are none.</summary>
    public static int Check(string root)
    {
        // One line per problem here; the details of a failure nobody expected go to the log file.
        var log = new EngineLog();
        using var logFile = OpenLogFile();
        if (logFile is not null)
        {
            log.AddSink(logFile);
        }

        var report = ContentChecker.CheckAll(root, GameContent.CreateRegistry(), log);
        foreach (var problem in report.Problems)
        {
            Console.Error.WriteLine(problem);
        }

        if (logFile is not null && report.Problems.Any(p => p.Message.StartsWith(ContentChecker.Unexpected, StringComparison.Ordinal)))
        {
            Console.Error.WriteLine($"Details of the failures that could not be checked are in '{logFile.Path}'.");
        }

        // What players would hit: texts in every locale, numbering, rules and scripts, placement on the real screen.
        // Texts are measured with the font the window draws with. With none (the window would fall back to raylib's
        // built-in font, which cannot be measured without a window) this is said, not failed: the tests measure it.
        using var font = FontMeasure.Open(root, out var noFont);
        if (font is null)
        {
            Console.Error.WriteLine($"The level texts were not measured against their boxes: {noFont} (warning).");
        }

        var game = GameChecks.Check(root, font);
        foreach (var problem in game.Errors)
        {
            Console.Error.WriteLine(problem);
        }

        foreach (var warning in game.Warnings)
        {
            Console.Error.WriteLine(warning);
        }

        // Warnings do not fail the check: a level may be playable, only harder to discover.
        foreach (var warning in LevelControls.CheckAll(root, GameContent.CreateRegistry()))
        {
            Console.Error.WriteLine(warning);
        }

        if (!report.Ok || !game.Ok)
        {
            Console.Error.WriteLine($"{report.Problems.Count + game.Errors.Count} problem(s) in {report.FilesChecked} file(s).");
            return 1;
        }

        Console.WriteLine($"{report.FilesChecked} content file(s) checked, no problems.");
        return 0;
    }

    private static FileLogSink? OpenLogFile()
    {
        try
        {
            return new FileLogSink(Path.Combine(UserDataFolder.Resolve(), "rux.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
