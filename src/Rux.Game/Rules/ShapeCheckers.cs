using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Fires once when the target's world rotation is within <see cref="threshold"/> degrees of <see cref="rotation"/>
/// on every axis. Angles are compared as plain numbers in [0, 360): 359.9 and 0 are far apart.
/// </summary>
public sealed class ObjectRotationCheck : EventConditionChecker
{
    /// <summary>Wanted degrees about x, y and z, each in [0, 360).</summary>
    [Data]
    public Vector3 rotation;

    [Data]
    public float threshold = 0.2f;

    public bool checking = true;

    public override void FireEvent() => RaiseCheckerEvent();

    /// <summary>One comparison of the target's current rotation; logs the first axis that is off.</summary>
    public bool checkRotationTrue()
    {
        if (!objectTarget.IsAlive())
        {
            return false;
        }

        var angles = objectTarget.Transform.EulerAngles;
        if (MathF.Abs(angles.X - rotation.X) > threshold)
        {
            Engine.Log.Debug("Rotation X Wrong");
            return false;
        }

        if (MathF.Abs(angles.Y - rotation.Y) > threshold)
        {
            Engine.Log.Debug("Rotation y Wrong");
            return false;
        }

        if (MathF.Abs(angles.Z - rotation.Z) > threshold)
        {
            Engine.Log.Debug($"Rotation z Wrong {angles.Z}");
            return false;
        }

        return true;
    }

    protected override void Update()
    {
        if (checking && checkRotationTrue())
        {
            checking = false;
            ConditionTrue();
        }
    }
}

/// <summary>Fires once, the first frame the target's local scale has reached <see cref="scaleTarget"/> on x and y.</summary>
public abstract class ScaleReachCheck : EventConditionChecker
{
    [Data]
    public Vector3 scaleTarget;

    public bool checking;

    public override void FireEvent() => RaiseCheckerEvent();

    /// <summary>Whether a scale counts as reached.</summary>
    protected abstract bool Reached(Vector3 scale);

    protected override void Start() => checking = true;

    protected override void Update()
    {
        if (checking && objectTarget.IsAlive() && Reached(objectTarget.Transform.LocalScale))
        {
            checking = false;
            ConditionTrue();
        }
    }
}

/// <summary>Fires once when the target's local scale reaches <see cref="ScaleReachCheck.scaleTarget"/> or more on x and y.</summary>
public sealed class ScaleCheck : ScaleReachCheck
{
    protected override bool Reached(Vector3 scale) => scale.X >= scaleTarget.X && scale.Y >= scaleTarget.Y;
}

/// <summary>Fires once when the target's local scale comes down to <see cref="ScaleReachCheck.scaleTarget"/> or less on x and y.</summary>
public sealed class ScaleDownCheck : ScaleReachCheck
{
    protected override bool Reached(Vector3 scale) => scale.X <= scaleTarget.X && scale.Y <= scaleTarget.Y;
}

/// <summary>
/// Fires at every call of <see cref="ShootArrow"/> while the target's local scale is at or beyond
/// <see cref="scaleTarget"/> on all three axes (upwards when <see cref="higher"/>, downwards otherwise), as of the
/// latest frame.
/// </summary>
public sealed class Stage27CheckToFire : EventConditionChecker
{
    [Data]
    public Vector3 scaleTarget;

    [Data]
    public bool higher = true;

    public bool checkScale;

    public override void FireEvent() => RaiseCheckerEvent();

    [Callable]
    public void ShootArrow()
    {
        if (checkScale)
        {
            ConditionTrue();
        }
    }

    protected override void Update()
    {
        if (!objectTarget.IsAlive())
        {
            checkScale = false;
            return;
        }

        var s = objectTarget.Transform.LocalScale;
        checkScale = higher
            ? s.X >= scaleTarget.X && s.Y >= scaleTarget.Y && s.Z >= scaleTarget.Z
            : s.X <= scaleTarget.X && s.Y <= scaleTarget.Y && s.Z <= scaleTarget.Z;
    }
}

/// <summary>
/// Fires once, at a call of <see cref="StartCheck"/>, when at least half (rounded down) of the pixels that were
/// visible in the target's picture at the start have become fully transparent.
/// </summary>
public sealed class EraseAllCheck : EventConditionChecker
{
    public SpriteRenderer? targetRenderer;

    public Texture2D? texture;

    public int countAlphaPixel;

    public int countPixel;

    public int colorPixelCount;

    public int eraseCount;

    public int targetErase;

    public bool checking = true;

    public override void FireEvent() => RaiseCheckerEvent();

    [Callable]
    public void StartCheck()
    {
        if (checking && Check())
        {
            checking = false;
            ConditionTrue();
        }
    }

    /// <summary>Counts the transparent pixels of the picture shown now, stopping once the goal is reached.</summary>
    public bool Check()
    {
        Engine.Log.Debug($"ERASE COUNT {eraseCount} {targetErase}");
        texture = targetRenderer?.Sprite?.Texture;
        eraseCount = 0;
        if (texture is null)
        {
            return false;
        }

        foreach (var p in MemoryMarshal.Cast<Color32, uint>(texture.Pixels))
        {
            // Alpha is the top byte.
            if (p <= 0x00FF_FFFFu && ++eraseCount >= targetErase)
            {
                return true;
            }
        }

        return false;
    }

    protected override void Start()
    {
        targetRenderer = objectTarget.IsAlive() ? objectTarget.GetComponent<SpriteRenderer>() : null;
        texture = targetRenderer?.Sprite?.Texture;
        if (texture is null)
        {
            Engine.Log.Error($"EraseAllCheck on '{Name}' needs a target that shows a sprite");
            return;
        }

        countAlphaPixel = 0;
        foreach (var p in MemoryMarshal.Cast<Color32, uint>(texture.Pixels))
        {
            if (p <= 0x00FF_FFFFu)
            {
                countAlphaPixel++;
            }
        }

        countPixel = texture.Width * texture.Height;
        colorPixelCount = countPixel - countAlphaPixel;
        targetErase = countAlphaPixel + (colorPixelCount / 2);
        eraseCount = 0;
    }
}
