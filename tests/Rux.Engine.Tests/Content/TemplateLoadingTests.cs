/*
 * Follows content from file to live objects through the asset store: field values, independent
 * copies, caching, the timing of loads, and scenes. Each test makes its own host and store, starts
 * a load, and lets host.Await run the host until the operation gives its result. Tests that wait
 * on some other condition use RunUntilWithWorkers instead. Where reading matters, a
 * CountingFileSystem counts it, and tests that delete or overwrite content work on a temporary
 * copy that they remove afterwards.
 */
using System.Numerics;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class TemplateLoadingTests
{
    /// <summary>
    /// This constant shares its name with the Everything component. As an argument it is the
    /// address, and between angle brackets it is the type.
    /// </summary>
    private const string Everything = "levels/Everything.json";

    [Fact]
    public void Every_kind_of_field_gets_exactly_the_value_the_file_names()
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        var level = host.Await(store.InstantiateAsync(Everything, new Vector3(10, 0, 0)));

        Assert.Equal("Level Everything", level.Name);
        Assert.Equal(new Vector3(10, 0, 0), level.Transform.Position);
        var cup = level.Transform.Find("cup")!.GameObject;
        // Find reaches this child although the file makes it inactive, as the ActiveSelf check
        // below shows. References to it must resolve all the same.
        var lid = level.Transform.Find("lid")!.GameObject;
        var e = level.GetComponent<Everything>()!;

        Assert.Equal(7, e.Count);
        Assert.Equal(2.5f, e.Speed);
        Assert.True(e.Flag);
        Assert.Equal("hello", e.Label);
        Assert.Equal(Heading.Left, e.Heading);
        Assert.Equal(new Vector2(1, -2), e.Offset);
        Assert.Equal(new Vector3(1, 2, 3), e.Target3);
        Assert.Equal(new Color32(0x11, 0x22, 0x33, 0x44), e.Tint);
        Assert.Equal(42, e.Untouched);

        Assert.Equal((20, 10), (e.Shape!.Texture.Width, e.Shape.Texture.Height));
        Assert.Equal(new Color32(255, 0, 0), e.Shape.Texture.GetPixel(10, 5));
        // The PNG's first row is its top: bottom-left is blue, top-right green.
        Assert.Equal(new Color32(0, 0, 255), e.Picture!.Texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), e.Picture.Texture.GetPixel(1, 1));
        // The colour stays at 255 beside an alpha of 128, so the channels are kept as stored and
        // not multiplied by alpha.
        Assert.Equal(new Color32(255, 255, 255, 128), e.Picture.Texture.GetPixel(1, 0));
        Assert.Equal(8000, e.Clip!.SampleRate);
        // Samples are divided by 32768, so the largest positive 16-bit value, 32767, comes out
        // just under 1 while -16384 gives exactly -0.5.
        Assert.Equal([0f, 0.5f, -0.5f, 32767f / 32768f], e.Clip.Samples);

        // Same, not Equal: a reference must be the very child of this instance, whether the field
        // asks for the object, its transform or one of its components.
        Assert.Same(cup, e.Other);
        Assert.Same(cup.Transform, e.OtherTransform);
        Assert.Same(cup.GetComponent<Pressable>(), e.Button);
        Assert.Same(cup.GetComponent<Pressable>(), e.FirstPressable);
        Assert.Same(cup.GetComponent<SpriteRenderer>(), e.Renderer);
        Assert.Equal([cup.GetComponent<Pressable>()!, lid.GetComponent<Pressable>()!], e.Many);
        Assert.Equal([cup, lid], e.Objects);
        Assert.Equal([1, 2, 3], e.Numbers);
        Assert.Equal([Heading.Up, Heading.Down], e.Headings);
        Assert.Equal("levels/Small.json", e.Spawn.Address);
        Assert.Equal(3, e.Settings.Limit);
        Assert.Same(lid, e.Settings.Owner);
        Assert.Equal(4.5f, e.Settings.Point.X);
        Assert.Equal([1f, 2f], e.Points.Select(p => p.X));

        // Object keys: transform, drawing, active and enabled flags.
        Assert.Equal(new Vector3(1, 2, 0), cup.Transform.LocalPosition);
        Assert.Equal(90f, cup.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), cup.Transform.LocalScale);
        Assert.Equal(4, cup.GetComponent<SpriteRenderer>()!.SortingOrder);
        var lidAngles = lid.Transform.LocalEulerAngles;
        // Angles read back from a rotation carry small float errors and Vector3 equality has no
        // tolerance, so each part is rounded to three places first.
        Assert.Equal(new Vector3(10, 20, 30), new Vector3(MathF.Round(lidAngles.X, 3), MathF.Round(lidAngles.Y, 3), MathF.Round(lidAngles.Z, 3)));
        Assert.Equal(5f, lid.Transform.LocalPosition.Z);
        Assert.False(lid.ActiveSelf);
        Assert.Equal("Lid", lid.GetComponent<TextRenderer>()!.Text);
        Assert.False(lid.GetComponent<Pressable>()!.Enabled);

        // A single Invoke must run the calls bound in the file, on targets in both children, with
        // the file's own arguments: the count of presses, the heading and the number 5 checked
        // below.
        e.OnPress.Invoke(host.Engine.Log);
        Assert.Equal(1, cup.GetComponent<Pressable>()!.Presses);
        Assert.Equal(Heading.Down, lid.GetComponent<Pressable>()!.Moved);
        Assert.Equal(5, cup.GetComponent<Pressable>()!.Added);
    }

    [Fact]
    public void Two_instances_are_independent_and_each_refers_only_to_itself()
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        var a = host.Await(store.InstantiateAsync(Everything, Vector3.Zero));
        var b = host.Await(store.InstantiateAsync(Everything, Vector3.Zero));
        var ea = a.GetComponent<Everything>()!;
        var eb = b.GetComponent<Everything>()!;

        foreach (var (root, e) in new[] { (a, ea), (b, eb) })
        {
            // Gathers references from each place a file can put them: plain fields, a nested
            // settings object, lists and the targets of event calls. One left pointing at the
            // template or at the other instance would not be under this root.
            var refs = new List<GameObject> { e.Other!, e.OtherTransform!.GameObject, e.Button!.GameObject, e.Settings.Owner! };
            refs.AddRange(e.Objects);
            refs.AddRange(e.Many.Select(m => m.GameObject));
            refs.AddRange(e.OnPress.Calls.Select(c => c.Target!.GameObject));
            Assert.All(refs, r => Assert.True(r.Transform.IsChildOf(root.Transform), $"{r} is outside its instance"));
        }

        Assert.NotSame(ea.Numbers, eb.Numbers);
        Assert.NotSame(ea.Settings, eb.Settings);
        Assert.NotSame(ea.OnPress, eb.OnPress);
        // Changes the first instance in its list, its nested object and its event, then looks for
        // traces in the second. The press must land on the first one's own button, leaving the
        // second at 0.
        ea.Numbers.Add(4);
        ea.Settings.Limit = 99;
        ea.OnPress.Invoke(host.Engine.Log);
        Assert.Equal([1, 2, 3], eb.Numbers);
        Assert.Equal(3, eb.Settings.Limit);
        Assert.Equal(0, eb.Button!.Presses);

        // And the cached template did not change either.
        var c = host.Await(store.InstantiateAsync(Everything, Vector3.Zero)).GetComponent<Everything>()!;
        Assert.Equal([1, 2, 3], c.Numbers);
        Assert.Equal(3, c.Settings.Limit);
    }

    [Fact]
    public void A_cached_template_is_neither_read_nor_parsed_again()
    {
        // The test deletes a content file, so it works on a copy and leaves the shared fixtures
        // whole for other tests.
        var root = ContentFixtures.CopyToTemp();
        try
        {
            using var host = TestHosts.New();
            var files = new CountingFileSystem();
            var store = ContentFixtures.Store(host, root, files);
            host.Await(store.InstantiateAsync(Everything, Vector3.Zero));
            // The first load may read several files, pictures and sounds included, so its count is
            // taken as the baseline instead of a fixed number.
            var reads = files.Reads;
            Assert.True(reads >= 1);

            // With the file gone, a second load can succeed only from the cached template. The
            // read count then shows that no other file was opened either.
            File.Delete(Path.Combine(root, "levels", "Everything.json"));
            var again = host.Await(store.InstantiateAsync(Everything, Vector3.Zero));
            Assert.Equal(7, again.GetComponent<Everything>()!.Count);
            Assert.Equal(reads, files.Reads);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the directory is
            // deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loads_complete_on_a_later_frame_with_callbacks_in_the_order_added(bool onWorker)
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        store.LoadOnWorker = onWorker;
        var order = new List<string>();
        // An address in the "Assets/…/Small.prefab" form must lead to the same template as
        // "levels/Small.json", which the last line of the test checks.
        var op = store.LoadTemplateAsync("Assets/_Rux/Prefabs/Levels/Small.prefab");
        op.Completed += _ => order.Add("first");
        op.Completed += _ => order.Add("second");
        // Even without a worker the load may not finish inside the call, or callbacks added after
        // it would come too late.
        Assert.False(op.IsDone);
        var template = host.Await(op);
        Assert.Equal(["first", "second"], order);
        Assert.True(template.IsTemplate);
        // The pattern only gives the second operation a name so that it can be awaited within the
        // expression. A missing result becomes null and fails the comparison.
        Assert.Same(template, store.LoadTemplateAsync("levels/Small.json") is var again && host.Await(again) is { } t ? t : null);
    }

    [Fact]
    public void A_routine_can_wait_on_a_load()
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        GameObject? spawned = null;
        runner.StartRoutine(Spawn());
        // The routine resumes only as the host steps, so the host has to be run until the local
        // variable is set.
        Assert.True(host.RunUntilWithWorkers(() => spawned is not null));
        Assert.Same(runner.Transform, spawned!.Transform.Parent);
        Assert.Equal(new Vector3(0, 4, 0), spawned.Transform.Position);
        Assert.True(spawned.ActiveInHierarchy);

        store.Release(spawned);
        // Whether the object is gone is checked only after a frame has run, not straight after
        // Release.
        host.Step();
        Assert.False(spawned.IsAlive());

        System.Collections.IEnumerator Spawn()
        {
            // Result is read only after the yield, when the operation has completed; the third
            // argument makes the runner the parent.
            var op = store.InstantiateAsync(new AssetReference("levels/Small.json"), new Vector3(0, 4, 0), runner.Transform);
            yield return op;
            spawned = op.Result;
        }
    }

    [Fact]
    public void Scenes_load_through_the_store()
    {
        using var host = TestHosts.New();
        // The store is made for its effect on the host, whose Scenes then finds the fixture
        // scenes; the returned value is not needed here.
        ContentFixtures.Store(host);
        var op = host.Engine.Scenes.LoadSceneAsync("Start");
        var scene = host.Await(op);
        Assert.Equal(["a", "b", "c"], scene.RootObjects.Select(r => r.Name));
        Assert.True(scene.RootObjects[1].GetComponent<Pressable>()!.Started);

        // A root that names another root reaches its live copy, not the template it was copied from.
        var refs = scene.RootObjects[2].GetComponent<Everything>()!;
        Assert.Same(scene.RootObjects[0], refs.Other);
        Assert.Same(scene.RootObjects[1].GetComponent<Pressable>(), refs.Button);
        Assert.False(host.Engine.Scenes.Exists("Nope"));
    }

    // Read ahead (the boot screen asks for the main scene), the file is read before the scene opens and not again
    // when it does; a broken one fails when it opens, as one not read ahead does.
    [Fact]
    public void A_scene_read_ahead_is_read_before_it_opens_once_and_a_broken_one_fails_when_it_opens()
    {
        // Counts the reads of an ordinary load on a separate host. The test compares against this
        // number, so it stays right when the scene refers to more files.
        int PlainReads()
        {
            using var plain = TestHosts.New();
            var counted = new CountingFileSystem();
            ContentFixtures.Store(plain, files: counted);
            plain.Await(plain.Engine.Scenes.LoadSceneAsync("Start"));
            return counted.Reads;
        }

        using var host = TestHosts.New();
        var files = new CountingFileSystem();
        ContentFixtures.Store(host, files: files).PrefetchScene("Start");
        // The host is not stepped here, so the read has to happen on another thread. Waiting for
        // it before the scene is opened proves that it was early; after ten seconds the test gives
        // up.
        Assert.True(SpinWait.SpinUntil(() => files.Reads > 0, 10_000), "nothing was read ahead");
        var scene = host.Await(host.Engine.Scenes.LoadSceneAsync("Start"));
        Assert.Equal(["a", "b", "c"], scene.RootObjects.Select(r => r.Name));
        // Equal counts mean that the file read ahead was used. Reading it again on opening would
        // make the count higher.
        Assert.Equal(PlainReads(), files.Reads);

        var root = ContentFixtures.CopyToTemp();
        try
        {
            // The JSON breaks off in the middle of an object, so the file can be read but not
            // parsed.
            File.WriteAllText(Path.Combine(root, "scenes", "Start.json"), "{ \"objects\": [ { \"name\": ");
            using var broken = TestHosts.New();
            ContentFixtures.Store(broken, root).PrefetchScene("Start");
            var op = broken.Engine.Scenes.LoadSceneAsync("Start");
            // Waits on IsDone, which a failed load must reach too, so that the outcome can be
            // examined afterwards. PrefetchScene itself did not throw; the failure appears on the
            // operation that opens the scene, with the file named in its error.
            Assert.True(broken.RunUntilWithWorkers(() => op.IsDone), "the load never completed");
            Assert.False(op.Succeeded);
            Assert.Contains("Start.json", op.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
