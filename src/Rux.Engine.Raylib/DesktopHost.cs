using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Rux";

    /// <summary>Settings, logs and F12 screenshots go here.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The repository's content folder (for content/fonts), if known.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>The window's icon, a PNG; content/icon.png when not given.</summary>
    public string? IconPath { get; init; }

    /// <summary>A TTF file to use before looking in content/fonts and the system's folders.</summary>
    public string? FontPath { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Skip opening the sound card (tests, screenshots).</summary>
    public bool NoAudio { get; init; }

    /// <summary>
    /// Game time from this clock, advanced one frame of the game's frame rate per window frame, with no wait between
    /// frames: the game runs as fast as the window draws, frame for frame as it would at its own rate (snapshots).
    /// </summary>
    public ManualClock? SteppedClock { get; init; }

    /// <summary>
    /// Puts on the new engine what it shows first (the game, a test scene). It runs on a worker thread while the
    /// window opens, so it must make no raylib call; the host waits for it before the first frame, and what it
    /// throws, the host's constructor throws.
    /// </summary>
    public Action<RuxEngine>? Setup { get; init; }
}

/// <summary>
/// The desktop host: a resizable portrait window through raylib, running one engine with the real clock.
/// Every raylib call that touches the window, GL or sound happens on the thread that made the host. F12 saves a
/// screenshot to the data folder.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DisplayTransform _display = new();
    private readonly RecentLogSink _recent = new();
    private readonly RaylibInput _input;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly FontSet _font;
    private readonly DataFolderSession? _data;
    private readonly string? _dataFolder;
    private int _appliedFps = int.MinValue;
    private readonly ManualClock? _stepped;
    private bool _disposed;
    private readonly double _windowMs;
    private readonly double _fontMs;
    private readonly double _setupMs;
    private readonly string? _iconPath;
    private readonly Task<long> _processStart;
    private bool _firstFrameLogged;

    public DesktopHost(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            throw new InvalidOperationException(noDisplay);
        }

        // The clock the first-frame line counts from; reading it costs more than a frame, so it is read aside.
        // A second game on the data folder is refused before its window opens.
        var folderLock = options.DataFolder is null ? null : DataFolderLock.Take(options.DataFolder);
        var processStart = Task.Run(ProcessStartTimestamp);
        _dataFolder = options.DataFolder;
        var log = new EngineLog();
        log.AddSink(_recent);
        if (options.LogToConsole)
        {
            log.AddSink(new ConsoleLogSink());
        }

        _stepped = options.SteppedClock;
        _input = new RaylibInput(_display);
        _renderer = new RaylibRenderer(_display, _input);
        _audio = options.NoAudio ? null : new RaylibAudio(log);

        // Opening the window is most of the wait for the first picture and needs none of the engine, so the engine and
        // what it shows first (the game's content, services and boot scene) are made on a worker meanwhile, and the
        // font's glyphs are drawn on another. Only the window's thread touches the window, GL and the sound card (the
        // font rasteriser works on memory alone); the engine is handed over at the join, before its first frame, and
        // nothing of it runs on two threads at once. Lines the window's side logs wait for the join too. The sound card
        // opens after the first frame.
        var fontPixels = Task.Run(() => FontSet.Rasterise(options.FontPath, options.ContentFolder));
        var prepared = Task.Run(() => Prepare(options, log, _audio is null ? NullAudioOutput.Instance : _audio, folderLock));
        var windowLog = new EngineLog();
        var windowLines = new CapturingLogSink();
        windowLog.AddSink(windowLines);
        try
        {
            var begun = Stopwatch.GetTimestamp();
            OpenWindow(options);
            if (_audio is null)
            {
                windowLog.Info("no audio device (sound switched off)");
            }

            _windowMs = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
            var fontBegun = Stopwatch.GetTimestamp();
            _font = FontSet.Load(windowLog, fontPixels.GetAwaiter().GetResult());
            _fontMs = Stopwatch.GetElapsedTime(fontBegun).TotalMilliseconds;
            _renderer.Font = _font;
            (_data, Engine, _setupMs) = prepared.GetAwaiter().GetResult();
        }
        catch
        {
            // Nothing may be left running: the workers end before the window closes.
            if (Finished(prepared))
            {
                prepared.Result.Data?.Dispose();
            }

            folderLock?.Dispose();

            if (_font is not null)
            {
                _font.Dispose();
            }
            else if (Finished(fontPixels))
            {
                fontPixels.Result.Free();
            }

            if (IsWindowReady())
            {
                CloseWindow();
            }

            throw;
        }

        foreach (var entry in windowLines.Entries)
        {
            log.Write(entry);
        }

        _iconPath = options.IconPath ?? (options.ContentFolder is null ? null : System.IO.Path.Combine(options.ContentFolder, "icon.png"));
        _processStart = processStart;
        _input.TextFocused = () => Engine.UI.Focused is not null;
        _renderer.RecentLog = () => _recent.Lines;
        UpdateSizes();
    }

    private static void OpenWindow(DesktopOptions options)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display? try xvfb-run -a)");
        }

        SetExitKey(KeyboardKey.Null);
    }

    /// <summary>The worker's part: the data folder, the engine (sized as the window will open) and the setup; no raylib call.</summary>
    private (DataFolderSession? Data, RuxEngine Engine, double SetupMs) Prepare(DesktopOptions options, EngineLog log, IAudioOutput audio, DataFolderLock? folderLock)
    {
        var begun = Stopwatch.GetTimestamp();
        var data = _dataFolder is null ? null : DataFolderSession.Open(log, _dataFolder, folderLock);
        try
        {
            var engine = new RuxEngine(new EngineOptions
            {
                Clock = (IClock?)options.SteppedClock ?? new RealClock(),
                Input = _input,
                Renderer = _renderer,
                Log = log,
                Settings = data?.Settings,
                DataFolder = data?.WritableFolder,
                Audio = audio,
                ScreenCapture = _renderer,
                // Started directly, never through a shell (raylib's own OpenURL goes through one).
                AddressOpener = new SystemAddressOpener(log),
            })
            {
                ScreenSize = new Vector2(options.Width, options.Height),
            };
            options.Setup?.Invoke(engine);
            return (data, engine, Stopwatch.GetElapsedTime(begun).TotalMilliseconds);
        }
        catch
        {
            data?.Dispose();
            throw;
        }
    }

    /// <summary>Waits for a worker; true when it gave a result (its failure is left to the one already being thrown).</summary>
    private static bool Finished(Task task)
    {
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return task.IsCompletedSuccessfully;
    }

    /// <summary>When this process started, as a <see cref="Stopwatch"/> timestamp; now, if the system will not say.</summary>
    private static long ProcessStartTimestamp()
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
            return now - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }

    public RuxEngine Engine { get; }

    /// <summary>The icon window managers show in the title bar and task switcher; a missing file leaves raylib's default.</summary>
    private static void SetIcon(string? path, EngineLog log)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        var image = LoadImage(path);
        if (image.Width == 0)
        {
            log.Warning($"The window icon '{path}' could not be read");
            return;
        }

        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    public RaylibRenderer Renderer => _renderer;

    /// <summary>The simulated device the keys drive.</summary>
    public DeviceSimulator Device => _input.Device;

    /// <summary>
    /// Feeds the engine from a script instead of the mouse and keyboard (a play script shown in the window); null
    /// gives the input back to the player.
    /// </summary>
    public void UseScriptedInput(ScriptedInput? input) => _input.Script = input;

    /// <summary>The file the font came from, or null for raylib's built-in font.</summary>
    public string? FontFile => _font.Path;

    /// <summary>Runs frames until the window closes or the engine asks to quit; a callback may stop earlier by returning false.</summary>
    public void Run(Func<DesktopHost, bool>? everyFrame = null)
    {
        while (!WindowShouldClose())
        {
            if (!RunFrame() || (everyFrame is not null && !everyFrame(this)))
            {
                break;
            }
        }
    }

    /// <summary>One frame: sizes, frame rate, pause on minimise, F1, F12, the engine's frame (which draws), sound upkeep.</summary>
    public bool RunFrame()
    {
        var fps = Engine.Time.TargetFrameRate;
        if (_stepped is not null)
        {
            _stepped.Advance(1.0 / Math.Max(1, fps));
            fps = 0;
        }

        if (fps != _appliedFps)
        {
            SetTargetFPS(Math.Max(0, fps));
            _appliedFps = fps;
        }

        UpdateSizes();

        // A minimised window is a paused application, as a phone app sent to the background.
        Engine.SetApplicationPaused(IsWindowMinimized());
        if (IsKeyPressed(KeyboardKey.F1))
        {
            _renderer.ShowDebug = !_renderer.ShowDebug;
        }

        if (IsKeyPressed(KeyboardKey.F12))
        {
            var folder = Engine.DataFolder ?? Directory.GetCurrentDirectory();
            _renderer.RequestScreenshot(Path.Combine(folder, $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png"));
        }

        var frameBegun = Stopwatch.GetTimestamp();
        Engine.RunFrame();
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            LogFirstFrame(frameBegun);

            // Neither is seen or heard in the first frame, so both wait until the player has a picture: the icon
            // shows in the title bar and task switcher, and sound asked for so far starts once the card is open.
            SetIcon(_iconPath, Engine.Log);
            OpenSound();
        }

        _audio?.Update();
        return !WindowShouldClose();
    }

    private void OpenSound()
    {
        if (_audio is null)
        {
            return;
        }

        // No sound card is no fault of the player's: said once, quietly, and the game plays on.
        AlsaMessages.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = IsAudioDeviceReady();
        if (!ready)
        {
            Engine.Log.Info("no audio device: playing without sound");
        }

        _audio.Open(ready);
    }

    /// <summary>How long the player waited for the first picture, and where the time went.</summary>
    /// <remarks>The game's setup runs while the window opens, so the parts add up to more than the whole.</remarks>
    private void LogFirstFrame(long frameBegun)
    {
        var drawn = _renderer.PresentedAt > frameBegun ? _renderer.PresentedAt : Stopwatch.GetTimestamp();
        var sinceStart = Stopwatch.GetElapsedTime(_processStart.GetAwaiter().GetResult(), drawn).TotalMilliseconds;
        var frame = Stopwatch.GetElapsedTime(frameBegun, drawn).TotalMilliseconds;
        Engine.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"First frame drawn {sinceStart:F0} ms after the process started (window {_windowMs:F0}, font {_fontMs:F0}, game setup {_setupMs:F0}, first frame {frame:F0})"));
    }

    /// <summary>Runs for a number of seconds of real time, then saves the window to a PNG and returns its path.</summary>
    public string RunThenScreenshot(double seconds, string path)
    {
        var start = Engine.Time.RealtimeSinceStartup;
        while (!WindowShouldClose() && Engine.Time.RealtimeSinceStartup - start < seconds)
        {
            RunFrame();
        }

        _renderer.RequestScreenshot(path);
        RunFrame();
        _renderer.FinishScreenshots();
        return path;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _renderer.Dispose();
        _font.Dispose();
        if (_audio is not null)
        {
            _audio.Dispose();
            if (_audio.IsAvailable)
            {
                CloseAudioDevice();
            }
        }

        CloseWindow();
        _data?.Dispose();
    }

    private void UpdateSizes()
    {
        var window = new Vector2(GetScreenWidth(), GetScreenHeight());
        if (_display.Follow(window) is { } wanted)
        {
            SetWindowSize((int)wanted.X, (int)wanted.Y);
        }

        Engine.ScreenSize = _display.Logical;
    }
}

/// <summary>Keeps the last few log lines for the debug overlay.</summary>
internal sealed class RecentLogSink : ILogSink
{
    private const int Keep = 8;
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Write(in LogEntry entry)
    {
        _lines.Add($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
        if (_lines.Count > Keep)
        {
            _lines.RemoveAt(0);
        }
    }
}
