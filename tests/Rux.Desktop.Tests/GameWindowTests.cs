using Rux.Engine;

namespace Rux.Desktop.Tests;

/// <summary>
/// The real game in a real window: boot, level 1 on screen, then a play script pressing the screen's buttons as a
/// player would (through the window's input), with pictures taken along the way; then a second start of the program
/// that must resume where the first one stopped.
/// </summary>
public class GameWindowTests
{
    // World (0, 0) is the window's centre; 960 pixels show 17.8 units.
    private const double PixelsPerUnit = 960 / 17.8;

    private static readonly (int R, int G, int B) AppleRed = (239, 71, 111);
    private static readonly (int R, int G, int B) MonsterPurple = (155, 93, 229);
    private static readonly (int R, int G, int B) BannerTeal = (38, 166, 154);
    private static readonly (int R, int G, int B) CardWhite = (255, 255, 255);
    private static readonly (int R, int G, int B) IndicatorBody = (230, 230, 230);

    [SkippableFact]
    public void Boot_then_level_one_then_keys_hint_video_skip_next_and_a_restart_resumes_at_level_two()
    {
        var work = Directory.CreateTempSubdirectory("rux-game-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            Directory.CreateDirectory(data);

            // A player with 15 keys; short rewarded videos so the test runs quickly.
            var settings = new SettingsStore(new EngineLog(), Path.Combine(data, "settings.json"));
            settings.SetInt("VAND_COINS", 15);
            settings.SetInt("ADS_REWARDED_SECONDS", 1);
            Assert.True(settings.Save());

            var script = Path.Combine(work.FullName, "play.json");
            File.WriteAllText(script, """
                { "steps": [
                  { "wait": 1.0 }, { "screenshot": "boot.png" },
                  { "wait": 4.5 }, { "screenshot": "level1.png" },
                  { "press": "HintButton" }, { "wait": 0.5 }, { "screenshot": "hint-refused.png" },
                  { "press": "NoKeysWatchButton" }, { "wait": 2.0 }, { "press": "Close" }, { "wait": 1.5 },
                  { "press": "VideoButton" }, { "wait": 2.0 }, { "press": "Close" }, { "wait": 0.5 },
                  { "press": "SkipButton" }, { "wait": 1.0 }, { "screenshot": "win.png" },
                  { "press": "NextButton" }, { "wait": 1.5 }, { "screenshot": "level2.png" }
                ] }
                """);
            var first = Run(["play", "--script", script, "--data-dir", data]);

            var boot = Png.Read(Path.Combine(work.FullName, "boot.png"));
            Assert.True(Count(boot, 80, 650, 460, 710, c => Near((67, 196, 99), c)) > 500, "the loading bar fills green on the boot screen");

            var level1 = Png.Read(Path.Combine(work.FullName, "level1.png"));
            Near(AppleRed, level1[World(3), WorldY(0)], "level 1's red apple");
            Near(BannerTeal, level1[100, 955], "the banner strip at the bottom");
            Assert.True(Count(level1, 150, 10, 390, 70, c => c.R < 90 && c.G < 90) > 150, "the level number in the top bar");

            // Fifteen keys buy no hint: the "not enough keys" card over the dimmed level offers a video instead.
            var refused = Png.Read(Path.Combine(work.FullName, "hint-refused.png"));
            Near(CardWhite, refused[270, 480], "the not-enough-keys card in the middle");
            Assert.False(Near(AppleRed, refused[World(3), WorldY(0)]), "level 1's apple is dimmed behind the card");
            Assert.True(Count(refused, 290, 570, 460, 620, c => c.G > 170 && c.R < 110) > 1500, "the green watch-a-video button");

            // Two videos (20 keys each) paid for the skip (40): the win box.
            var win = Png.Read(Path.Combine(work.FullName, "win.png"));
            // The card sits low, so the scene's own win reaction above it stays in sight.
            Near(CardWhite, win[80, 700], "the win box's card");
            Assert.True(Count(win, 130, 680, 410, 740, c => c.G > 170 && c.R < 110) > 2000, "the green next-level button");

            var level2 = Png.Read(Path.Combine(work.FullName, "level2.png"));
            Near(MonsterPurple, level2[World(-1.2), WorldY(1.8)], "level 2's monster");

            Assert.Contains("Load level done2", first, StringComparison.Ordinal);
            AtLevelTwoWith15Keys(data);

            // A fresh start of the program resumes at level 2 with the same keys.
            var shot = Path.Combine(work.FullName, "again.png");
            var second = Run(["screenshot", "--out", shot, "--after", "5", "--data-dir", data]);
            Assert.Contains("@GAMESTARTER Load Last Level Complete", second, StringComparison.Ordinal);
            Near(MonsterPurple, Png.Read(shot)[World(-1.2), WorldY(1.8)], "level 2 again after a restart");
            AtLevelTwoWith15Keys(data);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void The_help_card_opens_from_the_question_button_and_a_language_chosen_in_settings_holds_at_the_next_start()
    {
        InWorkFolder("rux-help-", work =>
        {
            var data = Path.Combine(work.FullName, "data");
            var script = Path.Combine(work.FullName, "help.json");
            File.WriteAllText(script, """
                { "steps": [
                  { "wait": 5.5 }, { "press": "HelpButton" }, { "wait": 0.5 }, { "screenshot": "help.png" },
                  { "press": "HelpCloseButton" }, { "press": "SettingsButton" }, { "press": "Language_vi" }, { "wait": 0.5 },
                  { "screenshot": "settings.png" }
                ] }
                """);
            Run(["play", "--script", script, "--data-dir", data]);

            // The card over the dimmed level, its pictures down the left: the mouse (green), the second finger
            // (orange), shake (pink), turn (purple), face up (teal), pinch (blue).
            var help = Png.Read(Path.Combine(work.FullName, "help.png"));
            Near(CardWhite, help[270, 300], "the help card");
            var pictures = new[] { (67, 196, 99), (255, 140, 66), (239, 71, 111), (155, 93, 229), (38, 166, 154), (66, 133, 244) };
            for (var row = 0; row < pictures.Length; row++)
            {
                var y = 145 + 122 + (72 * row) + 32;
                Assert.True(Count(help, 70, y - 20, 120, y + 20, c => Near(pictures[row], c)) > 150, $"the picture of help row {row + 1}");
            }

            // The chosen language is lit green in the settings panel, and stored.
            var settings = Png.Read(Path.Combine(work.FullName, "settings.png"));
            Assert.True(Count(settings, 290, 545, 440, 580, c => c.G > 170 && c.R < 110) > 1500, "the lit Vietnamese button");
            Assert.True(Count(settings, 100, 545, 250, 580, c => c.G > 170 && c.R < 110) < 50, "English is no longer lit");
            Assert.Contains("\"LANGUAGE\": \"vi\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);

            var again = Run(["screenshot", "--out", Path.Combine(work.FullName, "again.png"), "--after", "4", "--data-dir", data]);
            Assert.Contains("@LOCALE stored choice vi", again, StringComparison.Ordinal);
        });
    }

    [SkippableFact]
    public void The_levels_grid_marks_solved_reached_and_locked_and_a_replay_from_it_leaves_the_stored_level()
    {
        InWorkFolder("rux-grid-", work =>
        {
            var data = Path.Combine(work.FullName, "data");
            Directory.CreateDirectory(data);
            var settings = new SettingsStore(new EngineLog(), Path.Combine(data, "settings.json"));
            settings.SetInt("CUR_LEVEL_INDEX", 8);
            settings.SetInt("LEVEL_REACHED", 8);
            settings.SetString("LEVELS_SOLVED", "1,2,3,5,6");
            Assert.True(settings.Save());
            var script = Path.Combine(work.FullName, "grid.json");
            File.WriteAllText(script, """
                { "steps": [
                  { "wait": 5.5 }, { "press": "SettingsButton" }, { "press": "SettingsLevelsButton" }, { "wait": 0.4 },
                  { "screenshot": "grid.png" }, { "press": "LevelCell_3" }, { "wait": 1.5 }
                ] }
                """);
            var output = Run(["play", "--script", script, "--data-dir", data]);

            // From the card's top left, as many to a row as fit the shipped levels: 1, 2, 3, 5 and 6 green, 4, 7 and 8
            // blue, 9 on grey.
            var grid = Png.Read(Path.Combine(work.FullName, "grid.png"));
            var (columns, size) = GridFit(ShippedLevelCount());
            var indent = (444 - ((columns * size) + ((columns - 1) * 12))) / 2;
            (int X, int Y) Cell(int level) =>
                ((int)(48 + indent + (((level - 1) % columns) * (size + 12)) + (size / 2)), (int)(265 + (((level - 1) / columns) * (size + 12)) + (size * 0.625f)));
            foreach (var (level, colour) in new[] { (1, (67, 196, 99)), (5, (67, 196, 99)), (4, (66, 133, 244)), (8, (66, 133, 244)), (9, (201, 204, 216)) })
            {
                var (x, y) = Cell(level);
                Assert.True(Count(grid, x - 20, y - 5, x + 20, y + 15, c => Near(colour, c)) > 150, $"level {level}'s cell");
            }

            Assert.Contains("@GAMEMANAGER Load level done3", output, StringComparison.Ordinal);
            Assert.Contains("\"CUR_LEVEL_INDEX\": 8", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
        });
    }

    // The levels card's layout: a 444 x 465 grid area, 12 px gaps, cells of at most 64 px, the most columns that keep
    // the largest cell.
    private static (int Columns, float Size) GridFit(int count)
    {
        var best = (Columns: 6, Size: 0f);
        for (var columns = 4; columns <= 12; columns++)
        {
            var rows = (count + columns - 1) / columns;
            var size = MathF.Min(MathF.Min((444f - ((columns - 1) * 12f)) / columns, (465f - ((rows - 1) * 12f)) / rows), 64f);
            if (size >= best.Size - 0.5f)
            {
                best = (columns, size);
            }
        }

        return best;
    }

    private static int ShippedLevelCount()
    {
        var boot = File.ReadAllText(Path.Combine(WindowProgram.RepoRoot, "content", "scenes", "Boot.json"));
        return int.Parse(System.Text.RegularExpressions.Regex.Match(boot, "\"maxLevel\": (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    // The phone badge shows only while the phone lies face up or down (upright or turned, players took it for a stray
    // icon; a turn shows in the turned picture); it sits on the game's own screen at the right edge just over the skip
    // button, clear of the banner's end (where "mới" was cut off).
    [SkippableFact]
    public void The_device_indicator_shows_only_while_the_phone_lies_face_up_over_the_skip_button_clear_of_the_banner()
    {
        InWorkFolder("rux-indicator-", work =>
        {
            var script = Path.Combine(work.FullName, "turn.json");
            File.WriteAllText(script, """
                { "steps": [ { "wait": 5 }, { "screenshot": "upright.png" }, { "turn": "FaceUp" }, { "wait": 0.5 }, { "screenshot": "faceup.png" },
                             { "turn": "LandscapeLeft" }, { "wait": 0.5 }, { "screenshot": "turned.png" } ] }
                """);
            Run(["play", "--script", script, "--data-dir", Path.Combine(work.FullName, "data")]);

            // Inside the badge's dark disc, beside its body: darkened only when the badge is drawn.
            var upright = Png.Read(Path.Combine(work.FullName, "upright.png"));
            var faceUp = Png.Read(Path.Combine(work.FullName, "faceup.png"));
            var (u, f) = (upright[500, 728], faceUp[500, 728]);
            Assert.True(u.R + u.G + u.B > f.R + f.G + f.B + 60, $"no badge while the phone is upright: {u} against {f} face up");
            Near(BannerTeal, upright[506, 916], "the banner's right end, where the badge used to sit");
            Near(IndicatorBody, faceUp[524, 722], "the phone badge's body over the skip button, face up (its dot at the middle)");

            // Turned a quarter counter-clockwise: the upright point (x, y) shows at (y, 540 - x), undarkened.
            var turned = Png.Read(Path.Combine(work.FullName, "turned.png"));
            var t = turned[728, 40];
            Assert.True(Math.Abs(t.R + t.G + t.B - (u.R + u.G + u.B)) < 40, $"no badge while the phone is turned: {t} against {u} upright");
            Near(BannerTeal, turned[916, 34], "the banner's end, turned");
        });
    }

    [SkippableFact]
    public void Turning_the_phone_turns_the_window_so_the_picture_stays_full_size()
    {
        InWorkFolder("rux-turn-", work =>
        {
            var script = Path.Combine(work.FullName, "turn.json");
            File.WriteAllText(script, """
                { "steps": [ { "wait": 5 }, { "turn": "LandscapeLeft" }, { "wait": 0.5 }, { "screenshot": "turned.png" },
                             { "turn": "Portrait" }, { "wait": 0.5 }, { "screenshot": "upright.png" } ] }
                """);
            Run(["play", "--script", script, "--data-dir", Path.Combine(work.FullName, "data")]);

            var turned = Png.Read(Path.Combine(work.FullName, "turned.png"));
            Assert.Equal((960, 540), (turned.Width, turned.Height));

            // Turned left, the banner runs down the right edge over the whole height (it was a 304-pixel band).
            Assert.True(Count(turned, 880, 20, 940, 520, c => Near(BannerTeal, c)) > 60 * 300, "the banner from top to bottom");
            var upright = Png.Read(Path.Combine(work.FullName, "upright.png"));
            Assert.Equal((540, 960), (upright.Width, upright.Height));
            Near(BannerTeal, upright[100, 955], "the banner back at the bottom");
        });
    }

    [Fact]
    public void Level_sevens_timer_stands_still_behind_settings_and_runs_on_where_it_stopped_when_it_closes()
    {
        InWorkFolder("rux-pause-", work =>
        {
            var script = Path.Combine(work.FullName, "pause.json");
            File.WriteAllText(script, """
                { "steps": [ { "wait": 3.5 }, { "press": "SettingsButton" }, { "wait": 8 }, { "press": "SettingsCloseButton" }, { "wait": 6 } ] }
                """);
            var lines = Run(["play", "--headless", "--level", "7", "--script", script, "--data-dir", Path.Combine(work.FullName, "data")])
                .Split('\n').Select(l => l.Trim()).ToList();
            int At(string text) => lines.FindIndex(l => l.EndsWith(text, StringComparison.Ordinal));

            // Eight seconds behind the panel are more than the level's five: only a frozen timer keeps it unwon.
            Assert.True(At("SetGameState Playing Paused") >= 0, "opening settings pauses the level");
            Assert.True(At("SetGameState Paused Playing") > At("SetGameState Playing Paused"), "closing settings plays on");
            Assert.True(At("@GAMEMANAGER GAMEWIN") > At("SetGameState Paused Playing"), "the timer wins only after settings closed");
            Assert.Single(lines, l => l.Contains("Load level done", StringComparison.Ordinal));
        });
    }

    // A fresh folder for the run's data, scripts and pictures, removed afterwards.
    private static void InWorkFolder(string prefix, Action<DirectoryInfo> body)
    {
        var work = Directory.CreateTempSubdirectory(prefix);
        try
        {
            body(work);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static int World(double x) => (int)Math.Round(270 + (x * PixelsPerUnit));

    private static int WorldY(double y) => (int)Math.Round(480 - (y * PixelsPerUnit));

    private static void AtLevelTwoWith15Keys(string data)
    {
        var store = new SettingsStore(new EngineLog(), Path.Combine(data, "settings.json"));
        Assert.Equal(15, store.GetInt("VAND_COINS", -1));

        // While the last level (the level manager's MaxLevel) is played the stored number reads 0, so a win leads back to level 1.
        var level = store.GetInt("CUR_LEVEL_INDEX", -1);
        Assert.True(level is 2 or 0, $"stored level {level}");
    }

    private static int Count(Png shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += match(shot[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    private static bool Near((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Math.Abs(expected.R - actual.R) <= 16 && Math.Abs(expected.G - actual.G) <= 16 && Math.Abs(expected.B - actual.B) <= 16;

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Near(expected, actual), $"{what}: expected about {expected}, got {actual}");

    /// <summary>Runs the built program in a window; its output, after a zero exit.</summary>
    private static string Run(IReadOnlyList<string> args) => WindowProgram.Run([.. args, "--no-audio"], TimeSpan.FromSeconds(120));
}
