using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rux.Engine.Raylib;

/// <summary>
/// The desktop's input: the left mouse button is the pointer and touch 0; the right button holds touch 1 at the point
/// where it was pressed for as long as it is held; S shakes, the arrow keys turn the device (Up portrait, Down upside
/// down, Left and Right landscape), F lays it face up. Typed characters, backspace and enter go to the focused field
/// (and while a field has focus, S and F type instead of moving the device).
/// </summary>
public sealed class RaylibInput : ISimulatedDeviceSource
{
    private readonly DisplayTransform _display;
    private Vector2 _lastPointer;
    private bool _leftWasDown;
    private bool _releaseQueued;
    private bool _rightHeld;
    private bool _rightReported;
    private Vector2 _rightPoint;

    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();

    internal RaylibInput(DisplayTransform display) => _display = display;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Up, KeyboardKey.Up),
            (KeyCode.Down, KeyboardKey.Down), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        };
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. keys];
    }

    private readonly DeviceSimulator _keysDevice = new();

    /// <summary>The phone in play: the script's while a script drives the input, else the one the keys move.</summary>
    public DeviceSimulator Device => Script?.Device ?? _keysDevice;

    /// <summary>Where the right button holds the second finger, in window pixels, or null.</summary>
    internal Vector2? SecondFingerWindow { get; private set; }

    /// <summary>Set by the host: while a text field has focus, letter keys type instead of shaking or turning.</summary>
    internal Func<bool>? TextFocused { get; set; }

    /// <summary>While set, the pointer, fingers and device come from this script instead of the mouse and keys.</summary>
    internal ScriptedInput? Script { get; set; }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Script is { } script)
        {
            script.Sample(state);
            _display.Rotation = DeviceSimulator.ScreenRotationFor(script.Device.Orientation);
            return;
        }

        state.BeginFrame();
        var pointer = _display.WindowToScreen(GetMousePosition());
        state.PointerPosition = pointer;
        var left = IsMouseButtonDown(MouseButton.Left);
        if (_releaseQueued)
        {
            // The second half of a click that began and ended between two frames.
            _releaseQueued = false;
            left = false;
        }
        else if (!left && !_leftWasDown && IsMouseButtonPressed(MouseButton.Left))
        {
            // Pressed and released between two frames: held this frame, released in the next.
            left = true;
            _releaseQueued = true;
        }

        state.PrimaryHeld = left;
        state.PrimaryPressedThisFrame = left && !_leftWasDown;
        state.PrimaryReleasedThisFrame = !left && _leftWasDown;

        state.ClearTouches();
        if (left || _leftWasDown)
        {
            var phase = !_leftWasDown ? TouchPhase.Began : !left ? TouchPhase.Ended : pointer == _lastPointer ? TouchPhase.Stationary : TouchPhase.Moved;
            state.AddTouch(new Touch(0, pointer, phase, _leftWasDown ? pointer - _lastPointer : Vector2.Zero));
        }

        var right = IsMouseButtonDown(MouseButton.Right);
        if (right && !_rightHeld)
        {
            _rightHeld = true;
            _rightReported = false;
            _rightPoint = pointer;
            SecondFingerWindow = GetMousePosition();
        }

        if (_rightHeld)
        {
            var phase = !_rightReported ? TouchPhase.Began : right ? TouchPhase.Stationary : TouchPhase.Ended;
            state.AddTouch(new Touch(1, _rightPoint, phase, Vector2.Zero));
            _rightReported = true;
            if (!right)
            {
                _rightHeld = false;
                SecondFingerWindow = null;
            }
        }

        _leftWasDown = left;
        _lastPointer = pointer;

        var typing = TextFocused?.Invoke() ?? false;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (typing)
            {
                state.AddTyped((char)c);
            }
        }

        state.BackspacePressed = IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace);
        state.EnterPressed = IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter);
        if (!typing)
        {
            if (IsKeyPressed(KeyboardKey.S))
            {
                _keysDevice.Shake();
            }

            if (IsKeyPressed(KeyboardKey.F))
            {
                _keysDevice.Orientation = DeviceOrientation.FaceUp;
            }
        }

        if (IsKeyPressed(KeyboardKey.Up))
        {
            _keysDevice.Orientation = DeviceOrientation.Portrait;
        }
        else if (IsKeyPressed(KeyboardKey.Down))
        {
            _keysDevice.Orientation = DeviceOrientation.PortraitUpsideDown;
        }
        else if (IsKeyPressed(KeyboardKey.Left))
        {
            _keysDevice.Orientation = DeviceOrientation.LandscapeLeft;
        }
        else if (IsKeyPressed(KeyboardKey.Right))
        {
            _keysDevice.Orientation = DeviceOrientation.LandscapeRight;
        }

        foreach (var (code, key) in Keys)
        {
            if (IsKeyDown(key))
            {
                state.SetKey(code, IsKeyPressed(key));
            }
        }

        state.ScrollDelta = GetMouseWheelMove();
        _keysDevice.Sample(state);
        _display.Rotation = DeviceSimulator.ScreenRotationFor(_keysDevice.Orientation);
    }
}

/// <summary>
/// Where the game's picture sits in the window: the logical screen (the phone's upright screen) drawn turned by the
/// device's orientation and scaled to fit; a turn to landscape turns the window too, so the picture stays full size. Converts window pixels (y down) to engine screen pixels (y up) and back.
/// </summary>
internal sealed class DisplayTransform
{
    /// <summary>Logical screen size in pixels.</summary>
    public Vector2 Logical { get; set; } = new(540, 960);

    public Vector2 Window { get; set; } = new(540, 960);

    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation { get; set; }

    public float Scale
    {
        get
        {
            var turned = MathF.Abs(MathF.Sin(Rotation * MathF.PI / 180f)) > 0.5f;
            var size = turned ? new Vector2(Logical.Y, Logical.X) : Logical;
            return MathF.Min(Window.X / size.X, Window.Y / size.Y);
        }
    }

    /// <summary>The phone's upright screen: the window while upright, the window turned back while turned.</summary>
    public Vector2 Phone { get; private set; }

    private bool Turned => MathF.Abs(MathF.Sin(Rotation * MathF.PI / 180f)) > 0.5f;

    private bool _wasTurned;
    private Vector2? _asked;
    private int _waited;

    /// <summary>
    /// Follows the window's size once a frame. The logical screen stays the phone's upright screen; when the phone
    /// turns to landscape (or back) this returns the window size that shows the turned picture at full size — the
    /// window turns with the phone — once, and null otherwise. A window the player sizes by hand while turned sets
    /// the phone's size.
    /// </summary>
    public Vector2? Follow(Vector2 window)
    {
        Window = window;
        if (Phone == Vector2.Zero)
        {
            Phone = window;
        }

        var turned = Turned;
        Vector2? ask = null;
        if (turned != _wasTurned)
        {
            _wasTurned = turned;
            var wanted = turned ? new Vector2(Phone.Y, Phone.X) : Phone;
            if (wanted != window)
            {
                ask = _asked = wanted;
                _waited = 0;
            }
        }

        // Until the window has taken the size asked for (a few frames at most), keep the phone's screen as it was.
        if (_asked is { } pending && pending != window && _waited++ < 10)
        {
            Logical = Phone;
            return ask;
        }

        _asked = null;
        Phone = turned ? new Vector2(window.Y, window.X) : window;
        Logical = Phone;
        return ask;
    }

    public Vector2 WindowToScreen(Vector2 window)
    {
        var d = (window - (Window / 2f)) / Scale;
        var r = -Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var q = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos)) + (Logical / 2f);
        return new Vector2(q.X, Logical.Y - q.Y);
    }
}
