using System.Text.RegularExpressions;
using Rux.Composition;
using Rux.Engine.Raylib;

namespace Rux.Levels.Tests;

/// <summary>
/// Level texts measured with the window's own font, headless, in every locale: each text too long for its box is a
/// `levels check` problem naming the file, the object, the locale and the key.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    private readonly FontMeasure _font = FontMeasure.Open(ContentCopy.Shipped, out var why) ?? throw new InvalidOperationException(why);

    public void Dispose() => _font.Dispose();

    [Fact]
    public void Every_shipped_level_text_fits_its_box_in_every_locale()
    {
        var report = GameChecks.Check(ContentCopy.Shipped, _font);
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Errors));
    }

    // Locale, key, the text put in its place → the problem (file, object, field, locale and key, then what is wrong).
    public static TheoryData<string, string, string, string> TooLong => new()
    {
        // Level 15's hidden prize text wider than the silver cover drawn over it, before any scratching.
        { "vi", "level.15.again", "Chúc may mắn lần sau!", @"^levels/Level15\.json:\d+: object 'tryAgain', field 'LocalizedText\.Key': the text 'level\.15\.again' in locale 'vi' \(""Chúc may mắn lần sau!""\) sticks out of 'cover' drawn over it" },
        // A reaction running past the right edge of the screen.
        { "vi", "level.50.yum", "Ngon tuyệt cú mèo luôn đó bạn ơi!", @"^levels/Level50\.json:\d+: object 'yum', field 'LocalizedText\.Key': the text 'level\.50\.yum' in locale 'vi' \(.+\) runs off the screen" },
        // One word wider than the question's wrap width: wrapping at spaces cannot help.
        { "en", "level.1.question", "Supercalifragilisticexpialidocious!", @"^levels/Level1\.json:\d+: object 'question', field 'LocalizedText\.Key': the text 'level\.1\.question' in locale 'en' \(.+\) has a word wider than its wrap width" },
        // A screen button's label longer than the button.
        { "vi", "level.10.confirm", "Xác nhận câu trả lời của tôi", @"^levels/Level10\.json:\d+: object 'confirm', field 'LocalizedText\.Key': the text 'level\.10\.confirm' in locale 'vi' \(.+\) does not fit its widget" },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_text_too_long_for_its_box_is_a_problem_naming_file_object_locale_and_key(string locale, string key, string text, string problem)
    {
        using var copy = new ContentCopy();
        SetText(copy.Root, locale, key, text);

        var errors = GameChecks.Check(copy.Root, _font).Errors.Select(e => e.ToString()).ToList();

        Assert.True(errors.Exists(e => Regex.IsMatch(e, problem)), string.Join(Environment.NewLine, errors));
    }

    /// <summary>Puts a text under a key in the locale file of that language that holds it.</summary>
    private static void SetText(string root, string locale, string key, string text)
    {
        var pattern = new Regex($"(\"{Regex.Escape(key)}\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"");
        var file = Directory.EnumerateFiles(Path.Combine(root, "locales"), $"{locale}.json", SearchOption.AllDirectories)
            .Single(f => pattern.IsMatch(File.ReadAllText(f)));
        File.WriteAllText(file, pattern.Replace(File.ReadAllText(file), m => m.Groups[1].Value + "\"" + text + "\"", 1));
    }
}
