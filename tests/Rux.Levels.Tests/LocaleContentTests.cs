using System.Text.Json;
using Rux.Engine.Content;

namespace Rux.Levels.Tests;

public class LocaleContentTests
{
    [Fact]
    public void Every_shipped_locale_has_every_English_text()
    {
        var folder = Path.Combine(ContentChecker.FindContentRoot(AppContext.BaseDirectory)!, "locales");
        var english = Keys(Path.Combine(folder, "en.json"));
        var files = Directory.GetFiles(folder, "*.json");
        Assert.True(files.Length >= 2, "English and at least one more locale ship");
        foreach (var file in files)
        {
            var missing = english.Except(Keys(file)).ToArray();
            Assert.True(missing.Length == 0, $"{Path.GetFileName(file)} lacks: {string.Join(", ", missing)}");
        }
    }

    private static HashSet<string> Keys(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name).ToHashSet();
    }
}
