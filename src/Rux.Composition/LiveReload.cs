using System.Collections.Concurrent;
using System.Numerics;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Composition;

/// <summary>
/// Live reload for level designers: a saved level, prefab, scene or locale file rebuilds what is on screen (the
/// current level restarts from its file; keys and progress are settings and stay). A file that no longer loads
/// leaves the last good version in play and shows its problems (file, line, object, field) in a panel over the
/// level until it is fixed. F5 reloads everything by hand. Changes are collected from a file watcher on any thread
/// and acted on in the game's frame, once the folder has been quiet for <see cref="Quiet"/>.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>The panel's name, for scripts and screenshots.</summary>
    public const string PanelName = "Content problems";

    private static readonly string[] Watched = ["levels", "prefabs", "scenes", "locales"];

    private readonly RuxEngine _engine;
    private readonly AssetStore _store;
    private readonly string _root;
    private FileSystemWatcher? _watcher;
    private readonly ConcurrentDictionary<string, byte> _pending = new(StringComparer.Ordinal);
    private long _lastChange;
    private UIPanel? _panel;
    private UIText? _text;

    /// <param name="watch">Follow the folder with a file watcher; without it only <see cref="Changed"/> and F5 reload.</param>
    public LiveReload(RuxEngine engine, AssetStore store, bool watch = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(store);
        _engine = engine;
        _store = store;
        _root = store.Locator.Root;
        var driver = engine.CreateObject("Live reload");
        engine.Scenes.KeepAcrossLoads(driver);
        driver.AddComponent<LiveReloadDriver>().Owner = this;
        if (watch)
        {
            try
            {
                _watcher = new FileSystemWatcher(_root, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
                _watcher.Changed += (_, e) => Changed(e.FullPath);
                _watcher.Created += (_, e) => Changed(e.FullPath);
                _watcher.Renamed += (_, e) =>
                {
                    Changed(e.OldFullPath);
                    Changed(e.FullPath);
                };
                _watcher.Deleted += (_, e) => Changed(e.FullPath);
                _watcher.EnableRaisingEvents = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
            {
                // Out of file watches, say: the game plays on and F5 still reloads.
                _watcher?.Dispose();
                _watcher = null;
                engine.Log.Warning($"Live reload cannot watch '{_root}' ({ex.Message}); press F5 to reload by hand");
            }
        }

        engine.Log.Info($"Live reload of '{_root}' is on{(_watcher is not null ? string.Empty : " (F5 only)")}: save a level, prefab, scene or locale file to see it");
    }

    /// <summary>How long the folder must be quiet before a change is acted on (editors write a file in steps).</summary>
    public TimeSpan Quiet { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>The problems the panel shows; empty when every changed file loads.</summary>
    public IReadOnlyList<ContentError> Problems { get; private set; } = [];

    /// <summary>How many reloads have run (a test waits on it).</summary>
    public int Reloads { get; private set; }

    /// <summary>A file changed (a full path or one relative to the content folder). Safe from any thread.</summary>
    public void Changed(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var relative = Path.IsPathRooted(path) ? Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/') : path;
        if ((relative == ContentKeys.DesignFile || Watched.Any(folder => relative.StartsWith(folder + "/", StringComparison.Ordinal)))
            && relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            _pending[relative] = 0;
            Interlocked.Exchange(ref _lastChange, Environment.TickCount64);
        }
    }

    /// <summary>Reloads now: the given files, or (F5) every file of the level on screen, the prefabs and the locales.</summary>
    public void Reload(IReadOnlyCollection<string>? changed = null)
    {
        Reloads++;
        // The design file is used by any level or prefab: a change to it is checked and reloaded as a whole.
        var all = changed is null || changed.Contains(ContentKeys.DesignFile);
        if (all)
        {
            changed = null;
        }

        var files = changed ?? [];
        var level = LevelManager.InstanceRaw?.PlayingLevel;
        var levelFile = level is { } n ? $"levels/Level{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json" : null;

        // Checked on a store of its own, so nothing the game holds is touched until everything loads.
        var probe = GameContent.CreateStore(new RuxEngine(), _root);
        var problems = new List<ContentError>();
        var templates = files.Where(f => !f.StartsWith("locales/", StringComparison.Ordinal)).ToList();
        if (all)
        {
            templates.AddRange(Folder("prefabs"));
        }

        if (levelFile is not null && !templates.Contains(levelFile) && (all || templates.Count > 0))
        {
            templates.Add(levelFile);
        }

        foreach (var file in templates)
        {
            var full = Path.Combine(_root, file);
            if (!File.Exists(full))
            {
                // Gone while the game runs (a folder by that name is the content check's to report): said, not skipped.
                if (!Directory.Exists(full))
                {
                    problems.Add(new ContentError($"{Path.GetFileName(_root)}/{file}", 0, null, null, "the file was deleted; put it back (the level on screen plays on meanwhile)"));
                }

                continue;
            }

            problems.AddRange(probe.Check(file, asTemplate: !file.StartsWith("scenes/", StringComparison.Ordinal)));
        }

        var locales = all ? Folder("locales") : files.Where(f => f.StartsWith("locales/", StringComparison.Ordinal)).ToList();
        foreach (var file in locales)
        {
            if (LocalizationSystem.Problem(Path.Combine(_root, file)) is { } p)
            {
                problems.Add(new ContentError($"{Path.GetFileName(_root)}/{file}", p.Line, null, null, p.Message));
            }
        }

        // A changed prefab is checked itself and in the level that uses it: one fault, listed once.
        Problems = ContentError.Merge(problems);
        ShowProblems();
        if (Problems.Count > 0)
        {
            _engine.Log.Warning($"Live reload: {Problems.Count} problem(s); the last good version stays in play");
            return;
        }

        if (locales.Count > 0)
        {
            _engine.Localization?.Reload();
        }

        if (templates.Count == 0)
        {
            return;
        }

        // Designs and prefabs are part of every file that uses them: those files are read again too.
        if (all || templates.Any(t => t.StartsWith("prefabs/", StringComparison.Ordinal)))
        {
            _store.UnloadDefinitions();
        }

        foreach (var file in all ? Folder("levels").Concat(Folder("prefabs")).Concat(Folder("scenes")) : templates)
        {
            _store.Unload(file);
        }

        if (templates.Any(t => t.StartsWith("scenes/", StringComparison.Ordinal)))
        {
            _engine.Log.Info("Live reload: scene files are read when the game starts; restart it to see scene changes");
        }

        LevelManager.InstanceRaw?.ReloadLevel();
        _engine.Log.Info($"Live reload: level {level} restarted from its file");
    }

    public void Dispose() => _watcher?.Dispose();

    internal void Update()
    {
        if (_engine.Input.GetKeyDown(KeyCode.F5))
        {
            _pending.Clear();
            Reload();
            return;
        }

        if (_pending.IsEmpty || Environment.TickCount64 - Interlocked.Read(ref _lastChange) < Quiet.TotalMilliseconds)
        {
            return;
        }

        var files = _pending.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            _pending.TryRemove(f, out _);
        }

        Reload(files);
    }

    private List<string> Folder(string folder)
    {
        var full = Path.Combine(_root, folder);
        return Directory.Exists(full)
            ? [.. Directory.EnumerateFiles(full, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/')).Order(StringComparer.Ordinal)]
            : [];
    }

    private void ShowProblems()
    {
        if (Problems.Count == 0)
        {
            if (_panel.IsAlive())
            {
                _panel!.GameObject.SetActive(false);
            }

            return;
        }

        if (!_panel.IsAlive())
        {
            var go = _engine.CreateObject(PanelName);
            _engine.Scenes.KeepAcrossLoads(go);
            _panel = go.AddComponent<UIPanel>();
            _panel.SortingLayer = 2000;
            _panel.RaycastTarget = false;
            _panel.Color = new Color32(120, 20, 30, 225);
            _panel.Stretch(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f), left: 12f, right: 12f);
            _text = _engine.CreateObject("Problems", go.Transform).AddComponent<UIText>();
            _text.FontSize = 17f;
            _text.Alignment = TextAlignment.Left;
            _text.Stretch(Vector2.Zero, Vector2.One, left: 16f, bottom: 10f, right: 16f, top: 10f);
        }

        var shown = Problems.Take(6).Select(p => Wrap(p.ToString(), 56));
        var more = Problems.Count > 6 ? $"\n… and {Problems.Count - 6} more (rux levels check lists them all)" : string.Empty;
        _text!.Text = "This file does not load; the last good version stays in play:\n\n" + string.Join("\n", shown) + more;
        _panel!.GameObject.SetActive(true);
    }

    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + word.Length + 1 > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append("   ");
            }

            line.Append(line.Length > 0 && line.ToString() != "   " ? " " : string.Empty).Append(word);
        }

        lines.Add(line.ToString());
        return string.Join("\n", lines);
    }
}

/// <summary>Runs <see cref="LiveReload"/>'s checks in the frame.</summary>
internal sealed class LiveReloadDriver : Component
{
    public LiveReload? Owner { get; set; }

    protected override void Update() => Owner?.Update();
}
