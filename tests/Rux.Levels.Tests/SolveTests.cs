using Rux.Composition;
using Rux.Engine;
using Rux.Game;

// Solving runs the game, which keeps static state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Rux.Levels.Tests;

public class SolveTests
{
    private static string ContentRoot => ContentCopy.Shipped;

    [Fact]
    public void Every_solution_wins_and_every_lose_script_loses_on_the_whole_game()
    {
        var levels = LevelSolver.Levels(ContentRoot);
        var options = LevelSolver.Prepare(ContentRoot, levels);
        // ToList solves each level before anything is asserted, so one run reports all the failing
        // levels together. The options are prepared once and shared by them.
        var results = levels.Select(level => LevelSolver.Solve(ContentRoot, level, options)).ToList();
        var failures = results.Where(r => !r.Passed).Select(r => r.ToString()).ToList();
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Fact]
    public void A_piece_under_the_skip_button_fails_naming_the_step_the_point_and_the_button()
    {
        using var copy = new ContentCopy();
        copy.Edit("levels/Level1.json", "\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [3.6, -6.0]");

        var result = LevelSolver.Solve(copy.Root, 1);

        Assert.False(result.Passed);
        Assert.Contains("Level 1: FAILED", result.ToString(), StringComparison.Ordinal);
        Assert.Contains("step 1 (Tap)", result.Problem, StringComparison.Ordinal);
        Assert.Matches(@"at pixel \(\d+, \d+\) from the top left, world \(3\.\d+, -[56]\.\d+\)", result.Problem);
        Assert.Contains("the widget 'SkipButton'", result.Problem, StringComparison.Ordinal);
    }

    // Level 20 is won by starting it again with the screen's reset button: everything else it offers, and time,
    // leave it undecided, and the press wins it on the rebuilt level.
    [Theory]
    [InlineData("""{ "steps": [ { "tap": "clock" }, { "drag": "glue", "to": "shardZone" }, { "wait": 4 } ] }""", LevelOutcome.Undecided)]
    [InlineData("""{ "steps": [ { "wait": 4 }, { "press": "ResetButton" } ] }""", LevelOutcome.Won)]
    public void Level_20_is_won_only_by_starting_it_again(string script, LevelOutcome expected)
    {
        var result = GameRunner.PlayLevel(ContentRoot, 20, PlayScript.Parse(script, "level-20.json"));

        Assert.True(result.Outcome == expected, result.Problem ?? result.Outcome.ToString());
    }

    // Level 2's piece (the one its solution drags) let go where no finger can take it (under the banner, the top bar,
    // the skip button, past the window's edge) comes back into reach, so the solution played next still wins.
    [Theory]
    [InlineData("banner", 0, -8.3)]
    [InlineData("top bar", 4.2, 8.6)]
    [InlineData("skip button", 3.6, -6.0)]
    [InlineData("past the right edge", 7, -2)]
    [InlineData("past the bottom edge", -2, -11)]
    public void A_piece_let_go_out_of_reach_comes_back_and_the_level_is_still_won(string where, double x, double y)
    {
        var script = PlayScript.Parse(LostPieceScript(ContentRoot, 2, x, y), $"lost-piece-{where}.json");

        var result = GameRunner.PlayLevel(ContentRoot, 2, script);

        Assert.True(result.Won, $"{where}: {result.Problem ?? result.Outcome.ToString()}");
    }

    /// <summary>
    /// A level's solution with one step before it: the piece its first drag moves, dropped at a world point (along a
    /// path that passes no other piece of level 2), then a wait.
    /// </summary>
    internal static string LostPieceScript(string contentRoot, int level, double x, double y)
    {
        using var solution = System.Text.Json.JsonDocument.Parse(File.ReadAllText(LevelSolver.WinScriptPath(contentRoot, level)));
        var steps = solution.RootElement.GetProperty("steps");
        var piece = steps.EnumerateArray().First(s => s.TryGetProperty("drag", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.String).GetProperty("drag").GetString();

        // Up to the top bar on the piece's own side, so the way there passes beside the monster, not through its mouth.
        var level2 = File.ReadAllText(Path.Combine(contentRoot, "levels", $"Level{level}.json"));
        var at = System.Text.RegularExpressions.Regex.Match(level2, $"\"id\": \"{piece}\", \"position\": \\[(-?[\\d.]+)");
        if (y > 8 && at.Success)
        {
            x = Math.CopySign(x, double.Parse(at.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $$"""{ "steps": [ { "drag": "{{piece}}", "to": [{{x}}, {{y}}] }, { "wait": 0.6 }, {{string.Join(", ", steps.EnumerateArray().Select(s => s.GetRawText()))}} ] }""");
    }

    [Fact]
    public void A_script_presses_screen_buttons_by_name_and_a_skip_wins_the_level()
    {
        var script = PlayScript.Parse("""{ "steps": [ { "press": "SkipButton" } ] }""", "skip.json");

        var result = GameRunner.PlayLevel(ContentRoot, 2, script);

        Assert.True(result.Won, result.Problem ?? result.Outcome.ToString());
    }

    [Fact]
    public void Interstitials_stay_off_unless_a_script_asks_for_them()
    {
        // The block disposes the first runner before the second is built, because the game's state
        // is static and two runners would share it.
        using (var plain = new GameRunner(ContentRoot, 5))
        {
            Assert.True(plain.WaitForLevel(out var why), why);
            plain.Host.StepSeconds(3);
            Assert.False(plain.Services.AdNetwork.IsInterstitialReady());
            Assert.Null(plain.Services.AdNetwork.Consent);
        }

        var asking = PlayScript.Parse("""{ "with": ["interstitials"], "steps": [] }""", "ads.json");
        using var withAds = new GameRunner(ContentRoot, 5, new GameRunOptions().For(asking));
        Assert.True(withAds.WaitForLevel(out var why2), why2);
        withAds.Host.StepSeconds(3);
        Assert.True(withAds.Services.AdNetwork.IsInterstitialReady());
        // An extra that is not known must stop the run with a FormatException, so a misspelt name
        // cannot silently play without it.
        Assert.Throws<FormatException>(() => new GameRunOptions().For(PlayScript.Parse("""{ "with": ["jackpot"], "steps": [] }""")));
    }
}
