/*
 * Builds small folder trees under a temporary root and asks ContentFolder.Find which content
 * folder it picks. A program folder is passed in each time, so the search starts inside the tree
 * and not beside the test program.
 */
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

/// <summary>The one content finder: a folder given wins, then content/ beside the program, then above it.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("rux-find-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Creates missing parents as well and returns the full path, so some calls are made only for
    /// the folder they leave behind.
    /// </summary>
    private string Dir(string relative) => Directory.CreateDirectory(Path.Combine(_root.FullName, relative)).FullName;

    [Fact]
    public void Beside_the_program_comes_before_a_checkout_above_it()
    {
        var checkoutContent = Dir("repo/content/scenes");
        var program = Dir("repo/release");
        Dir("repo/release/content/scenes");

        Assert.Equal(Path.Combine(program, "content"), ContentFolder.Find(programFolder: program).Folder);
        // Nothing lies beside this program folder, so the search climbs from repo/src/bin/Debug to
        // repo/content.
        Assert.Equal(Path.GetDirectoryName(checkoutContent), ContentFolder.Find(programFolder: Dir("repo/src/bin/Debug")).Folder);
    }

    [Fact]
    public void A_content_folder_without_scenes_is_passed_over()
    {
        Dir("repo/content/scenes");
        var program = Dir("repo/bin");
        Dir("repo/bin/content/fonts");

        Assert.Equal(Path.Combine(_root.FullName, "repo", "content"), ContentFolder.Find(programFolder: program).Folder);
    }

    [Fact]
    public void The_folder_given_wins_and_must_exist()
    {
        Dir("repo/bin/content/scenes");
        // Has no scenes folder, yet it wins: a folder given explicitly is not held to that rule.
        var given = Dir("elsewhere");

        Assert.Equal(given, ContentFolder.Find(given, Dir("repo/bin")).Folder);

        // A valid content folder lies beside the program, but a wrong explicit path must fail and
        // not fall back to it.
        var missing = ContentFolder.Find(Path.Combine(given, "nope"), Dir("repo/bin"));
        Assert.False(missing.Found);
        Assert.Contains("nope", missing.Error, StringComparison.Ordinal);

        var file = Path.Combine(given, "levels.zip");
        File.WriteAllText(file, string.Empty);
        Assert.Contains("is a file, not a folder", ContentFolder.Find(file, Dir("repo/bin")).Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Not_found_says_every_place_it_looked()
    {
        var program = Dir("a/b");
        var search = ContentFolder.Find(programFolder: program);

        Assert.False(search.Found);
        Assert.Equal(Path.Combine(program, "content"), search.Looked[0]);
        // The search climbs past the temporary root too, so the test asks for this place among
        // others and not for an exact list.
        Assert.Contains(Path.Combine(_root.FullName, "a", "content"), search.Looked);
        foreach (var place in search.Looked)
        {
            Assert.Contains($"'{place}'", search.Error, StringComparison.Ordinal);
        }

        Assert.Contains("--content DIR", search.Error, StringComparison.Ordinal);
    }
}
