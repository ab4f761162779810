namespace Rux.Desktop.Tests;

/// <summary>
/// One script, one result, everywhere: a level's script played by `play --level N --script FILE --when-playing` gives
/// the same outcome in a real window as headless, including a level whose controls sit next to the corner buttons
/// and a level whose piece was moved under the Skip button, which fails the same way in both.
/// </summary>
public class SameOutcomeTests
{
    public static TheoryData<int, string, string> Cases => new()
    {
        { 13, "win", "Outcome: won" },   // the minute hand swept round, drags around its pivot
        { 3, "lose", "Outcome: lost" },
        { 26, "win", "Outcome: won" },   // the rug and the dustpan sit between the corner buttons
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_script_decides_a_level_the_same_in_the_window_and_headless(int level, string script, string outcome)
    {
        var file = Path.Combine(WindowProgram.RepoRoot, "content", "solutions", $"Level{level}.{script}.json");

        var window = Play(level, file, window: true);
        var headless = Play(level, file, window: false);

        Assert.Contains(outcome, window, StringComparison.Ordinal);
        Assert.Contains(outcome, headless, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_piece_under_the_skip_button_fails_in_the_window_as_headless_naming_the_button()
    {
        var work = Directory.CreateTempSubdirectory("rux-same-");
        try
        {
            var content = Path.Combine(work.FullName, "content");
            WindowProgram.CopyFolder(Path.Combine(WindowProgram.RepoRoot, "content"), content);
            var level1 = Path.Combine(content, "levels", "Level1.json");
            var text = File.ReadAllText(level1);
            Assert.Contains("\"id\": \"red\", \"position\": [-2.45, 2.55]", text, StringComparison.Ordinal);
            File.WriteAllText(level1, text.Replace("\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [3.6, -6.0]", StringComparison.Ordinal));
            var file = Path.Combine(content, "solutions", "Level1.win.json");

            var window = Play(1, file, window: true, content, exitCode: 1);
            var headless = Play(1, file, window: false, content, exitCode: 1);

            foreach (var output in new[] { window, headless })
            {
                Assert.Contains("step 1 (Tap): the press on 'red' at pixel (", output, StringComparison.Ordinal);
                Assert.Contains("was taken by the widget 'SkipButton'", output, StringComparison.Ordinal);
                Assert.DoesNotContain("Outcome:", output, StringComparison.Ordinal);
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    // Level 2's piece (the one its solution drags) dropped on the banner comes back above it, in the window as
    // headless, and the solution played next still wins.
    [SkippableFact]
    public void A_piece_dropped_on_the_banner_comes_back_and_the_solution_still_wins_in_the_window()
    {
        var work = Directory.CreateTempSubdirectory("rux-reach-");
        try
        {
            var solution = File.ReadAllText(Path.Combine(WindowProgram.RepoRoot, "content", "solutions", "Level2.win.json"));
            var piece = System.Text.RegularExpressions.Regex.Match(solution, "\"drag\":\\s*\"([^\"]+)\"").Groups[1].Value;
            Assert.NotEmpty(piece);
            var steps = solution[(solution.IndexOf('[', StringComparison.Ordinal) + 1)..solution.LastIndexOf(']')];
            var file = Path.Combine(work.FullName, "piece-on-banner.json");
            File.WriteAllText(file, $$"""{ "steps": [ { "drag": "{{piece}}", "to": [0, -8.3] }, { "wait": 0.6 }, {{steps}} ] }""");

            Assert.Contains("Outcome: won", Play(2, file, window: true), StringComparison.Ordinal);
            Assert.Contains("Outcome: won", Play(2, file, window: false), StringComparison.Ordinal);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static string Play(int level, string script, bool window, string? content = null, int exitCode = 0)
    {
        var data = Directory.CreateTempSubdirectory("rux-same-data-");
        try
        {
            List<string> args = ["play", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script, "--when-playing", "--data-dir", data.FullName, "--no-audio"];
            if (!window)
            {
                args.Add("--headless");
            }

            if (content is not null)
            {
                args.AddRange(["--content", content]);
            }

            return WindowProgram.Run(args, TimeSpan.FromSeconds(120), exitCode: exitCode);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
