using System.Globalization;
using System.Text.RegularExpressions;

namespace Rux.Desktop.Tests;

/// <summary>
/// Starts the built program in a real window (see <see cref="WindowProgram"/>), lets it save a screenshot of the
/// built-in test scene and checks pixels at known places.
/// </summary>
public class ScreenshotTests
{
    private static readonly (int R, int G, int B) Background = (30, 34, 48);

    [SkippableFact]
    public void The_test_scene_shows_sprites_a_button_and_smooth_text()
    {
        string log = string.Empty;
        var shot = Run(540, 960, log: text => log = text);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Once, counted from the process start: the window and the font come one after the other before the first frame.
        var line = Assert.Single(Regex.Matches(log, @"First frame drawn (\d+) ms after the process started \(window (\d+), font (\d+), game setup (\d+), first frame (\d+)\)"));
        int Part(int i) => int.Parse(line.Groups[i].Value, CultureInfo.InvariantCulture);
        Assert.True(Part(1) >= Part(2) + Part(3) + Part(5), line.Value);

        Near(Background, shot[6, 6], "background in the top-left corner");
        Near((220, 40, 40), shot[135, 240], "red square sprite");
        Near((40, 200, 90), shot[404, 240], "green circle sprite");
        Near(Background, shot[335, 175], "outside the circle's curve (transparent texels)");
        Near((66, 133, 244), shot[140, 720], "button body");

        // The title "Tiếng Việt: …" is drawn with a TTF font and bilinear filtering: white strokes with soft edges.
        var (white, soft) = Ink(shot, 20, 40, 520, 100);
        Assert.True(white > 300, $"title text: {white} white pixels");
        Assert.True(soft > 300, $"title text edges: {soft} in-between pixels (smooth text)");

        // The button's label and the world caption are text too.
        Assert.True(Ink(shot, 180, 700, 360, 740).White > 100, "button label");
        Assert.True(Ink(shot, 110, 515, 430, 560).White > 200, "world caption");
    }

    [SkippableFact]
    public void Widgets_follow_the_window_size()
    {
        var shot = Run(720, 1280);
        Assert.Equal((720, 1280), (shot.Width, shot.Height));

        // Anchored at 25 % from the bottom, 320 × 100 reference pixels scaled by 720 / 540.
        Near((66, 133, 244), shot[360 - 200, 960], "button body, scaled");
        Near(Background, shot[360 - 220, 960], "left of the button");
        // The world keeps its orthographic size: 5 units over half the height, so the red square moves with the scale.
        Near((220, 40, 40), shot[(int)(360 - (1.4 * 128)), (int)(640 - (2.5 * 128))], "red square, scaled");
    }

    [SkippableFact]
    public void Turning_the_device_turns_the_drawing()
    {
        var shot = Run(540, 960, "LandscapeLeft");

        // The window turns with the phone: the portrait picture turned a quarter counter-clockwise, at full size.
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        Near(Background, shot[480, 21], "the turned picture's background");
        Near((220, 40, 40), shot[240, 403], "red square, turned");
        Near((40, 200, 90), shot[240, 135], "green circle, turned");
        Near((66, 133, 244), shot[683, 394], "button, turned");
    }

    [SkippableFact]
    public void No_sound_card_is_said_once_without_the_sound_librarys_noise()
    {
        // A sound card that is not there, on any machine.
        var log = RunWithSoundConfig("pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        Assert.Single(log.Split('\n'), line => line.Contains("no audio device: playing without sound", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA lib", log, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO: Failed", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Sound_plays_through_a_real_audio_device_without_trouble()
    {
        // ALSA's null device stands in for a sound card: the host opens it, loads the test scene's start chime and plays it.
        var log = RunWithSoundConfig("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.False(log.Contains("no audio device", StringComparison.Ordinal), $"The audio device did not open (is libasound2 installed?):\n{log}");
        Assert.False(log.Contains("could not be loaded", StringComparison.Ordinal), log);
    }

    /// <summary>The test scene's run with ALSA configured by a home's <c>.asoundrc</c>; its output.</summary>
    private static string RunWithSoundConfig(string asoundrc)
    {
        var home = Directory.CreateTempSubdirectory("rux-home-");
        try
        {
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), asoundrc);
            string log = string.Empty;
            Run(540, 960, environment: new() { ["HOME"] = home.FullName }, log: text => log = text);
            return log;
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    private static (int White, int Soft) Ink(Png shot, int x0, int y0, int x1, int y1)
    {
        int white = 0, soft = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r > 235 && g > 235 && b > 235)
                {
                    white++;
                }
                else if (r > Background.R + 40 && r < 220 && Math.Abs(r - g) < 30)
                {
                    soft++;
                }
            }
        }

        return (white, soft);
    }

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what)
    {
        var close = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(close, $"{what}: expected about {expected}, got {actual}");
    }

    private static Png Run(int width, int height, string orientation = "Portrait", Dictionary<string, string>? environment = null, Action<string>? log = null)
    {
        var work = Directory.CreateTempSubdirectory("rux-desktop-");
        try
        {
            var output = Path.Combine(work.FullName, "shot.png");
            var text = WindowProgram.Run(
                ["screenshot", "--test-scene", "--out", output, "--after", "2", "--window", $"{width}x{height}", "--orientation", orientation, "--data-dir", Path.Combine(work.FullName, "data")],
                TimeSpan.FromSeconds(90),
                environment: environment);
            log?.Invoke(text);
            Assert.True(File.Exists(output), $"No screenshot written:\n{text}");
            return Png.Read(output);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
