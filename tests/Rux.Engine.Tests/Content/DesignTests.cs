using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class DesignTests
{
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
            var named = Pixels(store, """{ "design": "dot", "recolor": { "#FF0000": "#0000FF" } }""");
            var inline = Pixels(store, """{ "size": [16, 16], "shapes": [ { "shape": "circle", "radius": 7, "fill": "#0000FF", "outline": { "color": "#000000", "width": 2 } }, { "shape": "rectangle", "size": [4, 4], "gradient": { "from": "#0000FF", "to": "#00FF00" } } ] }""");
            Assert.Equal(inline, named);
            Assert.NotEqual(named, Pixels(store, """{ "design": "dot" }"""));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "design": "dto" }""", "SpriteRenderer.Sprite.design", "no design named 'dto' in designs.json (did you mean 'dot'?)")]
    [InlineData("""{ "design": "dot", "recolour": {} }""", "SpriteRenderer.Sprite.recolour", "did you mean 'recolor'?")]
    [InlineData("""{ "design": "dot", "recolor": { "red": "#0000FF" } }""", "SpriteRenderer.Sprite.recolor", "'red' is not a colour")]
    [InlineData("""{ "design": "broken" }""", "SpriteRenderer.Sprite(design 'broken').shape", "did you mean 'circle'?")]
    public void A_wrong_design_use_names_the_field(string sprite, string field, string reason)
    {
        var (store, root) = Store();
        try
        {
            var error = Assert.Single(Compile(store, sprite).Errors);
            Assert.Equal(field, error.Field);
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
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

    private static (AssetStore Store, string Root) Store()
    {
        var root = ContentFixtures.CopyToTemp();
        File.WriteAllText(Path.Combine(root, ContentKeys.DesignFile), Designs);
        return (new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root), root);
    }

    private static ContentException Compile(AssetStore store, string sprite) =>
        Assert.Throws<ContentException>(() => TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "id": "a", "sprite": {{sprite}} } ] }"""), "content/levels/T.json", ContentFixtures.Registry(), store));

    private static Color32[] Pixels(AssetStore store, string sprite)
    {
        var definition = TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "id": "a", "sprite": {{sprite}} } ] }"""), "content/levels/T.json", ContentFixtures.Registry(), store);
        var engine = new RuxEngine();
        var go = definition.BuildTemplates(engine)[0];
        return go.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixels32();
    }
}
