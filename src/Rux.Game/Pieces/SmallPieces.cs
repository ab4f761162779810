using System.Globalization;
using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Sets the world's gravity from how the device is held, so turning it upside down makes loose things fall the
/// other way. In landscape, gravity pulls toward the lower side of the held device, as the drawing turns.
/// While it is enabled it owns the gravity; when it is disabled or goes away, the gravity it found is put back.
/// </summary>
public sealed class GravityDeviceRotate : Component
{
    [Data]
    public float gravityScale = 1f;

    /// <summary>The gravity of a device held upright, world units per second squared.</summary>
    public Vector2 gravity = new(0f, -8.9f);

    public static Vector2 GravityFor(DeviceOrientation orientation, Vector2 upright, float scale) => orientation switch
    {
        DeviceOrientation.PortraitUpsideDown => new Vector2(0f, -upright.Y * scale),
        DeviceOrientation.LandscapeLeft => new Vector2(-upright.Length() * scale, 0f),
        DeviceOrientation.LandscapeRight => new Vector2(upright.Length() * scale, 0f),
        _ => new Vector2(0f, upright.Y * scale),
    };

    // The world's gravity before this piece took it over; a level that ends upside down must not leave the next one upside down.
    private Vector2? _gravityBefore;

    protected override void Start() => gravity = new Vector2(0f, -8.9f);

    protected override void Update()
    {
        _gravityBefore ??= Engine.Physics.Gravity;
        Engine.Physics.Gravity = GravityFor(Engine.Input.Orientation, gravity, gravityScale);
    }

    protected override void OnDisable()
    {
        if (_gravityBefore is { } before)
        {
            Engine.Physics.Gravity = before;
            _gravityBefore = null;
        }
    }
}

/// <summary>Removes its whole object once <see cref="duration"/> seconds of game time have passed.</summary>
public sealed class AutoDestroy : Component
{
    // Frame times do not add up exactly in single precision; a countdown this close to zero has run out.
    private const float Tolerance = 1e-5f;

    /// <summary>Seconds left; counts down.</summary>
    [Data]
    public float duration = 1f;

    protected override void Update()
    {
        duration -= Engine.Time.DeltaTime;
        if (duration <= Tolerance)
        {
            Engine.Destroy(GameObject);
        }
    }
}

/// <summary>A liquid sink: drops that touch it are switched off.</summary>
public sealed class DeleteParticles : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision) => SwitchOff(collision.GameObject);

    // A drain made as a trigger swallows drops too.
    protected override void OnTriggerEnter2D(Collider2D other) => SwitchOff(other.GameObject);

    private static void SwitchOff(GameObject go)
    {
        if (go.GetComponent<LiquidParticle>() is { Active: true } particle)
        {
            particle.Active = false;
        }
    }
}

/// <summary>Marks an object that a level scales; it has no behaviour of its own.</summary>
public sealed class ScaleObject : Component
{
}

/// <summary>
/// Developer capture: the space key, or setting <see cref="TakeAShot"/>, saves the screen at twice its resolution
/// into the user data folder as "shot_" + game time + ".png".
/// </summary>
#pragma warning disable CS8981 // The tool keeps the name level data knows it by.
public sealed class screenshot : Component
#pragma warning restore CS8981
{
    /// <summary>Request one capture on the next frame.</summary>
    [Data]
    public bool TakeAShot;

    /// <summary>The file of the last capture asked for, or null.</summary>
    public string? LastShot { get; private set; }

    [Callable]
    public void RequestShot() => TakeAShot = true;

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(KeyCode.Space) && !TakeAShot)
        {
            return;
        }

        TakeAShot = false;
        if (Engine.DataFolder is not { } folder)
        {
            Engine.Log.Warning("screenshot: no user data folder to save into");
            return;
        }

        var path = Path.Combine(folder, "shot_" + Engine.Time.Time.ToString(CultureInfo.InvariantCulture) + ".png");
        if (!Engine.CaptureScreenshot(path, 2))
        {
            return;
        }

        LastShot = path;
        Engine.Log.Info($"screenshot: {path}");
    }
}

/// <summary>
/// Makes its object bigger or smaller with the mouse wheel while the pointer is over it: each notch multiplies the
/// scale by (1 + <see cref="stepPerNotch"/>), kept within <see cref="minScale"/> to <see cref="maxScale"/> times
/// the scale it started with.
/// </summary>
public sealed class PinchScale : Component
{
    /// <summary>The object that grows or shrinks; its own object when empty.</summary>
    [Data]
    public GameObject? target;

    [Data]
    public float stepPerNotch = 0.1f;

    [Data]
    public float minScale = 0.25f;

    [Data]
    public float maxScale = 4f;

    private float _zoom = 1f;

    /// <summary>The current size relative to the start.</summary>
    public float Zoom => _zoom;

    protected override void Awake() => PieceChecks.RequireCollider(this);

    protected override void Update()
    {
        var notches = Engine.Input.ScrollDelta;
        if (notches == 0f || Engine.Pointer.Hovered is not { } hovered || !hovered.Transform.IsChildOf(Transform))
        {
            return;
        }

        var zoom = Math.Clamp(_zoom * MathF.Pow(1f + stepPerNotch, notches), minScale, maxScale);
        var scaled = target.IsAlive() ? target.Transform : Transform;

        // Relative to the present scale, so a size set meanwhile by an animation is kept.
        scaled.LocalScale *= zoom / _zoom;
        _zoom = zoom;
    }
}
