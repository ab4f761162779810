/*
 * Builds a small playable level in memory and commits it to the content folder through one
 * FileSet. Create picks the number, checks the target files, the boot scene's level count and the
 * locale texts, and collects the edits; creating folders and committing come last. Existing files
 * are edited as text, with regexes finding numbers and a JSON reader finding the place to insert,
 * so the rest of their layout and comments survives. The object ids and text keys written by
 * LevelText must match the scripts and locale keys that Create writes, so change them together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rux.Engine.Content;

namespace Rux.Composition;

/// <summary>What <see cref="LevelScaffold.Create"/> made: the level's number, the files it created and those it changed.</summary>
public sealed record NewLevel(int Level, IReadOnlyList<string> Created, IReadOnlyList<string> Changed, IReadOnlyList<int> Missing);

/// <summary>A new level cannot be made as asked; nothing was written.</summary>
public sealed class LevelScaffoldException(string message) : InvalidOperationException(message);

/// <summary>
/// Makes a new level from a small starting scene: its level file, win and lose scripts, its question and hint
/// texts in every shipped locale (English as written, the others marked to translate) and the game's level count.
/// Everything is checked before anything is written, nothing that exists is overwritten, and the files are written
/// all or none (<see cref="FileSet"/>): a run refused half-way, by a folder that cannot be written or a full disk,
/// leaves the content as it was.
/// </summary>
public static partial class LevelScaffold
{
    /// <summary>What a text still in English in another locale starts with, so a translator can find it.</summary>
    public const string ToTranslate = "[translate] ";

    /// <summary>
    /// LevelText pastes this into its JSON unescaped, so a quote or backslash here would break the
    /// level file; the locale files get it through the serializer.
    /// </summary>
    public const string Question = "Tap the star";

    /// <summary>
    /// Reaches the player through the locale files; the level file refers to it by key.
    /// </summary>
    public const string Hint = "Stars like to shine.";

    /// <param name="level">The level's number; null for the one after the last.</param>
    /// <param name="beforeStep">Handed to the <see cref="FileSet"/> (a test fails a step there).</param>
    public static NewLevel Create(string contentRoot, int? level = null, Action<string, string>? beforeStep = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var existing = LevelSolver.Levels(contentRoot);
        // Takes the last entry as the highest, so it relies on the levels being listed in
        // ascending order. With levels 1, 2 and 5 the next is 6, and the gaps are reported in
        // Missing rather than filled.
        var n = level ?? (existing.Count == 0 ? 1 : existing[^1] + 1);
        if (n < 1)
        {
            throw new LevelScaffoldException($"a level number is 1 or more, not {n}");
        }

        var number = n.ToString(CultureInfo.InvariantCulture);
        var levelFile = Path.Combine(contentRoot, "levels", $"Level{number}.json");
        // The order matters: the win script is written through index 1 and the lose script through
        // index 2 below.
        string[] newFiles = [levelFile, LevelSolver.WinScriptPath(contentRoot, n), LevelSolver.LoseScriptPath(contentRoot, n)];
        foreach (var file in newFiles)
        {
            // A folder with the file's name would block the write too, so it counts as existing.
            if (File.Exists(file) || Directory.Exists(file))
            {
                throw new LevelScaffoldException($"'{file}' exists already; a new level overwrites nothing (pick another number, or leave it out for the next one)");
            }
        }

        var boot = Path.Combine(contentRoot, "scenes", GameSetup.BootScene + ".json");
        var bootText = File.Exists(boot) ? ContentLocator.ReadAllText(boot) : throw new LevelScaffoldException($"'{boot}' is missing: the level count lives there");
        var counts = MaxLevel().Matches(bootText);
        // The count is replaced by its position in the raw text, so there must be exactly one
        // match; with two there would be no telling which number to change.
        if (counts.Count != 1)
        {
            throw new LevelScaffoldException($"'{boot}' must hold one \"maxLevel\" number, found {counts.Count}");
        }

        // For level 7 this gives "level.7.question" and "level.7.hint", the same keys that
        // LevelText refers to.
        var keys = new[] { ("question", Question), ("hint", Hint) }.Select(k => ($"level.{number}.{k.Item1}", k.Item2)).ToArray();
        var locales = LocaleFilesFor(contentRoot, n);
        if (locales.Count == 0)
        {
            throw new LevelScaffoldException($"no locale files under '{Path.Combine(contentRoot, "locales")}' to hold the level's texts");
        }

        // The new locale texts are worked out here without writing, so a locale that cannot take
        // the keys stops the run while the content is still untouched.
        var localeEdits = new List<(string File, string Text)>();
        foreach (var file in locales)
        {
            var text = ContentLocator.ReadAllText(file);
            var (code, known) = ReadLocale(file, text);
            foreach (var (key, _) in keys)
            {
                if (known.Contains(key))
                {
                    throw new LevelScaffoldException($"'{file}' has the text '{key}' already; a new level overwrites nothing");
                }
            }

            // A locale with no "code" reads as an empty code, so its texts get the translate mark
            // as well.
            var english = code == "en";
            localeEdits.Add((file, AddStrings(file, text, keys.Select(k => (k.Item1, english ? k.Item2 : ToTranslate + k.Item2)))));
        }

        // Everything is known to fit: now write, all of it or nothing.
        var files = new FileSet { BeforeStep = beforeStep };
        files.Create(levelFile, ContentFormatter.Format(LevelText(n)));
        files.Create(newFiles[1], ContentFormatter.Format("{ \"steps\": [ { \"tap\": \"star\" } ] }"));
        files.Create(newFiles[2], ContentFormatter.Format("{ \"steps\": [ { \"tap\": \"moon\" } ] }"));
        var changed = new List<string>();
        foreach (var (file, text) in localeEdits)
        {
            files.Replace(file, text);
            changed.Add(file);
        }

        var max = int.Parse(counts[0].Groups[2].Value, CultureInfo.InvariantCulture);
        // Filling a gap below the current count leaves the boot scene alone; the count only grows.
        if (n > max)
        {
            // Swaps just the digits of the second group. With a count of 9 and a new level 12,
            // "maxLevel": 9 becomes "maxLevel": 12 and the text on both sides stays as it was.
            files.Replace(boot, bootText[..counts[0].Groups[2].Index] + number + bootText[(counts[0].Groups[2].Index + counts[0].Groups[2].Length)..]);
            changed.Add(boot);
        }

        // Noted before any folder is made, so the cleanup below considers only folders that were
        // missing when the run began. Distinct covers files that share a folder.
        var folders = newFiles.Select(f => Path.GetDirectoryName(f)!).Where(f => !Directory.Exists(f)).Distinct().ToList();
        try
        {
            foreach (var folder in folders)
            {
                Directory.CreateDirectory(folder);
            }

            files.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that has something in it by now is kept; only empty ones are removed.
            foreach (var folder in folders.Where(f => Directory.Exists(f) && !Directory.EnumerateFileSystemEntries(f).Any()))
            {
                Directory.Delete(folder);
            }

            throw new LevelScaffoldException($"nothing was changed: {ex.Message}");
        }

        // Numbers below the new level that have no level: with 1, 2 and 5 present and a new level
        // 7, this is 3, 4 and 6. For level 1 the range is empty.
        var missing = Enumerable.Range(1, Math.Max(0, n - 1)).Except(existing).ToList();
        return new NewLevel(n, newFiles, changed, missing);
    }

    /// <summary>The locale files of the folder that holds the texts of the nearest level below <paramref name="level"/>.</summary>
    private static List<string> LocaleFilesFor(string contentRoot, int level)
    {
        var root = Path.Combine(contentRoot, "locales");
        if (!Directory.Exists(root))
        {
            return [];
        }

        // Level 0 stands for "no key found yet", in which case the locales folder itself is used.
        var best = (Folder: root, Level: 0);
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            foreach (Match m in LevelKey().Matches(ContentLocator.NotContent(file) is null ? File.ReadAllText(file) : string.Empty))
            {
                var k = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                // Keys at or above the new level are ignored, and on a tie the first file in
                // ordinal order wins. For level 12, a folder with keys up to 10 beats one that
                // stops at 3.
                if (k < level && k > best.Level)
                {
                    best = (Path.GetDirectoryName(file)!, k);
                }
            }
        }

        // Looks in the chosen folder alone, not its subfolders, so one set of locale files gets
        // the texts.
        return [.. Directory.EnumerateFiles(best.Folder, "*.json").Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Parses the file just to learn its code and existing keys; the edit itself is made on the raw
    /// text by AddStrings.
    /// </summary>
    private static (string Code, HashSet<string> Keys) ReadLocale(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var code = doc.RootElement.TryGetProperty("code", out var c) ? c.GetString() ?? string.Empty : string.Empty;
            var keys = doc.RootElement.TryGetProperty("strings", out var s) && s.ValueKind == JsonValueKind.Object
                ? s.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
                : throw new LevelScaffoldException($"'{file}' has no \"strings\" object");
            return (code, keys);
        }
        catch (JsonException ex)
        {
            throw new LevelScaffoldException($"'{file}' does not read as a locale file: {ex.Message}");
        }
    }

    /// <summary>The locale file's text with the entries added at the end of its "strings" object, in its own indentation.</summary>
    private static string AddStrings(string file, string text, IEnumerable<(string Key, string Value)> entries)
    {
        // The reader reports positions in UTF-8 bytes, not characters, so the text is cut as
        // bytes; slicing the string at such an offset would go wrong after the first non-ASCII
        // letter.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var end = -1;
        var depth = 0;
        var inStrings = false;
        while (reader.Read())
        {
            // Depth 1 means a property of the root object, so a nested "strings" is passed over.
            // The matching closing brace is also reported at depth 1, while objects inside
            // "strings" close at 2 or deeper.
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("strings"u8))
            {
                inStrings = true;
                depth = 2;
            }
            else if (inStrings && reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth - 1)
            {
                end = (int)reader.TokenStartIndex;
                break;
            }
        }

        if (end < 0)
        {
            throw new LevelScaffoldException($"'{file}' has no \"strings\" object");
        }

        var before = Encoding.UTF8.GetString(bytes, 0, end).TrimEnd();
        var indent = IndentOfLastEntry(before) ?? "    ";
        var sb = new StringBuilder(before);
        // An empty object needs no comma before its first entry, and a trailing comma already
        // there serves as the separator.
        if (!before.EndsWith('{') && !before.EndsWith(','))
        {
            sb.Append(',');
        }

        var first = true;
        foreach (var (key, value) in entries)
        {
            // The first entry's separator was settled above, so only later ones bring their own
            // comma.
            sb.Append(first ? string.Empty : ",").Append('\n').Append(indent)
                .Append(JsonSerializer.Serialize(key)).Append(": ").Append(JsonSerializer.Serialize(value, Escaping));
            first = false;
        }

        var closing = Encoding.UTF8.GetString(bytes, end, bytes.Length - end);
        // The closing brace sits two characters left of the entries: entries indented by four put
        // it at two, and an indent shorter than two puts it at the line start.
        var closingIndent = indent.Length >= 2 ? indent[..^2] : string.Empty;
        return sb.Append('\n').Append(closingIndent).Append(closing).ToString();
    }

    /// <summary>
    /// Reads the leading whitespace of the last line, or of the whole text if it has no line break.
    /// Null when that line does not start with a quote, as in a file written on one line from its
    /// opening brace; the caller then uses four spaces.
    /// </summary>
    private static string? IndentOfLastEntry(string before)
    {
        var line = before[(before.LastIndexOf('\n') + 1)..];
        var indent = line[..(line.Length - line.TrimStart().Length)];
        return line.TrimStart().StartsWith('"') ? indent : null;
    }

    /// <summary>
    /// Keep as lenient as the reader options in AddStrings, so that a file accepted by ReadLocale
    /// can also be edited.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly JsonSerializerOptions Escaping = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Group 2 holds the digits; Create uses its value, index and length to replace them in place.
    /// </summary>
    [GeneratedRegex("(\"maxLevel\"\\s*:\\s*)([0-9]+)")]
    private static partial Regex MaxLevel();

    /// <summary>
    /// Captures the number of a quoted text key: "level.12.hint" gives 12.
    /// </summary>
    [GeneratedRegex("\"level\\.([0-9]+)\\.")]
    private static partial Regex LevelKey();

    /// <summary>
    /// The ids "star" and "moon" are what the win and lose scripts tap and what the Condition lists
    /// refer to, so renaming one here means changing all three.
    /// </summary>
    private static string LevelText(int n)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        // With two dollar signs, single braces are plain JSON and only doubled braces insert a
        // value.
        return $$"""
            {
              "$schema": "../schema/rux-content.schema.json",
              "description": "Level {{number}} — {{Question}}. Made by `rux levels new`: tapping the star wins, tapping the moon loses.",
              "objects": [
                {
                  "id": "level",
                  "name": "Level{{number}}",
                  "components": [
                    { "type": "Level", "hint": "@level.{{number}}.hint" },
                    { "type": "Condition", "delayWin": 1.0,
                      "ListEventConditionWin": ["#star/TouchColliderCheck"],
                      "ListEventConditionLose": ["#moon/TouchColliderCheck"] }
                  ],
                  "children": [
                    { "id": "background", "prefab": "prefabs/background.json", "recolor": { "#FFF4D6": "#1D3557", "#BDE6FF": "#457B9D" } },
                    { "id": "question", "prefab": "prefabs/question.json", "color": "#F1FAEE", "text": "{{Question}}",
                      "set": { "LocalizedText.Key": "level.{{number}}.question" } },
                    { "id": "star", "prefab": "prefabs/tap-circle.json", "position": [-2, 0],
                      "sprite": { "size": [240, 240], "shape": "star", "points": 5, "innerRadius": 0.45, "fill": "#FFD23F", "outline": { "color": "#2B2D42", "width": 6 } },
                      "set": { "CircleCollider2D.Radius": 1.1 } },
                    { "id": "moon", "prefab": "prefabs/tap-circle.json", "position": [2, 0],
                      "sprite": { "size": [220, 220], "shape": "circle", "fill": "#E9ECEF", "outline": { "color": "#2B2D42", "width": 6 } },
                      "set": { "CircleCollider2D.Radius": 1.1 } }
                  ]
                }
              ]
            }

            """;
    }
}
