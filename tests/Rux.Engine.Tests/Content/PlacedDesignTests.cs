/*
 * Checks designs placed as entries in a sprite's list of shapes, where they can be moved, scaled,
 * recoloured and nested. Compile wraps a sprite in a level that has its own "twins" design, and
 * Texture builds that level and returns the sprite's texture. Correct placements are compared by
 * texture identity with the same shapes written out, so both must be compiled against the same
 * store. Wrong placements must give one error, on the file and field where the fault is written.
 * Each test gets its own temporary folder from Store and deletes it at the end.
 */
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class PlacedDesignTests
{
    // "face" has its own outline default, which must not reach the sprite drawing it (and the sprite's must not reach it).
    private const string Designs = """
        { "designs": {
            "face": { "size": [40, 30], "outline": { "color": "#000000", "width": 1 }, "shapes": [
              { "shape": "ellipse", "offsets": [[-18, 72], [18, 72]], "size": [10, 14], "fill": "#2B2D42", "outline": null },
              { "shape": "polygon", "offset": [0, 48], "points": [[-12, 2.4], [12, 2.4], [7.2, -4.8], [0, -7.2], [-7.2, -4.8]], "fill": "#2B2D42" },
              { "shape": "roundedRectangle", "offset": [0, 60], "size": [14, 8], "cornerRadius": 3, "fill": "#FF8FAB" },
              { "shape": "circle", "offset": [0, 40], "fill": "#FFD23F", "outline": { "color": "#123456" } } ] },
            "loopA": { "size": [10, 10], "shapes": [ { "design": "loopB" } ] },
            "loopB": { "size": [10, 10], "shapes": [ { "shape": "circle" }, { "design": "loopA", "offset": [1, 1] } ] },
            "photo": { "image": "ok.png" },
            "broken": { "size": [10, 10], "shapes": [ { "shape": "circle", "radius": -2 } ] },
            "peek": { "size": [10, 10], "shapes": [ { "design": "twins" } ] }
        } }
        """;

    /// <summary>
    /// Each pair holds a sprite that places a design and the same sprite with the placed shapes
    /// written out. A placed offset is the outer offset plus the scale times the inner one. In the
    /// first pair [-18, 72] moved by [5, -60] gives [-13, 12]. In the last, [-50, -72] times 2 plus
    /// [10, 0] gives [-90, -144], and the scales multiply: 0.5 times 2 is 1. In the scaled pair the
    /// circle's outline gives no width and comes out as 1.24, twice 0.62, so it starts from a width
    /// of 2 and not from the design's default of 1.
    /// </summary>
    public static TheoryData<string, string> SameShapes => new()
    {
        // Moved only, its colours swapped; the sprite's outline default stays on the sprite's own shapes. A shape that
        // gives no size has the design's box, as when the design is drawn alone (a polygon keeps it but draws its points).
        {
            """
            { "size": [200, 200], "outline": { "color": "#00FF00", "width": 4 }, "shapes": [
              { "shape": "circle", "radius": 90, "fill": "#FFFFFF" },
              { "design": "face", "offset": [5, -60], "recolor": { "#FF8FAB": "#EF476F" } } ] }
            """,
            """
            { "size": [200, 200], "shapes": [
              { "shape": "circle", "radius": 90, "fill": "#FFFFFF", "outline": { "color": "#00FF00", "width": 4 } },
              { "shape": "ellipse", "offsets": [[-13, 12], [23, 12]], "size": [10, 14], "fill": "#2B2D42" },
              { "shape": "polygon", "offset": [5, -12], "size": [40, 30], "points": [[-12, 2.4], [12, 2.4], [7.2, -4.8], [0, -7.2], [-7.2, -4.8]], "fill": "#2B2D42", "outline": { "color": "#000000", "width": 1 } },
              { "shape": "roundedRectangle", "offset": [5, 0], "size": [14, 8], "cornerRadius": 3, "fill": "#EF476F", "outline": { "color": "#000000", "width": 1 } },
              { "shape": "circle", "offset": [5, -20], "size": [40, 30], "fill": "#FFD23F", "outline": { "color": "#123456" } } ] }
            """
        },

        // Scaled: every length (offsets, sizes, points, corner radius, outline widths, the default box) times 0.62,
        // written as the numbers a person multiplying them out would write.
        {
            """
            { "size": [140, 214], "shapes": [ { "design": "face", "scale": 0.62 } ] }
            """,
            """
            { "size": [140, 214], "shapes": [
              { "shape": "ellipse", "offsets": [[-11.16, 44.64], [11.16, 44.64]], "size": [6.2, 8.68], "fill": "#2B2D42" },
              { "shape": "polygon", "offset": [0, 29.76], "size": [24.8, 18.6], "points": [[-7.44, 1.488], [7.44, 1.488], [4.464, -2.976], [0, -4.464], [-4.464, -2.976]], "fill": "#2B2D42", "outline": { "color": "#000000", "width": 0.62 } },
              { "shape": "roundedRectangle", "offset": [0, 37.2], "size": [8.68, 4.96], "cornerRadius": 1.86, "fill": "#FF8FAB", "outline": { "color": "#000000", "width": 0.62 } },
              { "shape": "circle", "offset": [0, 24.8], "size": [24.8, 18.6], "fill": "#FFD23F", "outline": { "color": "#123456", "width": 1.24 } } ] }
            """
        },

        // At several offsets, scaled, inside a design of the level that is itself drawn inside another sprite.
        {
            """
            { "size": [300, 300], "shapes": [ { "design": "twins", "offset": [10, 0], "scale": 2 } ] }
            """,
            """
            { "size": [300, 300], "shapes": [
              { "shape": "rectangle", "offset": [10, 0], "size": [200, 40], "fill": "#0000FF" },
              { "design": "face", "offset": [-90, -144], "scale": 1 },
              { "design": "face", "offset": [110, -144], "scale": 1 } ] }
            """
        },
    };

    /// <summary>
    /// Comparing identity is stricter than comparing pixels: a scaled length that differed from the
    /// written number by a rounding remainder would give another texture, even if it looked the
    /// same.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameShapes))]
    public void A_design_in_a_sprites_shapes_draws_exactly_the_shapes_spelled_out(string placed, string spelledOut)
    {
        var (store, root) = Store();
        try
        {
            // The texture cache is keyed by every shape value written exactly: the same texture means the same numbers.
            Assert.Same(Texture(store, spelledOut), Texture(store, placed));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The path names the entry that is wrong, not the one that led to it. Placing "loopA" is
    /// reported at shapes[1] of "loopB", because that entry leads back to "loopA". "peek" fails
    /// although the level has a "twins", since a shared design looks only in the shared file, and
    /// its message therefore leaves out "this file's". "photo" is refused because an image has no
    /// shapes to place.
    /// </summary>
    [Theory]
    [InlineData("""{ "design": "face", "scal": 2 }""", "content/levels/T.json", "SpriteRenderer.Sprite.shapes[0].scal", "did you mean 'scale'?")]
    [InlineData("""{ "design": "fase" }""", "content/levels/T.json", "SpriteRenderer.Sprite.shapes[0].design", "no design named 'fase' in this file's \"designs\" or in designs.json (did you mean 'face'?)")]
    [InlineData("""{ "design": "face", "scale": 0 }""", "content/levels/T.json", "SpriteRenderer.Sprite.shapes[0].scale", "a number above 0")]
    [InlineData("""{ "design": "face", "scale": "big" }""", "content/levels/T.json", "SpriteRenderer.Sprite.shapes[0].scale", "a number above 0")]
    [InlineData("""{ "design": "face", "offset": [1, 1], "offsets": [[2, 2]] }""", "content/levels/T.json", "SpriteRenderer.Sprite.shapes[0].offsets", "not both")]
    [InlineData("""{ "design": "loopA" }""", "content/designs.json", "designs.loopB.shapes[1].design", "design 'loopA' would be drawn inside itself ('loopA' → 'loopB' → 'loopA')")]
    [InlineData("""{ "design": "photo" }""", "content/designs.json", "designs.photo", "must itself be drawn from shapes")]
    [InlineData("""{ "design": "broken", "scale": 3 }""", "content/designs.json", "designs.broken.shapes[0].radius", "must not be negative")]
    [InlineData("""{ "design": "peek" }""", "content/designs.json", "designs.peek.shapes[0].design", "no design named 'twins' in designs.json")]
    public void A_wrong_placed_design_is_one_error_naming_the_file_and_field(string entry, string file, string field, string reason)
    {
        var (store, root) = Store();
        try
        {
            // The entry is the sprite's only shape, which is why faults in the use itself are
            // expected under shapes[0].
            var sprite = $$"""{ "size": [20, 20], "shapes": [ {{entry}} ] }""";
            // Assert.Single also guards against follow-on errors, such as a broken design being
            // reported a second time at the entry that places it.
            var error = Assert.Single(Assert.Throws<ContentException>(() => Compile(store, sprite)).Errors);
            // The store names its files by its folder's name; the level was given the name "content/...".
            Assert.Equal((file, field), ("content" + error.File[error.File.IndexOf('/', StringComparison.Ordinal)..], error.Field));
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_cycle_is_reported_on_the_line_that_closes_it()
    {
        var (store, root) = Store();
        try
        {
            var errors = Assert.Throws<ContentException>(() => Compile(store, """{ "design": "loopB" }""")).Errors;
            var error = Assert.Single(errors);
            Assert.Contains("design 'loopB' would be drawn inside itself ('loopB' → 'loopA' → 'loopB')", error.Message, StringComparison.Ordinal);
            // The name is cut at its first slash because the folder in front of it is a temporary
            // one whose name the test cannot know.
            Assert.Equal(("/designs.json", 7), (error.File[error.File.IndexOf('/', StringComparison.Ordinal)..], error.Line));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_prefabs_sprite_places_the_prefabs_own_design_and_so_do_that_designs_own_uses()
    {
        // The level has a "pip" of its own too: the prefab's sprite, and the prefab design it places, must not see it.
        var (store, root) = Store();
        try
        {
            // Store does not create this folder here, and File.WriteAllText fails if it is
            // missing.
            Directory.CreateDirectory(Path.Combine(root, "prefabs"));
            // Names are resolved twice inside this prefab: its sprite places "pair", and "pair"
            // places "pip". The level's "pip" is red and this one green, so a lookup in the wrong
            // file at either step would show.
            File.WriteAllText(Path.Combine(root, "prefabs", "p.json"), """
                { "designs": {
                    "pip": { "size": [10, 10], "shape": "circle", "fill": "#00FF00" },
                    "pair": { "size": [30, 10], "shapes": [ { "design": "pip", "offsets": [[-10, 0], [10, 0]] } ] } },
                  "objects": [ { "id": "p", "sprite": { "size": [40, 20], "shapes": [ { "design": "pair", "offset": [0, 2] } ] } } ] }
                """);
            var level = TemplateCompiler.Compile(Encoding.UTF8.GetBytes("""
                { "designs": { "pip": { "size": [10, 10], "shape": "circle", "fill": "#FF0000" } },
                  "objects": [ { "id": "a", "sprite": { "design": "pip" } }, { "id": "b", "prefab": "prefabs/p.json" } ] }
                """), "content/levels/T.json", ContentFixtures.Registry(), store).BuildTemplates(new RuxEngine());
            // The offsets add up through both levels: "pip" at [-10, 0] and [10, 0] inside "pair",
            // which is placed at [0, 2], gives [-10, 2] and [10, 2]. The circle states no size of
            // its own in the prefab, so it takes the 10 by 10 box of "pip".
            var spelledOut = Texture(store, """
                { "size": [40, 20], "shapes": [ { "shape": "circle", "offsets": [[-10, 2], [10, 2]], "size": [10, 10], "fill": "#00FF00" } ] }
                """);
            // Index 1 is the object that uses the prefab; index 0 is the one drawing the level's
            // own red "pip".
            Assert.Same(spelledOut, level[1].GetComponent<SpriteRenderer>()!.Sprite!.Texture);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Replaces any design file in the copied fixtures, then creates the store over the folder. The
    /// caller must delete the returned folder.
    /// </summary>
    private static (AssetStore Store, string Root) Store()
    {
        var root = ContentFixtures.CopyToTemp();
        File.WriteAllText(Path.Combine(root, ContentKeys.DesignFile), Designs);
        return (new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root), root);
    }

    // The level names its own design "twins", which draws the shared "face" twice; a shared design cannot see it.
    private static TemplateDefinition Compile(AssetStore store, string sprite) => TemplateCompiler.Compile(
        Encoding.UTF8.GetBytes($$"""
            { "designs": {
                "twins": { "size": [100, 100], "shapes": [
                  { "shape": "rectangle", "size": [100, 20], "fill": "#0000FF" },
                  { "design": "face", "offsets": [[-50, -72], [50, -72]], "scale": 0.5 } ] } },
              "objects": [ { "id": "a", "sprite": {{sprite}} } ] }
            """),
        "content/levels/T.json", ContentFixtures.Registry(), store);

    /// <summary>
    /// Returns the texture object itself, not its pixels, so that callers can test for the same
    /// instance. Every call builds on a new engine, so an equal sprite has to give the same texture
    /// across engines as long as the store is the same.
    /// </summary>
    private static Texture2D Texture(AssetStore store, string sprite) =>
        Compile(store, sprite).BuildTemplates(new RuxEngine())[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
}
