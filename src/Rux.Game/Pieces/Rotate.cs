using System.Globalization;
using System.Numerics;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Turns its object about z while held so that its left-pointing axis points from <see cref="root"/> towards the
/// pointer (pointer straight below the pivot: +90, straight above: -90, straight left: 0).
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class Rotate : Component
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>The pivot the angle is measured around.</summary>
    [Data]
    public GameObject? root;

    /// <summary>The z angle last applied.</summary>
    public float euler = 180f;

    public bool hold;

    /// <summary>
    /// The z angle that points the left axis from the pivot at a point, or null when the point is exactly level with
    /// the pivot, where the side is undecided and the last angle stays.
    /// </summary>
    public static float? AngleTowards(Vector2 pivot, Vector2 point)
    {
        var d = point - pivot;
        if (point.Y == pivot.Y)
        {
            return null;
        }

        var length = d.Length();
        var a = length < 1e-15f ? 0f : MathF.Acos(Math.Clamp(-d.X / length, -1f, 1f)) * Rad2Deg;
        var s = (pivot.Y - point.Y) / MathF.Abs(pivot.Y - point.Y);
        return s * a;
    }

    protected override void Awake() => PieceChecks.RequireCollider(this);

    protected override void Start() => euler = 180f;

    protected override void Update()
    {
        Engine.Log.Debug($"{euler}");
        if (!hold)
        {
            return;
        }

        var pointer = Engine.Input.PointerPosition;
        var p = Engine.MainCamera is { } camera ? camera.ScreenToWorldPoint(pointer) : pointer;
        var r = (root.IsAlive() ? root.Transform : Transform).Position;
        if (AngleTowards(new Vector2(r.X, r.Y), p) is not { } angle)
        {
            return;
        }

        euler = angle;
        var current = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(current.X, current.Y, euler);
    }

    protected override void OnMouseDown()
    {
        hold = true;
        SoundManager.PlayFeedback(SoundManager.Feedback.PickUp);
    }

    protected override void OnMouseUp()
    {
        hold = false;
        SoundManager.PlayFeedback(SoundManager.Feedback.Drop);
    }
}

/// <summary>
/// Turns its object by a share of every turn another object makes about z, as a clock's hour hand follows the minute
/// hand (<see cref="ratio"/> 1/12): the other object's turning is followed through whole turns, so three turns of
/// it move this one a quarter, where the two angles alone could not tell one turn from four.
/// </summary>
public sealed class FollowRotation : Component
{
    /// <summary>The object whose turning is followed.</summary>
    [Data]
    public Transform? source;

    /// <summary>How far this object turns for each degree the source turns (negative turns it the other way).</summary>
    [Data]
    public float ratio = 1f / 12f;

    private float _last;
    private float _own;
    private bool _started;

    protected override void Start() => Begin();

    protected override void LateUpdate()
    {
        if (source is null || !source.GameObject.IsAlive())
        {
            return;
        }

        if (!_started)
        {
            Begin();
        }

        var now = source.EulerAngles.Z;
        // The shorter way round between two frames' angles: no hand is turned half a circle in one frame.
        var delta = ((((now - _last) % 360f) + 540f) % 360f) - 180f;
        _last = now;
        if (delta == 0f)
        {
            return;
        }

        _own = (((_own + (delta * ratio)) % 360f) + 360f) % 360f;
        var angles = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(angles.X, angles.Y, _own);
    }

    private void Begin()
    {
        if (source is not null && source.GameObject.IsAlive())
        {
            _last = source.EulerAngles.Z;
            _own = Transform.EulerAngles.Z;
            _started = true;
        }
    }
}
