using System.Text.Json;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class ContentCheckTests
{
    private static string ContentRoot =>
        ContentFolder.Find().Folder ?? throw new InvalidOperationException("content/ not found above the test folder");

    [Fact]
    public void Every_scene_and_level_file_loads()
    {
        var report = ContentChecker.CheckAll(ContentRoot, GameContent.CreateRegistry());
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        Assert.True(report.FilesChecked > 0);
    }

    [Fact]
    public void Every_content_file_points_at_the_schema()
    {
        var schema = Path.Combine(ContentRoot, "schema", "rux-content.schema.json");
        using (JsonDocument.Parse(File.ReadAllText(schema)))
        {
        }

        foreach (var folder in new[] { "scenes", "levels" })
        {
            var dir = Path.Combine(ContentRoot, folder);
            foreach (var file in Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json") : [])
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Assert.True(doc.RootElement.TryGetProperty("$schema", out var link), $"{file} has no $schema");
                Assert.Equal(Path.GetFullPath(schema), Path.GetFullPath(Path.Combine(dir, link.GetString()!)));
            }
        }
    }
}
