using System.Globalization;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Composition;

public static partial class GameChecks
{
    /// <summary>
    /// Every text of a level in every locale, measured with the window's font and wrapped as the window wraps it, must
    /// fit its box: a world text stays on the screen, no word is wider than its wrap width, and a text hidden under a
    /// cover (a sprite on the level from its start, drawn over it, at least as tall as the text) stays under it; a screen widget's text fits its
    /// widget. A literal text (no key) is measured once.
    /// </summary>
    private static void CheckTextFit(int level, GameObject template, ScreenLayout screen, ContentFiles files, ITextMeasure measure, List<ContentError> errors)
    {
        var lines = files.ObjectLines(LevelFile(level), template);
        var unit = screen.ToScreen(Bounds2.FromMinMax(Vector2.Zero, Vector2.One)).Size;
        // A cover is on the level from its start; a mark shown later (a cross, a reaction) is drawn over texts on purpose.
        var sprites = Active(template).Select(go => go.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().Where(s => s.Sprite is not null && s.Enabled).ToList();

        foreach (var text in FindAll<TextRenderer>(template))
        {
            var scale = MathF.Abs(text.Transform.LossyScale.Y);
            var size = text.FontSize * unit.Y * scale;
            var wrap = text.MaxWidth > 0f ? text.MaxWidth * unit.Y * scale : 0f;
            var centre = screen.ToScreen(Bounds2.FromMinMax(Flat(text.Transform.Position), Flat(text.Transform.Position))).Center;
            var covers = sprites.Where(s => s.SortingOrder > text.SortingOrder && s.GameObject != text.GameObject).ToList();
            foreach (var (locale, key, words) in Texts(text.GameObject, text.Text, files))
            {
                if (size < 1f || words.Length == 0)
                {
                    continue;
                }

                var block = measure.Measure(words, size, wrap);
                var rect = new Bounds2(centre, block);
                var said = Said(locale, key, words);
                if (wrap > 0f && block.X > wrap + 0.5f)
                {
                    errors.Add(Located(lines, text.GameObject, key is null ? "text" : "LocalizedText.Key", $"{said} has a word wider than its wrap width ({block.X:0} > {wrap:0} pixels)"));
                }

                if (!Inside(rect, screen.Screen, 0.5f))
                {
                    errors.Add(Located(lines, text.GameObject, key is null ? "text" : "LocalizedText.Key", $"{said} runs off the screen ({Describe(rect)} on a {screen.Screen.Size.X:0}x{screen.Screen.Size.Y:0} screen)"));
                }

                foreach (var cover in covers)
                {
                    var box = screen.ToScreen(cover.WorldBounds);
                    if (box.Contains(centre) && box.Size.Y >= block.Y && !Inside(rect, box, 0.5f))
                    {
                        errors.Add(Located(lines, text.GameObject, key is null ? "text" : "LocalizedText.Key", $"{said} sticks out of '{Id(lines, cover.GameObject)}' drawn over it ({Describe(rect)}, the cover {Describe(box)})"));
                    }
                }
            }
        }

        foreach (var widget in FindAll<UIElement>(template))
        {
            var (literal, fontSize) = widget switch
            {
                UIText t => (t.Text, t.FontSize),
                UIButton b => (b.Text, b.FontSize),
                _ => (null, 0f),
            };
            if (literal is null || widget.Transform.Parent?.GameObject.GetComponentInParent<UIElement>() is not null)
            {
                continue;
            }

            var box = screen.WidgetRect(widget);
            var size = fontSize * screen.UiScale;
            foreach (var (locale, key, words) in Texts(widget.GameObject, literal, files))
            {
                if (size < 1f || words.Length == 0)
                {
                    continue;
                }

                var block = measure.Measure(words, size, box.Size.X);
                if (block.X > box.Size.X + 0.5f || block.Y > box.Size.Y + 0.5f)
                {
                    errors.Add(Located(lines, widget.GameObject, key is null ? "Text" : "LocalizedText.Key", $"{Said(locale, key, words)} does not fit its widget ({block.X:0}x{block.Y:0} pixels in {box.Size.X:0}x{box.Size.Y:0})"));
                }
            }
        }
    }

    /// <summary>What an object shows in each locale (its key's text), or its own literal text once.</summary>
    private static IEnumerable<(string? Locale, string? Key, string Text)> Texts(GameObject go, string literal, ContentFiles files)
    {
        if (go.GetComponent<LocalizedText>() is { Key.Length: > 0 } localized)
        {
            foreach (var (code, strings) in files.Locales)
            {
                if (strings.TryGetValue(localized.Key, out var entry))
                {
                    yield return (code, localized.Key, entry.Text);
                }
            }

            yield break;
        }

        yield return (null, null, literal);
    }

    private static string Said(string? locale, string? key, string text) =>
        key is null ? $"the text \"{text}\"" : string.Create(CultureInfo.InvariantCulture, $"the text '{key}' in locale '{locale}' (\"{text}\")");

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
