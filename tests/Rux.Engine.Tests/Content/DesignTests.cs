/*
 * Checks that sprites drawn from named designs match the same shapes written inline, and that
 * mistakes in designs are reported at the right file, line and field. Store makes a temporary
 * content folder with a designs.json and an empty place for prefabs; each test deletes that folder
 * when it ends. Pixels and Compile wrap a sprite's JSON in a level with one object and hand it to
 * TemplateCompiler: Pixels expects it to build and returns its texture, Compile expects it to fail
 * and returns the exception.
 */
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class DesignTests
{
    /// <summary>
    /// The misspelt "cirlce" is deliberate. Tests that use only "dot" still compile, so a fault in
    /// this shared file shows up when the broken design is used; a level's own designs are checked
    /// even when unused, as the "designs.unused" row below shows.
    /// </summary>
    private const string Designs = """
        { "designs": {
            "dot": { "size": [16, 16], "shapes": [
              { "shape": "circle", "radius": 7, "fill": "#FF0000", "outline": { "color": "#000000", "width": 2 } },
              { "shape": "rectangle", "size": [4, 4], "gradient": { "from": "#FF0000", "to": "#00FF00" } } ] },
            "broken": { "size": [16, 16], "shape": "cirlce" }
        } }
        """;

    [Fact]
    public void A_named_design_draws_what_its_shapes_inline_draw_with_its_colours_swapped()
    {
        var (store, root) = Store();
        try
        {
            // The red being swapped occurs twice in "dot", as the circle's fill and as the start
            // of the rectangle's gradient, so the inline version has blue in both places. The
            // black outline and the green end stay.
            var named = Pixels(store, """{ "design": "dot", "recolor": { "#FF0000": "#0000FF" } }""");
            var inline = Pixels(store, """{ "size": [16, 16], "shapes": [ { "shape": "circle", "radius": 7, "fill": "#0000FF", "outline": { "color": "#000000", "width": 2 } }, { "shape": "rectangle", "size": [4, 4], "gradient": { "from": "#0000FF", "to": "#00FF00" } } ] }""");
            Assert.Equal(inline, named);
            // Without this check the test would also pass if recolouring had no effect on what is
            // drawn.
            Assert.NotEqual(named, Pixels(store, """{ "design": "dot" }"""));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "design": "dto" }""", "SpriteRenderer.Sprite.design", "no design named 'dto' in this file's \"designs\" or in designs.json (did you mean 'dot'?)")]
    [InlineData("""{ "design": "dot", "recolour": {} }""", "SpriteRenderer.Sprite.recolour", "did you mean 'recolor'?")]
    [InlineData("""{ "design": "dot", "recolor": { "red": "#0000FF" } }""", "SpriteRenderer.Sprite.recolor", "'red' is not a colour")]
    [InlineData("""{ "design": "broken" }""", "designs.broken.shape", "did you mean 'circle'?")]
    public void A_wrong_design_use_names_the_field(string sprite, string field, string reason)
    {
        var (store, root) = Store();
        try
        {
            // Exactly one error is allowed, so a single mistake must not set off others.
            var error = Assert.Single(Compile(store, sprite).Errors);
            Assert.Equal(field, error.Field);
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
            // For this row the sprite itself is right, so the error has to point at the file that
            // holds the design and not at the level.
            if (sprite.Contains("broken", StringComparison.Ordinal))
            {
                Assert.EndsWith("designs.json", error.File, StringComparison.Ordinal); // the fault is in the design file
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The outline beside "shapes" applies to the shapes that give none of their own, and null
    /// turns it off: the circle gets the black outline, the rectangle does not.
    /// </summary>
    private const string Pip = """{ "size": [16, 16], "outline": { "color": "#000000", "width": 2 }, "shapes": [ { "shape": "circle", "radius": 7, "fill": "#FF0000" }, { "shape": "rectangle", "size": [4, 4], "fill": "#00FF00", "outline": null } ] }""";

    /// <summary>
    /// What Pip should draw once red is swapped for yellow, with the shared outline written on the
    /// circle alone. A change to Pip has to be repeated here.
    /// </summary>
    private const string PipSpelledOut = """{ "size": [16, 16], "shapes": [ { "shape": "circle", "radius": 7, "fill": "#FFFF00", "outline": { "color": "#000000", "width": 2 } }, { "shape": "rectangle", "size": [4, 4], "fill": "#00FF00" } ] }""";

    [Fact]
    public void A_design_named_in_a_file_is_used_there_and_a_prefab_file_uses_its_own_of_the_same_name()
    {
        var (store, root) = Store();
        try
        {
            // The prefab has a design of the same name that looks different, a plain blue circle,
            // so the pixels tell which "pip" was used.
            File.WriteAllText(Path.Combine(root, "prefabs", "p.json"), """
                { "designs": { "pip": { "size": [16, 16], "shape": "circle", "fill": "#0000FF" } },
                  "objects": [ { "id": "p", "sprite": { "design": "pip" } } ] }
                """);
            // With two dollar signs, single braces are plain JSON and only the doubled ones insert
            // a value.
            var level = TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""
                { "designs": { "pip": {{Pip}} },
                  "objects": [ { "id": "level", "children": [
                    { "id": "a", "sprite": { "design": "pip", "recolor": { "#FF0000": "#FFFF00" } } },
                    { "id": "b", "prefab": "prefabs/p.json" },
                    { "id": "c", "prefab": "prefabs/p.json", "sprite": { "design": "pip" } } ] } ] }
                """), "content/levels/T.json", ContentFixtures.Registry(), store).BuildTemplates(new RuxEngine())[0];
            // Children are found by position, so 0, 1 and 2 stand for "a", "b" and "c" in the
            // order the level lists them.
            Color32[] Drawn(int child) => level.Transform.Children[child].GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixels32();

            Assert.Equal(Pixels(store, PipSpelledOut), Drawn(0));
            // Object "b" overrides nothing, so the prefab's own design holds although the level
            // that places it has a "pip" too.
            Assert.Equal(Pixels(store, """{ "size": [16, 16], "shape": "circle", "fill": "#0000FF" }"""), Drawn(1));
            Assert.Equal(Pixels(store, Pip), Drawn(2)); // the override is written in the level: the level's pip
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("""
        { "designs": { "pip": { "size": [4, 4], "shape": "circle" },
          "dot": { "size": [4, 4], "shape": "circle" } },
          "objects": [ { "id": "a", "sprite": { "design": "pip" } } ] }
        """, "content/levels/T.json", 2, "designs.dot", "'dot' is also a design in content/designs.json")]
    [InlineData("""
        { "designs": { "pip": { "size": [4, 4], "shape": "circle" } },
          "objects": [ { "id": "a", "sprite": { "design": "pp" } } ] }
        """, "content/levels/T.json", 2, "SpriteRenderer.Sprite.design", "no design named 'pp' in this file's \"designs\" or in designs.json (did you mean 'pip'?)")]
    [InlineData("""
        { "designs": {
          "unused": { "size": [4, 4], "shape": "cirle" } },
          "objects": [ { "id": "a" } ] }
        """, "content/levels/T.json", 2, "designs.unused.shape", "did you mean 'circle'?")]
    [InlineData("""
        { "designs": {
          "pip": { "size": [4, 4], "shapes": [ { "shape": "cirle" } ] } },
          "objects": [ { "id": "a", "sprite": { "design": "pip" } } ] }
        """, "content/levels/T.json", 2, "designs.pip.shapes[0].shape", "did you mean 'circle'?")]
    [InlineData("""
        { "designs": {
          "huge": { "size": [4, 4], "shapes": [ { "shape": "rectangle", "size": [1e30, 1e30] } ] } },
          "objects": [ { "id": "a", "sprite": { "design": "huge" } } ] }
        """, "content/levels/T.json", 2, "designs.huge.shapes[0].size", "at most 16384 pixels")]
    [InlineData("""
        { "designs": [],
          "objects": [ { "id": "a" } ] }
        """, "content/levels/T.json", 1, "designs", "expected { \"name\": sprite, ... }")]
    [InlineData("""
        { "objects": [ { "id": "a", "prefab": "prefabs/bad.json" } ] }
        """, "content/prefabs/bad.json", 1, "designs.worn.radius", "must not be negative")]
    public void A_wrong_file_design_names_the_file_line_and_field(string file, string shownFile, int line, string field, string reason)
    {
        var (store, root) = Store();
        try
        {
            File.WriteAllText(Path.Combine(root, "prefabs", "bad.json"), """
                { "designs": { "worn": { "size": [4, 4], "shape": "circle", "radius": -1 } },
                  "objects": [ { "id": "p", "sprite": { "design": "worn" } } ] }
                """);
            // A design that is both declared and used, such as "pip" with the shape "cirle", must
            // still be reported only once.
            var error = Assert.Single(Assert.Throws<ContentException>(() => TemplateCompiler.Compile(Encoding.UTF8.GetBytes(file), "content/levels/T.json", ContentFixtures.Registry(), store)).Errors);
            // The store names its files by its folder's name; the level was given the name "content/...".
            Assert.Equal((shownFile, line, field), ("content" + error.File[error.File.IndexOf('/', StringComparison.Ordinal)..], error.Line, error.Field));
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The design file is written before the store is made. The folder is returned with the store
    /// because the caller adds prefabs to it and has to delete it.
    /// </summary>
    private static (AssetStore Store, string Root) Store()
    {
        var root = ContentFixtures.CopyToTemp();
        File.WriteAllText(Path.Combine(root, ContentKeys.DesignFile), Designs);
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        return (new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root), root);
    }

    /// <summary>
    /// Fails the test if the sprite compiles, so pass it only sprites that are meant to be wrong.
    /// </summary>
    private static ContentException Compile(AssetStore store, string sprite) =>
        Assert.Throws<ContentException>(() => TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "id": "a", "sprite": {{sprite}} } ] }"""), "content/levels/T.json", ContentFixtures.Registry(), store));

    private static Color32[] Pixels(AssetStore store, string sprite)
    {
        // A sprite with a mistake throws here and so fails the test with the compiler's own
        // errors.
        var definition = TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "id": "a", "sprite": {{sprite}} } ] }"""), "content/levels/T.json", ContentFixtures.Registry(), store);
        var engine = new RuxEngine();
        // The level has one object at its root, so its template is the first.
        var go = definition.BuildTemplates(engine)[0];
        return go.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixels32();
    }
}
