using System.Numerics;

namespace Rux.Engine;

/// <summary>
/// The phone's motion sensors as the desktop and scripted input simulate them: an orientation with its matching
/// gravity reading, and shakes, each a short burst of acceleration above 2.24 g.
/// </summary>
public sealed class DeviceSimulator
{
    /// <summary>Frames a shake lasts.</summary>
    public const int ShakeFrames = 8;

    /// <summary>Peak acceleration of a shake in g, on the x axis; well above the game's 2.24 g threshold.</summary>
    public const float ShakeStrength = 3f;

    private int _shakeLeft;

    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>A shake is under way.</summary>
    public bool Shaking => _shakeLeft > 0;

    public void Shake() => _shakeLeft = ShakeFrames;

    /// <summary>The phone back in the hand, upright and still: no turn and no shake carries into what starts next.</summary>
    public void HoldUpright()
    {
        Orientation = DeviceOrientation.Portrait;
        _shakeLeft = 0;
    }

    /// <summary>The gravity reading of a device at rest in an orientation, in g.</summary>
    public static Vector3 GravityFor(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.PortraitUpsideDown => new Vector3(0f, 1f, 0f),
        DeviceOrientation.LandscapeLeft => new Vector3(-1f, 0f, 0f),
        DeviceOrientation.LandscapeRight => new Vector3(1f, 0f, 0f),
        DeviceOrientation.FaceUp => new Vector3(0f, 0f, -1f),
        DeviceOrientation.FaceDown => new Vector3(0f, 0f, 1f),
        _ => new Vector3(0f, -1f, 0f),
    };

    /// <summary>Degrees the picture turns with the device, clockwise on screen: landscape left turns its top to the left (-90).</summary>
    public static float ScreenRotationFor(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.PortraitUpsideDown => 180f,
        DeviceOrientation.LandscapeLeft => -90f,
        DeviceOrientation.LandscapeRight => 90f,
        _ => 0f,
    };

    /// <summary>Writes this frame's orientation and acceleration into the state, advancing a shake by one frame.</summary>
    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Orientation = Orientation;
        var a = GravityFor(Orientation);
        if (_shakeLeft > 0)
        {
            var sign = (_shakeLeft & 1) == 0 ? 1f : -1f;
            a += new Vector3(sign * ShakeStrength, 0.3f * sign, 0f);
            _shakeLeft--;
        }

        state.Acceleration = a;
    }
}
