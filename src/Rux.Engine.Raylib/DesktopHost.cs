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
}

/// <summary>
/// The desktop host: a resizable portrait window through raylib, running one engine with the real clock.
/// Every raylib call happens on the thread that made the host. F12 saves a screenshot to the data folder.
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
    private readonly long _openedAt;
    private readonly double _windowMs;
    private readonly double _fontMs;
    private bool _firstFrameLogged;

    public DesktopHost(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            throw new InvalidOperationException(noDisplay);
        }

        _dataFolder = options.DataFolder;
        var log = new EngineLog();
        log.AddSink(_recent);
        if (options.LogToConsole)
        {
            log.AddSink(new ConsoleLogSink());
        }

        if (_dataFolder is not null)
        {
            _data = DataFolderSession.Open(log, _dataFolder);
        }

        // Reading the content's texts for the font's glyphs needs no window: it runs while the window opens.
        var codepoints = Task.Run(() => FontSet.Codepoints(options.ContentFolder));
        var begun = Stopwatch.GetTimestamp();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display? try xvfb-run -a)");
        }

        SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconPath ?? (options.ContentFolder is null ? null : System.IO.Path.Combine(options.ContentFolder, "icon.png")), log);
        IAudioOutput audioOut = NullAudioOutput.Instance;
        if (!options.NoAudio)
        {
            InitAudioDevice();
            if (IsAudioDeviceReady())
            {
                _audio = new RaylibAudio(log);
                audioOut = _audio;
            }
            else
            {
                log.Warning("no audio device");
            }
        }
        else
        {
            log.Info("no audio device (sound switched off)");
        }

        _stepped = options.SteppedClock;
        _windowMs = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
        var fontBegun = Stopwatch.GetTimestamp();
        _font = FontSet.Load(log, options.FontPath, options.ContentFolder, codepoints);
        _fontMs = Stopwatch.GetElapsedTime(fontBegun).TotalMilliseconds;
        _renderer = new RaylibRenderer(_display, _input = new RaylibInput(_display), _font);
        Engine = new RuxEngine(new EngineOptions
        {
            Clock = (IClock?)options.SteppedClock ?? new RealClock(),
            Input = _input,
            Renderer = _renderer,
            Log = log,
            Settings = _data?.Settings,
            DataFolder = _data?.WritableFolder,
            Audio = audioOut,
            ScreenCapture = _renderer,
            // Started directly, never through a shell (raylib's own OpenURL goes through one).
            AddressOpener = new SystemAddressOpener(log),
        });
        _input.TextFocused = () => Engine.UI.Focused is not null;
        _renderer.RecentLog = () => _recent.Lines;
        UpdateSizes();
        _openedAt = Stopwatch.GetTimestamp();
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
        while (!WindowShouldClose() && !Engine.QuitRequested)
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
        }

        _audio?.Update();
        return !WindowShouldClose();
    }

    /// <summary>How long the player waited for the first picture, and where the time went.</summary>
    private void LogFirstFrame(long frameBegun)
    {
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var setup = Stopwatch.GetElapsedTime(_openedAt, frameBegun).TotalMilliseconds;
        var frame = Stopwatch.GetElapsedTime(frameBegun).TotalMilliseconds;
        Engine.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"First frame drawn {sinceStart:F0} ms after the process started (window {_windowMs:F0}, font {_fontMs:F0}, game setup {setup:F0}, first frame {frame:F0})"));
    }

    /// <summary>Runs for a number of seconds of real time, then saves the window to a PNG and returns its path.</summary>
    public string RunThenScreenshot(double seconds, string path)
    {
        var start = Engine.Time.RealtimeSinceStartup;
        while (!WindowShouldClose() && !Engine.QuitRequested && Engine.Time.RealtimeSinceStartup - start < seconds)
        {
            RunFrame();
        }

        _renderer.RequestScreenshot(path);
        RunFrame();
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
            CloseAudioDevice();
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
