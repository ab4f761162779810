namespace Rux.Engine;

/// <summary>Game time, real time and frame counting for one engine.</summary>
public sealed class EngineTime
{
    private readonly IClock _clock;
    private readonly double _origin;
    private double _lastNow;
    private float _timeScale = 1f;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastNow = _origin;
    }

    /// <summary>Scaled game seconds since start.</summary>
    public double GameTime { get; private set; }

    public float Time => (float)GameTime;

    /// <summary>Scaled duration of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of this frame (capped like <see cref="DeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine was made, unscaled and uncapped.</summary>
    public double RealtimeSinceStartup => _clock.Now - _origin;

    /// <summary>Real seconds since start, sampled at the start of the frame.</summary>
    public double FrameRealtime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Multiplies game time; 0 freezes timed waits and physics, real-time waits go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more");
            }

            _timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest game step one frame may take, so a stall does not tunnel physics or timers.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Physics step length.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = Math.Max(0.0, now - _lastNow);
        _lastNow = now;
        var capped = (float)Math.Min(raw, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        DeltaTime = capped * _timeScale;
        GameTime += DeltaTime;
        FrameRealtime = now - _origin;
        FrameCount++;
    }
}
