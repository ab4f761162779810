/*
 * Plays JSON scripts against a headless engine and checks both their effects and the messages of
 * their failures. A script goes through PlayScript.Parse, or Load for a path, and then
 * ScriptPlayer.Play. Bad content fails in Parse with a FormatException, an unsuitable path in Load
 * with an IOException, and a missing target or a blocked press only during play, with an
 * InvalidOperationException. Target and AnswerPad build the scenes, and each hands back or fills a
 * list that records what the scene's objects received, in order.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class ScriptPlayerTests
{
    [Fact]
    public void A_script_plays_through_the_pointer_fingers_device_and_keys()
    {
        using var host = new HeadlessHost();
        var camera = host.Engine.CreateObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 8.9f;
        var journal = new List<string>();
        var button = Target(host, "button", new Vector2(-2, 0), journal);
        Target(host, "other", new Vector2(2, 0), journal);
        var script = PlayScript.Parse("""
            { "steps": [
              { "tap": "button" },
              { "drag": "button", "to": [0, 3] },
              { "holdTwo": ["other", "button"], "seconds": 0.5 },
              { "shake": true },
              { "turn": "PortraitUpsideDown" },
              { "type": "42" },
              { "wait": 1 }
            ] }
            """);

        Assert.True(new ScriptPlayer(host).Play(script));

        // The tap is the first step, so its two events open the journal, with up-as-button ahead
        // of up. Later steps press the same button again, which is why only the first two entries
        // are compared.
        Assert.Equal(["button up-as-button", "button up"], journal.Take(2));
        Assert.Contains("button dragged", journal);
        // No step but holdTwo presses "other", so this entry shows that the two-finger hold
        // reached it and let go over it.
        Assert.Contains("other up-as-button", journal);
        Assert.Equal(DeviceOrientation.PortraitUpsideDown, host.Engine.Input.Orientation);
        Assert.NotNull(button);
    }

    [Fact]
    public void Pressing_an_input_field_focuses_it_for_the_typing_that_follows()
    {
        using var host = new HeadlessHost();
        var (field, _, seen) = AnswerPad(host);
        // If the unfocused "9" were kept, the first click would record "912"; if the "3" typed
        // after Confirm were kept, the second would record "123". Both clicks must see "12".
        var script = PlayScript.Parse("""
            { "steps": [ { "type": "9" }, { "press": "Answer" }, { "type": "12" }, { "press": "Confirm" }, { "type": "3" }, { "press": "Confirm" } ] }
            """);

        Assert.True(new ScriptPlayer(host).Play(script));

        // Typing with no field focused goes nowhere; pressing the button takes the focus away again.
        Assert.Equal(["12", "12"], seen);
        Assert.False(field.IsFocused);
    }

    [Theory]
    [InlineData(true, new[] { "12" })]
    [InlineData(false, new string[0])]
    public void Enter_in_a_field_presses_its_submit_button_when_it_has_one(bool withButton, string[] expected)
    {
        using var host = new HeadlessHost();
        var (field, confirm, seen) = AnswerPad(host);
        // With no submit button Enter has nothing to click, so nothing is recorded, yet the field
        // loses its focus in both cases.
        field.submitButton = withButton ? confirm : null;
        host.Step();

        Assert.True(new ScriptPlayer(host).Play(PlayScript.Parse("""{ "steps": [ { "press": "Answer" }, { "type": "12" }, { "enter": true } ] }""")));

        Assert.Equal(expected, seen);
        Assert.False(field.IsFocused);
    }

    // A person's script clicks what lies under the point, screen fields and buttons too; a level's proof must reach
    // its piece, so there a press a widget would take fails, naming the widget.
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "script: step 1 (Down): the press at pixel (270, 384) from the top left, world (0, 1.78) was taken by the widget 'Answer'")]
    public void A_tap_on_a_screen_widget_clicks_it_in_a_persons_script_and_fails_a_proof(bool widgetsTakePresses, string? failure)
    {
        using var host = new HeadlessHost();
        var (_, _, seen) = AnswerPad(host);
        host.Step();
        // Turns a pixel height, counted from the bottom, into a world point for the script. The
        // screen is 960 pixels high and the camera shows 17.8 units, so 576 is 0.6 of the height
        // and gives (0.6 - 0.5) × 17.8 = 1.78, the middle of "Answer"; 384 gives -1.78, the middle
        // of "Confirm". The invariant culture keeps the decimal point that JSON needs.
        string At(float y) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[0, {host.Engine.Pointer.ScreenToWorld(new Vector2(270, y)).Y:0.###}]");
        var script = PlayScript.Parse($$"""
            { "steps": [ { "down": {{At(576)}} }, { "up": {{At(576)}} }, { "type": "5" }, { "down": {{At(384)}} }, { "up": {{At(384)}} } ] }
            """);
        var player = new ScriptPlayer(host) { WidgetsTakePresses = widgetsTakePresses };

        if (failure is null)
        {
            Assert.True(player.Play(script));
            Assert.Equal(["5"], seen);
        }
        else
        {
            // The very first press throws, so neither the typing nor the click on "Confirm" is
            // reached and nothing is recorded.
            Assert.Equal(failure, Assert.Throws<InvalidOperationException>(() => player.Play(script)).Message);
            Assert.Empty(seen);
        }
    }

    /// <summary>A typing field "Answer" over its button "Confirm", and what the field held at each click of the button.</summary>
    private static (UIInputField Field, UIButton Confirm, List<string> Seen) AnswerPad(HeadlessHost host)
    {
        host.Engine.CreateObject("camera").AddComponent<Camera>().OrthographicSize = 8.9f;
        var field = host.Engine.CreateObject("Answer").AddComponent<UIInputField>();
        field.Place(new Vector2(0.5f, 0.6f), new Vector2(200, 60));
        var confirm = host.Engine.CreateObject("Confirm").AddComponent<UIButton>();
        confirm.Place(new Vector2(0.5f, 0.4f), new Vector2(200, 60));
        var seen = new List<string>();
        // The text is read at each click, not when the listener is added, so every entry shows
        // what the field held at that moment.
        confirm.onClick.AddListener(() => seen.Add(field.Text));
        return (field, confirm, seen);
    }

    [Theory]
    [InlineData("{ \"steps\": [ { \"jump\": \"x\" } ] }", "s.json: step 1: unknown action \"jump\"")]
    [InlineData("{ \"steps\": [ { \"tap\": \"a\" }, { \"drag\": \"a\" } ] }", "s.json: step 2: \"drag\" needs \"to\"")]
    [InlineData("{ \"steps\": [ { \"turn\": \"Sideways\" } ] }", "s.json: step 1: ")]
    [InlineData("{ \"moves\": [] }", "s.json: expected an object with a \"steps\" list")]
    [InlineData("{ \"steps\": [ ", "s.json: not valid JSON")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"../../home/shot.png\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name ending in .png")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"shot.txt\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"a\\u001b[2Jb.png\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name ending in .png, without control characters, not 'a\\u001B[2Jb.png'")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"line\\nbreak.png\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name ending in .png, without control characters")]
    [InlineData("{ \"steps\": [ { \"tap\": \"a\" }, { \"wait\": 1e39 } ] }", "s.json: step 2: \"wait\" is 1E+39 seconds")]
    [InlineData("{ \"steps\": [ { \"wait\": 1e400 } ] }", "s.json: step 1: \"wait\" takes a number of seconds")]
    [InlineData("{ \"steps\": [ { \"wait\": 86401 } ] }", "s.json: step 1: \"wait\" is 86401 seconds; a wait is from 0 to 86400 (one day)")]
    [InlineData("{ \"steps\": [ { \"wait\": -1 } ] }", "s.json: step 1: \"wait\" is -1 seconds")]
    [InlineData("{ \"steps\": [ { \"tap\": \"a\" }, { \"tap\": \"a\" }, { \"hold\": \"a\", \"seconds\": 1e300 } ] }", "s.json: step 3: \"seconds\" is 1E+300 seconds")]
    public void A_broken_script_names_the_file_and_the_step(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse(json, "s.json"));
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    // A script named on the command line is refused before reading when it is not a regular file or is too big.
    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("big", "is 17 MB; the limit is 16 MB")]
    [InlineData("folder", "is a folder, not a file")]
    public async Task A_script_path_that_is_not_a_small_regular_file_is_refused_before_reading(string what, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("rux-script-").FullName;
        try
        {
            var path = what switch
            {
                "fifo" => Path.Combine(folder, "script.json"),
                "big" => Path.Combine(folder, "big.json"),
                "folder" => folder,
                _ => what,
            };
            if (what == "fifo")
            {
                // Opening a FIFO for reading normally blocks until a writer appears, and none ever
                // does here, so Load has to refuse it by its kind.
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
                mkfifo.WaitForExit();
            }
            else if (what == "big")
            {
                using var file = File.Create(path);
                // Setting the length makes the file 17 MB, one over the limit, without writing any
                // content.
                file.SetLength(17L * 1024 * 1024);
            }

            // Loading runs as its own task and races a ten-second delay, because reading /dev/zero
            // never ends and a FIFO may block. A hang then fails the Assert.Same instead of
            // stalling the run. WhenAny does not rethrow, so the exception is still there for
            // ThrowsAsync.
            var load = Task.Run(() => PlayScript.Load(path));
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));
            var ex = await Assert.ThrowsAsync<IOException>(() => load);
            Assert.EndsWith(reason, ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_target_names_the_step()
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("camera").AddComponent<Camera>();
        // The unknown name passes parsing, since objects are looked up only when their step is
        // played. The wait before it makes the failing step number 2.
        var ex = Assert.Throws<InvalidOperationException>(() => new ScriptPlayer(host).Play(PlayScript.Parse("{ \"steps\": [ { \"wait\": 0.1 }, { \"tap\": \"ghost\" } ] }", "s.json")));
        Assert.Equal("s.json: step 2 (Tap): no active object named 'ghost'", ex.Message);
    }

    private static PointerJournal Target(HeadlessHost host, string name, Vector2 at, List<string> journal)
    {
        var go = host.Engine.CreateObject(name);
        // The box is centred on the given point and reaches 0.75 units each way, so targets at x =
        // -2 and x = 2 leave a gap between them and a press hits just one.
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
        var j = go.AddComponent<PointerJournal>();
        j.Journal = journal;
        return j;
    }

    private sealed class PointerJournal : Component
    {
        public List<string> Journal { get; set; } = [];

        protected internal override void OnMouseUpAsButton() => Journal.Add($"{Name} up-as-button");

        protected internal override void OnMouseUp() => Journal.Add($"{Name} up");

        /// <summary>
        /// Journals the drag once per object, however often the callback runs, so a long drag does
        /// not flood the shared list.
        /// </summary>
        protected internal override void OnMouseDrag()
        {
            if (!Journal.Contains($"{Name} dragged"))
            {
                Journal.Add($"{Name} dragged");
            }
        }
    }
}
