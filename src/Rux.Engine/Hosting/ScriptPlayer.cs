using System.Numerics;

namespace Rux.Engine;

/// <summary>What a script player drives: an engine whose input is scripted, stepped a frame at a time.</summary>
public interface IScriptHost
{
    RuxEngine Engine { get; }

    ScriptedInput Input { get; }

    /// <summary>Seconds one frame stands for when a wait is counted in frames.</summary>
    double FrameDuration { get; }

    void Step(int frames = 1);
}

/// <summary>
/// Plays a <see cref="PlayScript"/> on a host (headless, or a window fed scripted input) as a player would: through the pointer, the fingers, the
/// device and the keyboard, never by calling the game. Objects are found by name among active objects. A press meant
/// for an object that a screen widget would take instead (the widgets are served first) stops the script with an
/// error naming the point and the widget, as does a press on a button that another widget covers.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IScriptHost _host;

    public ScriptPlayer(IScriptHost host) => _host = host;

    /// <summary>Where screenshot steps write their pictures; without it they are skipped with a log line.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Frames a drag or a scratch stroke takes.</summary>
    public int MoveFrames { get; set; } = 8;

    /// <summary>Checked after every frame; playing stops early once it holds (the level was decided).</summary>
    public Func<bool>? StopWhen { get; set; }

    /// <summary>
    /// A press on a point that a screen widget takes goes to the widget, as a mouse click does (a person's script).
    /// Off, such a press fails naming the widget: a level's proof must reach its piece, not a button over it.
    /// </summary>
    public bool WidgetsTakePresses { get; set; }

    private RuxEngine Engine => _host.Engine;

    private ScriptedInput Input => _host.Input;

    /// <summary>Plays every step; false if <see cref="StopWhen"/> ended it early. Throws when a target is missing.</summary>
    public bool Play(PlayScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var index = 0;
        foreach (var step in script.Steps)
        {
            index++;
            try
            {
                if (!PlayStep(step))
                {
                    return false;
                }
            }
            catch (InvalidOperationException ex)
            {
                throw new InvalidOperationException($"{script.Source}: step {index} ({step.Kind}): {ex.Message}", ex);
            }
        }

        return true;
    }

    /// <summary>Runs frames until the condition holds or the time runs out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)Math.Ceiling(seconds / _host.FrameDuration);
        for (var i = 0; i < frames && !condition(); i++)
        {
            _host.Step();
        }

        return condition();
    }

    private bool PlayStep(PlayStep step)
    {
        switch (step.Kind)
        {
            case PlayStepKind.Tap:
                PressOn(step.Target!, ScreenOf(step.Target!));
                return Frame() && Release();
            case PlayStepKind.Drag:
            {
                var from = step.Target is not null ? ScreenOf(step.Target) : ToScreen(step.Point!.Value);
                PressOn(step.Target, from);
                if (!Frame())
                {
                    return false;
                }

                Vector2? last = null;
                for (var i = 1; i <= MoveFrames; i++)
                {
                    // The target is read again each frame: it may move while it is being dragged to, or go away once
                    // reached (a mouth that closes on the cookie), and then the move goes on to where it was.
                    var to = step.Target2 is null ? ToScreen(step.Point2!.Value)
                        : last is { } known && !IsActive(step.Target2) ? known
                        : ScreenOf(step.Target2);
                    last = to;
                    Input.MovePointer(Vector2.Lerp(from, to, i / (float)MoveFrames));
                    if (!Frame())
                    {
                        return false;
                    }
                }

                return Wait(step.Seconds) && Release();
            }

            case PlayStepKind.Hold:
                PressOn(step.Target!, ScreenOf(step.Target!));
                return Frame() && Wait(step.Seconds) && Release();
            case PlayStepKind.HoldTwo:
                PressOn(step.Target!, ScreenOf(step.Target!));
                Input.HoldFinger(1, ScreenOf(step.Target2!));
                if (!Frame() || !Wait(step.Seconds))
                {
                    return false;
                }

                Input.LiftFinger(1);
                return Release();
            case PlayStepKind.Scratch:
                return Scratch(step.Target!);
            case PlayStepKind.Shake:
                Input.Shake();
                return Wait(0.5f);
            case PlayStepKind.Turn:
                Input.TurnDevice(step.Orientation);
                return Wait(0.5f);
            case PlayStepKind.Type:
                Input.Type(step.Text!);
                return Frame();
            case PlayStepKind.Enter:
                Input.PressEnter();
                return Frame();
            case PlayStepKind.Press:
            {
                var widget = FindWidget(step.Target!);
                var at = widget.ScreenRect.Center;
                var taker = Engine.Pointer.WidgetTakingPress(at);
                if (taker != widget)
                {
                    throw new InvalidOperationException(
                        $"the press on '{widget.Name}' at {Describe(at)} was taken by {(taker is null ? "no widget" : $"the widget '{taker.Name}'")}");
                }

                Input.PressPrimary(at);
                return Frame() && Release();
            }

            case PlayStepKind.Wait:
                return Wait(step.Seconds);
            case PlayStepKind.Screenshot:
                if (ScreenshotFolder is null)
                {
                    Engine.Log.Info($"Script screenshot '{step.Text}' skipped: no folder for pictures");
                }
                else
                {
                    Engine.CaptureScreenshot(Path.Combine(Path.GetFullPath(ScreenshotFolder), step.Text!));
                }

                return Frame();
            case PlayStepKind.Scroll:
                // Over the object first, so the pointer stage sees it hovered when the wheel turns.
                Input.MovePointer(ScreenOf(step.Target!));
                if (!Frame())
                {
                    return false;
                }

                Input.Scroll(step.Amount);
                return Frame() && Frame();
            case PlayStepKind.Down:
                // On an object: its centre now plus the recorded offset, so a piece that has moved is still pressed.
                PressOn(step.Target, ToScreen(step.Target is { } on ? CentreOf(FindObject(on)) + (step.Point ?? Vector2.Zero) : step.Point!.Value));
                return Frame();
            case PlayStepKind.Move:
                Input.MovePointer(ToScreen(step.Point!.Value));
                return Frame();
            case PlayStepKind.Up:
                Input.MovePointer(ToScreen(step.Point!.Value));
                Input.ReleasePrimary();
                return Frame();
            case PlayStepKind.Finger:
                Input.HoldFinger(1, ToScreen(step.Point!.Value));
                return Frame();
            case PlayStepKind.Lift:
                Input.LiftFinger(1);
                return Frame();
            case PlayStepKind.Backspace:
                Input.PressBackspace();
                return Frame();
            case PlayStepKind.Wheel:
                Input.MovePointer(ToScreen(step.Point!.Value));
                if (!Frame())
                {
                    return false;
                }

                Input.Scroll(step.Amount);
                return Frame();
            default:
                return Frame();
        }
    }

    /// <summary>Whole frames for a wait: a time written to a few decimals counts as the frames it was meant to be.</summary>
    private static int WaitFrames(double seconds, double frameDuration) => Math.Max(0, (int)Math.Ceiling((seconds / frameDuration) - 0.05));

    /// <summary>Frames a step takes when played (what a recorder counts, so the waits it writes keep the timing).</summary>
    public static int FramesOf(PlayStep step, double frameDuration)
    {
        ArgumentNullException.ThrowIfNull(step);
        int For(double seconds) => WaitFrames(seconds, frameDuration);
        return step.Kind switch
        {
            PlayStepKind.Shake or PlayStepKind.Turn => For(0.5),
            PlayStepKind.Press => 3,
            PlayStepKind.Wait => For(step.Seconds),
            PlayStepKind.Wheel => 2,
            _ => 1,
        };
    }

    private bool Scratch(string target)
    {
        var area = FindObject(target).GetComponent<Renderer>()?.WorldBounds
            ?? throw new InvalidOperationException($"'{target}' draws nothing to scratch");
        var rows = 12;
        var start = new Vector2(area.Min.X, area.Max.Y);
        PressOn(target, ToScreen(start));
        if (!Frame())
        {
            return false;
        }

        // Strokes from side to side, stepping down the area, with the pointer held throughout.
        for (var row = 0; row <= rows; row++)
        {
            var y = area.Max.Y - (area.Size.Y * row / rows);
            var fromX = row % 2 == 0 ? area.Min.X : area.Max.X;
            var toX = row % 2 == 0 ? area.Max.X : area.Min.X;
            for (var i = 1; i <= MoveFrames; i++)
            {
                Input.MovePointer(ToScreen(new Vector2(fromX + ((toX - fromX) * i / MoveFrames), y)));
                if (!Frame())
                {
                    return false;
                }
            }
        }

        return Release();
    }

    /// <summary>Presses the primary pointer for an object or a world point, unless a screen widget would take the press.</summary>
    private void PressOn(string? target, Vector2 screen)
    {
        // A finger cannot press outside the window, and the window's own input never reports it: headless neither.
        var size = Engine.ScreenSize;
        if (screen.X < 0f || screen.Y < 0f || screen.X > size.X || screen.Y > size.Y)
        {
            var what = target is null ? "the press" : $"the press on '{target}'";
            throw new InvalidOperationException($"{what} at {Describe(screen)} is outside the window");
        }

        if (!WidgetsTakePresses && Engine.Pointer.WidgetTakingPress(screen) is { } widget)
        {
            var what = target is null ? "the press" : $"the press on '{target}'";
            throw new InvalidOperationException($"{what} at {Describe(screen)} was taken by the widget '{widget.Name}'");
        }

        Input.PressPrimary(screen);
    }

    /// <summary>A screen point with the world point under it, for messages.</summary>
    private string Describe(Vector2 screen)
    {
        // Pixels as a screenshot counts them (from the top left), not the engine's own y-up screen.
        var world = Engine.Pointer.ScreenToWorld(screen);
        var fromTop = Engine.ScreenSize.Y - screen.Y;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pixel ({screen.X:0}, {fromTop:0}) from the top left, world ({world.X:0.##}, {world.Y:0.##})");
    }

    private bool Release()
    {
        Input.ReleasePrimary();
        return Frame() && Frame();
    }

    private bool Wait(float seconds)
    {
        var frames = WaitFrames(seconds, _host.FrameDuration);
        for (var i = 0; i < frames; i++)
        {
            if (!Frame())
            {
                return false;
            }
        }

        return true;
    }

    private bool Frame()
    {
        _host.Step();
        return StopWhen is null || !StopWhen();
    }

    /// <summary>Where a step on an object presses: its collider's centre, else its position (world).</summary>
    internal static Vector2 CentreOf(GameObject go) =>
        go.GetComponent<Collider2D>() is { } collider ? collider.Bounds.Center : new Vector2(go.Transform.Position.X, go.Transform.Position.Y);

    private Vector2 ScreenOf(string name) => ToScreen(CentreOf(FindObject(name)));

    private Vector2 ToScreen(Vector2 world)
    {
        var camera = Engine.FindFirst<Camera>() ?? throw new InvalidOperationException("no camera is looking at the scene");
        var s = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    private bool IsActive(string name) => TryFind(name) is not null;

    private GameObject FindObject(string name) => TryFind(name) ?? throw new InvalidOperationException($"no active object named '{name}'");

    private GameObject? TryFind(string name) => FindActive(Engine, name);

    /// <summary>The object a step names: the first active one with that name, scene by scene, in hierarchy order.</summary>
    internal static GameObject? FindActive(RuxEngine engine, string name)
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = Find(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Transform.Children)
        {
            var found = Find(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A button, or an input field (pressing one gives it the typing focus, as a click does).</summary>
    private UIElement FindWidget(string name)
    {
        foreach (var widget in Engine.FindAll<UIElement>())
        {
            if (widget is UIButton or UIInputField && widget.Name == name && widget.IsActiveAndEnabled)
            {
                return widget;
            }
        }

        throw new InvalidOperationException($"no active button or input field named '{name}'");
    }
}
