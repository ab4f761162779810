using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// Input for the headless host: tests and solution scripts say what the player does, and the next frame samples it.
/// The primary pointer is finger 0; extra fingers can be held with <see cref="HoldFinger"/>.
/// </summary>
public sealed class ScriptedInput : ISimulatedDeviceSource
{
    // Finger id → state; walked in id order when the touch list is built (a sorted dictionary's walk allocates).
    private readonly Dictionary<int, FingerState> _fingers = [];
    private readonly List<int> _ids = [];
    private readonly List<char> _typed = [];
    private readonly List<KeyCode> _keys = [];
    private Vector2 _pointer;
    private bool _primaryDown;
    private bool _pressQueued;
    private bool _releaseQueued;
    private bool _backspace;
    private bool _enter;
    private float _scroll;

    private Vector3? _acceleration;

    /// <summary>The simulated device: orientation and shakes, as on the desktop.</summary>
    public DeviceSimulator Device { get; } = new();

    /// <summary>A fixed acceleration reading in g; setting it overrides the simulated device until set to null.</summary>
    public Vector3? AccelerationOverride
    {
        get => _acceleration;
        set => _acceleration = value;
    }

    public Vector3 Acceleration
    {
        get => _acceleration ?? DeviceSimulator.GravityFor(Device.Orientation);
        set => _acceleration = value;
    }

    public DeviceOrientation Orientation
    {
        get => Device.Orientation;
        set => Device.Orientation = value;
    }

    /// <summary>Shakes the device: the next frames read a burst of acceleration above 2.24 g.</summary>
    public void Shake() => Device.Shake();

    /// <summary>Turns the device (Up portrait, Down upside down, Left/Right landscape, face up).</summary>
    public void TurnDevice(DeviceOrientation orientation) => Device.Orientation = orientation;

    /// <summary>Presses and releases the primary pointer at a screen point over the next two frames' samples.</summary>
    public void Tap(Vector2 screen)
    {
        PressPrimary(screen);
        ReleasePrimary();
    }

    public Vector2 PointerPosition => _pointer;

    public bool PrimaryHeld => _primaryDown;

    public void MovePointer(Vector2 screen)
    {
        _pointer = screen;
        if (_fingers.TryGetValue(0, out var f))
        {
            f.Position = screen;
        }
    }

    public void PressPrimary(Vector2 screen)
    {
        MovePointer(screen);
        if (_primaryDown)
        {
            return;
        }

        _primaryDown = true;
        _pressQueued = true;
        _fingers[0] = new FingerState { Position = screen, Phase = TouchPhase.Began };
    }

    public void ReleasePrimary()
    {
        if (!_primaryDown)
        {
            return;
        }

        _primaryDown = false;
        _releaseQueued = true;
        if (_fingers.TryGetValue(0, out var f))
        {
            f.EndQueued = true;
        }
    }

    /// <summary>Puts down (or moves) an extra finger; ids above 0.</summary>
    public void HoldFinger(int fingerId, Vector2 screen)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fingerId, 1);
        if (_fingers.TryGetValue(fingerId, out var f) && !f.EndQueued)
        {
            f.Position = screen;
            return;
        }

        _fingers[fingerId] = new FingerState { Position = screen, Phase = TouchPhase.Began };
    }

    public void LiftFinger(int fingerId)
    {
        if (_fingers.TryGetValue(fingerId, out var f))
        {
            f.EndQueued = true;
        }
    }

    /// <summary>The system takes a finger away (a call, a gesture): it reports Canceled once, then is gone.</summary>
    public void CancelFinger(int fingerId)
    {
        if (_fingers.TryGetValue(fingerId, out var f))
        {
            f.EndQueued = true;
            f.Canceled = true;
            if (fingerId == 0 && _primaryDown)
            {
                _primaryDown = false;
                _releaseQueued = true;
            }
        }
    }

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _typed.AddRange(text);
    }

    /// <summary>Presses a key for one frame (held in that frame, down in that frame).</summary>
    public void PressKey(KeyCode key) => _keys.Add(key);

    public void PressBackspace() => _backspace = true;

    public void PressEnter() => _enter = true;

    /// <summary>Turns the mouse wheel by some notches (positive away from the player); the next frame reads them.</summary>
    public void Scroll(float notches) => _scroll += notches;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        state.PointerPosition = _pointer;
        state.PrimaryHeld = _primaryDown || _releaseQueued;
        state.PrimaryPressedThisFrame = _pressQueued;
        state.PrimaryReleasedThisFrame = _releaseQueued && !_pressQueued;

        // A press and release queued in the same frame: press now, release next frame.
        if (_pressQueued && _releaseQueued)
        {
            state.PrimaryHeld = true;
            _pressQueued = false;
        }
        else
        {
            if (_releaseQueued)
            {
                state.PrimaryHeld = false;
            }

            _pressQueued = false;
            _releaseQueued = false;
        }

        Device.Sample(state);
        if (_acceleration is { } fixedReading)
        {
            state.Acceleration = fixedReading;
        }

        state.BackspacePressed = _backspace;
        state.EnterPressed = _enter;
        state.ScrollDelta = _scroll;
        _backspace = false;
        _enter = false;
        _scroll = 0f;
        foreach (var c in _typed)
        {
            state.AddTyped(c);
        }

        _typed.Clear();
        foreach (var key in _keys)
        {
            state.SetKey(key, pressed: true);
        }

        _keys.Clear();

        state.ClearTouches();
        _ids.Clear();
        foreach (var id in _fingers.Keys)
        {
            _ids.Add(id);
        }

        _ids.Sort();
        foreach (var id in _ids)
        {
            var f = _fingers[id];
            TouchPhase phase;
            if (f.Phase == TouchPhase.Began && !f.Reported)
            {
                phase = TouchPhase.Began;
            }
            else if (f.EndQueued)
            {
                phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                _fingers.Remove(id);
            }
            else
            {
                phase = f.Position == f.LastReported ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            state.AddTouch(new Touch(id, f.Position, phase, f.Reported ? f.Position - f.LastReported : Vector2.Zero));
            f.Reported = true;
            f.LastReported = f.Position;
        }
    }

    private sealed class FingerState
    {
        public Vector2 Position { get; set; }

        public Vector2 LastReported { get; set; }

        public TouchPhase Phase { get; set; }

        public bool Reported { get; set; }

        public bool EndQueued { get; set; }

        public bool Canceled { get; set; }
    }
}
