using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rux.Engine;

/// <summary>
/// A 2D collision shape on its object. A collider on an object without a <see cref="Rigidbody2D"/> is static.
/// A trigger only reports overlaps; a solid collider blocks bodies and reports contacts.
/// Colliders on inactive objects, and disabled colliders, take no part.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Only reports overlaps; clearing it at run time makes the collider solid from the next step.</summary>
    [Data]
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space (before scale).</summary>
    [Data]
    public Vector2 Offset;

    /// <summary>The rigid body this collider moves with (on its own object), or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    /// <summary>World-space bounds of the shape at the transform's current pose.</summary>
    public abstract Bounds2 Bounds { get; }

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture { get; set; }

    internal int BuiltShapeHash { get; set; }

    internal bool BuiltTrigger { get; set; }

    /// <summary>Is a world point inside the shape (at the transform's current pose).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        return ContainsLocal(new Vector2(local.X, local.Y));
    }

    internal abstract bool ContainsLocal(Vector2 local);

    /// <summary>The shape in body space: scaled by the object's world scale, not rotated (the body carries rotation).</summary>
    internal abstract Shape BuildShape(Vector2 scale);

    internal abstract int ShapeHash(Vector2 scale);

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(this);

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Data]
    public Vector2 Size = Vector2.One;

    public override Bounds2 Bounds
    {
        get
        {
            var half = Size / 2f;
            return Bounds2.Transformed(Offset - half, Offset + half, Transform.LocalToWorld);
        }
    }

    internal override bool ContainsLocal(Vector2 local)
    {
        var d = Vector2.Abs(local - Offset);
        return d.X <= Size.X / 2f && d.Y <= Size.Y / 2f;
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var half = Vector2.Abs(Size * scale) / 2f;
        half = Vector2.Max(half, new Vector2(0.005f));
        var c = Offset * scale;
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            ToA(c + new Vector2(-half.X, -half.Y)),
            ToA(c + new Vector2(half.X, -half.Y)),
            ToA(c + new Vector2(half.X, half.Y)),
            ToA(c + new Vector2(-half.X, half.Y)),
        };
        return new PolygonShape(vertices, 1f);
    }

    internal override int ShapeHash(Vector2 scale) => HashCode.Combine(1, Size, Offset, scale);
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; scaled by the larger axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Data]
    public float Radius = 0.5f;

    public override Bounds2 Bounds
    {
        get
        {
            var center = Transform.TransformPoint(new Vector3(Offset, 0f));
            var s = Transform.LossyScale;
            var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Bounds2(new Vector2(center.X, center.Y), new Vector2(2f * r));
        }
    }

    internal override bool ContainsLocal(Vector2 local)
    {
        // Local space is scaled per axis; compare in world units for the uniform-radius circle.
        var s = Transform.LossyScale;
        var scale = new Vector2(s.X, s.Y);
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Vector2.DistanceSquared(local * scale, Offset * scale) <= r * r;
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var r = MathF.Max(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 0.005f);
        return new CircleShape(r, 1f) { Position = ToA(Offset * scale) };
    }

    internal override int ShapeHash(Vector2 scale) => HashCode.Combine(2, Radius, Offset, scale);
}

/// <summary>
/// A convex polygon through <see cref="Points"/> (local space, around <see cref="Collider2D.Offset"/>).
/// Concave outlines are replaced by their convex hull; at most 8 points are kept by the physics library.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Data]
    public List<Vector2> Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public override Bounds2 Bounds
    {
        get
        {
            if (Points.Count == 0)
            {
                var p = Transform.Position;
                return new Bounds2(new Vector2(p.X, p.Y), Vector2.Zero);
            }

            var m = Transform.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var point in Points)
            {
                var w = Vector2.Transform(point + Offset, m);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }

            return Bounds2.FromMinMax(min, max);
        }
    }

    internal override bool ContainsLocal(Vector2 local)
    {
        // Even-odd test on the outline as given.
        var inside = false;
        var n = Points.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = Points[i] + Offset;
            var b = Points[j] + Offset;
            if ((a.Y > local.Y) != (b.Y > local.Y) && local.X < ((b.X - a.X) * (local.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    internal override Shape BuildShape(Vector2 scale)
    {
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(Points.Count);
        foreach (var p in Points)
        {
            vertices.Add(ToA((p + Offset) * scale));
        }

        if (vertices.Count < 3)
        {
            var c = Offset * scale;
            vertices =
            [
                ToA(c + new Vector2(-0.005f, -0.005f)), ToA(c + new Vector2(0.005f, -0.005f)), ToA(c + new Vector2(0f, 0.005f)),
            ];
        }

        if (vertices.Count > 8)
        {
            vertices = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(vertices);
            while (vertices.Count > 8)
            {
                vertices.RemoveAt(vertices.Count - 1);
            }
        }

        return new PolygonShape(vertices, 1f);
    }

    internal override int ShapeHash(Vector2 scale)
    {
        var h = new HashCode();
        h.Add(3);
        h.Add(Offset);
        h.Add(scale);
        foreach (var p in Points)
        {
            h.Add(p);
        }

        return h.ToHashCode();
    }
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// Moves its object by physics. Dynamic bodies fall with <see cref="GravityScale"/> × the world's gravity and are
/// pushed by solid contacts; kinematic bodies move only by their velocity or by setting the transform.
/// The body's colliders are the colliders on the same object.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [Data]
    public RigidbodyType2D BodyType = RigidbodyType2D.Dynamic;

    [Data]
    public float GravityScale = 1f;

    [Data]
    public bool FreezeRotation;

    [Data]
    public float LinearDamping;

    [Data]
    public float AngularDamping = 0.05f;

    private Vector2 _velocity;
    private float _angularVelocity;

    /// <summary>The kinematic flag: true is <see cref="RigidbodyType2D.Kinematic"/>, false is dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is { } b ? Collider2D.FromA(b.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b)
            {
                b.LinearVelocity = Collider2D.ToA(value);
                b.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b)
            {
                b.AngularVelocity = value * (MathF.PI / 180f);
                b.Awake = true;
            }
        }
    }

    public float Mass => Body?.Mass ?? 0f;

    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal nkast.Aether.Physics2D.Dynamics.Body? Body { get; set; }

    internal Vector2 PendingVelocity => _velocity;

    /// <summary>Keeps the body's last velocity for when it takes part again.</summary>
    internal void ForgetBody()
    {
        if (Body is { } b)
        {
            _velocity = FromBody(b.LinearVelocity);
            _angularVelocity = b.AngularVelocity * (180f / MathF.PI);
        }

        Body = null;
    }

    private static Vector2 FromBody(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);

    internal float PendingAngularVelocity => _angularVelocity;

    public void AddForce(Vector2 force)
    {
        if (Body is { } b)
        {
            b.ApplyForce(Collider2D.ToA(force));
        }
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (Body is { } b)
        {
            b.ApplyLinearImpulse(Collider2D.ToA(impulse));
        }
        else
        {
            _velocity += impulse;
        }
    }

    /// <summary>Does this count as a rigid body for reports: a dynamic or kinematic body.</summary>
    internal bool Simulates => BodyType != RigidbodyType2D.Static;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);
}

/// <summary>What a solid contact report carries: the other object's collider, and this object's own.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Vector2 RelativeVelocity { get; }
}

/// <summary>The result of a ray or point query; <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public bool Hit => Collider is not null;

    public Transform? Transform => Collider?.Transform;
}
