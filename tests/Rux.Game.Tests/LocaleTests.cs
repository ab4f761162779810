/*
 * Drives LocalizationSystem from JSON files written to a temporary folder, and checks which locale
 * gets selected, what a key resolves to and what reaches the log. A test writes its files first
 * and then calls Start, which builds the system over the folder and runs the frames in which
 * AutoLocale makes its choice. After that the test reads the returned system, a label's text or
 * the captured log lines.
 */
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class LocaleTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the folder starts empty and no locale
    /// file leaks from one case into another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-locales-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // Recursive, because a test may add files and a subfolder such as "levels", and a plain
        // delete fails on a folder that is not empty.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The system language only gets logged: Vietnamese with vi and en on disk still ends in en. In
    /// the third case fr sorts before vi, so fr stays selected and no SELECT line is written.
    /// </summary>
    [Theory]
    [InlineData("Vietnamese", new[] { "vi", "en" }, "en", true)]
    [InlineData("English", new[] { "en", "vi" }, "en", true)]
    [InlineData("Vietnamese", new[] { "vi", "fr" }, "fr", false)]
    public void The_start_logs_the_system_language_and_selects_English_when_there_is_one(string system, string[] codes, string expected, bool selectLine)
    {
        foreach (var code in codes)
        {
            Write(code, $$"""{ "code": "{{code}}", "name": "{{code}}", "strings": { "ui.play": "play in {{code}}" } }""");
        }

        var localization = Start(system);
        // Files are read in name order; with no English the first one stays selected.
        Assert.Equal(expected, localization.SelectedLocale?.Identifier.Code);
        var lines = Host.LogCapture.Lines.Where(l => l.StartsWith("@LOCALE", StringComparison.Ordinal)).ToArray();
        Assert.Equal(selectLine ? [$"@LOCALE {system}", "@LOCALE SELECTen ... en"] : [$"@LOCALE {system}"], lines);
    }

    [Fact]
    public void Codes_match_exactly_and_texts_follow_the_selected_locale()
    {
        Write("en", """{ "code": "en", "name": "English", "strings": { "ui.play": "Play", "ui.only.en": "Only" } }""");
        Write("vi", """{ "code": "vi", "name": "Tiếng Việt", "strings": { "ui.play": "Chơi" } }""");
        var localization = Start("English");
        var label = Engine.CreateObject("label");
        // The label is off while its components are added, so Key is already set when
        // LocalizedText first becomes active.
        label.SetActive(false);
        var text = label.AddComponent<TextRenderer>();
        label.AddComponent<LocalizedText>().Key = "ui.play";
        label.SetActive(true);
        Assert.Equal("Play", text.Text);

        var auto = Engine.FindFirst<AutoLocale>()!;
        // "VI" differs from the code "vi" only in case and must match nothing, so the label keeps
        // its English text.
        auto.SetLanguageDefault("VI");
        Assert.Equal("Play", text.Text);
        auto.SetLanguageDefault("vi");
        Assert.Equal("Chơi", text.Text);
        // The vi table lacks this key, so the English text is returned. A key found in no table
        // comes back as itself, and Resolve looks up only text that starts with "@".
        Assert.Equal("Only", localization.Get("ui.only.en"));
        Assert.Equal("missing.key", localization.Get("missing.key"));
        Assert.Equal("plain", localization.Resolve("plain"));
        Assert.Equal("Chơi", localization.Resolve("@ui.play"));
    }

    [Fact]
    public void Several_files_of_one_locale_make_one_table()
    {
        Write("en", """{ "code": "en", "name": "English", "strings": { "ui.play": "Play" } }""");
        Directory.CreateDirectory(Path.Combine(_folder, "levels"));
        // This second "en" file sits in a subfolder, has no name and repeats ui.play with another
        // text. The tables merge, but the name and the ui.play text of the first file stand.
        File.WriteAllText(Path.Combine(_folder, "levels", "en.json"), """{ "code": "en", "strings": { "level.1.question": "Tap the apple", "ui.play": "Again" } }""");
        var localization = Start("English");
        var english = Assert.Single(localization.AvailableLocales);
        Assert.Equal("English", english.LocaleName);
        Assert.Equal("Tap the apple", localization.Get("level.1.question"));
        Assert.Equal("Play", localization.Get("ui.play"));
        Assert.Single(Host.LogCapture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_broken_locale_file_is_named_and_skipped()
    {
        Write("en", """{ "code": "en", "strings": { "ui.play": "Play" } }""");
        // The number 3 where text is expected drops the whole file, so xx does not appear among
        // the available locales.
        Write("xx", """{ "code": "xx", "strings": { "ui.play": 3 } }""");
        var localization = Start("English");
        Assert.Single(localization.AvailableLocales);
        Assert.Equal([$"Locale file '{Path.Combine(_folder, "xx.json")}' could not be read: field \"strings.ui.play\" is not text"], Host.LogCapture.LinesAt(LogLevel.Error));
    }

    private LocalizationSystem Start(string systemLanguage)
    {
        // SystemLanguage is set before Initialize, and the system is on the engine before
        // AutoLocale exists, so the component finds it ready when its frames run.
        var localization = new LocalizationSystem(Engine, _folder) { SystemLanguage = systemLanguage };
        Engine.Localization = localization;
        localization.Initialize();
        Engine.CreateObject("locale").AddComponent<AutoLocale>();
        Host.Step(3);
        return localization;
    }

    private void Write(string code, string json) => File.WriteAllText(Path.Combine(_folder, code + ".json"), json);
}
