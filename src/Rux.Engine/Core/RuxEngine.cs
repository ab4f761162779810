using System.Collections.Concurrent;
using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// One running game world: its objects, components, routines, time and services.
/// The frame order is documented on <see cref="Component"/>.
/// </summary>
public sealed partial class RuxEngine
{
    private readonly IClock _clock;
    private readonly IInputSource _inputSource;
    private readonly List<Component?> _live = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private List<Component> _startQueue = [];
    private List<Component> _startSpare = [];
    private bool _liveGaps;
    private int _nextInstanceId = 1;
    private readonly IScreenCapture? _screenCapture;


    public RuxEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _clock = options.Clock;
        _inputSource = options.Input;
        Renderer = options.Renderer;
        Log = options.Log;
        Settings = options.Settings ?? new SettingsStore(Log);
        Random = options.Random;
        DataFolder = options.DataFolder;
        Time = new EngineTime(_clock);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Audio = options.Audio;
        _screenCapture = options.ScreenCapture;
        AddressOpener = options.AddressOpener;
        Physics = new PhysicsWorld2D(this);
        PhysicsStage = Physics;
        UI = new UiSystem(this);
        Pointer = new PointerSystem(this);
        PointerStage = Pointer;
    }

    /// <summary>2D physics: bodies, colliders, queries; also the default <see cref="PhysicsStage"/>.</summary>
    public PhysicsWorld2D Physics { get; }

    /// <summary>Pointer reports on colliders and UI; also the default <see cref="PointerStage"/>.</summary>
    public PointerSystem Pointer { get; }

    /// <summary>Screen-space widgets: layout, hit-testing, focus.</summary>
    public UiSystem UI { get; }

    /// <summary>Renderers in drawing order and their visibility from the last drawn frame.</summary>
    public DrawList Drawing { get; } = new();

    public IAudioOutput Audio { get; }

    /// <summary>The first active camera in the loaded scenes, or null.</summary>
    /// <summary>The first enabled camera on an active object; kept as cameras are enabled, not searched per call.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in Cameras.Items)
            {
                if (!camera.IsDestroyed && camera.GameObject.ActiveInHierarchy)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    internal Registry<Camera> Cameras { get; } = new();

    /// <summary>Counts transform changes, so a system can tell whether anything moved since it last looked.</summary>
    internal long TransformVersion { get; set; }

    public EngineTime Time { get; }

    public InputState Input { get; } = new();

    public EngineLog Log { get; }

    public SettingsStore Settings { get; }

    public IRandomSource Random { get; }

    public string? DataFolder { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public IRenderer Renderer { get; set; }

    /// <summary>The string tables texts are shown from; null until the host sets them up.</summary>
    public LocalizationSystem? Localization { get; set; }

    /// <summary>Steps physics and delivers its reports; runs right after input.</summary>
    public IFrameStage? PhysicsStage { get; set; }

    /// <summary>Delivers pointer reports on colliders; runs after physics.</summary>
    public IFrameStage? PointerStage { get; set; }

    /// <summary>Width and height of the screen in pixels; hosts keep it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public bool IsPaused { get; private set; }

    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>
    /// Saves the screen to a PNG once this frame is drawn; a relative path goes to the data folder. Returns false
    /// (with a log line) where there is no window to capture.
    /// </summary>
    public bool CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.IsPathRooted(path) || DataFolder is null ? path : Path.Combine(DataFolder, path);
        if (_screenCapture is null)
        {
            Log.Info($"Screen capture to '{full}' skipped: no window");
            return false;
        }

        _screenCapture.Capture(full, Math.Max(1, superSize));
        return true;
    }

    /// <summary>The platform's opener of web addresses (a browser on the desktop); null where there is none.</summary>
    public IAddressOpener? AddressOpener { get; }

    // ----- finding, posting, pausing -----

    /// <summary>The first component of type T on an active object in a loaded scene, or null.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var c in _live)
        {
            if (c is T match && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindAll<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _live)
        {
            if (c is T match && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c is { EnabledLive: true })
            {
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception ex)
                {
                    ReportException(c, "OnApplicationPause", ex);
                }
            }
        }
    }

    /// <summary>Sets the simulated phone upright and still, from this frame on; what a real sensor reports is its own.</summary>
    public void HoldDeviceUpright()
    {
        if (_inputSource is ISimulatedDeviceSource simulated)
        {
            simulated.Device.HoldUpright();
        }

        Input.Orientation = DeviceOrientation.Portrait;
        Input.Acceleration = DeviceSimulator.GravityFor(DeviceOrientation.Portrait);
    }

    // ----- the frame -----

    /// <summary>Raised each frame with what the input source reported, before anything acts on it (a recorder listens here).</summary>
    public event Action<InputState>? InputSampled;

    /// <summary>Runs one whole frame in the documented order.</summary>
    public void RunFrame()
    {
        Time.BeginFrame();
        _inputSource.Sample(Input);
        InputSampled?.Invoke(Input);
        RunPosted();
        Scenes.ProcessPending();

        RunStage(PhysicsStage);
        RunStage(PointerStage);

        RunStarts();
        RunUpdates(late: false);
        Routines.RunFramePhase();
        RunUpdates(late: true);
        ProcessDestroys();

        try
        {
            UI.Layout();
            Drawing.Prepare(this);
            Renderer.Render(this);
        }
        catch (Exception ex)
        {
            Log.Error($"Drawing failed: {ex.Message}", ex);
        }

        Drawing.ClearReleased();

        InEndOfFramePhase = true;
        Routines.RunEndOfFramePhase();
        InEndOfFramePhase = false;

        Settings.Save();
        if (_reclaimInFrames > 0 && --_reclaimInFrames == 0)
        {
            MemoryReclaim.Start();
        }
    }

    // A window host frees the GPU copies of textures no frame drew for 120 frames; the reclaim waits until those of
    // content let go have gone too.
    private const int ReclaimAfterFrames = 150;
    private int _reclaimInFrames;

    /// <summary>Content was let go (a level's template): its memory is given back to the system a few seconds later.</summary>
    public void ReclaimMemorySoon() => _reclaimInFrames = ReclaimAfterFrames;

    /// <summary>
    /// Calls a callback on every component of an object, each isolated from the others' exceptions.
    /// With enabledOnly false, disabled components hear it too (physics reports, as in Unity).
    /// </summary>
    internal void SendToObject<TArg>(GameObject go, TArg arg, Action<Component, TArg> callback, string name, bool enabledOnly)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Awoken || (enabledOnly && !c.EnabledLive))
            {
                continue;
            }

            try
            {
                callback(c, arg);
            }
            catch (Exception ex)
            {
                ReportException(c, name, ex);
            }

            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    /// <summary>Logs a failure of a component's callback under its object's and component's names.</summary>
    public void ReportException(Component component, string callback, Exception ex)
    {
        var objectName = component.IsAttached ? component.GameObject.Name : "(detached)";
        Log.Error($"{callback} of {component.GetType().Name} on '{objectName}' threw {ex.GetType().Name}: {ex.Message}", ex);
    }

    private void RunStage(IFrameStage? stage)
    {
        if (stage is null)
        {
            return;
        }

        try
        {
            stage.Run(this);
        }
        catch (Exception ex)
        {
            Log.Error($"{stage.GetType().Name} failed: {ex.Message}", ex);
        }
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"Posted work threw {ex.GetType().Name}: {ex.Message}", ex);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Components awoken while this runs go to the other list and start next frame.
        var current = _startQueue;
        _startQueue = _startSpare;
        foreach (var c in current)
        {
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                _startQueue.Add(c);
                continue;
            }

            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportException(c, "Start", ex);
            }
        }

        current.Clear();
        _startSpare = current;
    }

    private void RunUpdates(bool late)
    {
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c is null || !c.Started || !c.EnabledLive)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception ex)
            {
                ReportException(c, late ? "LateUpdate" : "Update", ex);
            }
        }
    }

    private void Call(Component c, Action<Component> callback, string name)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            ReportException(c, name, ex);
        }
    }

    private static void EnsureAlive(GameObject go)
    {
        if (go.IsDestroyed)
        {
            throw new InvalidOperationException($"'{go.Name}' has been destroyed");
        }
    }

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;
}
