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

/// <summary>Plays clips on its object: one main voice (play, pause, resume, stop, loop) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    [Data]
    public AudioClip? Clip;

    [Data]
    public float Volume = 1f;

    [Data]
    public bool Mute;

    [Data]
    public bool Loop;

    [Data]
    public bool PlayOnAwake;

    private readonly List<(int Voice, float Scale, float Ends)> _oneShots = [];
    private int _voice;
    private bool _paused;
    private bool _appliedMute;
    private float _appliedVolume = 1f;
    private AudioClip? _playing;

    /// <summary>Seconds into the main clip (kept by the engine, so it is the same with or without a device).</summary>
    public float Time { get; private set; }

    /// <summary>The main voice is playing (not paused, not finished); one-shots do not count.</summary>
    public bool IsPlaying => _voice != 0 && !_paused;

    public bool IsPaused => _voice != 0 && _paused;

    /// <summary>Length of the clip in seconds, 0 without one.</summary>
    public float ClipLength => Clip?.Length ?? 0f;

    private IAudioOutput Output => Engine.Audio;

    private float EffectiveVolume => Mute ? 0f : Math.Clamp(Volume, 0f, 1f);

    /// <summary>Plays <see cref="Clip"/> from the start on the main voice.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null)
        {
            return;
        }

        _playing = Clip;
        _voice = Output.Play(Clip, EffectiveVolume, Loop);
        _paused = false;
        Time = 0f;
        _appliedMute = Mute;
        _appliedVolume = Volume;
    }

    /// <summary>Plays a clip once beside the main voice, at the source's volume times a scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var scale = Math.Max(0f, volumeScale);
        var voice = Output.Play(clip, Math.Clamp(EffectiveVolume * scale, 0f, 1f), loop: false);
        _oneShots.Add((voice, scale, (float)Engine.Time.FrameRealtime + clip.Length));
    }

    public void Pause()
    {
        if (_voice != 0 && !_paused)
        {
            _paused = true;
            Output.Pause(_voice);
        }
    }

    /// <summary>Continues a paused main voice where it stopped.</summary>
    public void Resume()
    {
        if (_voice != 0 && _paused)
        {
            _paused = false;
            Output.Resume(_voice);
        }
    }

    public void UnPause() => Resume();

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (voice, _, _) in _oneShots)
        {
            Output.Stop(voice);
        }

        _oneShots.Clear();
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (_appliedMute != Mute || _appliedVolume != Volume)
        {
            _appliedMute = Mute;
            _appliedVolume = Volume;
            if (_voice != 0)
            {
                Output.SetVolume(_voice, EffectiveVolume);
            }

            foreach (var (voice, scale, _) in _oneShots)
            {
                Output.SetVolume(voice, Math.Clamp(EffectiveVolume * scale, 0f, 1f));
            }
        }

        if (_voice != 0 && !_paused && _playing is not null)
        {
            Time += Engine.Time.UnscaledDeltaTime;
            if (Time >= _playing.Length)
            {
                if (Loop)
                {
                    Time = _playing.Length > 0f ? Time % _playing.Length : 0f;
                }
                else
                {
                    StopMain();
                }
            }
        }

        // By hand, not RemoveAll with a lambda: that would capture the time and allocate on every frame.
        var now = (float)Engine.Time.FrameRealtime;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Ends <= now)
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice != 0)
        {
            Output.Stop(_voice);
        }

        _voice = 0;
        _paused = false;
        _playing = null;
        Time = 0f;
    }
}

/// <summary>Clips made in code and read from WAV files.</summary>
public static class AudioClips
{
    /// <summary>A sine tone with a short fade in and out.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        var fade = Math.Max(1, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = volume * envelope * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = 44100) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], sampleRate);

    /// <summary>Reads a RIFF WAV file: PCM 8, 16, 24 or 32 bit, or 32-bit float.</summary>
    public static AudioClip ReadWav(string name, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(reader.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException("not a RIFF file");
        }

        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException("not a WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadInt32();
            var next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                if (format == 0xFFFE && size >= 40)
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    format = reader.ReadInt16();
                }
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0)
                {
                    throw new InvalidDataException("data before format");
                }

                var bytes = reader.ReadBytes(size);
                return new AudioClip(name, Decode(bytes, format, bits), rate, channels);
            }

            stream.Position = next;
        }

        throw new InvalidDataException("no data chunk");
    }

    private static float[] Decode(byte[] bytes, int format, int bits)
    {
        var width = bits / 8;
        if (width == 0)
        {
            throw new InvalidDataException($"unsupported bit depth {bits}");
        }

        var n = bytes.Length / width;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var o = i * width;
            samples[i] = (format, bits) switch
            {
                (3, 32) => BitConverter.ToSingle(bytes, o),
                (1, 8) => (bytes[o] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(bytes, o) / 32768f,
                (1, 24) => ((bytes[o] << 8) | (bytes[o + 1] << 16) | (bytes[o + 2] << 24)) / 2147483648f,
                (1, 32) => BitConverter.ToInt32(bytes, o) / 2147483648f,
                _ => throw new InvalidDataException($"unsupported WAV format {format} with {bits} bits"),
            };
        }

        return samples;
    }
}
