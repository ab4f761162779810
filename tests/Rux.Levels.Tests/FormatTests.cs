using System.Text.Json;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using Rux.Engine.Content;

namespace Rux.Levels.Tests;

public class FormatTests
{
    // The formatter will be run over all shipped content: it must change the indentation only, never the meaning.
    [Fact]
    public void Formatting_every_shipped_file_keeps_what_it_says_and_a_second_run_changes_nothing()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.EnumerateFiles(ContentCopy.Shipped, "*.json", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var formatted = ContentFormatter.Format(text);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text, documentOptions: options), JsonNode.Parse(formatted, documentOptions: options)), file);
            Assert.Equal(formatted, ContentFormatter.Format(formatted));
        }
    }
}
