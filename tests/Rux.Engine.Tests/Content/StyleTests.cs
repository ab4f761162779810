/*
 * Checks named styles, sets of field values that a level file declares once and its components
 * take by name. The tests put JSON fragments into a level text and compile it. A good file is
 * built and the component's fields are read back, while a bad one goes through Errors, which
 * returns what the ContentException lists. A style that no component uses is itself an error, so
 * the test files use each style they declare unless that error is the one wanted.
 */
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class StyleTests
{
    private const string Styles = """
        "styles": {
          "counted": { "type": "Everything", "count": 3, "label": "styled", "tint": "#FFFFFF" },
          "flagged": { "type": "Everything", "flag": true }
        }
        """;

    [Fact]
    public void A_style_gives_its_fields_and_what_the_component_writes_wins()
    {
        var definition = Compile($$"""
            { {{Styles}}, "objects": [
              { "id": "a", "components": [ { "type": "Everything", "style": "counted", "label": "own" } ] },
              { "id": "b", "components": [ { "type": "Everything", "style": "flagged" } ] } ] }
            """);
        var objects = definition.BuildTemplates(new RuxEngine());
        var a = objects[0].GetComponent<Everything>()!;
        // Count and tint come from the style, while the label written on the component replaces
        // "styled". Flag stays false because "counted" does not set it. The six-digit tint reads
        // as fully opaque.
        Assert.Equal((3, "own", new Color32(255, 255, 255, 255), false), (a.Count, a.Label, a.Tint, a.Flag));
        Assert.True(objects[1].GetComponent<Everything>()!.Flag);
    }

    [Theory]
    [InlineData("""{ "type": "Everything", "style": "countd" }""", 5, "style", "no style named 'countd' in this file's \"styles\" (did you mean 'counted'?)")]
    [InlineData("""{ "type": "Pressable", "style": "counted" }""", 5, "style", "style 'counted' is for Everything, not Pressable")]
    [InlineData("""{ "type": "Everything", "style": 3 }""", 5, "style", "expected the name of a style")]
    public void A_wrong_style_use_is_an_error_on_its_line(string component, int line, string field, string reason)
    {
        // Object "b" uses both styles properly, so a failed use on "a" does not also leave
        // "counted" unused.
        var error = Assert.Single(Errors($$"""
            { {{Styles}}, "objects": [
              { "id": "a", "components": [ {{component}} ] },
              { "id": "b", "components": [ { "type": "Everything", "style": "flagged" }, { "type": "Everything", "style": "counted" } ] } ] }
            """), e => e.Field == field);
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Faults in the style's own keys are named by path, such as styles.tinted.type, but a bad
    /// field value is named by component and field, as in Everything.count.
    /// </summary>
    [Theory]
    [InlineData("""{ "tinted": { "type": "Everythin" } }""", "styles.tinted.type", "unknown component type 'Everythin' (did you mean 'Everything'?)")]
    [InlineData("""{ "tinted": { "count": 3 } }""", "styles.tinted", "the component type it is for")]
    [InlineData("""{ "tinted": { "type": "Everything", "enabled": false } }""", "styles.tinted.enabled", "data fields only")]
    [InlineData("""{ "tinted": { "type": "Everything", "count": "three" } }""", "Everything.count", "expected a whole number")]
    [InlineData("""{ "tinted": { "type": "Everything" }, "spare": { "type": "Everything" } }""", "styles.spare", "style 'spare' is used by no component of this file")]
    public void A_wrong_style_is_an_error_naming_it(string styles, string field, string reason)
    {
        var errors = Errors($$"""{ "styles": {{styles}}, "objects": [ { "id": "a", "components": [ { "type": "Everything", "style": "tinted" } ] } ] }""");
        // Other errors may stand beside the expected one, so any match will do; on failure the
        // message lists them all.
        Assert.True(errors.Any(e => e.Field == field && e.Message.Contains(reason, StringComparison.Ordinal)), string.Join(" / ", errors));
    }

    private static TemplateDefinition Compile(string file) =>
        TemplateCompiler.Compile(Encoding.UTF8.GetBytes(file), "content/levels/T.json", ContentFixtures.Registry(), new AssetStore(new RuxEngine(), ContentFixtures.Registry(), ContentFixtures.Root));

    /// <summary>
    /// Throws fails the test when the file compiles, so callers get a list only from a rejected
    /// file.
    /// </summary>
    private static IReadOnlyList<ContentError> Errors(string file) => Assert.Throws<ContentException>(() => Compile(file)).Errors;
}
