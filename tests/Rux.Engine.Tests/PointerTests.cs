/*
 * Feeds simulated pointer, touch, key and device input to a headless host and checks what
 * colliders, UI elements, renderers and audio sources make of it. Input is queued through
 * host.Input and takes effect in the next Step, so a test sets the input, steps, then reads a
 * journal or a property. Most positions are screen pixels on a 540 x 960 window, with the Screen
 * helper turning world units into pixels. The smaller classes at the end cover WAV reading, key
 * state, screenshots, web addresses and the calls an audio output receives.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class PointerTests
{
    // 540 x 960 screen, camera at the origin with orthographic size 5: 96 pixels per unit, world (0, 0) at (270, 480).
    private static Vector2 Screen(float x, float y) => new(270f + (x * 96f), 480f + (y * 96f));

    [Fact]
    public void Camera_converts_between_screen_and_world()
    {
        using var host = TestHosts.New();
        var cam = host.AddCamera();
        Assert.Equal(new Vector2(0f, 0f), cam.ScreenToWorldPoint(new Vector2(270f, 480f)));
        // The top left corner: (0 - 270) / 96 = -2.8125 and (960 - 480) / 96 = 5, the orthographic
        // size.
        Assert.Equal(new Vector2(-2.8125f, 5f), cam.ScreenToWorldPoint(new Vector2(0f, 960f)));
        var s = cam.WorldToScreenPoint(new Vector3(1f, -1f, 0f));
        // 270 + 96 = 366 and 480 - 96 = 384. The third value is the distance from the camera, 10
        // here, which agrees with the ray origin at z = -10 below.
        Assert.Equal(new Vector3(366f, 384f, 10f), s);
        Assert.Equal(new Vector3(1f, 2f, -10f), cam.ScreenPointToRay(Screen(1f, 2f)).Origin);
        Assert.Same(cam, host.Engine.MainCamera);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_colliders_gets_the_press()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var journal = new List<string>();
        var under = host.Box("under", Vector2.Zero, journal, size: new Vector2(2f, 2f));
        // "under" spans x from -1 to 1 and "over" from -0.5 to 1.5. So 0.25 lies in both, and -0.8
        // only in "under".
        var over = host.Box("over", new Vector2(0.5f, 0f), journal, size: new Vector2(2f, 2f));
        under.AddComponent<SpriteRenderer>().SortingOrder = 1;
        over.AddComponent<SpriteRenderer>().SortingOrder = 2;
        host.Step();

        host.Input.PressPrimary(Screen(0.25f, 0f));
        host.Step();
        host.Input.ReleasePrimary();
        host.Step();
        // Down comes before Enter in the press frame, and UpAsButton before Up in the release
        // frame. Neither frame reports a Drag.
        Assert.Equal(["over:Down", "over:Enter", "over:UpAsButton", "over:Up"], journal);

        // Where only the lower one lies, it gets the press.
        journal.Clear();
        host.Input.PressPrimary(Screen(-0.8f, 0f));
        host.Step();
        // The pointer was still counted as over the upper box, so its Exit falls in the same frame
        // as the new press, between Down and Enter.
        Assert.Equal(["under:Down", "over:Exit", "under:Enter"], journal);
    }

    [Fact]
    public void A_release_outside_the_pressed_collider_reports_no_release_over_it()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var journal = new List<string>();
        host.Box("piece", Vector2.Zero, journal);
        host.Input.PressPrimary(Screen(0f, 0f));
        host.Step();
        // World (3, 3) is pixel (558, 768), beyond the right edge of the screen as well as outside
        // the box. Drag goes on because the piece keeps the press, while hovering ends with one
        // Exit.
        host.Input.MovePointer(Screen(3f, 3f));
        host.Step(2);
        host.Input.ReleasePrimary();
        host.Step();
        // One more frame shows that Up is not repeated. UpAsButton is missing from the list
        // because the release was not over the piece.
        host.Step();
        Assert.Equal(["piece:Down", "piece:Enter", "piece:Drag", "piece:Exit", "piece:Drag", "piece:Up"], journal);
    }

    [Fact]
    public void Hover_reports_enter_over_and_exit()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var journal = new List<string>();
        // Over is journaled only on request, which is why it does not show up in the other tests'
        // lists.
        host.Box("piece", Vector2.Zero, journal).GetComponent<Reporter>()!.RecordOver = true;
        host.Input.MovePointer(Screen(0f, 0f));
        // The first frame gives Enter and Over, the second another Over. The frame after the move
        // away gives Exit without an Over.
        host.Step(2);
        host.Input.MovePointer(Screen(-2f, 0f));
        host.Step();
        Assert.Equal(["piece:Enter", "piece:Over", "piece:Over", "piece:Exit"], journal);
    }

    [Fact]
    public void A_second_touch_held_appears_in_the_touch_list_with_its_own_finger_id()
    {
        using var host = TestHosts.New();
        var input = host.Engine.Input;
        // The primary pointer appears in the touch list as finger 0, so further fingers take other
        // ids.
        host.Input.PressPrimary(new Vector2(100f, 100f));
        host.Input.HoldFinger(1, new Vector2(400f, 700f));
        host.Step();
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Touch(0, new Vector2(100f, 100f), TouchPhase.Began, Vector2.Zero), input.GetTouch(0));
        Assert.Equal(new Touch(1, new Vector2(400f, 700f), TouchPhase.Began, Vector2.Zero), input.GetTouch(1));

        // Only finger 0 moves, from x 100 to 110, a delta of 10. Finger 1 must turn Stationary in
        // the same frame instead of repeating Began.
        host.Input.MovePointer(new Vector2(110f, 100f));
        host.Step();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10f, 0f), input.GetTouch(0).DeltaPosition);
        Assert.Equal((1, TouchPhase.Stationary), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));

        host.Input.LiftFinger(1);
        host.Step();
        // A lifted finger stays in the list for one frame as Ended and is gone after the next
        // step.
        Assert.Equal((1, TouchPhase.Ended), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
        host.Step();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(0, input.GetTouch(0).FingerId);
    }

    [Fact]
    public void A_canceled_finger_reports_canceled_once_and_leaves_the_list()
    {
        using var host = TestHosts.New();
        host.Input.HoldFinger(2, new Vector2(50f, 50f));
        host.Step();
        host.Input.CancelFinger(2);
        host.Step();
        // Finger 2 is the only touch, so it sits at index 0: the list index is not the finger id.
        Assert.Equal(new Touch(2, new Vector2(50f, 50f), TouchPhase.Canceled, Vector2.Zero), host.Engine.Input.GetTouch(0));
        host.Step();
        Assert.Equal(0, host.Engine.Input.TouchCount);
    }

    [Fact]
    public void Shaking_and_turning_the_device_show_in_acceleration_and_orientation()
    {
        using var host = TestHosts.New();
        var input = host.Engine.Input;
        host.Step();
        // A device at rest and upright reads one unit straight down.
        Assert.Equal(new Vector3(0f, -1f, 0f), input.Acceleration);
        host.Input.Shake();
        var peak = 0f;
        // The strength may differ from frame to frame, so the largest length over the whole shake
        // is kept. The step after the loop must already read the rest value again.
        for (var i = 0; i < DeviceSimulator.ShakeFrames; i++)
        {
            host.Step();
            peak = MathF.Max(peak, input.Acceleration.Length());
        }

        Assert.True(peak > 2.24f);
        host.Step();
        Assert.Equal(new Vector3(0f, -1f, 0f), input.Acceleration);

        host.Input.TurnDevice(DeviceOrientation.LandscapeLeft);
        host.Step();
        Assert.Equal(DeviceOrientation.LandscapeLeft, input.Orientation);
        // Turning the device moves the resting pull from -y to -x while its length stays 1.
        Assert.Equal(new Vector3(-1f, 0f, 0f), input.Acceleration);
    }

    // Listeners added at run time that throw: each is logged naming itself and the button, and the rest still run.
    [Fact]
    public void A_throwing_run_time_button_listener_is_logged_with_its_object_and_component()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var button = host.Engine.CreateObject("PlayButton").AddComponent<UIButton>();
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 80f));
        var thrower = host.Engine.CreateObject("home screen").AddComponent<Thrower>();
        var heard = 0;
        // The counter is added after the two listeners that throw, so it reaches 1 only if the run
        // goes on past both.
        button.onClick.AddListener(thrower.Click);
        button.onClick.AddListener(() => throw new InvalidOperationException("no level"));
        button.onClick.AddListener(() => heard++);
        host.Step();
        host.Input.PressPrimary(new Vector2(270f, 480f));
        host.Step();
        // The click is raised by the release over the button, not by the press.
        host.Input.ReleasePrimary();
        host.Step();

        Assert.Equal(1, heard);
        var errors = host.LogCapture.LinesAt(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Equal("Listener Thrower.Click on 'home screen' of UIButton on 'PlayButton' threw InvalidOperationException: boom", errors[0]);
        // The second listener is a lambda with a generated name, so only the rest of the line is
        // compared.
        Assert.EndsWith(" of UIButton on 'PlayButton' threw InvalidOperationException: no level", errors[1], StringComparison.Ordinal);
    }

    // A screen that wires its button in code with a lambda keeping a local: the log still names the screen's
    // component and object, not only the compiler's name for the lambda.
    [Fact]
    public void A_throwing_lambda_added_in_code_is_logged_with_the_component_that_added_it()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var button = host.Engine.CreateObject("NextButton").AddComponent<UIButton>();
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 80f));
        // The screen object and the button are separate objects, so the log line has to name both:
        // the one that added the listener and the one that was clicked.
        host.Engine.CreateObject("win screen").AddComponent<Wiring>().Wire(button, "level 7");
        host.Step();
        host.Input.PressPrimary(new Vector2(270f, 480f));
        host.Step();
        host.Input.ReleasePrimary();
        host.Step();

        var error = Assert.Single(host.LogCapture.LinesAt(LogLevel.Error));
        // Start and end are checked apart, which leaves the generated method name between them
        // open.
        Assert.StartsWith("Listener Wiring.", error, StringComparison.Ordinal);
        Assert.EndsWith(" on 'win screen' of UIButton on 'NextButton' threw InvalidOperationException: no level 7 for win screen", error, StringComparison.Ordinal);
    }

    private sealed class Thrower : Component
    {
        public void Click() => throw new InvalidOperationException("boom");
    }

    private sealed class Wiring : Component
    {
        // Keeps both a local and the component: the compiler makes a closure object holding "this".
        public void Wire(UIButton button, string level) => button.onClick.AddListener(() => throw new InvalidOperationException($"no {level} for {GameObject.Name}"));
    }

    [Fact]
    public void A_click_on_a_button_runs_its_listeners_and_does_not_reach_a_collider_under_it()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var journal = new List<string>();
        // At 96 pixels per unit this box is 384 pixels wide and high around the centre, so the
        // button lies wholly inside it.
        host.Box("piece", Vector2.Zero, journal, size: new Vector2(4f, 4f));
        var button = host.Engine.CreateObject("button").AddComponent<UIButton>();
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 80f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        // The middle of the window is (270, 480); half of 200 x 80 on either side gives 170 to 370
        // and 440 to 520.
        Assert.Equal(Bounds2.FromMinMax(new Vector2(170f, 440f), new Vector2(370f, 520f)), button.ScreenRect);

        host.Input.PressPrimary(new Vector2(270f, 480f));
        host.Step();
        Assert.True(button.IsPressed);
        host.Input.ReleasePrimary();
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // Not even Enter was written: a pointer over the button is hidden from the collider for
        // hovering as well as for presses.
        Assert.Empty(journal);

        // A release away from the button is no click; outside the button the collider gets the pointer.
        host.Input.PressPrimary(new Vector2(270f, 480f));
        host.Step();
        // y = 600 is above the button's top at 520 but only 1.25 units above the centre, still
        // inside the box, which reaches 2.
        host.Input.MovePointer(new Vector2(270f, 600f));
        host.Step();
        Assert.False(button.IsPressed);
        host.Input.ReleasePrimary();
        host.Step();
        Assert.Equal(1, clicks);
        // The press belonged to the button, so the piece gets the hover but no Down, Drag or Up.
        Assert.Equal(["piece:Enter"], journal);
    }

    [Fact]
    public void Anchors_follow_the_window_size()
    {
        using var host = TestHosts.New();
        var panel = host.Engine.CreateObject("bar").AddComponent<UIPanel>();
        // Both anchors sit on the bottom edge, so the height comes from the offset alone: top:
        // -100 raises the upper edge by 100.
        panel.Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), top: -100f);
        var child = host.Engine.CreateObject("child", panel.Transform).AddComponent<UIImage>();
        // The anchor is the middle of the panel's right edge, (540, 50). Moved 30 to the left, the
        // centre is (510, 50), and 20 on either side gives 490 to 530 and 30 to 70.
        child.Place(new Vector2(1f, 0.5f), new Vector2(40f, 40f), new Vector2(-30f, 0f));
        host.Step();
        Assert.Equal(Bounds2.FromMinMax(Vector2.Zero, new Vector2(540f, 100f)), panel.ScreenRect);
        Assert.Equal(Bounds2.FromMinMax(new Vector2(490f, 30f), new Vector2(530f, 70f)), child.ScreenRect);

        // Doubling the window doubles sizes and offsets too, not just anchor positions: the centre
        // becomes (1080 - 60, 100) and the child 80 pixels wide.
        host.Engine.ScreenSize = new Vector2(1080f, 1920f);
        host.Step();
        Assert.Equal(Bounds2.FromMinMax(Vector2.Zero, new Vector2(1080f, 200f)), panel.ScreenRect);
        Assert.Equal(Bounds2.FromMinMax(new Vector2(980f, 60f), new Vector2(1060f, 140f)), child.ScreenRect);
        // A parent is listed before its child.
        Assert.Equal([panel, child], host.Engine.UI.Elements);
    }

    [Fact]
    public void A_higher_sorting_layer_is_on_top_whatever_its_scene()
    {
        using var host = TestHosts.New();
        var engine = host.Engine;
        var overlay = engine.CreateObject("overlay").AddComponent<UIButton>();
        overlay.Stretch(Vector2.Zero, Vector2.One);
        // Only the parent gets a layer. The child "close" still has to end up above "play", so the
        // layer counts for what lies under it in the hierarchy.
        overlay.SortingLayer = 10;
        var close = engine.CreateObject("close", overlay.Transform).AddComponent<UIButton>();
        close.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        engine.Scenes.KeepAcrossLoads(overlay.GameObject);

        // A scene loaded later draws after the kept one; without layers its button would be on top.
        engine.Scenes.SetActiveScene(engine.Scenes.CreateScene("Main"));
        // Created after the scene switch, so it belongs to "Main" and would come later in scene
        // order than the kept overlay.
        var below = engine.CreateObject("play").AddComponent<UIButton>();
        below.Stretch(Vector2.Zero, Vector2.One);
        var clicks = new List<string>();
        overlay.onClick.AddListener(() => clicks.Add("overlay"));
        close.onClick.AddListener(() => clicks.Add("close"));
        below.onClick.AddListener(() => clicks.Add("play"));
        host.Step();

        // Elements runs from bottom to top, the reverse of the order in which a tap looks for its
        // target.
        Assert.Equal([below, overlay, close], engine.UI.Elements);
        host.Input.Tap(new Vector2(270f, 480f));
        host.Step(2);
        // The first tap hits "close", which covers 220 to 320 by 430 to 530. This one lies outside
        // it, where "overlay" and "play" both fill the screen, and the overlay must win.
        host.Input.Tap(new Vector2(20f, 20f));
        host.Step(2);
        Assert.Equal(["close", "overlay"], clicks);
    }

    [Fact]
    public void An_input_field_takes_typing_while_focused()
    {
        using var host = TestHosts.New();
        var field = host.Engine.CreateObject("answer").AddComponent<UIInputField>();
        field.ContentType = InputContentType.IntegerNumber;
        field.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 80f));
        var ended = 0;
        field.onEndEdit.AddListener(() => ended++);
        // Typed before the field has focus, this text must be dropped, not kept for later: it may
        // not turn up in the final "47".
        host.Input.Type("12");
        host.Step();
        Assert.Equal(string.Empty, field.Text);

        host.Input.Tap(new Vector2(270f, 480f));
        host.Step();
        Assert.True(field.IsFocused);
        // The integer field refuses the "x", which leaves "42". Backspace makes it "4", and the 7
        // typed next makes "47".
        host.Input.Type("4x2");
        host.Step();
        host.Input.PressBackspace();
        host.Step();
        host.Input.Type("7");
        host.Step();
        Assert.Equal("47", field.Text);
        // Enter both takes the focus away and raises onEndEdit, once.
        host.Input.PressEnter();
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Visibility_comes_from_the_last_drawn_frame()
    {
        using var host = TestHosts.New();
        host.AddCamera();
        var tex = new Texture2D(10, 10);
        var r = host.Engine.CreateObject("thing").AddComponent<SpriteRenderer>();
        // Ten pixels at 10 pixels per unit make a sprite one unit wide, so its edges are 0.5 from
        // its position.
        r.Sprite = Sprite.Create(tex, 10f);
        // Nothing has been drawn yet, so even a sprite in full view does not count as visible.
        Assert.False(r.IsVisible);
        host.Step();
        Assert.True(r.IsVisible);

        r.Transform.Position = new Vector3(3.2f, 0f, 0f); // edge at 2.7, view half-width 2.8125: still partly on
        host.Step();
        Assert.True(r.IsVisible);
        // The near edge is now at 2.9, past the view's 2.8125. The flag still holds the answer of
        // the last frame and changes only after the step.
        r.Transform.Position = new Vector3(3.4f, 0f, 0f);
        Assert.True(r.IsVisible);
        host.Step();
        Assert.False(r.IsVisible);

        r.Transform.Position = Vector3.Zero;
        // Back in the middle of the view, the sprite is hidden only by being disabled, which
        // separates this case from the one before.
        r.Enabled = false;
        host.Step();
        Assert.False(r.IsVisible);
        r.Enabled = true;
        host.Step();
        Assert.True(r.IsVisible);
        Assert.Equal([r], host.Engine.Drawing.Renderers);
    }

    [Fact]
    public void Audio_sources_keep_time_without_a_device()
    {
        // Each step is 0.1 seconds, so the step counts below are playing time in tenths of a
        // second.
        using var host = TestHosts.New(0.1);
        var source = host.Engine.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClips.Tone("beep", 440f, 0.5f);
        Assert.Equal(0.5f, source.ClipLength, 3);
        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(3);
        source.Pause();
        Assert.False(source.IsPlaying);
        host.Step(5);
        source.Resume();
        host.Step(3);
        // 0.3 seconds before the pause and 0.3 after it pass the clip's 0.5. Had Resume begun the
        // clip again, 0.3 seconds would have left it playing.
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Mute = true;
        source.Play();
        source.PlayOneShot(AudioClips.Tone("click", 880f, 0.05f), 0.5f);
        // One second is twice the clip's length, so only looping keeps the source playing. Muting
        // does not end it, and neither does the end of the short one-shot.
        host.Step(10);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}

public class AudioClipTests
{
    [Fact]
    public void A_16_bit_wav_file_reads_back_as_samples()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before reading so that everything is flushed; leaveOpen keeps the
        // stream usable afterwards.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            short[] data = [0, 16384, -32768, 32767];
            // The u8 form writes the four bare bytes. Passing a string would put a length in front
            // and break the header.
            w.Write("RIFF"u8);
            // The RIFF size counts what follows this field: 4 bytes for "WAVE", 24 for the format
            // chunk, 8 for the data header, then the samples. Here that is 36 + 8 = 44.
            w.Write(36 + (data.Length * 2));
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            // Format 1 is plain PCM, followed by two channels.
            w.Write((short)1);
            w.Write((short)2);
            w.Write(22050);
            // Bytes per second: the sample rate times 4, the size of one frame of two 16-bit
            // channels. The next field gives that frame size itself.
            w.Write(22050 * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data.Length * 2);
            foreach (var d in data)
            {
                w.Write(d);
            }
        }

        // Reading starts at the stream's position, which is at the end after writing.
        ms.Position = 0;
        var clip = AudioClips.ReadWav("test", ms);
        Assert.Equal((2, 22050), (clip.Channels, clip.SampleRate));
        // Samples are divided by 32768, so 16384 gives 0.5 and -32768 exactly -1, while the
        // largest value stays just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768f], clip.Samples);
        // Four values in two channels are two frames, so the length is 2 / 22050 seconds, not 4 /
        // 22050.
        Assert.Equal(2f / 22050f, clip.Length, 6);
        // A wrong first tag must end in InvalidDataException, even when the stream holds nothing
        // more than those four bytes.
        Assert.Throws<InvalidDataException>(() => AudioClips.ReadWav("bad", new MemoryStream("RIFX"u8.ToArray())));
    }
}

public class PlatformTests
{
    [Fact]
    public void Keys_last_one_frame_and_capture_is_harmless_headless()
    {
        using var host = TestHosts.New();
        host.Input.PressKey(KeyCode.Space);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(KeyCode.Space));
        Assert.True(host.Engine.Input.GetKey(KeyCode.Space));
        Assert.False(host.Engine.Input.GetKeyDown(KeyCode.Enter));
        // Without a new press, the next frame no longer reports the key as going down.
        host.Step();
        Assert.False(host.Engine.Input.GetKeyDown(KeyCode.Space));

        // Without a window the capture returns false and leaves one log line. All captured lines
        // are compared, so anything else logged in this run would fail too.
        Assert.False(host.Engine.CaptureScreenshot("shot_1.5.png", superSize: 2));
        Assert.Equal(["Screen capture to 'shot_1.5.png' skipped: no window"], host.LogCapture.Lines);
    }

    // The platform opener only ever sees absolute http and https addresses.
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("'; rm -rf ~", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void Only_web_addresses_may_be_opened(string url, bool opened) => Assert.Equal(opened ? new Uri(url) : null, WebAddress.Openable(url));
}

public class RecordedAudioTests
{
    [Fact]
    public void A_recording_output_sees_mute_one_shots_pause_and_stop()
    {
        // The output is handed to the host through its options and keeps what it was asked to
        // play, so the test can look at single voices.
        var audio = new RecordingAudioOutput();
        using var host = new HeadlessHost(new HeadlessOptions { Audio = audio });
        var source = host.Engine.CreateObject("sfx").AddComponent<AudioSource>();
        source.Clip = AudioClips.Tone("music", 220f, 2f);
        source.Loop = true;
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(AudioClips.Tone("win", 660f, 0.3f), 0.5f);
        // No frame has run, so Play and PlayOneShot reach the output directly. The one-shot's
        // volume is multiplied by the source's, 0.8 * 0.5 = 0.4, and it does not take over the
        // loop setting.
        Assert.Equal([("music", 0.8f, true), ("win", 0.4f, false)], audio.Played.Select(v => (v.Clip.Name, v.Volume, v.Loop)));

        source.Mute = true;
        // The new mute state is checked after a step. Muting sets the volume of the playing voices
        // to 0 and does not stop them.
        host.Step();
        Assert.All(audio.Live, v => Assert.Equal(0f, v.Volume));
        source.Pause();
        Assert.True(audio.Played[0].Paused);
        source.Resume();
        Assert.False(audio.Played[0].Paused);
        source.Stop();
        // Stop ends the one-shot along with the main clip, so no voice is left.
        Assert.Empty(audio.Live);
    }
}
