using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// Sound through raylib. Each clip is loaded once; each voice is an alias of it, so voices overlap.
/// The engine is built, and its first scene may start voices, before the host opens the device (after the first
/// frame): until <see cref="Open"/> a voice is only remembered, then the ones still wanted start; with no device every
/// voice is silent.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private readonly EngineLog _log;
    private int _next;

    // Null until the host has tried the device; then whether sound reaches it.
    private bool? _device;

    internal RaylibAudio(EngineLog log) => _log = log;

    public bool IsAvailable => _device == true;

    /// <summary>Called by the host on the window's thread once it has tried to open the device: voices asked for so far start.</summary>
    internal void Open(bool deviceReady)
    {
        _device = deviceReady;
        foreach (var (id, v) in _voices.ToArray())
        {
            if (!deviceReady || !Start(v))
            {
                _voices.Remove(id);
            }
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_next;
        if (_device == false)
        {
            return id;
        }

        var v = new Voice(clip, loop) { Volume = volume };
        if (_device == null || Start(v))
        {
            _voices[id] = v;
        }

        return id;
    }

    private bool Start(Voice v)
    {
        var sound = SoundFor(v.Clip);
        if (!IsSoundValid(sound))
        {
            return false;
        }

        v.Sound = LoadSoundAlias(sound);
        v.Started = true;
        SetSoundVolume(v.Sound, v.Volume);
        if (!v.Paused)
        {
            PlaySound(v.Sound);
        }

        return true;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v) && v.Started)
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
            if (v.Started)
            {
                PauseSound(v.Sound);
            }
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
            if (v.Started)
            {
                ResumeSound(v.Sound);
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
            if (v.Started)
            {
                SetSoundVolume(v.Sound, volume);
            }
        }
    }

    /// <summary>Once a frame: restarts looping voices that reached their end, releases finished ones.</summary>
    public void Update()
    {
        if (_device != true)
        {
            return;
        }

        foreach (var (id, v) in _voices)
        {
            if (v.Paused || IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                PlaySound(v.Sound);
            }
            else
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            Stop(id);
        }

        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray())
        {
            Stop(id);
        }

        foreach (var s in _sounds.Values)
        {
            UnloadSound(s);
        }

        _sounds.Clear();
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var handle = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            sound = LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }

        if (!IsSoundValid(sound))
        {
            _log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent");
        }

        _sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice(AudioClip clip, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public float Volume { get; set; }

        public bool Paused { get; set; }

        /// <summary>Playing through the device (an alias in <see cref="Sound"/>); false while only remembered.</summary>
        public bool Started { get; set; }

        public Sound Sound { get; set; }
    }
}
