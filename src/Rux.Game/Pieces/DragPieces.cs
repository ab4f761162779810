using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

public static class DirectionExtensions
{
    /// <summary>The unit step of a direction; zero for <see cref="Direction.None"/> and unknown values.</summary>
    public static Vector2 Step(this Direction direction) => direction switch
    {
        Direction.Up => new Vector2(0f, 1f),
        Direction.Down => new Vector2(0f, -1f),
        Direction.Right => new Vector2(1f, 0f),
        Direction.Left => new Vector2(-1f, 0f),
        _ => Vector2.Zero,
    };
}

/// <summary>Which axes of a drag follow the pointer.</summary>
[Data]
public struct Axis
{
    [Data]
    public bool x;

    [Data]
    public bool y;
}

/// <summary>The object follows the pointer while it is held; letting go over it runs <see cref="onMouseUpAsButton"/>.</summary>
[RequireComponent(typeof(Collider2D))]
public class DragDrop : Component
{
    /// <summary>Depth handed to the screen-to-world conversion; never set, so 0.</summary>
    public Vector3 screenPoint;

    /// <summary>Object position minus the pointer's world point, taken at the press.</summary>
    public Vector3 offset;

    /// <summary>Run when the pointer is released over the collider it was pressed on (the drop checkers bind here).</summary>
    [Data]
    public ListenerList onMouseUpAsButton = new();

    /// <summary>Held by the pointer now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The axes the piece moves on, when not both.</summary>
    private protected virtual Axis? MovesOn => null;

    protected override void OnMouseDown()
    {
        Engine.Log.Info("DƠN " + GameObject.Name);
        TakeOffset();
        SoundManager.PlayFeedback(SoundManager.Feedback.PickUp);
    }

    protected override void OnMouseDrag()
    {
        Transform.Position = PointerWorld() + offset;
    }

    protected sealed override void OnMouseUp()
    {
        IsHeld = false;
        SoundManager.PlayFeedback(SoundManager.Feedback.Drop);
        StartRoutine(WithinReach.CR_BringBack(this, () => IsHeld, MovesOn));
    }

    protected sealed override void OnMouseUpAsButton() => onMouseUpAsButton?.Invoke(Engine.Log);

    /// <summary>The pointer's world point at depth <see cref="screenPoint"/>.z (the camera's own depth, for 0).</summary>
    protected Vector3 PointerWorld()
    {
        var pointer = Engine.Input.PointerPosition;
        var screen = new Vector3(pointer.X, pointer.Y, screenPoint.Z);

        // Without a camera the screen point stands for the world point, so a scene set up without one still moves.
        return Engine.MainCamera?.ScreenToWorldPoint(screen) ?? screen;
    }

    /// <summary>At the press: the grab offset; the piece is held (a glide back stops where it is).</summary>
    protected void TakeOffset()
    {
        IsHeld = true;
        offset = Transform.Position - PointerWorld();
    }
}

/// <summary>
/// A drag along chosen axes only, and only while the moved coordinate stays within <see cref="maxDistance"/> of
/// <see cref="origin"/> (the world origin). A move past the limit is refused for that frame, not clamped.
/// </summary>
public sealed class DragDropXY : DragDrop
{
    [Data]
    public Axis Axis;

    /// <summary>Where the limit is measured from; never set, so the world origin.</summary>
    public Vector3 origin;

    [Data]
    public float maxDistance;

    private protected override Axis? MovesOn => Axis;

    protected override void OnMouseDown()
    {
        TakeOffset();
        SoundManager.PlayFeedback(SoundManager.Feedback.PickUp);
    }

    protected override void OnMouseDrag()
    {
        var w = PointerWorld();
        if (Axis.x)
        {
            var nx = w.X + offset.X;
            if (MathF.Abs(nx - origin.X) <= maxDistance)
            {
                Transform.Position = new Vector3(nx, Transform.Position.Y, 0f);
            }
        }

        if (Axis.y)
        {
            var ny = w.Y + offset.Y;
            if (MathF.Abs(ny - origin.Y) <= maxDistance)
            {
                Transform.Position = new Vector3(Transform.Position.X, ny, 0f);
            }
        }
    }
}

/// <summary>A clean tap (released where it was pressed) raises <see cref="CheckEvent"/>, then runs <see cref="OnTouch"/>.</summary>
[RequireComponent(typeof(Collider2D))]
public sealed class Touch : Component
{
    /// <summary>Pointer travel in pixels below which a press and release count as a tap.</summary>
    public const double TapThreshold = 0.3;

    [Data]
    public ListenerList OnTouch = new();

    /// <summary>Pointer position (pixels) at the press.</summary>
    public Vector2 startPosition;

    protected override void OnMouseDown() => startPosition = Engine.Input.PointerPosition;

    protected override void OnMouseUpAsButton()
    {
        float d = Vector2.Distance(Engine.Input.PointerPosition, startPosition);
        if ((double)d >= TapThreshold)
        {
            return;
        }

        // The rules hear the tap before this object's own listeners run.
        SoundManager.PlayFeedback(SoundManager.Feedback.Tap);
        VxEventManager.TriggerEvent(new CheckEvent(GameObject));
        Engine.Log.Info(GameObject.Name + " touch FIRE event");
        OnTouch?.Invoke(Engine.Log);
    }
}

/// <summary>Each tap slides the object <see cref="distance"/> in <see cref="direction"/>, and the next tap slides it back.</summary>
[RequireComponent(typeof(Collider2D))]
public sealed class TouchToMove : Component
{
    [Data]
    public Direction direction;

    /// <summary>Seconds one slide takes; zero or less jumps straight to the target.</summary>
    [Data]
    public float duration;

    [Data]
    public float distance;

    /// <summary>A slide is under way.</summary>
    public bool canMove;

    public float startTime;

    public Vector2 startPosition;

    public Vector2 targetPosition;

    protected override void OnMouseUpAsButton()
    {
        // Taps during a slide are dropped, and a piece with no direction has nowhere to go.
        if (canMove || direction.Step() == Vector2.Zero)
        {
            return;
        }

        SoundManager.PlayFeedback(SoundManager.Feedback.Tap);
        var p = Transform.Position;
        startPosition = new Vector2(p.X, p.Y);
        startTime = Engine.Time.Time;
        targetPosition = startPosition + (direction.Step() * distance);
        direction = direction switch
        {
            Direction.Up => Direction.Down,
            Direction.Down => Direction.Up,
            Direction.Right => Direction.Left,
            _ => Direction.Right,
        };
        canMove = true;
    }

    protected override void Update()
    {
        if (!canMove)
        {
            return;
        }

        var t = duration > 0f ? (Engine.Time.Time - startTime) / duration : 1f;
        if (t >= 1f)
        {
            Transform.Position = new Vector3(targetPosition, 0f);
            canMove = false;
            return;
        }

        t = Math.Clamp(t, 0f, 1f);
        Transform.Position = new Vector3(startPosition + ((targetPosition - startPosition) * t), 0f);
    }
}
