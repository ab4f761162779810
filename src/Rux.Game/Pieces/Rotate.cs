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
