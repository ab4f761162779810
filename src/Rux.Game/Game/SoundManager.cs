/*
 * Plays background music and sound effects through three audio sources and stores the music and
 * sound switches in the engine's settings. PlaySound and PlayMusic only check for a clip and start
 * a routine; the audio itself starts in CRPlaySound and CRPlayMusic after one yield. The switches
 * mute the sources and do not block playback, so routines still run while a switch is off. Awake
 * settles which manager is registered and keeps it across scene loads, then Start applies the
 * stored switches to the sources.
 */
using System.Collections;
using Rux.Engine;

namespace Rux.Game;

/// <summary>An audio clip and how many plays of it are sounding now; every caller of one record shares its limit.</summary>
[Data]
public sealed class Sound
{
    [Data]
    public AudioClip? clip;

    /// <summary>
    /// Raised when a play begins and lowered after 70% of the clip's length, so a clip's tail no
    /// longer counts against the limit.
    /// </summary>
    [Data]
    public int simultaneousPlayCount;
}

/// <summary>
/// Background music and sound effects under the player's two switches, which it keeps in the settings store.
/// Limits how many copies of one effect overlap and quietens each extra copy.
/// </summary>
public sealed class SoundManager : Component
{
    public const string MusicPreference = "MusicPreference";
    public const string SoundPreference = "SoundPreference";

    private static SoundManager? _instance;

    /// <summary>
    /// The limit applies per Sound record, not to all effects together: at 7, an eighth overlapping
    /// play of one record is dropped, not queued.
    /// </summary>
    [Data]
    public int maxSimultaneousSounds = 7;

    [Data]
    public List<Sound> backgrounds = [];

    [Data]
    public Sound? passLevel;

    [Data]
    public Sound? wrongAnswer;

    [Data]
    public Sound? click;

    [Data]
    public Sound? selectButton;

    /// <summary>A tap on a level piece.</summary>
    [Data]
    public Sound? tap;

    /// <summary>A level piece picked up for dragging.</summary>
    [Data]
    public Sound? pickUp;

    /// <summary>A dragged level piece let go.</summary>
    [Data]
    public Sound? drop;

    [Data]
    public AudioSource? bgmSource;

    [Data]
    public AudioSource? sfxSource;

    /// <summary>
    /// StopSound stops this source alone, so effects on sfxSource play on.
    /// </summary>
    [Data]
    public AudioSource? specialSfxSource;

    /// <summary>
    /// PauseMusic acts only from Playing and ResumeMusic only from Paused, so switching music on
    /// does not restart a stopped track.
    /// </summary>
    public PlayingState musicState = PlayingState.Stopped;

    public delegate void MusicStatusChangedHandler(bool isOn);

    public delegate void SoundStatusChangedHandler(bool isOn);

    /// <summary>
    /// Raised only when the stored value changes. Being static, it keeps its handlers after a
    /// manager is destroyed, until they unsubscribe.
    /// </summary>
    public static event MusicStatusChangedHandler? MusicStatusChanged;

    public static event SoundStatusChangedHandler? SoundStatusChanged;

    public enum Feedback
    {
        Tap,
        PickUp,
        Drop,
    }

    public enum PlayingState
    {
        Playing = 0,
        Paused = 1,
        Stopped = 2,
    }

    /// <summary>The registered instance; empty when it was destroyed or belongs to an engine no longer running.</summary>
    public static SoundManager? Instance
    {
        get => _instance.IsAlive() && Varnix.Tools.GameRuntime.HasEngine && ReferenceEquals(_instance.Engine, Varnix.Tools.GameRuntime.Engine) ? _instance : null;
        private set => _instance = value;
    }

    public void PlaySound(Sound? sound, bool isSpecialSound = false, bool loop = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        if (sound?.clip is null)
        {
            return;
        }

        StartRoutine(CRPlaySound(sound, isSpecialSound, loop, autoScaleVolume, maxVolumeScale));
    }

    /// <summary>Plays one of the small feedback sounds for touching level pieces, when a manager is running.</summary>
    public static void PlayFeedback(Feedback kind)
    {
        if (Instance is not { } manager)
        {
            return;
        }

        manager.PlaySound(kind switch
        {
            Feedback.Tap => manager.tap,
            Feedback.PickUp => manager.pickUp,
            _ => manager.drop,
        });
    }

    /// <summary>Stops the special-effects source, when there is one.</summary>
    public void StopSound(bool isSpecialSound = false) => specialSfxSource?.Stop();

    public void PlayMusic(Sound? music, bool loop = true)
    {
        if (music?.clip is null)
        {
            return;
        }

        StartRoutine(CRPlayMusic(music, loop));
    }

    public void PauseMusic()
    {
        if (musicState != PlayingState.Playing)
        {
            return;
        }

        bgmSource?.Pause();
        musicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (musicState != PlayingState.Paused)
        {
            return;
        }

        bgmSource?.Resume();
        musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        bgmSource?.Stop();
        musicState = PlayingState.Stopped;
    }

    public bool IsMusicOff() => IsMusicOffIn(Engine.Settings);

    /// <summary>The player's music switch as one engine's settings hold it (stored 0 is off; unset is on).</summary>
    public static bool IsMusicOffIn(SettingsStore settings) => settings.GetInt(MusicPreference, 1) == 0;

    public bool IsSoundOff() => Engine.Settings.GetInt(SoundPreference, 1) == 0;

    public void SetMusicOn(bool isOn)
    {
        // Read before the write so a change can be detected; unset reads as 1, so a first call
        // with true raises no event.
        var old = Engine.Settings.GetInt(MusicPreference, 1);
        var stored = isOn ? 1 : 0;
        Engine.Settings.SetInt(MusicPreference, stored);
        // Applied even when the stored value is unchanged, which is how Start brings the source in
        // line with the settings.
        if (bgmSource is not null)
        {
            bgmSource.Mute = !isOn;
        }

        if (old != stored)
        {
            MusicStatusChanged?.Invoke(isOn);
        }
    }

    public void SetSoundOn(bool isOn)
    {
        var old = Engine.Settings.GetInt(SoundPreference, 1);
        var stored = isOn ? 1 : 0;
        Engine.Settings.SetInt(SoundPreference, stored);
        if (sfxSource is not null)
        {
            sfxSource.Mute = !isOn;
        }

        if (specialSfxSource is not null)
        {
            specialSfxSource.Mute = !isOn;
        }

        if (old != stored)
        {
            SoundStatusChanged?.Invoke(isOn);
        }
    }

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            SetMusicOn(true);
            if (!IsSoundOff())
            {
                PlaySound(click);
            }

            if (musicState == PlayingState.Paused)
            {
                ResumeMusic();
            }
        }
        else
        {
            if (!IsSoundOff())
            {
                PlaySound(click);
            }

            SetMusicOn(false);
            // Muting alone would let the track run on silently; pausing keeps its place for
            // ResumeMusic.
            if (musicState == PlayingState.Playing)
            {
                PauseMusic();
            }
        }
    }

    public void ToggleSound()
    {
        if (IsSoundOff())
        {
            SetSoundOn(true);
            PlaySound(click);
        }
        else
        {
            SetSoundOn(false);
        }
    }

    protected override void Awake()
    {
        // The first live manager of the running engine wins, and a later one removes its whole
        // object. One left from another engine reads as null here, so it does not block
        // registration.
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Engine.DestroyImmediate(GameObject);
            return;
        }

        Instance = this;
        Engine.Scenes.KeepAcrossLoads(GameObject);
    }

    protected override void Start()
    {
        SetMusicOn(!IsMusicOff());
        SetSoundOn(!IsSoundOff());
    }

    private IEnumerator CRPlaySound(Sound sound, bool isSpecialSound, bool loop, bool autoScaleVolume, float maxVolumeScale)
    {
        yield return null;
        // No yield separates this test from the increment, so requests made together cannot all
        // pass on the same count.
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds)
        {
            yield break;
        }

        var count = ++sound.simultaneousPlayCount;
        // With a maximum of 1, the first copy plays at 1, the second at 0.5 and the fourth at
        // 0.25; copies already sounding keep their volume.
        var volume = autoScaleVolume && count > 0 ? maxVolumeScale / count : maxVolumeScale;
        var source = isSpecialSound && specialSfxSource is not null ? specialSfxSource : sfxSource;
        var clip = sound.clip!;
        if (source is not null)
        {
            source.Loop = loop;
            if (loop)
            {
                // A loop takes over the source's own clip, and the computed volume is not applied
                // to it; only one-shots use it.
                source.Clip = clip;
                source.Play();
            }
            else
            {
                source.PlayOneShot(clip, volume);
            }
        }

        // A 2-second clip frees its slot after 1.4 seconds. Every increment needs the decrement
        // below, or the shared record permanently loses a slot.
        yield return new WaitForSeconds(0.7f * clip.Length);
        sound.simultaneousPlayCount--;
    }

    private IEnumerator CRPlayMusic(Sound music, bool loop)
    {
        yield return null;
        if (bgmSource is not null)
        {
            bgmSource.Clip = music.clip;
            bgmSource.Loop = loop;
            bgmSource.Play();
        }

        // Set even while music is switched off, since the source is then playing muted and
        // unmuting is enough to hear it.
        musicState = PlayingState.Playing;
    }
}
