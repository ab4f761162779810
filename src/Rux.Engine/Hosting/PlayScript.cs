using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rux.Engine;

/// <summary>What one step of a play script does.</summary>
public enum PlayStepKind
{
    /// <summary>Press and release on an object (its collider's centre, else its position).</summary>
    Tap,

    /// <summary>Press on an object or point, move to another object or point over a few frames, release.</summary>
    Drag,

    /// <summary>Press on an object and keep holding for a number of seconds.</summary>
    Hold,

    /// <summary>Hold two objects at once (first finger, second finger) for a number of seconds.</summary>
    HoldTwo,

    /// <summary>Rub back and forth across an object's drawn area, as when scratching a card.</summary>
    Scratch,

    /// <summary>Shake the device.</summary>
    Shake,

    /// <summary>Turn the device to an orientation.</summary>
    Turn,

    /// <summary>Type text into the focused field (press the field first to focus it).</summary>
    Type,

    /// <summary>Press Enter.</summary>
    Enter,

    /// <summary>Click a UI button, or an input field to focus it, by name.</summary>
    Press,

    /// <summary>Let time pass.</summary>
    Wait,

    /// <summary>Save the window to a PNG (a plain file name, written where the player keeps its pictures).</summary>
    Screenshot,
    /// <summary>Turn the mouse wheel over an object by some notches (negative toward the player).</summary>
    Scroll,

    /// <summary>Press the primary pointer at a world point (recorded play).</summary>
    Down,

    /// <summary>Move the primary pointer to a world point (recorded play).</summary>
    Move,

    /// <summary>Release the primary pointer at a world point (recorded play).</summary>
    Up,

    /// <summary>Put a second finger down at a world point and keep it there (recorded play).</summary>
    Finger,

    /// <summary>Lift the second finger (recorded play).</summary>
    Lift,

    /// <summary>Turn the mouse wheel at a world point by some notches (recorded play).</summary>
    Wheel,

    /// <summary>Press Backspace (rub out the last typed character).</summary>
    Backspace,
}

/// <summary>One player action. Targets are object names; points are world coordinates.</summary>
public sealed record PlayStep(PlayStepKind Kind, string? Target = null, string? Target2 = null, Vector2? Point = null, Vector2? Point2 = null, float Seconds = 0f, string? Text = null, DeviceOrientation Orientation = DeviceOrientation.Portrait, float Amount = 0f);

/// <summary>
/// A short script of player actions: a level's solution, a way to lose it, or recorded play.
/// <code>
/// { "with": [ "interstitials" ],
///   "steps": [ { "tap": "sun" }, { "drag": "cup", "to": "mouth" }, { "drag": [0, 2], "to": [4, 2] },
///              { "hold": "button", "seconds": 2 }, { "holdTwo": ["left", "right"], "seconds": 1 },
///              { "scratch": "card" }, { "shake": true }, { "turn": "PortraitUpsideDown" },
///              { "type": "12" }, { "enter": true }, { "press": "Confirm" }, { "wait": 1.5 },
///              { "screenshot": "after.png" }, { "scroll": "balloon", "amount": 3 } ] }
/// </code>
/// </summary>
public sealed class PlayScript
{
    public PlayScript(IReadOnlyList<PlayStep> steps, string source = "", IReadOnlyList<string>? with = null)
    {
        Steps = steps;
        Source = source;
        With = with ?? [];
    }

    public IReadOnlyList<PlayStep> Steps { get; }

    /// <summary>
    /// What the script asks its host to switch on that is off while proving a level (<c>"with": ["interstitials"]</c>);
    /// the host says which names it knows.
    /// </summary>
    public IReadOnlyList<string> With { get; }

    /// <summary>Where the script came from, for messages.</summary>
    public string Source { get; }

    /// <summary>Reads a script file: a regular file of at most 16 MB, or an IOException saying why not.</summary>
    public static PlayScript Load(string path) => Parse(InputFile.ReadText(path, "the play script"), path);

    /// <summary>Reads a script; a FormatException names the source, the step and the problem.</summary>
    public static PlayScript Parse(string json, string source = "script")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{source}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"{source}: expected an object with a \"steps\" list");
            }

            var list = new List<PlayStep>();
            var index = 0;
            foreach (var step in steps.EnumerateArray())
            {
                index++;
                try
                {
                    list.Add(ParseStep(step));
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
                {
                    throw new FormatException($"{source}: step {index}: {ex.Message}", ex);
                }
            }

            var with = new List<string>();
            if (doc.RootElement.TryGetProperty("with", out var w))
            {
                if (w.ValueKind != JsonValueKind.Array || w.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                {
                    throw new FormatException($"{source}: \"with\" is a list of names, such as [\"interstitials\"]");
                }

                with.AddRange(w.EnumerateArray().Select(e => e.GetString()!));
            }

            return new PlayScript(list, source, with);
        }
    }

    private static PlayStep ParseStep(JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a step is an object such as { \"tap\": \"sun\" }");
        }

        var seconds = step.TryGetProperty("seconds", out var s) ? Seconds(s, "seconds") : 0f;
        foreach (var p in step.EnumerateObject())
        {
            switch (p.Name)
            {
                case "tap":
                    return new PlayStep(PlayStepKind.Tap, Target: Name(p.Value));
                case "drag":
                {
                    var to = step.TryGetProperty("to", out var t) ? t : throw new FormatException("\"drag\" needs \"to\"");
                    return new PlayStep(PlayStepKind.Drag, Target: NameOrNull(p.Value), Point: PointOrNull(p.Value), Target2: NameOrNull(to), Point2: PointOrNull(to), Seconds: seconds);
                }

                case "hold":
                    return new PlayStep(PlayStepKind.Hold, Target: Name(p.Value), Seconds: seconds);
                case "holdTwo":
                {
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                    {
                        throw new FormatException("\"holdTwo\" takes two object names");
                    }

                    return new PlayStep(PlayStepKind.HoldTwo, Target: Name(p.Value[0]), Target2: Name(p.Value[1]), Seconds: seconds);
                }

                case "scratch":
                    return new PlayStep(PlayStepKind.Scratch, Target: Name(p.Value));
                case "shake":
                    return new PlayStep(PlayStepKind.Shake);
                case "turn":
                    return new PlayStep(PlayStepKind.Turn, Orientation: Enum.Parse<DeviceOrientation>(Name(p.Value)));
                case "type":
                    return new PlayStep(PlayStepKind.Type, Text: Name(p.Value));
                case "enter":
                    return new PlayStep(PlayStepKind.Enter);
                case "press":
                    return new PlayStep(PlayStepKind.Press, Target: Name(p.Value));
                case "wait":
                    return new PlayStep(PlayStepKind.Wait, Seconds: Seconds(p.Value, "wait"));
                case "screenshot":
                    return new PlayStep(PlayStepKind.Screenshot, Text: PictureName(Name(p.Value)));
                case "scroll":
                {
                    var amount = step.TryGetProperty("amount", out var a) ? a.GetSingle() : throw new FormatException("\"scroll\" needs \"amount\" (wheel notches)");
                    return new PlayStep(PlayStepKind.Scroll, Target: Name(p.Value), Amount: amount);
                }

                case "down" when p.Value.ValueKind == JsonValueKind.String:
                    // On an object, pressed where it is when the step is played, at an offset from its centre.
                    return new PlayStep(PlayStepKind.Down, Target: Name(p.Value), Point: step.TryGetProperty("offset", out var o) ? Point(o) : Vector2.Zero);
                case "down":
                    return new PlayStep(PlayStepKind.Down, Point: Point(p.Value));
                case "move":
                    return new PlayStep(PlayStepKind.Move, Point: Point(p.Value));
                case "up":
                    return new PlayStep(PlayStepKind.Up, Point: Point(p.Value));
                case "finger":
                    return new PlayStep(PlayStepKind.Finger, Point: Point(p.Value));
                case "lift":
                    return new PlayStep(PlayStepKind.Lift);
                case "backspace":
                    return new PlayStep(PlayStepKind.Backspace);
                case "wheel":
                {
                    var amount = step.TryGetProperty("amount", out var a) ? a.GetSingle() : throw new FormatException("\"wheel\" needs \"amount\" (wheel notches)");
                    return new PlayStep(PlayStepKind.Wheel, Point: Point(p.Value), Amount: amount);
                }

                case "to":
                case "seconds":
                case "amount":
                case "offset":
                    continue;
                default:
                    throw new FormatException($"unknown action \"{p.Name}\"");
            }
        }

        throw new FormatException("the step names no action");
    }

    /// <summary>The longest wait a script may ask for; anything longer is a mistake that would hang a run.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    // Only a file name: a script never chooses where on disk it writes, and no control characters reach a file name.
    private static string PictureName(string name) =>
        name.Length > 4 && name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.StartsWith('.')
            && !name.Any(char.IsControl)
            ? name
            : throw new FormatException($"\"screenshot\" takes a plain file name ending in .png, without control characters, not '{Printable(name)}'");

    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    private static float Seconds(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw new FormatException($"\"{name}\" takes a number of seconds");
        }

        return d is >= 0 and <= MaxSeconds
            ? (float)d
            : throw new FormatException($"\"{name}\" is {d.ToString(CultureInfo.InvariantCulture)} seconds; a wait is from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (one day)");
    }

    private static string Name(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"expected a name, got {e.ValueKind}");

    private static string? NameOrNull(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    private static Vector2 Point(JsonElement e) => PointOrNull(e) ?? throw new FormatException("expected a point [x, y]");

    private static Vector2? PointOrNull(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return e.ValueKind == JsonValueKind.String ? null : throw new FormatException("expected a name or [x, y]");
        }

        if (e.GetArrayLength() != 2)
        {
            throw new FormatException("a point is [x, y]");
        }

        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>The script as a file would hold it, one step a line; <see cref="Parse"/> reads it back to the same steps.</summary>
    public string ToJson()
    {
        var sb = new System.Text.StringBuilder("{\n");
        if (With.Count > 0)
        {
            sb.Append("  \"with\": [").AppendJoin(", ", With.Select(w => JsonSerializer.Serialize(w))).Append("],\n");
        }

        sb.Append("  \"steps\": [");
        for (var i = 0; i < Steps.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(StepJson(Steps[i]));
        }

        return sb.Append(Steps.Count > 0 ? "\n  ]\n}\n" : "]\n}\n").ToString();
    }

    private static string StepJson(PlayStep s)
    {
        static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        static string P(Vector2 p) => $"[{N(p.X)}, {N(p.Y)}]";
        static string Q(string? t) => JsonSerializer.Serialize(t ?? string.Empty);
        string Where(string? target, Vector2? point) => target is not null ? Q(target) : P(point ?? Vector2.Zero);
        var seconds = s.Seconds > 0 ? $", \"seconds\": {N(s.Seconds)}" : string.Empty;
        return s.Kind switch
        {
            PlayStepKind.Tap => $"{{ \"tap\": {Q(s.Target)} }}",
            PlayStepKind.Drag => $"{{ \"drag\": {Where(s.Target, s.Point)}, \"to\": {Where(s.Target2, s.Point2)}{seconds} }}",
            PlayStepKind.Hold => $"{{ \"hold\": {Q(s.Target)}{seconds} }}",
            PlayStepKind.HoldTwo => $"{{ \"holdTwo\": [{Q(s.Target)}, {Q(s.Target2)}]{seconds} }}",
            PlayStepKind.Scratch => $"{{ \"scratch\": {Q(s.Target)} }}",
            PlayStepKind.Shake => "{ \"shake\": true }",
            PlayStepKind.Turn => $"{{ \"turn\": {Q(s.Orientation.ToString())} }}",
            PlayStepKind.Type => $"{{ \"type\": {Q(s.Text)} }}",
            PlayStepKind.Enter => "{ \"enter\": true }",
            PlayStepKind.Press => $"{{ \"press\": {Q(s.Target)} }}",
            PlayStepKind.Wait => $"{{ \"wait\": {s.Seconds.ToString("0.####", CultureInfo.InvariantCulture)} }}",
            PlayStepKind.Screenshot => $"{{ \"screenshot\": {Q(s.Text)} }}",
            PlayStepKind.Scroll => $"{{ \"scroll\": {Q(s.Target)}, \"amount\": {N(s.Amount)} }}",
            PlayStepKind.Down when s.Target is not null => $"{{ \"down\": {Q(s.Target)}, \"offset\": {P(s.Point ?? Vector2.Zero)} }}",
            PlayStepKind.Down => $"{{ \"down\": {P(s.Point!.Value)} }}",
            PlayStepKind.Move => $"{{ \"move\": {P(s.Point!.Value)} }}",
            PlayStepKind.Up => $"{{ \"up\": {P(s.Point!.Value)} }}",
            PlayStepKind.Finger => $"{{ \"finger\": {P(s.Point!.Value)} }}",
            PlayStepKind.Lift => "{ \"lift\": true }",
            PlayStepKind.Backspace => "{ \"backspace\": true }",
            PlayStepKind.Wheel => $"{{ \"wheel\": {P(s.Point!.Value)}, \"amount\": {N(s.Amount)} }}",
            _ => throw new ArgumentOutOfRangeException(nameof(s), s.Kind, "no JSON form"),
        };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Source} ({Steps.Count} steps)");
}
