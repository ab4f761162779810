namespace Rux.Engine;

/// <summary>
/// Where an engine's sound goes. The desktop host plays through the sound card; the headless host, and a desktop
/// without an audio device, use a silent output. Voices are numbers the output hands out; 0 is never a voice.
/// Every call is harmless on a voice that has ended or never existed.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when sound cannot be heard (no device); the engine still keeps time as if it played.</summary>
    bool IsAvailable { get; }

    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);
}

/// <summary>Plays nothing, hands out voice numbers.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    private int _next;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop) => Interlocked.Increment(ref _next);

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }
}

/// <summary>Plays nothing and remembers every call, so tests can see what would be heard.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, Voice> _voices = [];
    private int _next;

    public bool IsAvailable => true;

    /// <summary>Every voice started, in order.</summary>
    public List<Voice> Played { get; } = [];

    /// <summary>Voices started and not stopped (paused ones included).</summary>
    public IEnumerable<Voice> Live => _voices.Values;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(++_next, clip, loop) { Volume = volume };
        _voices[v.Id] = v;
        Played.Add(v);
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            v.Stopped = true;
        }
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    public sealed class Voice(int id, AudioClip clip, bool loop)
    {
        public int Id { get; } = id;

        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public float Volume { get; set; }

        public bool Paused { get; set; }

        public bool Stopped { get; set; }
    }
}
