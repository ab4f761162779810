/*
 * Feeds the content loader broken files, bad addresses and symbolic links, and checks that each
 * comes back as a failed result with a precise reason. Most tests build a headless host and a
 * store over the fixture folder, start a load, run the host until the operation is done and then
 * read its error text. The tests that write files work on a temporary copy of the fixtures and
 * delete it in a finally block. The locator tests need no host, because they ask ContentLocator
 * directly.
 */
using System.Numerics;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class BrokenContentTests
{
    // File, then what the one error must say: line, object id, field, and a word of the reason.
    public static TheoryData<string, int, string?, string?, string> Broken => new()
    {
        { "UnknownType.json", 4, "root", "type", "unknown component type 'DragDrops'" },
        { "UnknownField.json", 4, "root", "Everything.Countt", "no data field named 'Countt'" },
        { "WrongType.json", 5, "root", "Everything.Count", "expected a whole number, got the string \"seven\"" },
        { "Dangling.json", 5, "root", "Everything.Other", "dangling reference '#nowhere'" },
        { "Unmarked.json", 5, "root", "Everything.OnPress[0].method", "'Secret' is not an operation of Pressable that data may call" },
        { "BadArgument.json", 5, "root", "Everything.OnPress[0].arg", "expected a whole number" },
        { "EscapingPicture.json", 5, "root", "Everything.Picture", "contains '..'" },
        { "AbsoluteSpawn.json", 5, "root", "Everything.Spawn", "is absolute" },
        { "Malformed.json", 4, null, null, "malformed JSON" },
        { "NoCollider.json", 4, "handle", "Grabbable", "Grabbable needs a Collider2D on the same object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_naming_the_file_the_object_and_the_field(string file, int line, string? id, string? field, string reason)
    {
        using var host = TestHosts.New();
        // The operation is handled by hand here, as ContentFixtures.Await would fail the test on a
        // load that does not succeed.
        var store = ContentFixtures.Store(host);
        var address = $"broken/{file}";
        var op = store.InstantiateAsync(address, Vector3.Zero);
        Assert.True(host.RunUntilWithWorkers(() => op.IsDone));

        Assert.False(op.Succeeded);
        Assert.Contains($"Fixtures/broken/{file}:{line}: ", op.Error);
        // The malformed file has neither an id nor a field to name, since its text cannot be
        // parsed into objects; its row passes null for both and only the line and the reason are
        // checked.
        if (id is not null)
        {
            Assert.Contains($"object '{id}'", op.Error);
        }

        if (field is not null)
        {
            Assert.Contains($"field '{field}'", op.Error);
        }

        Assert.Contains(reason, op.Error);
        // The failure has to reach the log as well as the operation, and there it carries the
        // address as it was asked for, not the path of the file.
        Assert.Contains(host.LogCapture.LinesAt(LogLevel.Error), l => l.Contains($"Asset '{address}' failed to load", StringComparison.Ordinal));

        // Nothing half made: no object in the scene, no template cached.
        Assert.Empty(host.Engine.Scenes.ActiveScene.RootObjects);
        Assert.Null(store.TryGetLoaded(address));
    }

    // Files broken in ways that used to throw out of the loader: in the game each is a failed load with its reason, read
    // on a worker or inline (as headless runs read), never an exception.
    [Theory]
    [InlineData("invalid UTF-8", false, "levels/Bad.json:2: the file is not valid UTF-8 (byte 0xFF")]
    [InlineData("invalid UTF-8", true, "levels/Bad.json:2: the file is not valid UTF-8 (byte 0xFF")]
    [InlineData("negative radius", false, "field 'SpriteRenderer.Sprite.radius': must not be negative")]
    [InlineData("float beyond range", true, "field 'position': expected a number from -3.4e38 to 3.4e38, got the number 1e39")]
    [InlineData("symbolic-link loop", false, "cannot be followed")]
    [InlineData("symbolic-link loop", true, "cannot be followed")]
    [InlineData("a scene as a template", false, "is a scene; a scene opens whole and cannot be loaded as a template")]
    public void A_file_that_used_to_crash_the_loader_fails_its_load_with_the_reason(string fault, bool onWorker, string reason)
    {
        var root = ContentFixtures.CopyToTemp();
        try
        {
            // The bad file goes into the copy's levels folder, so the shared fixtures stay as they
            // are for tests that run at the same time.
            var levels = Path.Combine(root, "levels");
            var bad = Path.Combine(levels, "Bad.json");
            var address = "levels/Bad.json";
            switch (fault)
            {
                case "invalid UTF-8":
                    File.WriteAllBytes(bad, [.. "{ \"objects\": [\n  { \"id\": \"a\", \"name\": \"x"u8, 0xFF, .. "\" } ] }"u8]);
                    break;
                case "negative radius":
                    File.WriteAllText(bad, "{ \"objects\": [ { \"id\": \"dot\", \"sprite\": { \"size\": [8, 8], \"shape\": \"circle\", \"radius\": -3 } } ] }");
                    break;
                case "float beyond range":
                    // 1e39 is a valid JSON number and fits a double, but it is beyond the largest
                    // float, about 3.4e38.
                    File.WriteAllText(bad, "{ \"objects\": [ { \"id\": \"far\", \"position\": [1e39, 0] } ] }");
                    break;
                case "symbolic-link loop":
                    // The two links point at each other. The first is made while its target does
                    // not exist yet, which a symbolic link allows.
                    File.CreateSymbolicLink(bad, Path.Combine(levels, "Bad2.json"));
                    File.CreateSymbolicLink(Path.Combine(levels, "Bad2.json"), bad);
                    break;
                default:
                    // The scene case writes no file: it asks for a sound scene from the fixtures,
                    // and the fault lies in loading it as a template. A fault name that matches no
                    // case above also ends up here.
                    address = "scenes/Start.json";
                    break;
            }

            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it read from.
            using var host = TestHosts.New();
            var store = ContentFixtures.Store(host, root);
            // This has to be set before the load is started; the same fault must give the same
            // reason on either path.
            store.LoadOnWorker = onWorker;
            var op = store.LoadTemplateAsync(address);
            Assert.True(host.RunUntilWithWorkers(() => op.IsDone));
            Assert.False(op.Succeeded);
            Assert.Contains(reason, op.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported()
    {
        using var host = TestHosts.New();
        // Check returns its errors directly, so there is no operation to wait for and the host is
        // not run.
        var errors = ContentFixtures.Store(host).Check("broken/ManyErrors.json", asTemplate: true);
        // The errors are sorted as text before they are compared, so the order in which the loader
        // finds them does not matter. The sort follows the line numbers only while they have one
        // digit: ":10:" would come before ":4:".
        Assert.Equal(
        [
            "Fixtures/broken/ManyErrors.json:4: object 'kid', field 'Everything.Count': expected a whole number, got the number 1.5",
            "Fixtures/broken/ManyErrors.json:5: object 'kid', field 'Everything.Flag': expected true or false, got the string \"yes\"",
            "Fixtures/broken/ManyErrors.json:5: object 'kid', field 'Everything.Heading': expected one of Up, Down, Right, Left, None, got the string \"Sideways\"",
            "Fixtures/broken/ManyErrors.json:6: object 'root', field 'id': this id is already used by another object in the file",
        ],
        errors.Select(e => e.ToString()).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The last row begins with the prefix of an address rule in ContentFixtures.Rules, which shows
    /// that the table does not let '..' through.
    /// </summary>
    [Theory]
    [InlineData("../outside.json", "contains '..'")]
    [InlineData("levels/../../outside.json", "contains '..'")]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("C:/Windows/win.ini", "is absolute")]
    [InlineData("levels\\Small.json", "backslash")]
    [InlineData("levels//Small.json", "empty path segment")]
    [InlineData("", "empty")]
    [InlineData("Assets/_Rux/Prefabs/Levels/../../x.prefab", "contains '..'")]
    public void An_address_cannot_leave_the_content_folder(string address, string reason)
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        var op = store.LoadTemplateAsync(address);
        // Even an address that is refused is not settled inside the call: the operation is still
        // open here and ends only when the host runs.
        Assert.False(op.IsDone);
        Assert.True(host.RunUntilWithWorkers(() => op.IsDone));
        Assert.False(op.Succeeded);
        Assert.Contains(reason, op.Error);
    }

    [Fact]
    public void A_symbolic_link_out_of_the_content_folder_is_refused()
    {
        var root = ContentFixtures.CopyToTemp();
        // This folder lies beside the copy and not in it, and its random name keeps test runs
        // apart.
        var outside = Path.Combine(Path.GetTempPath(), "rux-outside-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(outside);
            File.Copy(Path.Combine(root, "levels", "Small.json"), Path.Combine(outside, "Small.json"));
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);
            // This link stays inside the content folder. It shows that a link is judged by where
            // it leads and is not refused for being a link.
            File.CreateSymbolicLink(Path.Combine(root, "levels", "Inside.json"), Path.Combine(root, "levels", "Small.json"));

            var locator = new ContentLocator(root);
            Assert.False(locator.TryResolve("linked/Small.json", out _, out var error));
            Assert.Contains("symbolic link", error);
            Assert.True(locator.TryResolve("levels/Inside.json", out _, out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            // The recursive delete above removes the link itself and not what it points to, so the
            // outside folder needs its own delete.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    [InlineData("Assets/_Rux/Prefabs/Levels/Level7.prefab", "levels/Level7.json")]
    [InlineData("levels/Level7.json", "levels/Level7.json")]
    [InlineData("scenes/Main.json", "scenes/Main.json")]
    public void Addresses_map_through_the_table(string address, string relative)
    {
        // The mapping's error is passed as the assertion's message, so a failure shows why the
        // address was refused.
        Assert.True(new ContentLocator(ContentFixtures.Root, ContentFixtures.Rules).TryMap(address, out var mapped, out var error), error);
        Assert.Equal(relative, mapped);
    }

    [Fact]
    public void A_missing_file_fails_with_its_reason()
    {
        using var host = TestHosts.New();
        var op = ContentFixtures.Store(host).LoadTemplateAsync("Assets/_Rux/Prefabs/Levels/Level999.prefab");
        Assert.True(host.RunUntilWithWorkers(() => op.IsDone));
        // The message gives both names: the file the rule led to, and in brackets the address the
        // caller used.
        Assert.Equal("Fixtures/levels/Level999.json: no such file (address 'Assets/_Rux/Prefabs/Levels/Level999.prefab')", op.Error);
    }
}
