using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>Fires each time <see cref="EventConditionChecker.objectTarget"/> starts overlapping this object's trigger area.</summary>
[RequireComponent(typeof(Collider2D), typeof(Rigidbody2D))]
public sealed class DragToColliderCheck : EventConditionChecker
{
    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Awake() => DragCheck.HoldInPlace(this);

    protected override void Start() => DragCheck.HoldInPlace(this);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (DragCheck.IsTarget(objectTarget, other))
        {
            ConditionTrue();
        }
    }
}

/// <summary>Fires each time <see cref="EventConditionChecker.objectTarget"/> stops overlapping this object's trigger area.</summary>
[RequireComponent(typeof(Collider2D), typeof(Rigidbody2D))]
public sealed class TriggerExitCheck : EventConditionChecker
{
    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Awake() => DragCheck.HoldInPlace(this);

    protected override void Start() => DragCheck.HoldInPlace(this);

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (DragCheck.IsTarget(objectTarget, other))
        {
            ConditionTrue();
        }
    }
}

/// <summary>
/// Fires when the target, a <see cref="DragDrop"/>, is let go over itself while it overlaps this object's trigger
/// area. It listens on the piece's release hook from its start until it is destroyed.
/// </summary>
[RequireComponent(typeof(Collider2D), typeof(Rigidbody2D))]
public sealed class DropToColliderCheck : EventConditionChecker
{
    /// <summary>The target overlaps the area now.</summary>
    [Data]
    public bool colliderIn;

    private DragDrop? _piece;
    private Action? _listener;

    /// <summary>Release test: logs every release it hears, fires when the target was inside.</summary>
    [Callable]
    public void Check()
    {
        Engine.Log.Info("Mouse up " + GameObject.Name);
        if (colliderIn)
        {
            ConditionTrue();
        }
    }

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Awake() => DragCheck.HoldInPlace(this);

    protected override void Start()
    {
        DragCheck.HoldInPlace(this);
        _piece = objectTarget.IsAlive() ? objectTarget.GetComponent<DragDrop>() : null;
        if (_piece is null)
        {
            Engine.Log.Error($"DropToColliderCheck on '{GameObject.Name}': its objectTarget carries no DragDrop, so no release can reach it");
            return;
        }

        _listener = Check;
        (_piece.onMouseUpAsButton ??= new ListenerList()).AddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (_piece is not null && _listener is not null)
        {
            _piece.onMouseUpAsButton?.RemoveListener(_listener);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (DragCheck.IsTarget(objectTarget, other))
        {
            colliderIn = true;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (DragCheck.IsTarget(objectTarget, other))
        {
            colliderIn = false;
        }
    }
}

/// <summary>
/// Once the target has touched this object's solid collider, fires at the end of every solid contact of this
/// object, the target's or any other's.
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class CheckDrawExitCollider : EventConditionChecker
{
    /// <summary>A second object whose touch is recorded in <see cref="isHot"/>; no rule reads it.</summary>
    [Data]
    public GameObject? fire;

    public bool isHot;

    /// <summary>The target has touched; never cleared.</summary>
    public bool checkDraw;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (objectTarget is not null && ReferenceEquals(other, objectTarget))
        {
            checkDraw = true;
        }

        if (fire is not null && ReferenceEquals(other, fire))
        {
            isHot = true;
        }
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (checkDraw)
        {
            ConditionTrue();
        }
    }
}

/// <summary>Fires on every frame in which the target is within <see cref="threshold"/> of this object (x and y only).</summary>
public sealed class DistanceCheck : EventConditionChecker
{
    [Data]
    public float threshold = 1f;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Update()
    {
        if (!objectTarget.IsAlive())
        {
            return;
        }

        var a = objectTarget.Transform.Position;
        var b = Transform.Position;
        if (Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) <= threshold)
        {
            ConditionTrue();
        }
    }
}

/// <summary>Fires once, on the third frame (counted over its whole life, not in a row) that finds the target not drawn.</summary>
public sealed class OutScreenCheck : EventConditionChecker
{
    public const int FramesOffScreen = 3;

    public Renderer? renderer;

    public bool checking = true;

    public int count;

    public override void FireEvent() => RaiseCheckerEvent();

    protected override void Start()
    {
        renderer = objectTarget.IsAlive() ? objectTarget.GetComponent<Renderer>() : null;
        if (renderer is null)
        {
            // Nothing to watch: staying armed forever is better than calling an undrawn object "off screen".
            Engine.Log.Error($"OutScreenCheck on '{GameObject.Name}': its objectTarget draws nothing");
        }
    }

    protected override void Update()
    {
        if (!checking || !renderer.IsAlive() || renderer.IsVisible)
        {
            return;
        }

        count++;
        if (count >= FramesOffScreen)
        {
            ConditionTrue();
            checking = false;
        }
    }
}

internal static class DragCheck
{
    /// <summary>Is the reported collider the checker's target object (by identity; a missing target matches nothing).</summary>
    public static bool IsTarget(GameObject? target, Collider2D other) =>
        target.IsAlive() && ReferenceEquals(other.GameObject, target);

    /// <summary>
    /// An area carries a body only so that overlaps are reported; it must not fall. Physics steps before the
    /// start phase, so waiting for Start would let the area drop for a frame and keep drifting.
    /// </summary>
    public static void HoldInPlace(Component checker)
    {
        if (checker.GetComponent<Rigidbody2D>() is { } body)
        {
            body.GravityScale = 0f;
        }
    }
}
