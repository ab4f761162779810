/*
 * Starts from a small, valid content folder, breaks one piece of text in one of its files and
 * checks the error that results. Folder writes the texts of Files to a new temporary directory, so
 * an edit made by one test is not seen by another. The theory loads the level through a store and
 * compares the file, line, object, field, message and chain of uses; the last test runs the
 * checker over the whole folder and compares the printed problem.
 */
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

/// <summary>
/// A fault inside a prefab, a prefab in a prefab or a design is reported on its own file's line with where it is used,
/// once, and before anything that only follows from it.
/// </summary>
public class PrefabErrorTests
{
    // Line numbers matter: the rows below name them.
    private static readonly Dictionary<string, string> Files = new()
    {
        ["designs.json"] = """
            { "designs": {
              "dot": { "size": [8, 8], "shape": "circle", "radius": 3, "fill": "#FF0000" } } }
            """,
        ["prefabs/thing.json"] = """
            { "designs": { "pip": { "size": [4, 4], "shape": "circle", "fill": "#00FF00" } },
              "objects": [ { "id": "thing", "sprite": { "design": "dot" },
                "components": [ { "type": "Pressable" }, { "type": "Everything", "Count": 1, "Other": "#knob" } ],
                "children": [ { "id": "knob", "sprite": { "design": "pip" }, "components": [ { "type": "Everything", "Button": "#thing/Pressable" } ] } ] } ] }
            """,
        ["prefabs/outer.json"] = """
            { "objects": [ { "id": "box",
              "children": [ { "id": "inner", "prefab": "prefabs/thing.json", "position": [1, 0] } ] } ] }
            """,
        ["prefabs/boxed.json"] = """
            { "objects": [ { "id": "boxed", "prefab": "prefabs/thing.json", "set": { "Everything.Count": 3 } } ] }
            """,
        ["levels/Level1.json"] = """
            { "designs": { "row": { "size": [8, 8], "shapes": [ { "shape": "circle", "radius": 1, "offsets": [[-2, 0], [2, 0]] } ] } },
              "objects": [ { "id": "level", "components": [ { "type": "Everything", "Button": "#a/Pressable", "Other": "#c.inner.knob" } ],
              "children": [
                { "id": "c", "prefab": "prefabs/outer.json" },
                { "id": "a", "prefab": "prefabs/thing.json", "recolor": { "#FF0000": "#0000FF" }, "set": { "Everything.Count": 2 } },
                { "id": "b", "prefab": "prefabs/thing.json" },
                { "id": "d", "sprite": { "design": "dot", "recolor": { "#FF0000": "#00FF00" } } },
                { "id": "e", "sprite": { "design": "row" } },
                { "id": "f", "prefab": "prefabs/boxed.json" } ] } ] }
            """,
    };

    /// <summary>
    /// The chain runs from the innermost use outwards. The level's child "c" comes before the other
    /// uses of the thing prefab, so a fault in that prefab is first met through the outer prefab,
    /// and this is the path expected for it.
    /// </summary>
    private const string Nested = "the prefab use 'inner' at content/prefabs/outer.json:2, in the prefab use 'c' at content/levels/Level1.json:4";

    /// <summary>
    /// The first three values of a row are the edit: the file, the text to find and its
    /// replacement. The rest is the expected error: file, line, object id, field, part of the
    /// message, and the chain of uses, where null means that the fault is in the level's own use.
    /// Malformed JSON has neither object nor field, and a fault inside a design has a field but no
    /// object.
    /// </summary>
    [Theory]
    // In a prefab, reached first through a prefab in a prefab; what refers to the broken component is not reported.
    [InlineData("prefabs/thing.json", "\"Pressable\" }", "\"Pressabel\" }",
        "prefabs/thing.json", 3, "thing", "type", "unknown component type 'Pressabel' (did you mean 'Pressable'?)", Nested)]
    [InlineData("prefabs/thing.json", "\"Count\": 1", "\"Cout\": 1",
        "prefabs/thing.json", 3, "thing", "Everything.Cout", "Everything has no data field named 'Cout' (did you mean 'Count'?)", Nested)]
    [InlineData("prefabs/thing.json", "\"Other\": \"#knob\"", "\"Other\": \"#knb\"",
        "prefabs/thing.json", 3, "thing", "Everything.Other", "no object with id 'knb' in this file (did you mean 'knob'?)", Nested)]
    [InlineData("prefabs/thing.json", "\"#thing/Pressable\"", "\"#thing/Everything\"",
        "prefabs/thing.json", 4, "knob", "Everything.Button", "expects Pressable, but '#thing/Everything' is Everything", Nested)]
    [InlineData("prefabs/thing.json", "\"objects\": [", "\"objects\" [",
        "prefabs/thing.json", 2, null, null, "malformed JSON", Nested)]
    [InlineData("prefabs/thing.json", "\"design\": \"pip\"", "\"design\": \"pp\"",
        "prefabs/thing.json", 4, "knob", "SpriteRenderer.Sprite.design", "no design named 'pp' in the \"designs\" of prefabs/thing.json or in designs.json (did you mean 'pip'?)", Nested)]
    [InlineData("prefabs/outer.json", "\"position\"", "\"positon\"",
        "prefabs/outer.json", 2, "inner", "positon", "unknown key of a prefab use (did you mean 'position'?)", "the prefab use 'c' at content/levels/Level1.json:4")]
    [InlineData("prefabs/boxed.json", "\"Everything.Count\"", "\"Everything.Conut\"",
        "prefabs/boxed.json", 1, "boxed", "Everything.Conut", "Everything has no data field named 'Conut' (did you mean 'Count'?)", "the prefab use 'f' at content/levels/Level1.json:9")]
    // In a design: the design file's line, then the uses that reach it.
    [InlineData("designs.json", "\"radius\": 3", "\"radius\": -3",
        "designs.json", 2, null, "designs.dot.radius", "must not be negative", "the use of design 'dot' at content/prefabs/thing.json:2, in " + Nested)]
    [InlineData("levels/Level1.json", "\"offsets\"", "\"ofsets\"",
        "levels/Level1.json", 1, null, "designs.row.shapes[0].ofsets", "(did you mean 'offsets'?)", "the use of design 'row' at content/levels/Level1.json:8")]
    // In the level's own uses.
    [InlineData("levels/Level1.json", "\"prefabs/outer.json\"", "\"prefabs/outr.json\"",
        "levels/Level1.json", 4, "c", "prefab", "(did you mean 'prefabs/outer.json'?)", null)]
    [InlineData("levels/Level1.json", "\"Everything.Count\"", "\"Everythin.Count\"",
        "levels/Level1.json", 5, "a", "set.Everythin.Count", "the prefab's root has no Everythin (did you mean 'Everything'?)", null)]
    [InlineData("levels/Level1.json", "\"Everything.Count\"", "\"Everything.Cont\"",
        "levels/Level1.json", 5, "a", "Everything.Cont", "Everything has no data field named 'Cont' (did you mean 'Count'?)", null)]
    [InlineData("levels/Level1.json", "\"recolor\": { \"#FF0000\": \"#0000FF\" }", "\"recolour\": { \"#FF0000\": \"#0000FF\" }",
        "levels/Level1.json", 5, "a", "recolour", "unknown key of a prefab use (did you mean 'recolor'?)", null)]
    [InlineData("levels/Level1.json", "\"#FF0000\": \"#0000FF\"", "\"#FF0001\": \"#0000FF\"",
        "levels/Level1.json", 5, "a", "recolor.#FF0001", "no shape of prefabs/thing.json has the colour #FF0001, so this swap would do nothing (did you mean '#FF0000'?", null)]
    [InlineData("levels/Level1.json", "\"#FF0000\": \"#00FF00\"", "\"#FE0000\": \"#00FF00\"",
        "levels/Level1.json", 7, "d", "SpriteRenderer.Sprite.recolor.#FE0000", "design 'dot' has no colour #FE0000, so this swap would do nothing (did you mean '#FF0000'?", null)]
    [InlineData("levels/Level1.json", "\"design\": \"row\"", "\"design\": \"rw\"",
        "levels/Level1.json", 8, "e", "SpriteRenderer.Sprite.design", "(did you mean 'row'?)", null)]
    public void A_fault_is_reported_once_where_it_is_written_with_where_it_is_used(
        string edit, string from, string to, string file, int line, string? objectId, string? field, string message, string? usedAt)
    {
        var root = Folder();
        try
        {
            var path = Path.Combine(root, edit);
            // Replace changes every occurrence, so the text to find must be specific enough to
            // match once. The quote and brace in "Pressable" } keep the reference
            // "#thing/Pressable" untouched, for example. If nothing matched, the level would load
            // without an error and the assertion below would fail.
            File.WriteAllText(path, File.ReadAllText(path).Replace(from, to, StringComparison.Ordinal));
            var store = new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root);

            // What the game's load error and the live-reload panel show.
            var ex = Assert.Throws<ContentException>(() => store.LoadDefinition("levels/Level1.json"));
            // Child "a" and others use the same broken prefab, so a single error shows that
            // repeated uses are merged as well as that consequences are left out.
            var error = Assert.Single(ex.Errors);
            Assert.Equal(("content/" + file, line, objectId, field), (error.File, error.Line, error.ObjectId, error.Field));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            // An empty chain is turned into null to match the rows that expect none. Otherwise the
            // uses are joined as in Nested, so a broken "dot" reads as its use in the thing
            // prefab, then 'inner', then 'c'.
            Assert.Equal(usedAt, error.UsedAt.Count == 0 ? null : string.Join(", in ", error.UsedAt));
            // The exception's own text must also lead with the place, because that text can be
            // shown without the list of errors.
            Assert.StartsWith($"content/{file}:{line}: ", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Folder returns the inner "content" directory, so its parent is deleted to remove the
            // temporary directory as well.
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    [Fact]
    public void A_broken_prefab_is_one_problem_of_the_folder_with_each_place_it_is_used()
    {
        var root = Folder();
        try
        {
            var path = Path.Combine(root, "prefabs/thing.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"Pressable\" }", "\"Pressabel\" }", StringComparison.Ordinal));

            var problem = Assert.Single(ContentChecker.CheckAll(root, ContentFixtures.Registry()).Problems);
            Assert.Equal(
                "content/prefabs/thing.json:3: object 'thing', field 'type': unknown component type 'Pressabel' (did you mean 'Pressable'?)"
                + $" — in {Nested} (also used at content/levels/Level1.json:5, content/levels/Level1.json:6, content/levels/Level1.json:9 and 1 more)",
                problem.ToString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    /// <summary>
    /// Returns a directory that is always called "content", inside a uniquely named temporary one.
    /// Errors name files by that directory, so the tests can expect exact names such as
    /// content/prefabs/thing.json without cutting off a prefix.
    /// </summary>
    private static string Folder()
    {
        var root = Path.Combine(Directory.CreateTempSubdirectory("rux-prefab-errors-").FullName, "content");
        foreach (var (name, text) in Files)
        {
            // The keys of Files contain subfolders, which must exist before the file is written.
            // Creating a directory that is already there does nothing, so several files can share
            // one.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, name))!);
            File.WriteAllText(Path.Combine(root, name), text);
        }

        return root;
    }
}
