/*
 * Supplies the content tests with component types to fill from JSON, a store over the fixture
 * folder and helpers to load from it. Store builds an AssetStore from Registry and Rules and makes
 * it the scene provider of the host's engine; Await then runs that host until a load has
 * succeeded. The type, field and method names are written in fixture files and expected error
 * texts, so renaming one means changing those too.
 */
using System.Numerics;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

/// <summary>
/// BrokenContentTests expects an error that lists these names in this order, so adding or moving
/// one changes that text.
/// </summary>
public enum Heading
{
    Up,
    Down,
    Right,
    Left,
    None,
}

[Data]
public struct Spot
{
    [Data]
    public float X;

    [Data]
    public float Y;
}

[Data]
public sealed class Limits
{
    [Data]
    public int Limit;

    [Data]
    public GameObject? Owner;

    [Data]
    public Spot Point;
}

public sealed class Pressable : Component
{
    public int Presses;
    /// <summary>
    /// Starts at None because the enum's zero value is Up: a call of Move with Up would otherwise
    /// leave no trace.
    /// </summary>
    public Heading Moved = Heading.None;
    public int Added;

    [Callable]
    public void Press() => Presses++;

    [Callable]
    public void Move(Heading heading) => Moved = heading;

    [Callable]
    public void Add(int amount) => Added += amount;

    /// <summary>
    /// Has no Callable mark on purpose: data that names it must be refused, and -1 would show that
    /// it ran.
    /// </summary>
    public void Secret() => Presses = -1;
}

/// <summary>Works only on an object that the pointer can find.</summary>
[RequireComponent(typeof(Collider2D))]
public sealed class Grabbable : Component
{
}

/// <summary>A component with a data field of every kind content files can set.</summary>
public sealed class Everything : Component
{
    [Data] public int Count;
    [Data] public float Speed;
    [Data] public bool Flag;
    [Data] public string Label = string.Empty;
    [Data] public Heading Heading = Heading.None;
    [Data] public Vector2 Offset;
    [Data] public Vector3 Target3;
    [Data] public Color32 Tint;
    [Data] public Sprite? Shape;
    [Data] public Sprite? Picture;
    [Data] public AudioClip? Clip;
    [Data] public GameObject? Other;
    [Data] public Transform? OtherTransform;
    [Data] public Pressable? Button;
    [Data] public Pressable? FirstPressable;
    [Data] public Renderer? Renderer;
    [Data] public List<Pressable> Many = [];
    [Data] public GameObject[] Objects = [];
    [Data] public List<int> Numbers = [];
    [Data] public Heading[] Headings = [];
    [Data] public AssetReference Spawn = new();
    [Data] public Limits Settings = new();
    [Data] public List<Spot> Points = [];
    [Data] public ListenerList OnPress = new();
    /// <summary>
    /// The value is not zero, so a field that no file sets can be told from one that was cleared.
    /// </summary>
    [Data] public int Untouched = 42;
}

internal static class ContentFixtures
{
    /// <summary>
    /// The last folder's name matters: errors name files as "Fixtures/...", and tests compare that
    /// text.
    /// </summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    public static ComponentRegistry Registry() => ComponentRegistry.WithEngineTypes()
        .Register<Everything>()
        .Register<Pressable>()
        .Register<Grabbable>();

    /// <summary>A host's address table, as a game gives one: its old-style level addresses map into levels/.</summary>
    public static readonly AddressRule[] Rules = [new("Assets/_Rux/Prefabs/Levels/", "levels", ".prefab", ".json")];

    public static AssetStore Store(HeadlessHost host, string? root = null, IContentFileSystem? files = null)
    {
        var store = new AssetStore(host.Engine, Registry(), root ?? Root, files, Rules);
        host.Engine.Scenes.Provider = store;
        return store;
    }

    /// <summary>
    /// A load that fails ends the test here with the load's own error, so use this only where
    /// success is expected.
    /// </summary>
    public static T Await<T>(this HeadlessHost host, AsyncOperation<T> op)
    {
        Assert.True(host.RunUntilWithWorkers(() => op.IsDone), "the load never completed");
        Assert.True(op.Succeeded, op.Error);
        return op.Result!;
    }

    /// <summary>A copy of the fixture folder that a test may change.</summary>
    public static string CopyToTemp()
    {
        // The random name lets tests run side by side. The caller owns the folder and has to
        // delete it.
        var dir = Path.Combine(Path.GetTempPath(), "rux-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return dir;
    }
}

/// <summary>Counts reads so a test can prove the cache is used.</summary>
internal sealed class CountingFileSystem : IContentFileSystem
{
    public int Reads { get; private set; }

    public bool FileExists(string fullPath) => File.Exists(fullPath);

    public byte[] ReadAllBytes(string fullPath)
    {
        // Reads may come from worker threads, and an increment without the lock could lose a
        // count. The count goes up before the file is read, so a read that throws is counted too.
        lock (this)
        {
            Reads++;
        }

        return File.ReadAllBytes(fullPath);
    }

    public IEnumerable<string> EnumerateFiles(string folder, string pattern) => DiskFileSystem.Instance.EnumerateFiles(folder, pattern);
}
