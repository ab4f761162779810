/*
 * Plays a fixture level in the real program and counts brightly coloured pixels in its screenshots
 * to tell whether dialogs cover the level's widgets. The test prepares a content copy, saved
 * settings and a play script in a temporary folder, runs the program once, then compares three
 * pictures: the bare level, the hint dialog and the win box. Magenta stands for the answer field
 * and green for the OK button, both counted over the whole picture.
 */
using Rux.Engine;

namespace Rux.Desktop.Tests;

/// <summary>
/// A level's own screen widgets (an answer field, its OK button) sit under every dialog of the main scene: the hint
/// dialog and the win box dim them like the rest of the level. A fixture level in a copy of the content gives the
/// widgets colours nothing else on screen has, so the pictures can count them.
/// </summary>
public class DialogLayerTests
{
    /// <summary>
    /// Text and background share one colour, so a typed digit takes no pixels from the field's
    /// count, and the button keeps its green while pressed. With equal anchors the offsets alone
    /// set the size: the field is 220 by 80 units, or 17,600 in area.
    /// </summary>
    private const string FixtureLevel = """
        { "objects": [ {
          "id": "level", "name": "Level1",
          "components": [
            { "type": "Level", "hint": "Count again." },
            { "type": "Condition", "delayWin": 0.2, "ListEventConditionWin": ["#level/NumberCheck"] },
            { "type": "NumberCheck", "input": "#answer", "numberResult": 5 }
          ],
          "children": [
            { "id": "answer", "name": "Answer", "components": [
              { "type": "UIInputField", "AnchorMin": [0.5, 0.3], "AnchorMax": [0.5, 0.3], "OffsetMin": [-110, -40], "OffsetMax": [110, 40],
                "ContentType": "IntegerNumber", "BackgroundColor": "#FF00FF", "TextColor": "#FF00FF" } ] },
            { "id": "confirm", "name": "Confirm", "components": [
              { "type": "UIButton", "Text": "", "AnchorMin": [0.5, 0.18], "AnchorMax": [0.5, 0.18], "OffsetMin": [-110, -38], "OffsetMax": [110, 38],
                "NormalColor": "#00FF00", "PressedColor": "#00FF00",
                "onClick": [ { "target": "#level/NumberCheck", "method": "Check" } ] } ] }
          ] } ] }
        """;

    [SkippableFact]
    public void The_hint_dialog_and_the_win_box_dim_the_levels_answer_field_and_button()
    {
        var work = Directory.CreateTempSubdirectory("rux-dialogs-");
        try
        {
            var content = Path.Combine(work.FullName, "content");
            // The fixture overwrites Level1.json in this copy, so the repository's own level stays
            // untouched.
            WindowProgram.CopyFolder(Path.Combine(WindowProgram.RepoRoot, "content"), content);
            File.WriteAllText(Path.Combine(content, "levels", "Level1.json"), FixtureLevel);
            var data = Path.Combine(work.FullName, "data");
            Directory.CreateDirectory(data);
            var settings = new SettingsStore(new EngineLog(), Path.Combine(data, "settings.json"));
            // Enough keys to pay for the hint; with too few, HintButton would bring up the
            // not-enough-keys card instead. They must be saved before the program starts, as it
            // reads them from the data folder.
            settings.SetInt("VAND_COINS", 100);
            Assert.True(settings.Save());

            var script = Path.Combine(work.FullName, "play.json");
            // The order matters: the hint dialog is closed before the field is pressed, and the
            // typed 5 equals numberResult, so Confirm wins the level. The last wait of 1.5 seconds
            // outlasts the 0.2 of delayWin and leaves time for the win box to show.
            File.WriteAllText(script, """
                { "steps": [
                  { "wait": 5.5 }, { "screenshot": "level.png" },
                  { "press": "HintButton" }, { "wait": 0.8 }, { "screenshot": "hint.png" },
                  { "press": "HintCloseButton" }, { "wait": 0.5 },
                  { "press": "Answer" }, { "type": "5" }, { "press": "Confirm" }, { "wait": 1.5 }, { "screenshot": "win.png" }
                ] }
                """);
            var output = WindowProgram.Run(
                ["play", "--level", "1", "--script", script, "--content", content, "--data-dir", data, "--no-audio"],
                TimeSpan.FromSeconds(120));
            Assert.Contains("@GAMEMANAGER GAMEWIN", output, StringComparison.Ordinal);

            var level = Png.Read(Path.Combine(work.FullName, "level.png"));
            // These two checks give the zeros below their meaning: widgets that were never drawn
            // would also count zero under a dialog.
            Assert.True(Magenta(level) > 5000, $"the answer field on screen before any dialog: {Magenta(level)} pixels");
            Assert.True(Green(level) > 5000, $"the OK button on screen before any dialog: {Green(level)} pixels");

            foreach (var dialog in new[] { "hint", "win" })
            {
                var shot = Png.Read(Path.Combine(work.FullName, $"{dialog}.png"));
                Assert.True(Magenta(shot) == 0 && Green(shot) == 0, $"{dialog}: {Magenta(shot)} bright field and {Green(shot)} bright button pixels over the dialog's dimming");
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The limits pass the full colour but not a dimmed one: darkened by half, 255 becomes about
    /// 128, far below 230.
    /// </summary>
    private static int Magenta(Png shot) => Count(shot, c => c.R > 230 && c.G < 30 && c.B > 230);

    private static int Green(Png shot) => Count(shot, c => c.R < 30 && c.G > 230 && c.B < 30);

    private static int Count(Png shot, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                n += match(shot[x, y]) ? 1 : 0;
            }
        }

        return n;
    }
}
