using System.Globalization;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>Fires at every completed tap on <see cref="EventConditionChecker.objectTarget"/> (reported by <see cref="Touch"/>).</summary>
public sealed class TouchColliderCheck : EventConditionChecker, VxEventListener<CheckEvent>
{
    public void OnVxEvent(CheckEvent eventType)
    {
        if (objectTarget is null || !ReferenceEquals(eventType.gameObject, objectTarget))
        {
            return;
        }

        Engine.Log.Info(GameObject.Name + " touch recive event");
        ConditionTrue();
    }

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void OnEnable() => VxEventManager.AddListener(this);

    protected override void OnDisable() => VxEventManager.RemoveListener(this);
}

/// <summary>
/// Counts presses through <see cref="Count"/> and fires once, on the frame after the count equals
/// <see cref="countCheck"/> (so overshooting it inside one frame never fires).
/// </summary>
public sealed class PressCounterCheck : EventConditionChecker
{
    [Data]
    public float countCheck;

    public bool checking;

    public float originAmount;

    [Callable]
    public void Count() => originAmount += 1f;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Start()
    {
        checking = true;
        originAmount = 0f;
    }

    protected override void Update()
    {
        if (checking && originAmount == countCheck)
        {
            ConditionTrue();
            checking = false;
        }
    }
}

/// <summary>Fires whenever an added hold brings the number of holds down to exactly two.</summary>
public sealed class TwoFingerHoldCheck : EventConditionChecker
{
    public int fingerHoldCount;

    [Callable]
    public void AddFingerCount()
    {
        fingerHoldCount++;
        LogCount();
        if (fingerHoldCount == 2)
        {
            ConditionTrue();
        }
    }

    [Callable]
    public void RemoveFingerCount()
    {
        fingerHoldCount--;
        LogCount();
    }

    public override void FireEvent() => RaiseCheckerEvent();

    private void LogCount() => Engine.Log.Info("FINGERCOUNT " + fingerHoldCount.ToString(CultureInfo.InvariantCulture));
}
