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

        Assert.Equal(["button up-as-button", "button up"], journal.Take(2));
        Assert.Contains("button dragged", journal);
        Assert.Contains("other up-as-button", journal);
        Assert.Equal(DeviceOrientation.PortraitUpsideDown, host.Engine.Input.Orientation);
        Assert.NotNull(button);
    }

    [Fact]
    public void Pressing_an_input_field_focuses_it_for_the_typing_that_follows()
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("camera").AddComponent<Camera>();
        var field = host.Engine.CreateObject("Answer").AddComponent<UIInputField>();
        field.Place(new Vector2(0.5f, 0.6f), new Vector2(200, 60));
        var confirm = host.Engine.CreateObject("Confirm").AddComponent<UIButton>();
        confirm.Place(new Vector2(0.5f, 0.4f), new Vector2(200, 60));
        var seen = new List<string>();
        confirm.onClick.AddListener(() => seen.Add(field.Text));
        var script = PlayScript.Parse("""
            { "steps": [ { "type": "9" }, { "press": "Answer" }, { "type": "12" }, { "press": "Confirm" }, { "type": "3" }, { "press": "Confirm" } ] }
            """);

        Assert.True(new ScriptPlayer(host).Play(script));

        // Typing with no field focused goes nowhere; pressing the button takes the focus away again.
        Assert.Equal(["12", "12"], seen);
        Assert.False(field.IsFocused);
    }

    [Theory]
    [InlineData("{ \"steps\": [ { \"jump\": \"x\" } ] }", "s.json: step 1: unknown action \"jump\"")]
    [InlineData("{ \"steps\": [ { \"tap\": \"a\" }, { \"drag\": \"a\" } ] }", "s.json: step 2: \"drag\" needs \"to\"")]
    [InlineData("{ \"steps\": [ { \"turn\": \"Sideways\" } ] }", "s.json: step 1: ")]
    [InlineData("{ \"moves\": [] }", "s.json: expected an object with a \"steps\" list")]
    [InlineData("{ \"steps\": [ ", "s.json: not valid JSON")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"../../home/shot.png\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name ending in .png")]
    [InlineData("{ \"steps\": [ { \"screenshot\": \"shot.txt\" } ] }", "s.json: step 1: \"screenshot\" takes a plain file name")]
    public void A_broken_script_names_the_file_and_the_step(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse(json, "s.json"));
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_target_names_the_step()
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("camera").AddComponent<Camera>();
        var ex = Assert.Throws<InvalidOperationException>(() => new ScriptPlayer(host).Play(PlayScript.Parse("{ \"steps\": [ { \"wait\": 0.1 }, { \"tap\": \"ghost\" } ] }", "s.json")));
        Assert.Equal("s.json: step 2 (Tap): no active object named 'ghost'", ex.Message);
    }

    private static PointerJournal Target(HeadlessHost host, string name, Vector2 at, List<string> journal)
    {
        var go = host.Engine.CreateObject(name);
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

        protected internal override void OnMouseDrag()
        {
            if (!Journal.Contains($"{Name} dragged"))
            {
                Journal.Add($"{Name} dragged");
            }
        }
    }
}
