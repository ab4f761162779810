/*
 * Runs ContentFormatter over the shipped JSON files to prove that it keeps their meaning, is
 * stable and would change none of them.
 */
using System.Text.Json;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using Rux.Engine.Content;

namespace Rux.Levels.Tests;

public class FormatTests
{
    // The layout must never change what a file says, and every shipped file is kept in it.
    [Fact]
    public void Every_shipped_file_is_in_the_house_layout_and_formatting_keeps_what_it_says()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.EnumerateFiles(ContentCopy.Shipped, "*.json", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        var outOfStyle = new List<string>();
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var formatted = ContentFormatter.Format(text);
            // Compared as parsed trees, which leaves whitespace and comments out of the
            // comparison.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text, documentOptions: options), JsonNode.Parse(formatted, documentOptions: options)), file);
            // A second pass must change nothing, otherwise a freshly formatted file would be out
            // of style again.
            Assert.Equal(formatted, ContentFormatter.Format(formatted));
            // Collected rather than asserted here, so that one failure lists all the files to
            // format.
            if (formatted != text)
            {
                outOfStyle.Add(Path.GetRelativePath(ContentCopy.Shipped, file));
            }
        }

        Assert.True(outOfStyle.Count == 0, $"not in the house layout (run `dotnet run --project src/Rux -- content format`): {string.Join(", ", outOfStyle)}");
    }
}
