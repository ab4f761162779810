using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Composition;

/// <summary>A level's question and hint in one locale; a key the locale lacks is null.</summary>
public sealed record LevelTexts(string Code, string LocaleName, string? QuestionKey, string? Question, string? HintKey, string? Hint);

/// <summary>One level of the gallery: its number, its texts in every locale, its picture (a file beside the page), or the reason it has none.</summary>
public sealed record GalleryEntry(int Level, IReadOnlyList<LevelTexts> Texts, string? Picture, string? Problem);

/// <summary>
/// The designer's page of the whole game: every level's number, question and hint in every shipped locale, and its
/// picture, in one HTML file.
/// </summary>
public static class LevelGallery
{
    // Markup characters only: every locale's letters stay readable in the page's source.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>The question and hint keys of each level, looked up in every locale of the content folder.</summary>
    public static IReadOnlyList<GalleryEntry> Read(string contentRoot, IEnumerable<int> levels, Func<int, string?> picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var engine = new RuxEngine();
        var store = GameContent.CreateStore(engine, contentRoot);
        var localization = new LocalizationSystem(engine, Path.Combine(contentRoot, "locales"));
        localization.Initialize();
        var entries = new List<GalleryEntry>();
        foreach (var level in levels)
        {
            GameObject root;
            try
            {
                root = store.LoadDefinition(LevelManager.LevelAddress(level)).BuildTemplates(engine)[0];
            }
            catch (ContentException ex)
            {
                entries.Add(new GalleryEntry(level, [], picture(level), ex.Message));
                continue;
            }

            var questionKey = QuestionKey(root);
            var hint = root.GetComponent<Level>()?.Hint;
            var hintKey = hint is { Length: > 1 } && hint[0] == '@' ? hint[1..] : null;
            var texts = localization.AvailableLocales.Select(locale => new LevelTexts(
                locale.Identifier.Code,
                locale.LocaleName,
                questionKey,
                questionKey is not null && locale.Strings.TryGetValue(questionKey, out var q) ? q : null,
                hintKey,
                hintKey is null ? hint : locale.Strings.TryGetValue(hintKey, out var h) ? h : null)).ToList();
            entries.Add(new GalleryEntry(level, texts, picture(level), null));
            engine.DestroyImmediate(root);
        }

        return entries;
    }

    /// <summary>The key of the level's question: the localised text of its "question" object, else any text keyed "….question".</summary>
    public static string? QuestionKey(GameObject levelRoot)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        var texts = new List<LocalizedText>();
        levelRoot.GetComponentsInChildren(texts, includeInactive: true);
        // The object's name wins over the key's ending, and inactive objects count too. With
        // neither match the result is null, which the page shows as "no question".
        return texts.FirstOrDefault(t => t.GameObject.Name == "question")?.Key
            ?? texts.FirstOrDefault(t => t.Key.EndsWith(".question", StringComparison.Ordinal))?.Key;
    }

    /// <summary>
    /// Entries appear in the order given, and the page is returned as a string for the caller to
    /// save.
    /// </summary>
    public static string Html(IReadOnlyList<GalleryEntry> entries, string title)
    {
        ArgumentNullException.ThrowIfNull(entries);
        static string E(string? s) => Encoder.Encode(s ?? string.Empty);
        var sb = new StringBuilder();
        // With two dollar signs, single braces are plain CSS and only doubled ones insert a value.
        sb.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>{{E(title)}}</title>
            <style>
            body { font-family: system-ui, sans-serif; margin: 24px; background: #f4f1ea; color: #222; }
            h1 { font-size: 22px; }
            .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(300px, 1fr)); gap: 20px; }
            .level { background: #fff; border-radius: 10px; padding: 12px; box-shadow: 0 1px 4px #0002; }
            .level h2 { margin: 0 0 8px; font-size: 18px; }
            .level img { width: 100%; border-radius: 6px; border: 1px solid #ddd; }
            .locale { margin-top: 8px; font-size: 14px; }
            .code { display: inline-block; min-width: 2em; font-weight: bold; color: #666; }
            .missing { color: #b00020; font-weight: bold; }
            .hint { color: #555; font-style: italic; }
            </style></head><body>
            <h1>{{E(title)}} — {{entries.Count}} levels</h1>
            <div class="grid">

            """);
        foreach (var entry in entries)
        {
            var n = entry.Level.ToString(CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture, $"<section class=\"level\" id=\"level{n}\"><h2>Level {n}</h2>\n");
            // The picture's path serves as both link and image source, so it must resolve from
            // where the page is saved.
            sb.Append(entry.Picture is null
                ? "<p class=\"missing\">no picture</p>\n"
                : $"<a href=\"{E(entry.Picture)}\"><img src=\"{E(entry.Picture)}\" alt=\"Level {n}\" loading=\"lazy\"></a>\n");
            if (entry.Problem is not null)
            {
                sb.Append(CultureInfo.InvariantCulture, $"<p class=\"missing\">{E(entry.Problem)}</p>\n");
            }

            foreach (var t in entry.Texts)
            {
                sb.Append(CultureInfo.InvariantCulture, $"<div class=\"locale\" lang=\"{E(t.Code)}\"><span class=\"code\" title=\"{E(t.LocaleName)}\">{E(t.Code)}</span> ");
                sb.Append(Text(t.Question, t.QuestionKey, "question"));
                // The empty code span has the same minimum width as the locale code above, which
                // lines the hint up under the question.
                sb.Append("<br><span class=\"code\"></span> <span class=\"hint\">");
                sb.Append(Text(t.Hint, t.HintKey, "hint"));
                sb.Append("</span></div>\n");
            }

            sb.Append("</section>\n");
        }

        sb.Append("</div></body></html>\n");
        return sb.ToString();

        // Returns finished markup, so callers append it without encoding it again. A null text
        // with key "level.3.question" reads "missing: level.3.question"; with no key it reads "no
        // question". An empty text counts as present.
        static string Text(string? text, string? key, string what) =>
            text is not null ? E(text) : $"<span class=\"missing\">{(key is null ? $"no {what}" : $"missing: {E(key)}")}</span>";
    }
}
