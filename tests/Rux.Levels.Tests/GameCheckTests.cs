/*
 * Runs GameChecks.Check over the shipped content and over copies damaged on purpose, and matches
 * the errors it reports as text. Each damage test makes its own ContentCopy, changes files in it,
 * checks the copy's root and disposes of it, so no test sees another's edits. The first test
 * requires the shipped content to have no errors, which is what lets the others put an error down
 * to their own damage.
 */
using System.Text.RegularExpressions;
using Rux.Composition;

namespace Rux.Levels.Tests;

public class GameCheckTests
{
    [Fact]
    public void The_shipped_game_passes_the_player_facing_checks()
    {
        var report = GameChecks.Check(ContentCopy.Shipped);
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Errors));
    }

    [Fact]
    public void A_broken_copy_of_the_game_fails_each_check_naming_the_file_line_object_and_what_is_wrong()
    {
        using var copy = new ContentCopy();
        copy.Edit("locales/levels-a/vi.json", "\"level.1.question\"", "\"level.1.question.old\"");
        // Three edits go into Level1.json one after another, and Edit needs its text there exactly
        // once, so no edit may disturb the text a later one looks for. Only the position changes
        // here; the id stays, as the expected error names it.
        copy.Edit("levels/Level1.json", "\"id\": \"red\", \"position\": [-2.45, 2.55]", "\"id\": \"red\", \"position\": [3.6, -6.0]");
        copy.Edit("levels/Level1.json", "\"hint\": \"@level.1.hint\"", "\"hint\": \"\"");
        copy.Edit("levels/Level1.json", "\"ListEventConditionWin\": [\"#red/TouchColliderCheck\"]", "\"ListEventConditionWin\": []");
        copy.Edit("levels/Level22.json", "\"id\": \"fireText\", \"position\": [-2.2, -4.4]", "\"id\": \"fireText\", \"position\": [-2.6, -4.9]");
        File.Delete(Path.Combine(copy.Root, "solutions", "Level7.lose.json"));
        File.Delete(Path.Combine(copy.Root, "solutions", "Level3.win.json"));
        // Read before the move below, while the numbering still has no gap, so it equals the
        // maxLevel that the Boot scene keeps.
        var last = LevelSolver.Levels(copy.Root).Max();
        var beyond = last + 1;
        // One move causes three of the errors below. If the last level is 40, Level29 becomes
        // Level41: number 29 is now a gap, Boot's maxLevel of 40 is one short, and level 41 has no
        // win script.
        File.Move(Path.Combine(copy.Root, "levels", "Level29.json"), Path.Combine(copy.Root, "levels", $"Level{beyond}.json"));
        copy.Edit("prefabs/number-answer.json", "\"AnchorMin\": [0.38, 0.24], \"AnchorMax\": [0.38, 0.24]", "\"AnchorMin\": [0.38, 0.93], \"AnchorMax\": [0.38, 0.93]");
        File.WriteAllText(Path.Combine(copy.Root, "prefabs", "unused.json"), "{ \"objects\" [] }"); // the file checks' error, not listed again

        var report = GameChecks.Check(copy.Root);
        var errors = report.Errors.Select(e => e.ToString()).ToList();
        var text = string.Join(Environment.NewLine, errors);

        // Lines move as levels are edited; that there is one, and the object, are what matter.
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level1\.json:\d+: object 'question', field 'set.LocalizedText.Key': the text key 'level\.1\.question' is missing from locale 'vi'$"));
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level1\.json:\d+: object 'red': a piece the player touches lies under the screen's 'SkipButton' \(x \d+\.\.\d+, y \d+\.\.\d+ meets x \d+\.\.\d+, y \d+\.\.\d+\)$"));
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level1\.json:\d+: object 'level', field 'hint': the level has no hint"));
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level1\.json:\d+: object 'level', field 'ListEventConditionWin': the win list is empty"));
        Assert.Contains(errors, e => e.StartsWith("levels/Level7.json: its rule has a lose list but there is no lose script", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("levels/Level3.json: has no win script", StringComparison.Ordinal));
        Assert.Contains($"levels/Level29.json: levels are numbered 1 to {beyond} with no gaps, but there is no level 29", errors);
        // The start and the end are matched apart because the line number stands between them.
        Assert.Contains(errors, e => e.StartsWith("scenes/Boot.json:", StringComparison.Ordinal) && e.EndsWith($"field 'maxLevel': is {last}, but the highest level file is Level{beyond}.json", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith($"levels/Level{beyond}.json: has no win script", StringComparison.Ordinal));
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level22\.json:\d+: object 'fireText': the label hangs off the button 'fire' it is drawn on"));
        // The fault is in the prefab, so it is reported once against the prefab file, with one
        // level that uses it named and the others in brackets.
        Assert.Contains(errors, e => Regex.IsMatch(e, @"^prefabs/number-answer\.json:\d+: object 'field': a field the player types in lies under the screen's 'topBar' .* — in the prefab use 'answerPad' at levels/Level35\.json:\d+ \(also used at levels/Level38\.json:\d+.*\)$"));
        // Eleven is the number of error assertions above, so an error that none of them expects
        // fails the test, and the message then prints the whole list.
        Assert.True(errors.Count == 11, text);
        // The other half of the renamed key: the old name is missing, which is an error, while the
        // new name is unused, which is only a warning.
        Assert.Contains(report.Warnings, w => w.ToString().Contains("the text key 'level.1.question.old' of locale 'vi' is used by no content", StringComparison.Ordinal));
    }

    // A level's own screen button (a typed answer's OK) is placed like its pieces: under the control tray, a click
    // meant for it reaches the tray.
    [Fact]
    public void A_levels_own_button_under_the_control_tray_is_a_placement_problem()
    {
        using var copy = new ContentCopy();
        var level10 = Path.Combine(copy.Root, "levels", "Level10.json");
        var text = File.ReadAllText(level10);
        // Group 1 runs from the id to just before the AnchorMin value, and [^}] keeps the match
        // from passing a closing brace into another object. Both anchor values lie outside the
        // group and are replaced.
        var confirm = new Regex(@"(""id"": ""confirm""[^}]*?""AnchorMin"": )\[[^\]]*\], ""AnchorMax"": \[[^\]]*\]", RegexOptions.Singleline);
        // Regex.Replace returns the text unchanged when nothing matches, so this shows a changed
        // layout of the file here and not as a puzzling failure at the end.
        Assert.Matches(confirm, text);
        File.WriteAllText(level10, confirm.Replace(text, "${1}[0.5, 0.09], \"AnchorMax\": [0.5, 0.09]", 1));

        var errors = GameChecks.Check(copy.Root).Errors.Select(e => e.ToString()).ToList();

        Assert.Contains(errors, e => Regex.IsMatch(e, @"^levels/Level10\.json:\d+: object 'confirm': a button of the level lies under the screen's '"));
    }

    // The desktop window's phone badge sits on the screen at the right edge over the skip button: a piece put
    // under it is a placement problem like a piece under any of the screen's widgets.
    [Fact]
    public void A_piece_under_the_device_indicator_is_a_placement_problem()
    {
        using var copy = new ContentCopy();
        var level1 = Path.Combine(copy.Root, "levels", "Level1.json");
        // Takes the id of the first tap in the win script, so the test follows the level if its
        // solution comes to use another piece.
        var tapped = Regex.Match(File.ReadAllText(Path.Combine(copy.Root, "solutions", "Level1.win.json")), "\"tap\":\\s*\"([^\"]+)\"").Groups[1].Value;
        // Moves only the first match. If the id is not followed directly by its position, the text
        // stays as it was and the assertion on the errors fails.
        var moved = new Regex($"(\"id\": \"{Regex.Escape(tapped)}\", \"position\": )\\[[^\\]]*\\]").Replace(File.ReadAllText(level1), "${1}[4.6, -4.6]", 1);
        File.WriteAllText(level1, moved);

        var errors = GameChecks.Check(copy.Root).Errors.Select(e => e.ToString()).ToList();

        Assert.Contains(errors, e => Regex.IsMatch(e, $@"^levels/Level1\.json:\d+: object '{Regex.Escape(tapped)}': a piece the player touches lies under the screen's 'device indicator'"));
    }

    // A piece that waits on the screen's own widget lies under it on purpose, but only a widget that lets the
    // pointer through lets it be taken.
    [Theory]
    [InlineData("HintButton", "the screen's 'HintButton' takes the pointer over 'HintButton', so the piece waiting there cannot be taken")]
    [InlineData("noSuchWidget", "the screen has no widget 'noSuchWidget' for the piece to wait under")]
    public void A_piece_waiting_on_a_screen_widget_must_be_reachable_there(string widget, string problem)
    {
        using var copy = new ContentCopy();
        // Adds an override next to the prefab reference. The doubled braces are escapes in the
        // interpolated string, so the file receives "set": { "ScreenPiece.widget": "HintButton" }
        // in the first case.
        copy.Edit("levels/Level5.json", "\"prefab\": \"prefabs/counter-key.json\",", $"\"prefab\": \"prefabs/counter-key.json\", \"set\": {{ \"ScreenPiece.widget\": \"{widget}\" }},");

        var errors = GameChecks.Check(copy.Root).Errors.Select(e => e.ToString()).ToList();

        Assert.Contains(errors, e => Regex.IsMatch(e, $@"^levels/Level5\.json:\d+: object 'key', field 'widget': {Regex.Escape(problem)}$"));
        // A waiting piece must not be reported a second time as an ordinary piece lying under a
        // widget.
        Assert.DoesNotContain(errors, e => e.Contains("lies under the screen's", StringComparison.Ordinal));
    }
}
