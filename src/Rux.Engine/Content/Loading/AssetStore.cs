using System.Collections.Concurrent;
using System.Numerics;

namespace Rux.Engine.Content;

/// <summary>
/// Loads templates and scenes from the content folder by address. Reading and checking a file may run on a worker
/// thread; every load completes on the main thread on a later frame, and a file is read and checked once: later
/// loads and instances come from the cache. Also the engine's provider of scenes ("content/scenes/Name.json").
/// </summary>
public sealed class AssetStore : ISceneProvider, IContentAssets, IAssetLoader
{
    private readonly RuxEngine _engine;
    private readonly ComponentRegistry _registry;
    private readonly IContentFileSystem _files;
    private readonly ConcurrentDictionary<string, TemplateDefinition> _definitions;
    private readonly ConcurrentDictionary<string, Lazy<Texture2D>> _images = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<GameObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AsyncOperation<GameObject>> _inFlight = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> _sceneReads = new(StringComparer.Ordinal);
    private readonly object _designGate = new();
    private Dictionary<string, JsonNode>? _designs;

    /// <param name="definitions">Checked files shared with other stores over the same folder (other engines in the process); null keeps them to this store.</param>
    public AssetStore(RuxEngine engine, ComponentRegistry registry, string contentRoot, IContentFileSystem? files = null, IEnumerable<AddressRule>? rules = null, DefinitionCache? definitions = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(registry);
        _engine = engine;
        _registry = registry;
        _files = files ?? DiskFileSystem.Instance;
        Locator = new ContentLocator(contentRoot, rules);
        _definitions = definitions?.For(Locator.Root) ?? new(StringComparer.Ordinal);
    }

    public ContentLocator Locator { get; }

    /// <summary>Read and check files on a worker thread (the default); off, they are read inline and still complete next frame.</summary>
    public bool LoadOnWorker { get; set; } = true;

    /// <summary>Makes a store for an engine and sets it as the engine's scene provider.</summary>
    public static AssetStore Install(RuxEngine engine, ComponentRegistry registry, string contentRoot, DefinitionCache? definitions = null, IEnumerable<AddressRule>? rules = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var store = new AssetStore(engine, registry, contentRoot, rules: rules, definitions: definitions);
        engine.Scenes.Provider = store;
        return store;
    }

    // ----- templates -----

    /// <summary>
    /// Loads the template at an address. The result is the template's root, a detached object that never runs;
    /// instantiate it for a live copy. Completion callbacks run in the order they were added.
    /// </summary>
    public AsyncOperation<GameObject> LoadTemplateAsync(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Locator.TryMap(address, out var relative, out var error))
        {
            return FailLater(address, error);
        }

        if (IsScene(relative))
        {
            return FailLater(address, $"'{relative}' is a scene; a scene opens whole and cannot be loaded as a template");
        }

        if (_inFlight.TryGetValue(relative, out var pending))
        {
            return pending;
        }

        var op = new AsyncOperation<GameObject>();
        if (_templates.TryGetValue(relative, out var cached))
        {
            _engine.Post(() => op.Succeed(cached[0]));
            return op;
        }

        _inFlight[relative] = op;
        if (LoadOnWorker)
        {
            Task.Run(() => ReadDefinition(address)).ContinueWith(
                t => _engine.Post(() => FinishTemplate(address, relative, op, t)),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        else
        {
            Task<(TemplateDefinition? Definition, ContentException? Error)> task;
            try
            {
                task = Task.FromResult(ReadDefinition(address));
            }
            catch (Exception ex)
            {
                // Whatever a broken file makes the reader throw fails this load, as it does on a worker.
                task = Task.FromException<(TemplateDefinition?, ContentException?)>(ex);
            }

            _engine.Post(() => FinishTemplate(address, relative, op, task));
        }

        return op;
    }

    /// <summary>Loads (or takes from the cache) a template and instantiates it at a world position under a parent.</summary>
    public AsyncOperation<GameObject> InstantiateAsync(string address, Vector3 position, Transform? parent = null)
    {
        var result = new AsyncOperation<GameObject>();
        LoadTemplateAsync(address).Completed += op =>
        {
            var load = (AsyncOperation<GameObject>)op;
            if (!load.Succeeded)
            {
                result.Fail(load.Error!);
            }
            else if (parent is not null && !parent.GameObject.IsAlive())
            {
                result.Fail($"the parent of '{address}' was destroyed before it loaded");
            }
            else
            {
                result.Succeed(Instantiate(load.Result!, position, parent));
            }
        };
        return result;
    }

    public AsyncOperation<GameObject> InstantiateAsync(AssetReference reference, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return InstantiateAsync(reference.Address, position, parent);
    }

    /// <summary>A live copy of a loaded template at a world position, keeping the template's rotation.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return _engine.Instantiate(template, position, template.Transform.LocalRotation, parent);
    }

    /// <summary>The loaded template of an address, if its load has completed.</summary>
    public GameObject? TryGetLoaded(string address) =>
        Locator.TryMap(address, out var relative, out _) && _templates.TryGetValue(relative, out var t) ? t[0] : null;

    /// <summary>Destroys an instance made by the store (at the end of the frame).</summary>
    public void Release(GameObject instance) => _engine.Destroy(instance);

    /// <summary>Forgets a cached file, so the next load reads it again.</summary>
    public void Unload(string address)
    {
        if (!Locator.TryMap(address, out var relative, out _))
        {
            return;
        }

        _definitions.TryRemove(relative, out _);
        if (_templates.Remove(relative, out var roots))
        {
            foreach (var r in roots)
            {
                _engine.DestroyImmediate(r);
            }

            _engine.ReclaimMemorySoon();
        }
    }

    /// <summary>Reads and checks a file (or takes it from the cache); throws <see cref="ContentException"/> with every problem.</summary>
    public TemplateDefinition LoadDefinition(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Locator.TryResolve(address, out var full, out var error))
        {
            var shown = Locator.TryMap(address, out var mapped, out _) ? DisplayName(mapped) : address;
            throw new ContentException([new ContentError(shown, 0, null, null, error)]);
        }

        var relative = Locator.RelativeOf(full);
        if (_definitions.TryGetValue(relative, out var cached))
        {
            return cached;
        }

        var display = DisplayName(relative);
        if (!_files.FileExists(full))
        {
            throw new ContentException([new ContentError(display, 0, null, null, $"no such file (address '{address}')")]);
        }

        byte[] bytes;
        try
        {
            bytes = _files.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([new ContentError(display, 0, null, null, $"cannot be read: {ex.Message}")]);
        }

        var definition = TemplateCompiler.Compile(bytes, display, _registry, this);
        return _definitions.GetOrAdd(relative, definition);
    }

    /// <summary>Every problem of one file, checked as a template (one root object) or as a scene; empty when it is fine.</summary>
    public IReadOnlyList<ContentError> Check(string address, bool asTemplate)
    {
        try
        {
            var definition = LoadDefinition(address);
            if (asTemplate && definition.RootCount != 1)
            {
                return [new ContentError(definition.File, 0, null, "objects", $"a template holds exactly one root object; this file has {definition.RootCount}")];
            }

            foreach (var root in definition.BuildTemplates(_engine))
            {
                _engine.DestroyImmediate(root);
            }

            return [];
        }
        catch (ContentException ex)
        {
            return ex.Errors;
        }
    }

    private (TemplateDefinition? Definition, ContentException? Error) ReadDefinition(string address)
    {
        try
        {
            return (LoadDefinition(address), null);
        }
        catch (ContentException ex)
        {
            return (null, ex);
        }
    }

    private void FinishTemplate(string address, string relative, AsyncOperation<GameObject> op, Task<(TemplateDefinition? Definition, ContentException? Error)> task)
    {
        _inFlight.Remove(relative);
        string reason;
        if (task.IsFaulted)
        {
            reason = task.Exception!.GetBaseException().Message;
        }
        else if (task.Result.Error is { } error)
        {
            reason = error.Message;
        }
        else if (task.Result.Definition!.RootCount != 1)
        {
            reason = $"{task.Result.Definition.File}: a template holds exactly one root object; this file has {task.Result.Definition.RootCount}";
        }
        else
        {
            try
            {
                var roots = task.Result.Definition.BuildTemplates(_engine);
                _templates[relative] = roots;
                op.Succeed(roots[0]);
                return;
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                reason = $"{task.Result.Definition.File}: building failed: {ex.Message}";
            }
        }

        _engine.Log.Error($"Asset '{address}' failed to load: {reason}");
        op.Fail(reason);
    }

    private AsyncOperation<GameObject> FailLater(string address, string reason)
    {
        var op = new AsyncOperation<GameObject>();
        _engine.Post(() =>
        {
            _engine.Log.Error($"Asset '{address}' failed to load: {reason}");
            op.Fail(reason);
        });
        return op;
    }

    private string DisplayName(string relative) => $"{Path.GetFileName(Locator.Root)}/{relative}";

    // ----- scenes -----

    public static string SceneAddress(string name) => $"scenes/{name}.json";

    private static bool IsScene(string relative) => relative.StartsWith("scenes/", StringComparison.Ordinal);

    public bool CanProvide(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains('/', StringComparison.Ordinal)
        && Locator.TryResolve(SceneAddress(name), out var full, out _) && _files.FileExists(full);

    /// <summary>
    /// Reads and checks a scene's file on a worker now (when loads go to workers), so the frame that opens it later
    /// only builds it: reading the main scene took that frame past 80 ms.
    /// </summary>
    public void PrefetchScene(string name)
    {
        if (LoadOnWorker && CanProvide(name))
        {
            _sceneReads.GetOrAdd(SceneAddress(name), address => Task.Run(() => LoadDefinition(address)));
        }
    }

    /// <summary>Builds a scene's root objects into the fresh scene (the active one while it loads).</summary>
    public void Build(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var address = SceneAddress(name);
        if (_sceneReads.TryRemove(address, out var read))
        {
            // A read that failed is read again below, which reports the problem as a read here would.
            ((IAsyncResult)read).AsyncWaitHandle.WaitOne();
            _ = read.Exception;
        }

        if (!_templates.TryGetValue(address, out var roots))
        {
            roots = LoadDefinition(address).BuildTemplates(_engine);
            _templates[address] = roots;
        }

        _engine.Scenes.SetActiveScene(scene);

        // One copy of all roots together: a root may refer to another (the starter to the loading bar).
        _engine.InstantiateAll(roots);
    }

    // ----- files a content file refers to -----

    public JsonNode LoadPrefab(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Locator.TryResolve(address, out var full, out var error))
        {
            throw new InvalidDataException(error);
        }

        // Its values remember its file, so a fault in it is reported there and not in the file that uses it.
        var shown = DisplayName(Locator.RelativeOf(full));
        JsonNode root;
        try
        {
            root = JsonTree.Parse(_files.ReadAllBytes(full), shown);
        }
        catch (JsonSyntaxException ex)
        {
            throw new ContentException([new ContentError(shown, ex.Line, null, null, ex.Message)]);
        }

        var objects = root.Kind == JsonKind.Object ? root.Get("objects") : null;
        if (objects is null || objects.Kind != JsonKind.Array || objects.Items.Count != 1 || objects.Items[0].Kind != JsonKind.Object)
        {
            throw new ContentException([new ContentError(shown, (objects ?? root).Line, null, "objects", "must hold one root object to be used as a prefab")]);
        }

        return root;
    }

    public IReadOnlyDictionary<string, JsonNode> Designs
    {
        get
        {
            lock (_designGate)
            {
                return _designs ??= ReadDesigns();
            }
        }
    }

    /// <summary>Forgets the design file and every file read (a design or prefab changed, and any file may use it).</summary>
    public void UnloadDefinitions()
    {
        lock (_designGate)
        {
            _designs = null;
        }

        _definitions.Clear();
    }

    private Dictionary<string, JsonNode> ReadDesigns()
    {
        var full = Path.Combine(Locator.Root, ContentKeys.DesignFile);
        var designs = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!_files.FileExists(full))
        {
            return designs;
        }

        var shown = DisplayName(ContentKeys.DesignFile);
        JsonNode root;
        try
        {
            root = JsonTree.Parse(_files.ReadAllBytes(full), shown);
        }
        catch (JsonSyntaxException ex)
        {
            throw new ContentException([new ContentError(shown, ex.Line, null, null, ex.Message)]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException([new ContentError(shown, 0, null, null, $"cannot be read: {ex.Message}")]);
        }

        var list = root.Kind == JsonKind.Object ? root.Get("designs") : null;
        if (list is null || list.Kind != JsonKind.Object)
        {
            throw new ContentException([new ContentError(shown, root.Line, null, "designs", "expected { \"designs\": { \"name\": sprite, ... } }")]);
        }

        foreach (var m in list.Members)
        {
            designs[m.Name] = m.Value;
        }

        return designs;
    }

    public Texture2D LoadImage(string path) =>
        Cached(_images, path, p => MediaDecoders.DecodeImage(ReadReferenced(p, ".png"), p));

    public AudioClip LoadClip(string path) =>
        Cached(_clips, path, p => MediaDecoders.DecodeWav(ReadReferenced(p, ".wav"), p));

    // One decode per file even when workers ask at once; a failure is not kept, so a fixed file loads next time.
    private static T Cached<T>(ConcurrentDictionary<string, Lazy<T>> cache, string path, Func<string, T> load)
    {
        var lazy = cache.GetOrAdd(path, p => new Lazy<T>(() => load(p)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            cache.TryRemove(new KeyValuePair<string, Lazy<T>>(path, lazy));
            throw;
        }
    }

    public string? CheckAddress(string address)
    {
        if (!Locator.TryResolve(address, out var full, out var error))
        {
            return error;
        }

        if (!_files.FileExists(full))
        {
            return $"address '{address}' names no file (looked for content/{Locator.RelativeOf(full)}){NearestName.DidYouMean(address, Neighbours(full))}";
        }

        return IsScene(Locator.RelativeOf(full))
            ? $"address '{address}' names a scene; a scene opens whole and cannot be spawned as a template (use a file in levels/ or prefabs/)"
            : null;
    }

    /// <summary>The addresses of the files beside a missing one, for "did you mean".</summary>
    private IEnumerable<string> Neighbours(string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        try
        {
            return Directory.EnumerateFiles(folder, "*" + Path.GetExtension(full)).Select(f => Locator.RelativeOf(f)).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private byte[] ReadReferenced(string path, string extension)
    {
        if (!path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"expected a {extension} file");
        }

        if (!Locator.TryResolve(path, out var full, out var error))
        {
            throw new InvalidDataException(error);
        }

        if (!_files.FileExists(full))
        {
            throw new FileNotFoundException($"no such file under the content folder");
        }

        return _files.ReadAllBytes(full);
    }
}
