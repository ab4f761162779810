namespace Rux.Engine;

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
