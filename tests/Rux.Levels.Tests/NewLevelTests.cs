/*
 * Checks LevelScaffold.Create, which adds a level to a content folder by writing new files and
 * editing shared ones, the locale texts and the level count among them. The tests cover a level
 * made after the last, numbers and leftovers that must be refused, and a failure at every step of
 * the work. Each test changes only its own ContentCopy. The refusal and failure tests compare
 * Snapshot results from before and after to show that nothing was altered.
 */
using System.Text.Json;
using Rux.Composition;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class NewLevelTests
{
    [Fact]
    public void A_new_level_is_made_after_the_last_checks_and_solves_and_raises_the_level_count()
    {
        using var copy = new ContentCopy();
        // Taken before the scaffold runs, since the new level becomes the last entry afterwards.
        var last = LevelSolver.Levels(copy.Root)[^1];

        var made = LevelScaffold.Create(copy.Root);

        Assert.Equal(last + 1, made.Level);
        Assert.Empty(made.Missing);
        // Checks the whole content folder, so damage to the shared files that were edited would
        // show up as well as faults in the new level.
        var report = ContentChecker.CheckAll(copy.Root, GameContent.CreateRegistry());
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        var solved = LevelSolver.Solve(copy.Root, made.Level);
        Assert.True(solved.Passed, solved.ToString());
        Assert.Contains("\"maxLevel\": " + made.Level, File.ReadAllText(Path.Combine(copy.Root, "scenes", "Boot.json")), StringComparison.Ordinal);

        // The level and every file written beside it are already in the house layout (CI's `content format --check` passes) and uses the shared pieces.
        var level = File.ReadAllText(made.Created.Single(f => Path.GetFileName(f) == $"Level{made.Level}.json"));
        // Formatting text that is already in the house layout gives back the same text, so
        // equality means there is nothing left to reformat.
        Assert.Equal(ContentFormatter.Format(level), level);
        Assert.Contains("prefabs/background.json", level, StringComparison.Ordinal);
        Assert.DoesNotContain(ContentFormatter.FormatFolder(copy.Root, write: false), r => r.OutOfStyle || r.Problem is not null);

        // Every shipped locale has the texts; only English reads as written.
        var codes = new HashSet<string>();
        // Goes by the files reported as changed, and the codes gathered here are compared with the
        // shipped ones at the end. A locale that was left out, or an empty list, therefore fails
        // there even though this loop would pass over it.
        foreach (var file in made.Changed.Where(f => f.Contains("locales", StringComparison.Ordinal)))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var code = doc.RootElement.GetProperty("code").GetString()!;
            codes.Add(code);
            var question = doc.RootElement.GetProperty("strings").GetProperty($"level.{made.Level}.question").GetString();
            // Other languages get the English question behind a marker, so an untranslated text
            // can be recognised.
            Assert.Equal(code == "en" ? LevelScaffold.Question : LevelScaffold.ToTranslate + LevelScaffold.Question, question);
            Assert.True(doc.RootElement.GetProperty("strings").TryGetProperty($"level.{made.Level}.hint", out _));
        }

        // Collected as a set because several files may carry the same language code.
        var shipped = Directory.EnumerateFiles(Path.Combine(copy.Root, "locales"), "*.json", SearchOption.AllDirectories)
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("code").GetString()!).ToHashSet();
        Assert.Equal(shipped.Order(), codes.Order());
    }

    [Fact]
    public void A_number_in_a_gap_moves_nothing_and_an_existing_level_or_text_is_never_overwritten()
    {
        using var copy = new ContentCopy();
        // Leaves four numbers unused: if the last level were 20, this would be 25, and 21 to 24
        // would be reported as missing.
        var gap = LevelSolver.Levels(copy.Root)[^1] + 5;
        var made = LevelScaffold.Create(copy.Root, gap);
        Assert.Equal(gap, made.Level);
        Assert.Equal(4, made.Missing.Count);
        Assert.Equal(gap, LevelSolver.Levels(copy.Root)[^1]);

        // Taken after the gap level was made, so it is the state that the refused calls must not
        // add files to.
        var before = Snapshot(copy.Root);
        // Three refusals: a shipped level, the level made a moment ago, and a number below the
        // lowest allowed.
        var refusals = new List<string>
        {
            Assert.Throws<LevelScaffoldException>(() => LevelScaffold.Create(copy.Root, 1)).Message,
            Assert.Throws<LevelScaffoldException>(() => LevelScaffold.Create(copy.Root, gap)).Message,
            Assert.Throws<LevelScaffoldException>(() => LevelScaffold.Create(copy.Root, 0)).Message,
        };

        // A stray solution or text of the next level is someone's work: refused too.
        File.WriteAllText(LevelSolver.LoseScriptPath(copy.Root, gap + 1), "{ \"steps\": [] }");
        refusals.Add(Assert.Throws<LevelScaffoldException>(() => LevelScaffold.Create(copy.Root, gap + 1)).Message);
        // Removed so that the next refusal can only come from the text, not from this script.
        File.Delete(LevelSolver.LoseScriptPath(copy.Root, gap + 1));
        var en = made.Changed.First(f => f.EndsWith("en.json", StringComparison.Ordinal));
        // Puts a second key in front of the old value: the gap level's hint becomes "x" and its
        // former text now belongs to the next level. The file stays valid JSON. Edit takes a path
        // under the copy's root, hence the relative path.
        copy.Edit(Path.GetRelativePath(copy.Root, en), $"\"level.{gap}.hint\"", $"\"level.{gap}.hint\": \"x\", \"level.{gap + 1}.hint\"");
        // A second snapshot is needed because the English file was just changed on purpose; the
        // last refusal is measured against this one.
        var edited = Snapshot(copy.Root);
        refusals.Add(Assert.Throws<LevelScaffoldException>(() => LevelScaffold.Create(copy.Root, gap + 1)).Message);

        Assert.Contains("Level1.json' exists already", refusals[0], StringComparison.Ordinal);
        Assert.Contains($"Level{gap}.json' exists already", refusals[1], StringComparison.Ordinal);
        Assert.Contains("1 or more", refusals[2], StringComparison.Ordinal);
        Assert.Contains($"Level{gap + 1}.lose.json' exists already", refusals[3], StringComparison.Ordinal);
        Assert.Contains($"has the text 'level.{gap + 1}.hint' already", refusals[4], StringComparison.Ordinal);
        Assert.Equal(edited, Snapshot(copy.Root));
        // The same number of files as before the refusals means that none of them left a file
        // behind.
        Assert.Equal(before.Count, edited.Count);
    }

    [Fact]
    public void A_run_refused_at_any_step_leaves_the_content_as_it_was()
    {
        using var copy = new ContentCopy();
        var before = Snapshot(copy.Root);

        // Fail the first step, then the second, and so on; once no step is left to fail, the level is made.
        var steps = new List<string>();
        // fail is the index of the step to break. With eight steps, rounds 0 to 7 each fail one,
        // and round 8 breaks nothing and succeeds. This works because every failed round must
        // restore the content, so the next one starts from the same state and meets the same
        // steps.
        for (var fail = 0; ; fail++)
        {
            var taken = 0;
            steps.Clear();
            try
            {
                LevelScaffold.Create(copy.Root, beforeStep: (step, path) =>
                {
                    // Noted before the failure is raised, in the form "write X" or "move in X"
                    // that the checks after the loop look for. The list is cleared each round, so
                    // in the end it holds the successful run only.
                    steps.Add($"{step} {Path.GetFileName(path)}");
                    if (taken++ == fail)
                    {
                        throw new IOException("No space left on device");
                    }
                });
            }
            catch (LevelScaffoldException ex)
            {
                Assert.Equal("nothing was changed: No space left on device", ex.Message);
                Assert.Equal(before, Snapshot(copy.Root));
                continue;
            }

            // Reached only when no step was broken. Equal numbers show that each step of this run
            // had its turn at failing.
            Assert.Equal(steps.Count, fail);
            break;
        }

        // Every file was written before any was moved in, and the shipped ones (texts, the level count) were among them.
        Assert.Equal(steps.Count / 2, steps.TakeWhile(s => s.StartsWith("write ", StringComparison.Ordinal)).Count());
        Assert.Contains("move in Boot.json", steps);
        Assert.Contains("move in en.json", steps);
        // The successful run must also clear away its temporary files and the set-aside old
        // versions.
        Assert.Empty(Directory.EnumerateFiles(copy.Root, ".*.tmp", SearchOption.AllDirectories).Concat(Directory.EnumerateFiles(copy.Root, ".*.old", SearchOption.AllDirectories)));
    }

    /// <summary>
    /// Maps each full path to its text, so comparing two snapshots of the same root shows added,
    /// removed and changed files. Sounds and images are left out, as they are not text.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".wav", StringComparison.Ordinal) && !f.EndsWith(".png", StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllText);
}
