/*
 * Gathers the text keys of all shipped locale files by language code and fails with the list of
 * keys that English has and another language lacks.
 */
using System.Text.Json;
using Rux.Engine.Content;

namespace Rux.Levels.Tests;

public class LocaleContentTests
{
    [Fact]
    public void Every_shipped_locale_has_every_English_text()
    {
        var folder = Path.Combine(ContentFolder.Find().Folder!, "locales");
        var locales = new Dictionary<string, HashSet<string>>();
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var code = doc.RootElement.GetProperty("code").GetString()!;
            // One language may be spread over several files, so their keys are merged under its
            // code before comparing.
            var keys = locales.TryGetValue(code, out var k) ? k : locales[code] = [];
            keys.UnionWith(doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
        }

        Assert.True(locales.Count >= 2, "English and at least one more locale ship");
        var english = locales["en"];
        foreach (var (code, keys) in locales)
        {
            // Checks one direction only: extra keys in another language are accepted.
            var missing = english.Except(keys).Order().ToArray();
            Assert.True(missing.Length == 0, $"locale '{code}' lacks: {string.Join(", ", missing)}");
        }
    }
}
