using System.Text.RegularExpressions;

namespace Rux.Levels.Tests;

public class ArchitectureMapTests
{
    // docs/architecture.md is where a newcomer finds which file to open: every file it names in backticks must exist.
    // A name is found by its path's end ("Content/Loading/AssetStore.cs", "GameSetup.cs"); a part named only by its
    // suffix ("_Values.cs", ".lose.json") by the end of a file name; patterns ("Rules/*Checkers.cs", "Level<n>.json") are skipped.
    [Fact]
    public void Every_file_the_map_names_exists()
    {
        var repo = Path.GetDirectoryName(ContentCopy.Shipped)!;
        var map = File.ReadAllText(Path.Combine(repo, "docs", "architecture.md"));
        var files = new[] { "src", "tests", "bench", "tools", "content", "docs", ".ci" }
            .Select(d => Path.Combine(repo, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(repo, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .ToList();
        files.AddRange(Directory.EnumerateFiles(repo).Select(Path.GetFileName).OfType<string>());

        var named = Regex.Matches(map, @"`([^`\s]+\.(?:cs|json|md|proj|csproj|slnx|sql))`").Select(m => m.Groups[1].Value)
            .Where(n => !n.Contains('*', StringComparison.Ordinal) && !n.Contains('<', StringComparison.Ordinal))
            .Distinct();
        var missing = named.Where(n => !files.Any(f => Names(f, n))).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"docs/architecture.md names files that do not exist (mend the map): {string.Join(", ", missing)}");
    }

    private static bool Names(string file, string name) =>
        name.StartsWith('_') || name.StartsWith('.') ? Path.GetFileName(file).EndsWith(name, StringComparison.Ordinal)
        : file == name || file.EndsWith("/" + name, StringComparison.Ordinal);
}
