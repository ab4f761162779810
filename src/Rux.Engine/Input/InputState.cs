using System.Numerics;

namespace Rux.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>Keyboard keys the engine reports (the desktop has a keyboard; the phone's game reads few keys).</summary>
public enum KeyCode
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player does this frame, as the engine sampled it at the start of the frame.
/// Screen positions are pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly List<char> _typed = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _pressed = [];

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button (left mouse, first finger) is held.</summary>
    public bool PrimaryHeld { get; set; }

    public bool PrimaryPressedThisFrame { get; set; }

    public bool PrimaryReleasedThisFrame { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Device acceleration in g; lying still in portrait it is (0, -1, 0).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool BackspacePressed { get; set; }

    public bool EnterPressed { get; set; }


    /// <summary>Mouse-wheel notches turned this frame; positive is away from the player (up).</summary>
    public float ScrollDelta { get; set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);

    /// <summary>The key is held.</summary>
    public bool GetKey(KeyCode key) => _held.Contains(key);

    /// <summary>Reports a key as held this frame; pressed says it went down this frame.</summary>
    public void SetKey(KeyCode key, bool pressed)
    {
        _held.Add(key);
        if (pressed)
        {
            _pressed.Add(key);
        }
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches)
        {
            _touches.Add(t);
        }
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(in Touch touch) => _touches.Add(touch);

    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>Clears what lasts one frame only (edges and typed text).</summary>
    public void BeginFrame()
    {
        PrimaryPressedThisFrame = false;
        PrimaryReleasedThisFrame = false;
        BackspacePressed = false;
        EnterPressed = false;
        ScrollDelta = 0f;
        _typed.Clear();
        _held.Clear();
        _pressed.Clear();
    }
}

/// <summary>Fills the input state at the start of each frame (a window, or a script).</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>An input source whose phone is simulated (the desktop window, a script), so the game can set it upright.</summary>
public interface ISimulatedDeviceSource : IInputSource
{
    DeviceSimulator Device { get; }
}

public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();

    public void Sample(InputState state) => state.BeginFrame();
}
