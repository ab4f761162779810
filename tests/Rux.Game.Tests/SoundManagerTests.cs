/*
 * Checks how the sound manager thins out overlapping effects, stores and announces the music and
 * sound switches, and stays a single instance. The constructor builds a manager through
 * MakeManager, subscribes to the two static status events and runs one frame, so each test starts
 * with a live manager. Tests then call the manager and step the host, and compare Played, which
 * lists plays as name@volume, or _announced, which the two handlers fill. The events are static,
 * so Dispose has to take the handlers off again.
 */
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class SoundManagerTests : GameTestBase
{
    /// <summary>
    /// Holds both kinds of announcement in one list, so a test can check their order as well as
    /// their number.
    /// </summary>
    private readonly List<string> _announced = [];
    private readonly SoundManager _sounds;

    public SoundManagerTests()
    {
        _sounds = MakeManager("sounds");
        SoundManager.MusicStatusChanged += OnMusic;
        SoundManager.SoundStatusChanged += OnSound;
        Host.Step();
    }

    public override void Dispose()
    {
        // Without this the static events would keep calling this instance, and keep it reachable,
        // while later tests run.
        SoundManager.MusicStatusChanged -= OnMusic;
        SoundManager.SoundStatusChanged -= OnSound;
        base.Dispose();
    }

    [Fact]
    public void Overlapping_plays_quieten_and_past_the_limit_are_dropped()
    {
        var beep = Clip("beep", 2f);
        var other = Clip("other", 2f);
        // The nth play in the same frame gets volume 1/n: 1, 0.5, 0.333 and so on to 0.143 for the
        // seventh. The eighth is dropped, and "other" still plays at 1 because the count belongs
        // to each clip.
        for (var i = 0; i < 8; i++)
        {
            _sounds.PlaySound(beep);
        }

        _sounds.PlaySound(other);
        Host.Step();

        Assert.Equal(["beep@1", "beep@0.5", "beep@0.333", "beep@0.25", "beep@0.2", "beep@0.167", "beep@0.143", "other@1"], Played);
    }

    [Fact]
    public void A_play_stops_counting_after_seventy_percent_of_its_clip()
    {
        var twoSeconds = Clip("two", 2f);
        _sounds.PlaySound(twoSeconds);
        Host.Step();
        Assert.Equal(1, twoSeconds.simultaneousPlayCount);
        // Seventy percent of 2 s is 1.4 s: at about 1.3 s the play still counts, and 0.2 s later
        // it no longer does.
        Host.StepSeconds(1.3);
        Assert.Equal(1, twoSeconds.simultaneousPlayCount);
        Host.StepSeconds(0.2);
        Assert.Equal(0, twoSeconds.simultaneousPlayCount);
    }

    [Fact]
    public void A_looping_play_ignores_the_volume_scale_and_replaces_the_sources_clip()
    {
        var loop = Clip("loop", 1f);
        _sounds.PlaySound(Clip("first", 1f));
        _sounds.PlaySound(loop, loop: true, maxVolumeScale: 0.2f);
        Host.Step();
        Assert.Equal(["first@1", "loop@1 loop"], Played);
        Assert.Same(loop.clip, _sounds.sfxSource!.Clip);
    }

    [Fact]
    public void Fresh_switches_are_on_and_turning_music_off_stores_mutes_announces_once_and_pauses()
    {
        Assert.False(_sounds.IsMusicOff());
        Assert.False(_sounds.IsSoundOff());
        _sounds.PlayMusic(Clip("tune", 10f));
        Host.Step();
        var tune = Assert.Single(Speaker.Played);
        // Clears the tune's own play, so that the later check on Played sees just the click of the
        // switch.
        Speaker.Played.Clear();

        _sounds.ToggleMusic();
        Host.Step();

        // The fallback passed here is 1, so reading 0 proves that the switch was really stored.
        Assert.Equal(0, Engine.Settings.GetInt(SoundManager.MusicPreference, 1));
        Assert.True(_sounds.bgmSource!.Mute);
        Assert.Equal(["music False"], _announced);
        Assert.Equal(SoundManager.PlayingState.Paused, _sounds.musicState);
        Assert.True(tune.Paused);
        Assert.Equal(["click@1"], Played);

        // Sound is on already, so setting it on again must announce nothing.
        _sounds.SetSoundOn(true);
        Assert.Equal(["music False"], _announced);
    }

    [Fact]
    public void Turning_sound_off_is_silent_and_on_again_clicks()
    {
        _sounds.ToggleSound();
        Host.Step();
        Assert.Empty(Played);
        Assert.True(_sounds.sfxSource!.Mute);

        _sounds.ToggleSound();
        Host.Step();
        Assert.Equal(["sound False", "sound True"], _announced);
        Assert.Equal(["click@1"], Played);
    }

    [Fact]
    public void A_level_sound_step_and_piece_feedback_play_as_effects_and_the_sound_switch_silences_them()
    {
        _sounds.tap = Clip("tap", 0.1f);
        var step = Engine.CreateObject("meow").AddComponent<PlaySound>();
        step.clip = Clip("meow", 0.5f).clip;

        step.DelayAction();
        SoundManager.PlayFeedback(SoundManager.Feedback.Tap);
        // The test gives a clip to Tap but none to Drop, and Drop adds no entry to Played. The tap
        // also comes before "meow", although the delayed step was started first.
        SoundManager.PlayFeedback(SoundManager.Feedback.Drop);
        Host.StepSeconds(0.3);
        Assert.Equal(["tap@1", "meow@1"], Played);

        _sounds.SetSoundOn(false);
        // With sound off the step still reaches the speaker, but at volume 0, so the check is on
        // the volume and not on a missing play.
        step.DoAction();
        Host.StepSeconds(0.3);
        Assert.Equal("meow", Speaker.Played[^1].Clip.Name);
        Assert.Equal(0f, Speaker.Played[^1].Volume);
    }

    [Fact]
    public void A_second_manager_is_destroyed_at_once_and_the_first_keeps_its_place()
    {
        var second = MakeManager("second");
        // No frame is stepped in between: the second manager must already be dead when MakeManager
        // returns.
        Assert.False(second.IsAlive());
        Assert.Same(_sounds, SoundManager.Instance);
        Assert.Equal("DontDestroyOnLoad", _sounds.GameObject.Scene!.Name);
    }

    /// <summary>
    /// Makes a silent clip at 1000 samples a second, so 2 s becomes 2000 zero samples.
    /// </summary>
    private static Sound Clip(string name, float seconds) =>
        new() { clip = new AudioClip(name, new float[(int)(seconds * 1000)], 1000) };

    private SoundManager MakeManager(string name)
    {
        var go = Engine.CreateObject(name);
        // The object stays inactive while it is put together, so the manager already has its
        // sources and click clip when SetActive(true) brings it to life.
        go.SetActive(false);
        var manager = go.AddComponent<SoundManager>();
        manager.bgmSource = go.AddComponent<AudioSource>();
        manager.sfxSource = go.AddComponent<AudioSource>();
        manager.click = Clip("click", 0.1f);
        go.SetActive(true);
        return manager;
    }

    private void OnMusic(bool isOn) => _announced.Add($"music {isOn}");

    private void OnSound(bool isOn) => _announced.Add($"sound {isOn}");
}
