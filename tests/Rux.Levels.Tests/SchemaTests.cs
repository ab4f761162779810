/*
 * Guards the JSON schema kept with the shipped content. One test compares the file with what
 * ContentSchema writes from the registered components, so a component change without a regenerated
 * schema fails. The other evaluates that file against the shipped scenes, levels and prefabs, some
 * valid forms written inline, and documents that must be rejected. Parse and Describe serve the
 * second test, turning text into JSON and validation errors into a readable message.
 */
using System.Text.Json;
using Json.Schema;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class SchemaTests
{
    private static string SchemaPath => Path.Combine(ContentCopy.Shipped, "schema", ContentSchema.FileName);

    [Fact]
    public void The_checked_in_schema_is_what_the_registered_components_give()
    {
        // Compared as whole text, so a difference in layout or line endings counts as stale too.
        var written = ContentSchema.Write(GameContent.CreateRegistry());
        Assert.True(written == File.ReadAllText(SchemaPath), $"{SchemaPath} is stale: run `dotnet run --project src/Rux -- content schema`");
    }

    [Fact]
    public void Every_shipped_content_file_is_valid_and_slips_are_caught_inside_components()
    {
        var schema = JsonSchema.FromText(File.ReadAllText(SchemaPath));
        // The list format gives the results as a flat list of details, which is what Describe goes
        // through.
        var options = new EvaluationOptions { OutputFormat = OutputFormat.List };
        // Looks only at files directly inside these three folders, not in folders below them.
        var files = new[] { "scenes", "levels", "prefabs" }
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(ContentCopy.Shipped, f), "*.json")).ToList();
        // Without this, an empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var result = schema.Evaluate(Parse(File.ReadAllText(file)), options);
            Assert.True(result.IsValid, $"{file}: {Describe(result)}");
        }

        // The reuse forms: a file's own designs, shape keys on the sprite as defaults, null for the built-in one, a
        // design drawn among a sprite's shapes.
        string[] forms =
        [
            """{ "designs": { "pip": { "size": [8, 8], "outline": { "color": "#000000", "width": 2 }, "shape": "circle", "shapes": [ {}, { "shape": "star", "outline": null } ] } }, "objects": [ { "id": "a", "sprite": { "design": "pip", "recolor": { "#000000": "#FFFFFF" } } } ] }""",
            """{ "objects": [ { "id": "a", "sprite": { "size": [8, 8], "shapes": [ { "shape": "circle" }, { "design": "pip", "offset": [1, 2], "scale": 0.5, "recolor": { "#000000": "#FFFFFF" } }, { "design": "pip", "offsets": [[1, 2]] } ] } } ] }""",
        ];
        foreach (var form in forms)
        {
            var result = schema.Evaluate(Parse(form), options);
            Assert.True(result.IsValid, $"{form}: {Describe(result)}");
        }

        // Each document is meant to be wrong in one place, so an accepted one points to the rule
        // the schema lacks. They cover misspelled keys, unknown shapes, component types, fields,
        // controls and operations, a number where enabled is set, and a scale of zero.
        string[] slips =
        [
            """{ "designs": { "pip": { "size": [8, 8], "outlin": { "width": 2 }, "shapes": [ { "shape": "circle" } ] } }, "objects": [] }""",
            """{ "designs": { "pip": { "size": [8, 8], "shapes": [ { "shape": "circel" } ] } }, "objects": [] }""",
            """{ "objects": [ { "id": "a", "components": [ { "type": "DragDrop", "noSuchField": 1 } ] } ] }""",
            """{ "objects": [ { "id": "a", "components": [ { "type": "DragDropp" } ] } ] }""",
            """{ "objects": [ { "id": "a", "components": [ { "type": "DragDrop", "enabled": 3 } ] } ] }""",
            """{ "objects": [ { "id": "a", "components": [ { "type": "ControlIconsBar", "controls": ["wobble"] } ] } ] }""",
            """{ "objects": [ { "id": "a", "components": [ { "type": "ButtonAction", "OnPress": [ { "target": "#a", "method": "NoSuchOperation" } ] } ] } ] }""",
            """{ "objects": [ { "id": "a", "sprite": { "size": [8, 8], "shape": "circel" } } ] }""",
            """{ "objects": [ { "id": "a", "posiiton": [0, 0] } ] }""",
            """{ "objects": [ { "id": "a", "sprite": { "size": [8, 8], "shapes": [ { "design": "pip", "scal": 2 } ] } } ] }""",
            """{ "objects": [ { "id": "a", "sprite": { "size": [8, 8], "shapes": [ { "design": "pip", "scale": 0 } ] } } ] }""",
        ];
        foreach (var slip in slips)
        {
            // The message is the document itself, which tells which slip got through.
            Assert.False(schema.Evaluate(Parse(slip), options).IsValid, slip);
        }
    }

    /// <summary>
    /// Accepts comments and trailing commas, which the parser would otherwise throw on. The
    /// returned element reads from its document, so the document is not disposed here.
    /// </summary>
    private static JsonElement Parse(string text) => JsonDocument.Parse(text, new JsonDocumentOptions
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    }).RootElement;

    /// <summary>
    /// Joins the first five details that carry errors, each as its place in the document followed
    /// by its messages, such as "/objects/0: ...". Missing details give an empty string.
    /// </summary>
    private static string Describe(EvaluationResults result) => string.Join("; ",
        (result.Details ?? []).Where(d => d.Errors is not null).Take(5)
            .Select(d => $"{d.InstanceLocation}: {string.Join(", ", d.Errors!.Values)}"));
}
