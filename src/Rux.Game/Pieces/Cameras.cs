using System.Collections;
using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Keeps the visible world width the same whatever the window's shape: every frame the camera's orthographic size
/// becomes the designed size × (reference aspect ÷ screen aspect), the reference being 9:16 on portrait screens
/// and 1.78 on landscape or square ones.
/// </summary>
public sealed class CameraScaler : Component
{
    public const float PortraitReference = 0.5625f;
    public const float LandscapeReference = 1.78f;

    /// <summary>Half the visible height that shows a 10-unit-wide level on a 9:16 portrait screen.</summary>
    public const float PortraitOrthographicSize = 8.9f;

    /// <summary>The camera scaled; the camera on this object, else the main camera, when empty.</summary>
    [Data]
    public Camera? cameraObj;

    /// <summary>The orthographic size the scene was designed with, read when the scaler starts.</summary>
    public float sizeCamera;

    public float aspect;

    /// <summary>The orthographic size for a designed size on a screen of this many pixels, or null for an empty screen.</summary>
    public static float? SizeFor(float designedSize, Vector2 screen)
    {
        if (!(screen.X > 0f && screen.Y > 0f))
        {
            return null;
        }

        var a = screen.X / screen.Y;
        var reference = a < 1f ? PortraitReference : LandscapeReference;
        return designedSize * (reference / a);
    }

    protected override void Start()
    {
        cameraObj ??= GetComponent<Camera>() ?? Engine.MainCamera;
        if (cameraObj is null)
        {
            Engine.Log.Error($"CameraScaler on '{Name}' has no camera to scale");
            return;
        }

        sizeCamera = cameraObj.OrthographicSize;
        Rescale();
    }

    // The window may be resized at any time; the next frame shows the new size.
    protected override void Update() => Rescale();

    private void Rescale()
    {
        if (!cameraObj.IsAlive())
        {
            return;
        }

        var screen = Engine.ScreenSize;
        if (SizeFor(sizeCamera, screen) is { } size)
        {
            aspect = screen.X / screen.Y;
            cameraObj.OrthographicSize = size;
        }
    }
}

/// <summary>A short camera shake and a jump to a followed object, for hooks in scene or level data.</summary>
public sealed class CameraController : Component
{
    [Data]
    public Transform? playerTransform;

    /// <summary>Offset added by <see cref="FixPosition"/>.</summary>
    public Vector3 originalDistance;

    [Data]
    public float shakeDuration = 0.1f;

    /// <summary>Radius of the random offset during a shake, world units.</summary>
    [Data]
    public float shakeAmount = 0.2f;

    /// <summary>How fast the shake's countdown runs, per second of game time.</summary>
    [Data]
    public float decreaseFactor = 0.3f;

    public Vector3 originalPos;

    public float currentShakeDuration;

    private Routine? _shake;

    /// <summary>
    /// Shakes the camera about where it is. A shake started while one runs restarts the countdown and keeps the
    /// first one's resting place, so the camera always comes back to where it was before shaking.
    /// </summary>
    [Callable]
    public void ShakeCamera()
    {
        if (_shake is { IsRunning: true })
        {
            currentShakeDuration = shakeDuration;
            return;
        }

        _shake = StartRoutine(CR_Shake());
    }

    [Callable]
    public void FixPosition()
    {
        if (playerTransform is not null && playerTransform.GameObject.IsAlive())
        {
            Transform.Position = playerTransform.Position + originalDistance;
        }
    }

    public IEnumerator CR_Shake()
    {
        originalPos = Transform.Position;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0f)
        {
            Transform.Position = originalPos + (InsideUnitSphere() * shakeAmount);
            currentShakeDuration -= Engine.Time.DeltaTime * decreaseFactor;
            yield return null;
        }

        Transform.Position = originalPos;
    }

    protected override void OnDisable()
    {
        // A shake cut short by deactivation must not leave the camera off its place.
        if (_shake is { IsRunning: true })
        {
            _shake.Stop();
            Transform.Position = originalPos;
        }
    }

    private Vector3 InsideUnitSphere()
    {
        var random = Engine.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
