namespace Rux.Engine;

public sealed class HeadlessOptions
{
    /// <summary>Seconds per frame on the manual clock.</summary>
    public double FrameDuration { get; init; } = 1.0 / 30.0;

    public int Seed { get; init; } = 1;

    /// <summary>When set, settings and the log file go here; otherwise settings stay in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The log's filter; headless runs keep per-frame debug lines, so tests can read them.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Debug;

    /// <summary>Also write the log to standard error.</summary>
    public bool LogToConsole { get; init; }

    public IRenderer? Renderer { get; init; }

    /// <summary>Where sound goes; silent by default (a <see cref="RecordingAudioOutput"/> lets tests see it).</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Takes screen captures; none headless unless a test supplies one.</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>Opens web addresses; none headless unless a test supplies one.</summary>
    public IAddressOpener? AddressOpener { get; init; }
}

/// <summary>
/// Runs an engine with no window: a manual clock, scripted input and a capturing log.
/// Tests and the command line's headless verbs drive the game through it.
/// </summary>
public sealed class HeadlessHost : IScriptHost, IDisposable
{
    private readonly DataFolderSession? _data;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameDuration = options.FrameDuration;
        var log = new EngineLog { MinimumLevel = options.MinimumLogLevel };
        log.AddSink(LogCapture);
        if (options.LogToConsole)
        {
            log.AddSink(new ConsoleLogSink());
        }

        if (options.DataFolder is not null)
        {
            _data = DataFolderSession.Open(log, options.DataFolder);
        }

        Engine = new RuxEngine(new EngineOptions
        {
            Clock = Clock,
            Input = Input,
            Log = log,
            Settings = _data?.Settings,
            Random = new SeededRandom(options.Seed),
            Renderer = options.Renderer ?? NullRenderer.Instance,
            Audio = options.Audio ?? NullAudioOutput.Instance,
            ScreenCapture = options.ScreenCapture,
            AddressOpener = options.AddressOpener,
            DataFolder = _data?.WritableFolder,
        });
    }

    public RuxEngine Engine { get; }

    public ManualClock Clock { get; } = new();

    public ScriptedInput Input { get; } = new();

    public CapturingLogSink LogCapture { get; } = new();

    public double FrameDuration { get; set; }

    /// <summary>Advances the clock by one frame duration and runs a frame, n times.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameDuration);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs one frame of an exact duration.</summary>
    public void StepFrame(double seconds)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>Runs frames for at least this many seconds of clock time.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameDuration) - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it still does not after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass between them, for work that another thread
    /// finishes (a worker load, a service's continuation); false if it still does not after maxFrames.
    /// </summary>
    public bool RunUntilWithWorkers(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    public void Dispose() => _data?.Dispose();
}
