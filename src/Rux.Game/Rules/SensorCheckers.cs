using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>The shake checker on this object fired.</summary>
public readonly record struct DeviceShakingEvent(GameObject gameObject);

/// <summary>
/// Fires once when the device reads an acceleration of at least √5 g (about 2.24 g). Its firing announces
/// <see cref="DeviceShakingEvent"/> and then the standard checker event, so a shake can be a win or a lose step.
/// </summary>
public sealed class DeviceShakingCheck : EventConditionChecker
{
    public const float ThresholdSquared = 5f;

    public bool checking;

    /// <summary>Fires as if shaken, armed or not, and disarms.</summary>
    [Callable]
    public void DoAction()
    {
        checking = false;
        ConditionTrue();
    }

    public override void FireEvent()
    {
        VxEventManager.TriggerEvent(new DeviceShakingEvent(GameObject));
        RaiseCheckerEvent();
    }

    protected override void Start() => checking = true;

    protected override void Update()
    {
        if (checking && Engine.Input.Acceleration.LengthSquared() >= ThresholdSquared)
        {
            checking = false;
            ConditionTrue();
        }
    }
}

/// <summary>Fires once when the world's gravity equals <see cref="gravity"/> up to rounding.</summary>
public sealed class GravityCheck : EventConditionChecker
{
    /// <summary>The square of 1e-5 in single precision.</summary>
    public const float Tolerance = 9.99999944e-11f;

    [Data]
    public Vector2 gravity;

    public bool checking = true;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Update()
    {
        if (checking && Vector2.DistanceSquared(Engine.Physics.Gravity, gravity) < Tolerance)
        {
            checking = false;
            ConditionTrue();
        }
    }
}

/// <summary>Fires once when the device is held in <see cref="deviceOrientation"/>; logs the orientation every frame.</summary>
public sealed class DeviceRotationCheck : EventConditionChecker
{
    [Data]
    public DeviceOrientation deviceOrientation;

    public bool checking = true;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Update()
    {
        var orientation = Engine.Input.Orientation;
        Engine.Log.Debug($"UPDASSID {orientation}");
        if (checking && orientation == deviceOrientation)
        {
            checking = false;
            ConditionTrue();
        }
    }
}
