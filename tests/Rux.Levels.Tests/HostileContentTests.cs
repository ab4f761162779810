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

    private readonly string _root = Path.Combine(Path.GetTempPath(), "rux-hostile-" + Guid.NewGuid().ToString("N"), "content");

    private readonly int _files;

    public HostileContentTests()
    {
        Copy(Shipped, _root);
        _files = ContentChecker.CheckAll(_root, GameContent.CreateRegistry()).FilesChecked;
    }

    private static string Shipped => ContentFolder.Find().Folder ?? throw new InvalidOperationException("content/ not found above the test folder");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    /// <summary>What is broken, how, the file blamed, and what the one line must say.</summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "invalid UTF-8", "levels/Level2.json", ["content/levels/Level2.json:7: the file is not valid UTF-8 (byte 0x80"] },
        { "negative shape size", "levels/Level1.json", ["content/levels/Level1.json:26: object 'grass', field 'SpriteRenderer.Sprite.size'"] },
        { "negative radius", "levels/Level1.json", ["content/levels/Level1.json:37: ", "radius': must not be negative"] },
        { "float beyond float range", "levels/Level1.json", ["content/levels/Level1.json:97: ", "Amount': expected a number from -3.4e38 to 3.4e38, got the number 1e39"] },
        { "symbolic-link loop", "levels/Loop.json", ["content/levels/Loop.json: ", "cannot be followed", "symbolic links"] },
        { "empty WAV", "scenes/Boot.json", ["content/scenes/Boot.json:83: object 'sound', field 'SoundManager.tap.clip': 'audio/tap.wav': not a WAV file"] },
        { "WAV with no samples", "scenes/Boot.json", ["content/scenes/Boot.json:83: ", "'audio/tap.wav': WAV file has no data"] },
        { "broken boot scene", "scenes/Boot.json", ["content/scenes/Boot.json:", "malformed JSON"] },
        { "broken locale file", "locales/vi.json", ["content/locales/vi.json: field \"strings.ui.play\" is not text"] },
        { "locale file cut off", "locales/vi.json", ["content/locales/vi.json:4: "] },
        { "locale file with invalid UTF-8", "locales/vi.json", ["content/locales/vi.json:1: the file is not valid UTF-8 (byte 0xC3"] },
        { "scene used as a spawnable template", "levels/Level1.json", ["content/levels/Level1.json:100: object 'burstPoint', field 'InstanceObjectAction.objectReference'", "names a scene"] },
        { "folder named like a content file", "levels/Level99.json", ["content/levels/Level99.json: is a folder, not a content file"] },
        { "star with two billion points", "levels/Level1.json", ["content/levels/Level1.json:", "points': expected a whole number of star points, from 2 to 1000, got the number 2000000000"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_is_one_clear_error_and_the_others_are_still_checked(string fault, string file, string[] says)
    {
        Break(fault, Path.Combine(_root, file));

        var report = ContentChecker.CheckAll(_root, GameContent.CreateRegistry());

        Assert.False(report.Ok, fault);
        var blamed = fault == "symbolic-link loop" ? ["content/levels/Loop.json", "content/levels/Loop2.json"] : new[] { $"content/{file}" };
        Assert.All(report.Problems, p => Assert.Contains(p.File, blamed));
        var text = string.Join('\n', report.Problems);
        foreach (var part in says)
        {
            Assert.Contains(part, text, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        // Every other file was checked: a file that cannot be read is still counted as one.
        Assert.True(report.FilesChecked >= _files - 1, $"{report.FilesChecked} of {_files} files checked");
    }

    [Fact]
    public void A_folder_with_no_content_says_so()
    {
        var empty = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(_root)!, "empty")).FullName;
        var report = ContentChecker.CheckAll(empty, GameContent.CreateRegistry());
        var problem = Assert.Single(report.Problems);
        Assert.StartsWith("no content found", problem.Message, StringComparison.Ordinal);
    }

    private static void Break(string fault, string path)
    {
        switch (fault)
        {
            case "invalid UTF-8":
                // A lone continuation byte inside the level's name.
                Replace(path, "\"Level2\"", [.. "\"Lev"u8, 0x80, .. "el2\""u8]);
                break;
            case "negative shape size":
                Replace(path, "\"size\": [1500, 760]", "\"size\": [-1500, 760]"u8.ToArray());
                break;
            case "negative radius":
                Replace(path, "\"radius\": 55", "\"radius\": -55"u8.ToArray());
                break;
            case "float beyond float range":
                Replace(path, "\"Amount\": 1.25", "\"Amount\": 1e39"u8.ToArray());
                break;
            case "symbolic-link loop":
                var other = Path.Combine(Path.GetDirectoryName(path)!, "Loop2.json");
                File.CreateSymbolicLink(path, other);
                File.CreateSymbolicLink(other, path);
                break;
            case "empty WAV":
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "..", "audio", "tap.wav"), []);
                break;
            case "WAV with no samples":
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "..", "audio", "tap.wav"), "RIFF\u0004\0\0\0WAVE"u8.ToArray());
                break;
            case "broken boot scene":
                var boot = File.ReadAllBytes(path);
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
                Replace(path, "\"objectReference\": \"prefabs/a-starburst.json\"", "\"objectReference\": \"scenes/Boot.json\""u8.ToArray());
                break;
            case "star with two billion points":
                Replace(path, "\"shape\": \"circle\", \"offset\": [0, 15]", "\"shape\": \"star\", \"points\": 2000000000, \"offset\": [0, 15]"u8.ToArray());
                break;
            case "folder named like a content file":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    /// <summary>Replaces the first occurrence of a text with raw bytes (which need not be valid UTF-8).</summary>
    private static void Replace(string path, string what, byte[] with)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(what));
        Assert.True(at >= 0, $"'{what}' is not in {path}");
        File.WriteAllBytes(path, [.. bytes[..at], .. with, .. bytes[(at + Encoding.UTF8.GetByteCount(what))..]]);
    }

    /// <summary>The shipped content with two levels and the boot scene in place of all of them, so each case checks in a second or two.</summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.StartsWith("levels/", StringComparison.Ordinal) && relative is not ("levels/Level1.json" or "levels/Level2.json")
                || relative.StartsWith("scenes/", StringComparison.Ordinal) && relative != "scenes/Boot.json")
            {
                continue;
            }

            File.Copy(file, Path.Combine(to, relative));
        }
    }
}
