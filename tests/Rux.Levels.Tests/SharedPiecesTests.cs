/*
 * Checks that the shipped content README and the shared level pieces agree. The one test cuts the
 * "Shared pieces" section out of the README, collects the names quoted there, and compares them in
 * both directions with the prefab files and the entries of designs.json. It works on text and
 * parsed JSON only, so no level is loaded or played.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rux.Levels.Tests;

public class SharedPiecesTests
{
    // A designer finds a shared piece in content/README's "Shared pieces", so every prefab and shared design is listed
    // there, everything listed there exists, and every prefab says what it is.
    [Fact]
    public void The_guide_lists_every_prefab_and_shared_design_and_nothing_that_is_gone_and_every_prefab_is_described()
    {
        var readme = File.ReadAllText(Path.Combine(ContentCopy.Shipped, "README.md"));
        var start = readme.IndexOf("\n## Shared pieces", StringComparison.Ordinal);
        Assert.True(start >= 0, "content/README.md has no \"## Shared pieces\" section");
        // The search starts one character after the heading's own line break, or it would find the
        // same heading again. A result of -1 means this is the last section, which then runs to
        // the end of the text.
        var next = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = next < 0 ? readme[start..] : readme[start..next];
        // A name counts only between backticks and in lower-case letters, digits and hyphens. The
        // extension is part of it: a prefab must be listed as `name.json`, a design as plain
        // `name`.
        var named = Regex.Matches(section, "`([a-z0-9-]+(?:\\.json)?)`").Select(m => m.Groups[1].Value).ToHashSet();

        var prefabs = Directory.EnumerateFiles(Path.Combine(ContentCopy.Shipped, "prefabs"), "*.json")
            .Select(Path.GetFileName).OfType<string>().ToHashSet();
        using var shared = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentCopy.Shipped, "designs.json")));
        var designs = shared.RootElement.GetProperty("designs").EnumerateObject().Select(p => p.Name).ToHashSet();

        var unlisted = prefabs.Where(p => !named.Contains(p)).Concat(designs.Where(d => !named.Contains(d))).Order().ToList();
        Assert.True(unlisted.Count == 0, $"not in content/README.md \"Shared pieces\" (add a line: what it is, how a level uses it): {string.Join(", ", unlisted)}");
        var undescribed = prefabs
            .Where(p => !File.ReadAllText(Path.Combine(ContentCopy.Shipped, "prefabs", p)).Contains("\"description\":", StringComparison.Ordinal))
            .Order().ToList();
        Assert.True(undescribed.Count == 0, $"prefabs without a \"description\" (what it is, how a level uses it): {string.Join(", ", undescribed)}");
        // Only names ending in .json are checked here, since other quoted words need not be files.
        // One directly in the content folder, such as designs.json, counts as existing too.
        var gone = named.Where(n => n.EndsWith(".json", StringComparison.Ordinal) && !prefabs.Contains(n)
                && !File.Exists(Path.Combine(ContentCopy.Shipped, n))).Order().ToList();
        Assert.True(gone.Count == 0, $"content/README.md \"Shared pieces\" names files that do not exist: {string.Join(", ", gone)}");
    }
}
