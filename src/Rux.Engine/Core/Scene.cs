namespace Rux.Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    // Root order is kept; a root that leaves leaves a hole the next read closes, so destroying many roots is linear.
    private readonly List<GameObject> _roots = [];
    private int _holes;

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per engine; tells two loads of the same scene apart.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => RootList;

    internal List<GameObject> RootList
    {
        get
        {
            if (_holes > 0)
            {
                var kept = 0;
                for (var i = 0; i < _roots.Count; i++)
                {
                    if (_roots[i] is { } go)
                    {
                        go.RootSlot = kept;
                        _roots[kept++] = go;
                    }
                }

                _roots.RemoveRange(kept, _roots.Count - kept);
                _holes = 0;
            }

            return _roots;
        }
    }

    internal int IndexOfRoot(GameObject go) => HasRoot(go) ? RootList.IndexOf(go) : -1;

    internal void AddRoot(GameObject go)
    {
        go.RootSlot = _roots.Count;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (HasRoot(go))
        {
            _roots[go.RootSlot] = null!;
            go.RootSlot = -1;
            _holes++;
        }
    }

    private bool HasRoot(GameObject go) => go.RootSlot >= 0 && go.RootSlot < _roots.Count && ReferenceEquals(_roots[go.RootSlot], go);

    public override string ToString() => $"Scene '{Name}' #{Handle}";
}

/// <summary>Builds a named scene's objects into a fresh scene; throws when the scene cannot be made.</summary>
public interface ISceneProvider
{
    bool CanProvide(string name);

    void Build(string name, Scene scene);
}

/// <summary>Scenes of one engine: create, load as the only scene, keep objects across loads.</summary>
public sealed class SceneManager
{
    private readonly RuxEngine _engine;
    private readonly List<Scene> _loaded = [];
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, AsyncOperation<Scene> Operation)> _pending = [];
    private int _nextHandle = 1;
    private Scene? _persistent;

    internal SceneManager(RuxEngine engine)
    {
        _engine = engine;
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>Where new root objects go.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Fallback for names without a registered builder (the content store's scenes).</summary>
    public ISceneProvider? Provider { get; set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene PersistentScene => _persistent ??= CreateSceneInternal("DontDestroyOnLoad");

    public Scene CreateScene(string name)
    {
        var scene = CreateSceneInternal(name);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
        {
            throw new InvalidOperationException($"{scene} is not loaded");
        }

        ActiveScene = scene;
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Exists(string name) => _builders.ContainsKey(name) || (Provider?.CanProvide(name) ?? false);

    /// <summary>Keeps a root object (and its tree) alive when another scene is loaded as the only scene.</summary>
    public void KeepAcrossLoads(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var root = gameObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        _engine.MoveRootToScene(root.GameObject, PersistentScene);
    }

    /// <summary>Loads a scene as the only scene on a later frame: the others (but kept objects) are unloaded first.</summary>
    public AsyncOperation<Scene> LoadSceneAsync(string name)
    {
        var op = new AsyncOperation<Scene>();
        _pending.Add((name, op));
        return op;
    }

    /// <summary>Loads a scene as the only scene now.</summary>
    public Scene LoadScene(string name)
    {
        var op = new AsyncOperation<Scene>();
        LoadNow(name, op);
        return op.Result ?? throw new InvalidOperationException(op.Error);
    }

    public void UnloadScene(Scene scene) => Unload(scene, pickNewActive: true);

    private void Unload(Scene scene, bool pickNewActive)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
        {
            return;
        }

        foreach (var root in scene.RootList.ToArray())
        {
            _engine.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (scene == _persistent)
        {
            _persistent = null;
        }

        if (pickNewActive && ActiveScene == scene)
        {
            ActiveScene = _loaded.FirstOrDefault(s => s != _persistent) ?? CreateScene("Untitled");
        }
    }

    internal void ProcessPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, op) in batch)
        {
            LoadNow(name, op);
        }
    }

    private void LoadNow(string name, AsyncOperation<Scene> op)
    {
        Action<Scene>? build = null;
        if (!_builders.TryGetValue(name, out build) && !(Provider?.CanProvide(name) ?? false))
        {
            _engine.Log.Error($"Scene '{name}' cannot be loaded: no such scene");
            op.Fail($"no scene named '{name}'");
            return;
        }

        foreach (var scene in _loaded.ToArray())
        {
            if (scene != _persistent)
            {
                // The new scene becomes active right after; no placeholder in between.
                Unload(scene, pickNewActive: false);
            }
        }

        var fresh = CreateSceneInternal(name);
        ActiveScene = fresh;
        try
        {
            if (build is not null)
            {
                build(fresh);
            }
            else
            {
                Provider!.Build(name, fresh);
            }
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Scene '{name}' failed to load: {ex.Message}", ex);
            op.Fail(ex.Message);
            return;
        }

        op.Succeed(fresh);
    }

    private Scene CreateSceneInternal(string name)
    {
        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        return scene;
    }
}
