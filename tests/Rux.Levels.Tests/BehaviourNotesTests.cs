using System.Text.RegularExpressions;

namespace Rux.Levels.Tests;

public class BehaviourNotesTests
{
    // docs/behaviour-notes.md tells the next developer which test holds each departure before they "fix" it back:
    // every entry names at least one test after "Test:" or "Tests", and every test it names is a method of that
    // class somewhere under tests/.
    [Fact]
    public void Every_entry_names_a_test_and_every_named_test_exists()
    {
        var repo = Path.GetDirectoryName(ContentCopy.Shipped)!;
        var notes = File.ReadAllText(Path.Combine(repo, "docs", "behaviour-notes.md"));
        var tests = TestMethods(Path.Combine(repo, "tests"));

        var entries = Regex.Split(notes, @"^(?=- \*\*|## )", RegexOptions.Multiline).Where(e => e.StartsWith("- **", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(entries);
        var problems = new List<string>();
        foreach (var entry in entries)
        {
            var title = Regex.Match(entry, @"\*\*(.+?)\*\*").Groups[1].Value;
            var at = Regex.Match(entry, @"\bTests?\b[^`]*?:");
            var named = at.Success
                ? Regex.Matches(entry[at.Index..], @"`([A-Z]\w*\.\w+)`").Select(m => m.Groups[1].Value).ToList()
                : [];
            if (named.Count == 0)
            {
                problems.Add($"\"{title}\" names no test");
            }

            problems.AddRange(named.Where(n => !tests.Contains(n)).Select(n => $"\"{title}\" names {n}, which is no test method under tests/"));
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>"Class.Method" for every method declared in a class of the test sources.</summary>
    private static HashSet<string> TestMethods(string testsFolder)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(testsFolder, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            var text = File.ReadAllText(file);
            var classes = Regex.Matches(text, @"\bclass\s+(\w+)").ToList();
            foreach (Match method in Regex.Matches(text, @"\b(?:void|Task)\s+(\w+)\s*\("))
            {
                var owner = classes.LastOrDefault(c => c.Index < method.Index);
                if (owner is not null)
                {
                    found.Add($"{owner.Groups[1].Value}.{method.Groups[1].Value}");
                }
            }
        }

        return found;
    }
}
