/*
 * Checks the short ways to write a sprite: shape keys on the sprite that act as defaults for its
 * shapes, and a list of offsets that repeats one shape. Valid sprites come in pairs, short and
 * spelled out, and Pixels compiles, builds and draws both for comparison. Faulty ones only go
 * through Compile, and the ContentException must carry a single error with the right field and
 * reason. Compile wraps the sprite in a small level file with one line before it, which the
 * expected line numbers allow for.
 */
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class ShapeDefaultsTests
{
    /// <summary>
    /// In each row the short form comes first and the spelled-out form second, matching the
    /// parameters of the test. The second form has nothing but "size" and "shapes" on the sprite,
    /// so it does not lean on the defaults being tested.
    /// </summary>
    public static TheoryData<string, string> SameDrawing => new()
    {
        // One outline for every shape; a shape's own wins, null drops it.
        {
            """
            { "size": [40, 30], "outline": { "color": "#2B2D42", "width": 5 }, "shapes": [
              { "shape": "circle", "radius": 12, "fill": "#FF0000" },
              { "shape": "rectangle", "size": [10, 6], "fill": "#00FF00", "outline": { "color": "#0000FF", "width": 2 } },
              { "shape": "ellipse", "size": [8, 4], "fill": "#FFFFFF", "outline": null } ] }
            """,
            """
            { "size": [40, 30], "shapes": [
              { "shape": "circle", "radius": 12, "fill": "#FF0000", "outline": { "color": "#2B2D42", "width": 5 } },
              { "shape": "rectangle", "size": [10, 6], "fill": "#00FF00", "outline": { "color": "#0000FF", "width": 2 } },
              { "shape": "ellipse", "size": [8, 4], "fill": "#FFFFFF" } ] }
            """
        },

        // Shape kind, fill and corner radius; a shape's own fill stands against the sprite's gradient.
        {
            """
            { "size": [40, 40], "shape": "roundedRectangle", "cornerRadius": 4, "fill": "#123456", "gradient": { "from": "#FF0000", "to": "#0000FF" }, "shapes": [
              { "size": [30, 30] },
              { "size": [10, 10], "fill": "#FFFF00" },
              { "shape": "star", "radius": 6, "gradient": null } ] }
            """,
            """
            { "size": [40, 40], "shapes": [
              { "shape": "roundedRectangle", "size": [30, 30], "cornerRadius": 4, "fill": "#123456", "gradient": { "from": "#FF0000", "to": "#0000FF" } },
              { "shape": "roundedRectangle", "size": [10, 10], "cornerRadius": 4, "fill": "#FFFF00" },
              { "shape": "star", "radius": 6, "cornerRadius": 4, "fill": "#123456" } ] }
            """
        },

        // "size" on the sprite is the texture's, never a shape's size written again.
        {
            """
            { "size": [20, 10], "shape": "ellipse", "fill": "#FF00FF", "shapes": [ {}, { "size": [4, 4], "fill": "#000000" } ] }
            """,
            """
            { "size": [20, 10], "shapes": [ { "shape": "ellipse", "fill": "#FF00FF" }, { "shape": "ellipse", "size": [4, 4], "fill": "#000000" } ] }
            """
        },
    };

    [Theory]
    [MemberData(nameof(SameDrawing))]
    public void Shape_keys_on_the_sprite_draw_exactly_what_each_shape_spelling_them_out_draws(string withDefaults, string spelledOut)
    {
        // The comparison is of drawn pixels, so it covers parsing, merging of defaults and drawing
        // together, and does not depend on how the merged shapes are stored.
        Assert.Equal(Pixels(spelledOut), Pixels(withDefaults));
    }

    [Theory]
    [InlineData("""
        { "size": [20, 20], "outline": { "color": "#000000", "width": -1 },
          "shapes": [ { "shape": "circle" }, { "shape": "rectangle" } ] }
        """, 1, "SpriteRenderer.Sprite.outline.width", "must not be negative")]
    [InlineData("""
        { "size": [20, 20], "outlin": { "color": "#000000" },
          "shapes": [ { "shape": "circle" } ] }
        """, 1, "SpriteRenderer.Sprite.outlin", "did you mean 'outline'?")]
    [InlineData("""
        { "size": [20, 20], "fill": "#FF0000",
          "shapes": [ { "shape": "circle" },
            { "radius": 3 } ] }
        """, 3, "SpriteRenderer.Sprite.shapes[1].shape", "missing")]
    [InlineData("""
        { "size": [20, 20], "shape": "circle",
          "shapes": [ { "outline": 3 } ] }
        """, 2, "SpriteRenderer.Sprite.shapes[0].outline", "expected { \"color\"")]
    [InlineData("""
        { "size": [20, 20], "fill": "#FF0000",
          "offset": [2, 2], "shapes": [ { "shape": "circle" }, { "shape": "rectangle" } ] }
        """, 2, "SpriteRenderer.Sprite.offset", "goes on the shapes themselves")]
    [InlineData("""
        { "size": [20, 20], "shape": "circl",
          "shapes": [ { "radius": 3 }, { "radius": 4 } ] }
        """, 1, "SpriteRenderer.Sprite.shape", "did you mean 'circle'?")]
    [InlineData("""
        { "size": [20, 20], "shape": "blob",
          "shapes": [ { "shape": "circle" }, { "shape": "rectangle" } ] }
        """, 1, "SpriteRenderer.Sprite.shape", "the string \"blob\"")]
    [InlineData("""
        { "size": [20, 20],
          "shapes": [ { "shape": "rectangle", "size": [1e30, 1e30] } ] }
        """, 2, "SpriteRenderer.Sprite.shapes[0].size", "at most 16384 pixels")]
    [InlineData("""
        { "size": [20, 20], "cornerRadius": 1e30,
          "shapes": [ { "shape": "roundedRectangle" } ] }
        """, 1, "SpriteRenderer.Sprite.cornerRadius", "at most 16384 pixels")]
    public void A_wrong_default_is_one_error_on_the_line_and_field_where_it_is_written(string sprite, int lineInSprite, string field, string reason)
    {
        // Single matters here: in the first row two shapes inherit the width of -1, and reporting
        // it once for each shape would fail.
        var error = Assert.Single(Assert.Throws<ContentException>(() => Compile(sprite)).Errors);
        Assert.Equal(("content/levels/T.json", lineInSprite + 1, field), (error.File, error.Line, error.Field));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shape_with_offsets_draws_what_one_shape_per_offset_draws_in_that_order()
    {
        // Overlapping on purpose, so the order shows; the sprite's outline is each copy's default.
        const string repeated = """
            { "size": [40, 20], "outline": { "color": "#2B2D42", "width": 2 }, "shapes": [
              { "shape": "circle", "radius": 6, "fill": "#FF0000", "offsets": [[-8, 0], [0, 2], [8, 0]] },
              { "shape": "rectangle", "size": [4, 4], "fill": "#00FF00" } ] }
            """;
        // The circles are 12 wide and their centres 8 apart across, so neighbours overlap and a
        // changed order changes pixels. The rectangle lies over the middle copy, which shows that
        // the copies are drawn before the shape listed after them.
        const string spelledOut = """
            { "size": [40, 20], "shapes": [
              { "shape": "circle", "radius": 6, "fill": "#FF0000", "offset": [-8, 0], "outline": { "color": "#2B2D42", "width": 2 } },
              { "shape": "circle", "radius": 6, "fill": "#FF0000", "offset": [0, 2], "outline": { "color": "#2B2D42", "width": 2 } },
              { "shape": "circle", "radius": 6, "fill": "#FF0000", "offset": [8, 0], "outline": { "color": "#2B2D42", "width": 2 } },
              { "shape": "rectangle", "size": [4, 4], "fill": "#00FF00", "outline": { "color": "#2B2D42", "width": 2 } } ] }
            """;
        Assert.Equal(Pixels(spelledOut), Pixels(repeated));
    }

    /// <summary>
    /// Indexes in field names start at 0, so offsets[1] is the second pair. The last two rows show
    /// that "offsets" belongs only to entries of "shapes": it is refused beside a "shapes" list,
    /// and also where the sprite itself is the one shape, with a different message for each.
    /// </summary>
    [Theory]
    [InlineData("""{ "size": [20, 20], "shapes": [ { "shape": "circle", "offset": [1, 1], "offsets": [[2, 2]] } ] }""", "SpriteRenderer.Sprite.shapes[0].offsets", "not both")]
    [InlineData("""{ "size": [20, 20], "shapes": [ { "shape": "circle", "offsets": [] } ] }""", "SpriteRenderer.Sprite.shapes[0].offsets", "a non-empty list")]
    [InlineData("""{ "size": [20, 20], "shapes": [ { "shape": "circle", "offsets": [[1, 2], [3]] } ] }""", "SpriteRenderer.Sprite.shapes[0].offsets[1]", "")]
    [InlineData("""{ "size": [20, 20], "offsets": [[1, 2]], "shapes": [ { "shape": "circle" } ] }""", "SpriteRenderer.Sprite.offsets", "unknown sprite key")]
    [InlineData("""{ "size": [20, 20], "shape": "circle", "offsets": [[1, 2]] }""", "SpriteRenderer.Sprite.offsets", "unknown shape key")]
    public void Wrong_offsets_are_one_error_naming_the_field(string sprite, string field, string reason)
    {
        // One mistake must give one error, so a bad list may not be reported again for each copy
        // it would have made.
        var error = Assert.Single(Assert.Throws<ContentException>(() => Compile(sprite)).Errors);
        Assert.Equal(field, error.Field);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, and the JSON's single braces
    /// stay as text. The sprite must start on the wrapper's second line, because the line check
    /// above adds exactly one. The path given here is the one the errors report as their file.
    /// </summary>
    private static TemplateDefinition Compile(string sprite) => TemplateCompiler.Compile(
        Encoding.UTF8.GetBytes($$"""
            { "objects": [ { "id": "a", "sprite":
            {{sprite}} } ] }
            """),
        "content/levels/T.json", ContentFixtures.Registry(), new AssetStore(new RuxEngine(), ContentFixtures.Registry(), ContentFixtures.Root));

    /// <summary>
    /// Only for sprites that compile: a faulty one throws in Compile before anything is built. The
    /// wrapper holds a single object, so its renderer is on template 0.
    /// </summary>
    private static Color32[] Pixels(string sprite) =>
        Compile(sprite).BuildTemplates(new RuxEngine())[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixels32();
}
