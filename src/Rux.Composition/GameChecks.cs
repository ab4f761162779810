using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Composition;

/// <summary>What the game-level checks found: errors fail `levels check`, warnings are only shown.</summary>
public sealed record GameCheckReport(IReadOnlyList<ContentError> Errors, IReadOnlyList<ContentError> Warnings)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>A part of the screen the game's own widgets hold, as laid out in the running game.</summary>
public sealed record ReservedZone(string Name, Bounds2 ScreenRect);

/// <summary>
/// Checks of a content folder that need the game, beyond each file loading: every text key in every locale, level
/// numbering against the boot scene's maxLevel, a win list, a hint and scripts for every level, and that what a
/// player must touch, drag onto or read lies on screen and clear of the screen's own widgets — measured from the
/// widget layout of the real game, booted headless.
/// </summary>
public static partial class GameChecks
{
    private static readonly string[] PointerCallbacks =
        ["OnMouseDown", "OnMouseDrag", "OnMouseUp", "OnMouseUpAsButton"];

    /// <param name="measure">The window's font, to check that every level text fits its box in every locale; null skips that check.</param>
    public static GameCheckReport Check(string contentRoot, ITextMeasure? measure = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
        // A file that does not read is the file checks' error, not listed again here.
        var files = ContentFiles.Read(contentRoot);
        CheckTexts(files, errors, warnings);
        var levels = CheckNumbering(contentRoot, files, errors);

        var engine = new RuxEngine();
        var store = GameContent.CreateStore(engine, contentRoot);
        var templates = new Dictionary<int, GameObject>();
        foreach (var level in levels)
        {
            try
            {
                templates[level] = store.LoadDefinition(LevelManager.LevelAddress(level)).BuildTemplates(engine)[0];
            }
            catch (ContentException)
            {
                // The file checks report it.
            }
        }

        foreach (var (level, root) in templates)
        {
            Guard(LevelFile(level), errors, () => CheckRules(contentRoot, level, root, files, errors));
        }

        // The screen is laid out per level: what it shows (the control icons, say) depends on the level.
        var options = templates.Count > 0 ? LevelSolver.Prepare(contentRoot, templates.Keys) : null;
        foreach (var (level, root) in templates)
        {
            Guard(LevelFile(level), errors, () =>
            {
                if (ScreenLayout.Measure(contentRoot, level, options, out var problem) is { } screen)
                {
                    CheckPlacement(level, root, screen, files, errors);
                    if (measure is not null)
                    {
                        CheckTextFit(level, root, screen, files, measure, errors);
                    }
                }
                else
                {
                    errors.Add(new ContentError(LevelFile(level), 0, null, null, $"the game did not start at this level, so its placements were not checked: {problem}"));
                }
            });
        }

        // A prefab placed badly in every level that uses it is one problem, with its uses.
        return new GameCheckReport(ContentError.Merge(errors), warnings);
    }

    /// <summary>A check that fails in a way nobody expected reports it against the file and goes on with the others.</summary>
    private static void Guard(string file, List<ContentError> errors, Action check)
    {
        try
        {
            check();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            errors.Add(new ContentError(file, 0, null, null, $"{ContentChecker.Unexpected} while checking it for players: {ex.GetType().Name}: {ex.Message}"));
        }
    }

    // ----- texts -----

    private static void CheckTexts(ContentFiles files, List<ContentError> errors, List<ContentError> warnings)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var use in files.TextUses)
        {
            used.Add(use.Key);
            foreach (var locale in files.Locales)
            {
                if (!locale.Value.ContainsKey(use.Key))
                {
                    errors.Add(new ContentError(use.File, use.Line, use.ObjectId, use.Field, $"the text key '{use.Key}' is missing from locale '{locale.Key}'"));
                }
            }
        }

        // Keys the screens' code asks for are not in content; level texts are content's alone.
        foreach (var (code, strings) in files.Locales)
        {
            foreach (var (key, where) in strings)
            {
                if (key.StartsWith("level.", StringComparison.Ordinal) && !used.Contains(key))
                {
                    warnings.Add(new ContentError(where.File, where.Line, null, null, $"the text key '{key}' of locale '{code}' is used by no content (warning)"));
                }
            }
        }
    }

    // ----- numbering -----

    private static List<int> CheckNumbering(string root, ContentFiles files, List<ContentError> errors)
    {
        var levels = LevelSolver.Levels(root).ToList();
        var max = levels.Count == 0 ? 0 : levels[^1];
        for (var n = 1; n <= max; n++)
        {
            if (!levels.Contains(n))
            {
                errors.Add(new ContentError(LevelFile(n), 0, null, null, $"levels are numbered 1 to {max} with no gaps, but there is no level {n}"));
            }
        }

        if (files.MaxLevel is { } boot && boot.Value != max)
        {
            errors.Add(new ContentError("scenes/Boot.json", boot.Line, "levelManager", "maxLevel", $"is {boot.Value}, but the highest level file is Level{max}.json"));
        }

        return levels;
    }

    // ----- rules, hint, scripts -----

    private static void CheckRules(string root, int level, GameObject template, ContentFiles files, List<ContentError> errors)
    {
        var file = LevelFile(level);
        var lines = files.ObjectLines(file, template);
        var levelComponent = template.GetComponent<Level>();
        var condition = FindAll<Condition>(template).FirstOrDefault();
        if (condition is null)
        {
            errors.Add(new ContentError(file, 0, null, null, "has no Condition: nothing decides when the level is won"));
        }
        else if (condition.ListEventConditionWin.Count == 0)
        {
            errors.Add(Located(lines, condition.GameObject, "ListEventConditionWin", "the win list is empty: the level cannot be won"));
        }

        if (levelComponent is null || string.IsNullOrWhiteSpace(levelComponent.Hint))
        {
            errors.Add(Located(lines, template, "hint", "the level has no hint (the Level component's \"hint\")"));
        }

        if (!File.Exists(LevelSolver.WinScriptPath(root, level)))
        {
            errors.Add(new ContentError(file, 0, null, null, $"has no win script (solutions/Level{N(level)}.win.json)"));
        }

        if (condition is { ListEventConditionLose.Count: > 0 } && !File.Exists(LevelSolver.LoseScriptPath(root, level)))
        {
            errors.Add(new ContentError(file, 0, null, null, $"its rule has a lose list but there is no lose script (solutions/Level{N(level)}.lose.json)"));
        }
    }

    // ----- placement -----

    private static void CheckPlacement(int level, GameObject template, ScreenLayout screen, ContentFiles files, List<ContentError> errors)
    {
        var file = LevelFile(level);
        var lines = files.ObjectLines(file, template);
        var english = files.Locales.TryGetValue("en", out var en) ? en : files.Locales.Values.FirstOrDefault();
        var buttons = new List<(GameObject Go, Bounds2 Screen)>();

        foreach (var go in Active(template))
        {
            string? what = null;
            Bounds2? world = null;
            var text = false;
            if (go.GetComponent<Collider2D>() is { Enabled: true } collider && go.Components.Any(IsPointerPiece))
            {
                what = "a piece the player touches";
                world = collider.Bounds;
            }
            else if (go.Components.Any(c => c is DragToColliderCheck or DropToColliderCheck) && go.GetComponent<Collider2D>() is { } area)
            {
                what = "a place the player drags onto";
                world = area.Bounds;
            }
            else if (go.Name == "question" && go.GetComponent<TextRenderer>() is { } question)
            {
                what = "the question";
                world = TextBounds(question, english);
                text = true;
            }

            // A piece that waits on the screen's own widget lies under it on purpose: the widget must let it be taken.
            if (go.GetComponent<ScreenPiece>() is { } onScreen)
            {
                CheckScreenPiece(lines, go, onScreen, screen, errors);
            }
            else if (what is not null && world is { } w)
            {
                var rect = screen.ToScreen(w);
                if (text)
                {
                    // Room above and below the glyphs and beside them is part of a text's box, not of its letters.
                    rect = Bounds2.FromMinMax(rect.Min + new Vector2(3f), rect.Max - new Vector2(3f));
                }

                if (go.Components.Any(c => c is ButtonAction or ButtonMove))
                {
                    buttons.Add((go, rect));
                }

                CheckRect(file, lines, go, what, rect, screen, errors);
            }

            if (go.GetComponent<UIInputField>() is { } field && go.Transform.Parent?.GameObject.GetComponentInParent<UIElement>() is null)
            {
                CheckRect(file, lines, go, "a field the player types in", screen.WidgetRect(field), screen, errors);
            }
            else if (go.GetComponent<UIButton>() is { } button && go.Transform.Parent?.GameObject.GetComponentInParent<UIElement>() is null)
            {
                // A level's own button (a typed answer's OK) under the screen's widgets is pressed through them.
                CheckRect(file, lines, go, "a button of the level", screen.WidgetRect(button), screen, errors);
            }
        }

        // A label drawn over a button belongs on it: one that hangs off its edge reads as a stray word.
        foreach (var go in Active(template))
        {
            if (go.GetComponent<TextRenderer>() is not { } label || go.Name == "question")
            {
                continue;
            }

            var rect = screen.ToScreen(TextBounds(label, english));
            foreach (var (button, buttonRect) in buttons)
            {
                if (button != go && Meets(rect, buttonRect) && !Inside(rect, buttonRect, 2f))
                {
                    errors.Add(Located(lines, go, null, $"the label hangs off the button '{Id(lines, button)}' it is drawn on (label {Describe(rect)}, button {Describe(buttonRect)})"));
                }
            }
        }
    }

    private static void CheckScreenPiece(ObjectLines lines, GameObject go, ScreenPiece piece, ScreenLayout screen, List<ContentError> errors)
    {
        if (screen.Widgets.FirstOrDefault(w => w.Name == piece.widget) is not { } widget)
        {
            errors.Add(Located(lines, go, "widget", $"the screen has no widget '{piece.widget}' for the piece to wait under"));
            return;
        }

        foreach (var other in screen.Widgets)
        {
            if (other.TakesPointer && other.ScreenRect.Contains(widget.ScreenRect.Center))
            {
                errors.Add(Located(lines, go, "widget", $"the screen's '{other.Name}' takes the pointer over '{widget.Name}', so the piece waiting there cannot be taken"));
            }
        }
    }

    private static void CheckRect(string file, ObjectLines lines, GameObject go, string what, Bounds2 rect, ScreenLayout screen, List<ContentError> errors)
    {
        if (!Inside(rect, screen.Screen, 0.5f))
        {
            errors.Add(Located(lines, go, null, $"{what} lies partly off the screen ({Describe(rect)} on a {screen.Screen.Size.X:0}x{screen.Screen.Size.Y:0} screen)"));
        }

        foreach (var zone in screen.Zones)
        {
            if (Meets(rect, zone.ScreenRect))
            {
                errors.Add(Located(lines, go, null, $"{what} lies under the screen's '{zone.Name}' ({Describe(rect)} meets {Describe(zone.ScreenRect)})"));
            }
        }
    }

    // Pieces that read the pointer themselves each frame rather than through the collider's reports.
    private static readonly Type[] PollingPieces = [typeof(ButtonAction), typeof(ButtonMove), typeof(Rotate), typeof(InstanceObject), typeof(PinchScale), typeof(DragDrop), typeof(Rux.Game.Touch)];

    private static bool IsPointerPiece(Component c)
    {
        if (!c.Enabled)
        {
            return false;
        }

        if (PollingPieces.Any(t => t.IsInstanceOfType(c)))
        {
            return true;
        }

        foreach (var name in PointerCallbacks)
        {
            var m = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (m is not null && m.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A text's drawn box: its localised text (in English) at its size, wrapped at its width. Headless there is no font
    /// to measure with: the box takes half an em per character (the game's font runs a little under that) and one em
    /// per line, so a text is flagged for what it surely covers, not for its glyphs' spacing.
    /// </summary>
    private static Bounds2 TextBounds(TextRenderer text, IReadOnlyDictionary<string, (string File, int Line, string Text)>? english)
    {
        var s = text.Text;
        if (text.GameObject.GetComponent<LocalizedText>() is { } localized && english is not null && english.TryGetValue(localized.Key, out var entry))
        {
            s = entry.Text;
        }

        var width = Math.Max(1, s.Length) * text.FontSize * 0.5f;
        var lines = 1;
        if (text.MaxWidth > 0f && width > text.MaxWidth)
        {
            lines = (int)MathF.Ceiling(width / text.MaxWidth);
            width = text.MaxWidth;
        }

        var size = new Vector2(width, text.FontSize * lines);
        return Bounds2.Transformed(-size / 2f, size / 2f, text.Transform.LocalToWorld);
    }

    private static IEnumerable<GameObject> Active(GameObject root)
    {
        if (!root.ActiveSelf)
        {
            yield break;
        }

        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var go in Active(child.GameObject))
            {
                yield return go;
            }
        }
    }

    private static List<T> FindAll<T>(GameObject root)
        where T : Component
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static bool Inside(Bounds2 inner, Bounds2 outer, float slack) =>
        inner.Min.X >= outer.Min.X - slack && inner.Min.Y >= outer.Min.Y - slack && inner.Max.X <= outer.Max.X + slack && inner.Max.Y <= outer.Max.Y + slack;

    /// <summary>Overlapping by more than a sliver (two pixels each way): touching edges do not count.</summary>
    private static bool Meets(Bounds2 a, Bounds2 b) =>
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X) > 2f && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y) > 2f;

    private static string Describe(Bounds2 r) =>
        string.Create(CultureInfo.InvariantCulture, $"x {r.Min.X:0}..{r.Max.X:0}, y {r.Min.Y:0}..{r.Max.Y:0}");

    private static ContentError Located(ObjectLines lines, GameObject go, string? field, string message) =>
        new(lines.FileOf(go), lines.LineOf(go), Id(lines, go), field, message) { UsedAt = lines.UsesOf(go) };

    private static string Id(ObjectLines lines, GameObject go) => lines.IdOf(go) ?? go.Name;

    private static string LevelFile(int level) => $"levels/Level{N(level)}.json";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
