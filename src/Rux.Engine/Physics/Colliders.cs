using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rux.Engine;

/// <summary>
/// A 2D collision shape on its object. It moves with the <see cref="Rigidbody2D"/> on its object or nearest parent;
/// without one it is static. Reports go to its own object and, when that differs, to the rigid body's object.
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

    /// <summary>The rigid body this collider moves with (on its own object or a parent), or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => BoundRigidbody ?? GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The body the physics world put this collider on in its last sync.</summary>
    internal Rigidbody2D? BoundRigidbody { get; set; }

    /// <summary>World-space bounds of the shape at the transform's current pose.</summary>
    public abstract Bounds2 Bounds { get; }

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture { get; set; }

    internal int BuiltShapeHash { get; set; }

    /// <summary>The object-to-body transform the built shape stands for.</summary>
    internal Matrix3x2 BuiltToBody { get; set; }

    /// <summary>The shape as the overlap pass's distance test reads it, kept so the test allocates nothing.</summary>
    internal nkast.Aether.Physics2D.Collision.DistanceProxy Proxy;

    internal bool BuiltTrigger { get; set; }

    /// <summary>What the fixture was built from, for handing it to a like collider later; null once reshaped in place.</summary>
    internal ShapeKey? BuiltKey { get; set; }

    /// <summary>Everything a built shape depends on, where that is a few numbers (boxes, circles); else null.</summary>
    internal virtual ShapeKey? KeyFor(Matrix3x2 toBody) => null;

    /// <summary>Is a world point inside the shape (at the transform's current pose).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        return ContainsLocal(new Vector2(local.X, local.Y));
    }

    internal abstract bool ContainsLocal(Vector2 local);

    /// <summary>The shape in body space: local points through toBody (the object's scale, or a child's pose in its body).</summary>
    internal abstract Shape BuildShape(Matrix3x2 toBody);

    /// <summary>The collider's own settings; a change of these rebuilds the shape, a change of scale or pose reshapes it.</summary>
    internal abstract int ShapeHash();

    /// <summary>
    /// Moves the built shape to a new object-to-body transform in place (an animated scale must not cost a new
    /// fixture every step); false when it cannot, and the shape is built again.
    /// </summary>
    internal virtual bool Reshape(Shape shape, Matrix3x2 toBody)
    {
        // A polygon built through the old transform goes through the change between the two: convexity survives
        // any affine map, winding only one that keeps orientation.
        if (shape is not PolygonShape polygon || !Matrix3x2.Invert(BuiltToBody, out var undo))
        {
            return false;
        }

        var change = undo * toBody;
        if (change.GetDeterminant() <= 1e-6f)
        {
            return false;
        }

        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        for (var i = 0; i < vertices.Count; i++)
        {
            vertices[i] = ToA(Vector2.Transform(FromA(vertices[i]), change));
        }

        for (var i = 0; i < vertices.Count; i++)
        {
            var edge = FromA(vertices[(i + 1) % vertices.Count]) - FromA(vertices[i]);
            if (edge.LengthSquared() < 1e-12f)
            {
                return false;
            }

            normals[i] = ToA(Vector2.Normalize(new Vector2(edge.Y, -edge.X)));
        }

        // Setting the density recomputes the mass data from the moved vertices.
        polygon.Density = polygon.Density;
        return true;
    }

    /// <summary>A convex polygon, counter-clockwise as the physics library expects, never degenerate.</summary>
    internal static PolygonShape Polygon(nkast.Aether.Physics2D.Common.Vertices vertices)
    {
        var area = 0f;
        for (var i = 0; i < vertices.Count; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % vertices.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (MathF.Abs(area) < 1e-6f)
        {
            var c = vertices.Count > 0 ? vertices[0] : default;
            vertices =
            [
                new AVec(c.X - 0.005f, c.Y - 0.005f), new AVec(c.X + 0.005f, c.Y - 0.005f), new AVec(c.X, c.Y + 0.005f),
            ];
        }
        else if (area < 0f)
        {
            vertices.Reverse();
        }

        return new PolygonShape(vertices, 1f);
    }

    internal static float RadiusScale(Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(this);

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);
}

/// <summary>A collider kind and its numbers, with the object-to-body transform: two equal keys build equal shapes.</summary>
internal readonly record struct ShapeKey(int Kind, Vector2 Size, Vector2 Offset, Matrix3x2 ToBody);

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

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        var half = Size / 2f;
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            ToA(Vector2.Transform(Offset + new Vector2(-half.X, -half.Y), toBody)),
            ToA(Vector2.Transform(Offset + new Vector2(half.X, -half.Y), toBody)),
            ToA(Vector2.Transform(Offset + new Vector2(half.X, half.Y), toBody)),
            ToA(Vector2.Transform(Offset + new Vector2(-half.X, half.Y), toBody)),
        };
        return Polygon(vertices);
    }

    internal override int ShapeHash() => HashCode.Combine(1, Size, Offset);

    internal override ShapeKey? KeyFor(Matrix3x2 toBody) => new ShapeKey(1, Size, Offset, toBody);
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

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        var r = MathF.Max(Radius * RadiusScale(toBody), 0.005f);
        return new CircleShape(r, 1f) { Position = ToA(Vector2.Transform(Offset, toBody)) };
    }

    internal override int ShapeHash() => HashCode.Combine(2, Radius, Offset);

    internal override ShapeKey? KeyFor(Matrix3x2 toBody) => new ShapeKey(2, new Vector2(Radius, 0f), Offset, toBody);

    internal override bool Reshape(Shape shape, Matrix3x2 toBody)
    {
        if (shape is not CircleShape circle)
        {
            return false;
        }

        circle.Radius = MathF.Max(Radius * RadiusScale(toBody), 0.005f);
        circle.Position = ToA(Vector2.Transform(Offset, toBody));
        return true;
    }
}

/// <summary>
/// A convex polygon through <see cref="Points"/> (local space, around <see cref="Collider2D.Offset"/>).
/// The physics shape of a concave outline is its convex hull (point queries still use the outline itself);
/// the physics library keeps at most 8 points.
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

    internal override Shape BuildShape(Matrix3x2 toBody)
    {
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(Points.Count);
        foreach (var p in Points)
        {
            vertices.Add(ToA(Vector2.Transform(p + Offset, toBody)));
        }

        if (vertices.Count > 3)
        {
            vertices = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(vertices);
        }

        if (vertices.Count > 8)
        {
            // The library takes at most 8 points: keep 8 spread evenly round the hull.
            var hull = vertices;
            vertices = new nkast.Aether.Physics2D.Common.Vertices(8);
            for (var i = 0; i < 8; i++)
            {
                vertices.Add(hull[i * hull.Count / 8]);
            }
        }

        return vertices.Count < 3 ? Polygon([ToA(Vector2.Transform(Offset, toBody))]) : Polygon(vertices);
    }

    internal override int ShapeHash()
    {
        var h = new HashCode();
        h.Add(3);
        h.Add(Offset);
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
