/*
 * Damages content one fault at a time and checks what ContentChecker reports, then damages one
 * level and runs the game on it. The HostileContentTests constructor trims a copy, adds the Probe
 * level and takes a clean baseline; Break then applies one row of Faults, and the report is held
 * against that row's file and message parts. BrokenLevelInGameTests does its own damage to a full
 * copy, steps a GameRunner and looks at the panel and the error log. Fault names are plain strings
 * linking data rows to switch cases, so both must change together.
 */
using System.Text;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

/// <summary>
/// The shipped content with one file broken the way a hand edit, a bad tool or a bad disk breaks it: the checker
/// names the file, line, object and field, reports nothing against the other files, and never throws.
/// </summary>
public sealed class HostileContentTests : IDisposable
{

    /// <summary>
    /// xUnit creates the class anew for each test case, so each fault starts from a fresh copy. The
    /// initializer runs before the constructor body, which already needs Root.
    /// </summary>
    private readonly ContentCopy _copy = new();

    /// <summary>
    /// Files counted in the undamaged copy. A damaged run may fall short by one at most: with 50
    /// here, 49 passes and 48 fails.
    /// </summary>
    private readonly int _files;

    /// <summary>The shipped content with two levels and the boot scene in place of all of them, so each case checks quickly.</summary>
    public HostileContentTests()
    {
        // GetFiles returns a finished array, so deleting inside the loop does not disturb the
        // listing.
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "levels")).Concat(Directory.GetFiles(Path.Combine(Root, "scenes"))))
        {
            if (Path.GetFileName(file) is not ("Level1.json" or "Level2.json" or "Boot.json"))
            {
                File.Delete(file);
            }
        }

        File.WriteAllText(Path.Combine(Root, "levels", "Probe.json"), Probe);
        var baseline = ContentChecker.CheckAll(Root, GameContent.CreateRegistry());
        // The trimmed copy must be clean before it is damaged, or a problem found later could not
        // be put down to the fault.
        Assert.True(baseline.Ok, string.Join('\n', baseline.Problems));
        _files = baseline.FilesChecked;
    }

    // A small level of the fields the faults break, so edits to the shipped levels cannot move the targets.
    private const string Probe = """
        { "objects": [ { "id": "level", "name": "Probe", "components": [ { "type": "Level" } ], "children": [
          { "id": "grass", "sprite": { "size": [150, 76], "shape": "ellipse", "fill": "#06D6A0" } },
          { "id": "face", "sprite": { "size": [64, 64], "shapes": [ { "shape": "circle", "offset": [0, 15], "radius": 20, "fill": "#FFFFFF" } ] } },
          { "id": "pulse", "name": "Level2", "components": [ { "type": "SkeletonAnimation", "StartingAnimation": "pulse",
            "Animations": [ { "Name": "pulse", "Kind": "Pulse", "Amount": 1.25, "Period": 0.6 } ] } ] },
          { "id": "burstPoint", "components": [ { "type": "InstanceObjectAction", "objectReference": "prefabs/starburst.json" } ] }
        ] } ] }
        """;

    private string Root => _copy.Root;

    public void Dispose() => _copy.Dispose();

    /// <summary>What is broken, how, the file blamed, and what the one line must say ({line}: the line, which level edits move).</summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "invalid UTF-8", "levels/Probe.json", ["content/levels/Probe.json:4: the file is not valid UTF-8 (byte 0x80"] },
        { "negative shape size", "levels/Probe.json", ["content/levels/Probe.json:2: object 'grass', field 'SpriteRenderer.Sprite.size'"] },
        { "negative radius", "levels/Probe.json", ["content/levels/Probe.json:3: object 'face', field 'SpriteRenderer.Sprite.shapes[0].radius': must not be negative"] },
        { "float beyond float range", "levels/Probe.json", ["content/levels/Probe.json:5: object 'pulse', field 'SkeletonAnimation.Animations[0].Amount': expected a number from -3.4e38 to 3.4e38, got the number 1e39"] },
        { "symbolic-link loop", "levels/Loop.json", ["content/levels/Loop.json: ", "cannot be followed", "symbolic links"] },
        { "FIFO in place of a level", "levels/Probe.json", ["content/levels/Probe.json: ", "cannot be followed", "is a FIFO, not a regular file"] },
        { "FIFO in place of a locale file", "locales/vi.json", ["content/locales/vi.json: ", "is a FIFO, not a regular file"] },
        { "empty WAV", "scenes/Boot.json", ["content/scenes/Boot.json:{line}: object 'sound', field 'SoundManager.tap.clip': 'audio/tap.wav': not a WAV file"] },
        { "WAV with no samples", "scenes/Boot.json", ["content/scenes/Boot.json:{line}: ", "'audio/tap.wav': WAV file has no data"] },
        { "broken boot scene", "scenes/Boot.json", ["content/scenes/Boot.json:", "malformed JSON"] },
        { "broken locale file", "locales/vi.json", ["content/locales/vi.json: field \"strings.ui.play\" is not text"] },
        { "locale file cut off", "locales/vi.json", ["content/locales/vi.json:4: "] },
        { "locale file with invalid UTF-8", "locales/vi.json", ["content/locales/vi.json:1: the file is not valid UTF-8 (byte 0xC3"] },
        { "scene used as a spawnable template", "levels/Probe.json", ["content/levels/Probe.json:6: object 'burstPoint', field 'InstanceObjectAction.objectReference'", "names a scene"] },
        { "folder named like a content file", "levels/Level99.json", ["content/levels/Level99.json: is a folder, not a content file"] },
        { "star with two billion points", "levels/Probe.json", ["content/levels/Probe.json:3: ", "points': expected a whole number of star points, from 2 to 1000, got the number 2000000000"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_is_one_clear_error_and_the_others_are_still_checked(string fault, string file, string[] says)
    {
        Break(fault, Path.Combine(Root, file));

        var report = Rux.Tests.SpecialFiles.Within(() => ContentChecker.CheckAll(Root, GameContent.CreateRegistry()));

        Assert.False(report.Ok, fault);
        // The loop consists of two links, and either may be blamed; for the other faults only the
        // file in the data row may be.
        var blamed = fault == "symbolic-link loop" ? ["content/levels/Loop.json", "content/levels/Loop2.json"] : new[] { $"content/{file}" };
        Assert.All(report.Problems, p => Assert.Contains(p.File, blamed));
        var text = string.Join('\n', report.Problems);
        foreach (var part in says)
        {
            // Regex.Escape puts a backslash before the opening brace but not the closing one,
            // hence the odd search text. The pattern put in takes a line number from 1 up: 12
            // matches, 0 does not.
            Assert.Matches(System.Text.RegularExpressions.Regex.Escape(part).Replace("\\{line}", "[1-9][0-9]*", StringComparison.Ordinal), text);
        }

        // Lines of a .NET stack trace begin this way, so a message that carries a raw exception
        // dump fails.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        // Every other file was checked: a file that cannot be read is still counted as one.
        Assert.True(report.FilesChecked >= _files - 1, $"{report.FilesChecked} of {_files} files checked");
    }

    [Fact]
    public void A_folder_with_no_content_says_so()
    {
        // Made beside the content folder, inside the same temporary folder, so disposing of the
        // copy removes it too.
        var empty = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Root)!, "empty")).FullName;
        var report = ContentChecker.CheckAll(empty, GameContent.CreateRegistry());
        var problem = Assert.Single(report.Problems);
        Assert.StartsWith("no content found", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Does the damage a fault name stands for. The path is the file the report must blame, which
    /// is not always the file damaged: the WAV faults leave Boot.json whole and overwrite a sound
    /// it refers to.
    /// </summary>
    private static void Break(string fault, string path)
    {
        switch (fault)
        {
            case "invalid UTF-8":
                // A lone continuation byte inside the level's name.
                Replace(path, "\"Level2\"", [.. "\"Lev"u8, 0x80, .. "el2\""u8]);
                break;
            case "negative shape size":
                Replace(path, "\"size\": [150, 76]", "\"size\": [-150, 76]"u8.ToArray());
                break;
            case "negative radius":
                Replace(path, "\"radius\": 20", "\"radius\": -20"u8.ToArray());
                break;
            case "float beyond float range":
                // 1e39 is valid JSON and fits a double, but lies above the largest float, about
                // 3.4e38, so the range check has to catch it.
                Replace(path, "\"Amount\": 1.25", "\"Amount\": 1e39"u8.ToArray());
                break;
            case "symbolic-link loop":
                var other = Path.Combine(Path.GetDirectoryName(path)!, "Loop2.json");
                // A link may point at a path that does not exist yet, so the first can be made
                // before the second. Each then leads to the other and never to a file.
                File.CreateSymbolicLink(path, other);
                File.CreateSymbolicLink(other, path);
                break;
            case "empty WAV":
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "..", "audio", "tap.wav"), []);
                break;
            case "WAV with no samples":
                // Twelve bytes: RIFF, the little-endian size 4, which counts just the word WAVE
                // after it, and WAVE. The header agrees with itself, but no chunk follows.
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "..", "audio", "tap.wav"), "RIFF\u0004\0\0\0WAVE"u8.ToArray());
                break;
            case "broken boot scene":
                var boot = File.ReadAllBytes(path);
                // Half the file leaves the outer object unclosed, so it cannot parse.
                File.WriteAllBytes(path, boot[..(boot.Length / 2)]);
                break;
            case "broken locale file":
                File.WriteAllText(path, "{\n  \"code\": \"vi\",\n  \"strings\": { \"ui.play\": 5 }\n}\n");
                break;
            case "locale file cut off":
                File.WriteAllText(path, "{\n  \"code\": \"vi\",\n  \"strings\": {\n");
                break;
            case "locale file with invalid UTF-8":
                File.WriteAllBytes(path, [.. "{ \"code\": \"vi\", \"strings\": { \"ui.play\": \"Ch"u8, 0xC3, 0x28, .. "i\" } }"u8]);
                break;
            case "scene used as a spawnable template":
                // Boot.json survives the trimming, so the reference does resolve and the complaint
                // must be about the kind of file, not a missing one.
                Replace(path, "\"objectReference\": \"prefabs/starburst.json\"", "\"objectReference\": \"scenes/Boot.json\""u8.ToArray());
                break;
            case "star with two billion points":
                // Two billion still fits an int, whose limit is 2,147,483,647, so it is the range
                // of 2 to 1000 that must refuse it.
                Replace(path, "\"shape\": \"circle\", \"offset\": [0, 15]", "\"shape\": \"star\", \"points\": 2000000000, \"offset\": [0, 15]"u8.ToArray());
                break;
            case "folder named like a content file":
                // A listing of files alone would pass over a folder, yet the report must name it.
                Directory.CreateDirectory(path);
                break;
            case "FIFO in place of a level" or "FIFO in place of a locale file":
                // The name must be free before the FIFO can take it. Opening a FIFO to read can
                // block until something writes to it, so the checker must tell it by its kind.
                File.Delete(path);
                Rux.Tests.SpecialFiles.Make(Rux.Tests.SpecialFiles.Fifo, path);
                break;
            default:
                // A data row without a case stops here instead of testing undamaged content.
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>Replaces the first occurrence of a text with raw bytes (which need not be valid UTF-8).</summary>
    private static void Replace(string path, string what, byte[] with)
    {
        // Works on bytes throughout, because a round trip through a string could not carry the
        // invalid UTF-8 that some faults insert.
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(what));
        Assert.True(at >= 0, $"'{what}' is not in {path}");
        // Skips the old text by its length in bytes, as the offset is in bytes and a character
        // outside ASCII takes more than one. Putting -20 for 20 makes the file one byte longer.
        File.WriteAllBytes(path, [.. bytes[..at], .. with, .. bytes[(at + Encoding.UTF8.GetByteCount(what))..]]);
    }
}

/// <summary>The whole game with a broken level file: the level-failed panel with the reason in the log, never an exception.</summary>
public sealed class BrokenLevelInGameTests
{
    [Theory]
    [InlineData("invalid UTF-8", "the file is not valid UTF-8")]
    [InlineData("negative radius", "radius': must not be negative")]
    [InlineData("symbolic-link loop", "cannot be followed")]
    [InlineData("FIFO", "is a FIFO, not a regular file")]
    public void A_broken_level_shows_the_level_failed_panel(string fault, string reason)
    {
        using var copy = new ContentCopy();
        var level = Path.Combine(copy.Root, "levels", "Level3.json");
        switch (fault)
        {
            case "invalid UTF-8":
                var bytes = File.ReadAllBytes(level);
                // 0xFF occurs nowhere in valid UTF-8, so the exact spot does not matter as long as
                // the file has at least 40 bytes.
                File.WriteAllBytes(level, [.. bytes[..40], 0xFF, .. bytes[40..]]);
                break;
            case "negative radius":
                // Well-formed JSON with a Level component, so the negative radius is what is left
                // to refuse.
                File.WriteAllText(level, """
                    { "objects": [ { "id": "level", "components": [ { "type": "Level" } ],
                      "sprite": { "size": [64, 64], "shape": "circle", "radius": -20 } } ] }
                    """);
                break;
            case "FIFO":
                File.Delete(level);
                Rux.Tests.SpecialFiles.Make(Rux.Tests.SpecialFiles.Fifo, level);
                break;
            // The symbolic-link loop has no case of its own and lands here: Level3.json and
            // Level3b.json point at each other.
            default:
                File.Delete(level);
                File.CreateSymbolicLink(level, Path.Combine(copy.Root, "levels", "Level3b.json"));
                File.CreateSymbolicLink(Path.Combine(copy.Root, "levels", "Level3b.json"), level);
                break;
        }

        // The runner is created and stepped inside the delegate, so loading the broken level is
        // covered as well. It is declared after the copy and so disposed before it, while the
        // folder still exists.
        using var game = Rux.Tests.SpecialFiles.Within(() =>
        {
            var runner = new Rux.Composition.GameRunner(copy.Root, 3);
            runner.Host.StepSeconds(6);
            return runner;
        });

        // Finding the panel is not enough: it must also be active in the hierarchy.
        Assert.True(game.Engine.FindFirst<LevelFailedPanel>() is { } panel && panel.GameObject.ActiveInHierarchy, "the level-failed panel is not showing");
        // Both tests apply to the same log line, so the reason must stand in the message about
        // level 3 itself.
        Assert.Contains(game.Host.LogCapture.LinesAt(Rux.Engine.LogLevel.Error), l => l.StartsWith("@LEVEL Level 3 could not be loaded", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }
}
