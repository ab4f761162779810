using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rux.Engine;

/// <summary>
/// The engine's 2D physics on Aether.Physics2D, run as the engine's physics stage.
/// <para>Each frame adds the scaled frame time to an accumulator and runs fixed steps of
/// <see cref="EngineTime.FixedDeltaTime"/> (50 Hz), at most <see cref="MaxStepsPerFrame"/> of them. Before each step,
/// objects whose transform moved (or whose colliders changed) are copied into their bodies; after it, moving bodies
/// are copied back into their transforms.</para>
/// <para>Reports: after every step the engine finds every overlapping pair of colliders in which at least one object
/// has a dynamic or kinematic <see cref="Rigidbody2D"/> (its own overlap pass, so kinematic–static, kinematic–kinematic
/// and position-moved pairs report too, which Aether alone does not). A pair with a trigger is a trigger overlap,
/// otherwise a solid contact. Begins and ends are delivered after the step, ends first, to every component of both
/// objects (disabled components too, as Unity does). A trigger made solid ends its trigger overlap and begins a
/// contact; a collider disabled or destroyed ends its pairs.</para>
/// <para>This file steps the world and keeps the library's bodies in line with the objects (and kept for reuse);
/// the pairs, their reports and the queries are in PhysicsWorld2D_Reports.cs.</para>
/// </summary>
public sealed partial class PhysicsWorld2D : IFrameStage
{
    // Kept fixtures are sorted by shape; shapes that keep changing (random sizes) must not fill memory.
    private const int MaxSpareShapes = 64;

    private readonly RuxEngine _engine;
    private readonly World _world;
    private readonly FilteringBroadPhase _broadPhase = new();
    private readonly Registry<Collider2D> _colliders = new();
    private readonly Registry<Rigidbody2D> _bodies = new();
    private readonly Dictionary<GameObject, BodyEntry> _entries = [];
    private readonly List<BodyEntry> _entryList = [];
    private readonly Stack<BodyEntry> _spareEntries = new();
    private readonly Dictionary<ShapeKey, Stack<(Fixture Fixture, DistanceProxy Proxy)>> _spareFixtures = [];
    private bool _structureDirty;
    private bool _pairsStale;
    private long _syncedFrame = -1;
    private long _syncedVersion = -1;
    private double _accumulator;

    internal PhysicsWorld2D(RuxEngine engine)
    {
        _engine = engine;
        // Discrete collision, as the rigid bodies the content was made for default to: the library's continuous
        // pass builds new inputs for every contact it checks, garbage on every step a body moves.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(_broadPhase) { Gravity = new AVec(0f, -9.81f) };
        _overlapQuery = OverlapCallback;
        _pointQuery = PointCallback;
    }

    /// <summary>The global gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Most fixed steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The colliders taking part (enabled, on active objects).</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders.Items;

    public void Run(RuxEngine engine)
    {
        var dt = _engine.Time.FixedDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _accumulator += _engine.Time.DeltaTime;
        var steps = 0;
        while (_accumulator >= dt - 1e-7 && steps < MaxStepsPerFrame)
        {
            StepOnce(dt);
            _accumulator -= dt;
            steps++;
        }

        if (_accumulator >= dt)
        {
            _accumulator %= dt;
        }
    }

    /// <summary>Runs one fixed step now: sync, step, copy back, report.</summary>
    public void StepOnce(float dt)
    {
        SyncTransforms();
        foreach (var e in _entryList)
        {
            if (e.Body.BodyType == BodyType.Dynamic && e.Rigidbody is { } rb)
            {
                var g = Gravity * rb.GravityScale * e.Body.Mass;
                if (g != Vector2.Zero)
                {
                    e.Body.ApplyForce(Collider2D.ToA(g));
                }
            }
        }

        _world.Step(dt);
        StepCount++;
        WriteBack();
        MarkSynced();
        if (_pairsStale)
        {
            // Nothing moved, changed shape or came and went since the last pass: the pairs are the same ones.
            _pairsStale = false;
            FindPairs();
            Deliver();
        }
    }

    // ----- registration -----

    internal void Register(Collider2D collider)
    {
        if (_colliders.Add(collider))
        {
            _structureDirty = true;
        }
    }

    internal void Unregister(Collider2D collider)
    {
        if (!_colliders.Remove(collider))
        {
            return;
        }

        if (collider.Fixture is { } f)
        {
            RemoveFixture(f);
            collider.Fixture = null;
        }

        _structureDirty = true;
    }

    internal void Register(Rigidbody2D body)
    {
        if (_bodies.Add(body))
        {
            _structureDirty = true;
        }
    }

    internal void Unregister(Rigidbody2D body)
    {
        if (_bodies.Remove(body))
        {
            body.ForgetBody();
            _structureDirty = true;
        }
    }

    /// <summary>An object changed parent: colliders are matched to bodies again before the next step or query.</summary>
    internal void OnHierarchyChanged()
    {
        if (_colliders.Count > 0)
        {
            _structureDirty = true;
        }
    }

    // ----- transforms <-> bodies -----

    /// <summary>Brings bodies in line with transforms and collider settings; queries call it first.</summary>
    public void SyncTransforms()
    {
        if (_structureDirty)
        {
            RebuildEntries();
        }

        foreach (var e in _entryList)
        {
            SyncEntry(e);
        }

        MarkSynced();
    }

    /// <summary>
    /// Before a query: the bodies are read from the transforms once a frame, and again only when something moved
    /// or joined since, so many queries in a frame do not each walk every body.
    /// </summary>
    private void SyncForQuery()
    {
        if (_structureDirty || _syncedFrame != _engine.Time.FrameCount || _syncedVersion != _engine.TransformVersion)
        {
            SyncTransforms();
        }
    }

    private void MarkSynced()
    {
        _syncedFrame = _engine.Time.FrameCount;
        _syncedVersion = _engine.TransformVersion;
    }

    private void RebuildEntries()
    {
        _structureDirty = false;
        _pairsStale = true;

        // Destroyed objects give their entries back first, so the objects made since take them.
        DropEntries(destroyedOnly: true);
        foreach (var e in _entryList)
        {
            e.Colliders.Clear();
            e.Rigidbody = null;
        }

        foreach (var rb in _bodies.Items)
        {
            var e = EntryFor(rb.GameObject);
            e.Rigidbody ??= rb;
        }

        // A collider joins the body of the nearest registered rigid body on its object or above it.
        foreach (var c in _colliders.Items)
        {
            var owner = c.GameObject;
            for (var t = c.Transform; t is not null; t = t.Parent)
            {
                if (_entries.TryGetValue(t.GameObject, out var candidate) && candidate.Rigidbody is not null)
                {
                    owner = t.GameObject;
                    break;
                }
            }

            EntryFor(owner).Colliders.Add(c);
        }

        DropEntries(destroyedOnly: false);
    }

    /// <summary>
    /// Lets go of the entries of destroyed objects, or of every emptied entry, in one pass rather than one list
    /// removal each: destroying many objects stays linear.
    /// </summary>
    private void DropEntries(bool destroyedOnly)
    {
        var kept = 0;
        for (var i = 0; i < _entryList.Count; i++)
        {
            var e = _entryList[i];
            var drop = destroyedOnly ? e.GameObject.IsDestroyed : e.Colliders.Count == 0 && e.Rigidbody is null;
            if (!drop)
            {
                _entryList[kept++] = e;
                continue;
            }

            _entries.Remove(e.GameObject);
            ReleaseEntry(e);
        }

        _entryList.RemoveRange(kept, _entryList.Count - kept);
    }

    /// <summary>The entry of an object, made on first use: a spare one with its body if there is one.</summary>
    private BodyEntry EntryFor(GameObject go)
    {
        if (_entries.TryGetValue(go, out var e))
        {
            return e;
        }

        var (pos, angle) = PoseOf(go.Transform);
        var position = Collider2D.ToA(pos);
        if (_spareEntries.TryPop(out e))
        {
            e.GameObject = go;
            e.Body.SetTransformIgnoreContacts(ref position, angle);
            e.Body.Enabled = true;
        }
        else
        {
            e = new BodyEntry(go, _world.CreateBody(position, angle, BodyType.Static));
        }

        e.Body.Tag = go;
        e.LastPosition = pos;
        e.LastAngle = angle;
        _entries.Add(go, e);
        _entryList.Add(e);
        return e;
    }

    /// <summary>
    /// An entry let go keeps its body in the library's world, disabled, for the next object: the world keeps its
    /// bodies in a list, and taking each one out again shifts the rest, so destroying many objects would cost n².
    /// </summary>
    private void ReleaseEntry(BodyEntry e)
    {
        var body = e.Body;

        // Disabled first: its proxies and contacts go at once, and the fixtures then leave without broad-phase work.
        body.Enabled = false;
        for (var i = body.FixtureList.Count - 1; i >= 0; i--)
        {
            var f = body.FixtureList[i];
            var owner = f.Tag as Collider2D;
            RemoveFixture(f);
            if (owner is not null && owner.Fixture == f)
            {
                owner.Fixture = null;
            }
        }

        // At rest, as a new body is; the next owner's rigid body settings are copied in by the sync.
        SetBodyType(body, BodyType.Static);
        body.ResetDynamics();
        body.Tag = null;
        e.Colliders.Clear();
        e.Rigidbody = null;
        e.GameObject = null!;
        _spareEntries.Push(e);
    }

    /// <summary>Every body kind change goes through here, so the broad phase knows how many bodies are dynamic.</summary>
    private void SetBodyType(Body body, BodyType type)
    {
        if (body.BodyType == BodyType.Dynamic)
        {
            _broadPhase.DynamicBodies--;
        }

        body.BodyType = type;
        if (type == BodyType.Dynamic)
        {
            _broadPhase.DynamicBodies++;
        }
    }

    private static (Vector2 Position, float Angle) PoseOf(Transform t)
    {
        var p = t.Position;
        var right = t.Right;
        return (new Vector2(p.X, p.Y), MathF.Atan2(right.Y, right.X));
    }

    private void SyncEntry(BodyEntry e)
    {
        var body = e.Body;
        var rb = e.Rigidbody;
        var type = rb is null ? BodyType.Static : rb.BodyType switch
        {
            RigidbodyType2D.Dynamic => BodyType.Dynamic,
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        };
        if (body.BodyType != type)
        {
            SetBodyType(body, type);
            _pairsStale = true;
        }

        if (rb is not null)
        {
            if (rb.Body != body)
            {
                // First step with this body: take the velocity set before it existed.
                rb.Body = body;
                body.LinearVelocity = Collider2D.ToA(rb.PendingVelocity);
                body.AngularVelocity = rb.PendingAngularVelocity * (MathF.PI / 180f);
            }

            body.IgnoreGravity = true;
            body.SleepingAllowed = false;
            body.FixedRotation = rb.FreezeRotation;
            body.LinearDamping = rb.LinearDamping;
            body.AngularDamping = rb.AngularDamping;
        }

        var s = e.GameObject.Transform.LossyScale;
        var ownScale = Matrix3x2.CreateScale(s.X, s.Y);
        var (bodyPos, bodyAngle) = PoseOf(e.GameObject.Transform);
        foreach (var c in e.Colliders)
        {
            c.BoundRigidbody = rb;
            var toBody = c.GameObject == e.GameObject ? ownScale : ChildToBody(c.Transform, bodyPos, bodyAngle);
            var hash = c.ShapeHash();
            if (c.Fixture is null || hash != c.BuiltShapeHash || c.Fixture.Body != body)
            {
                if (c.Fixture is { } old && old.Body is { } oldBody && oldBody.FixtureList.Contains(old))
                {
                    RemoveFixture(old);
                }

                MakeFixture(c, body, toBody);
                body.Awake = true;
            }
            else if (toBody != c.BuiltToBody)
            {
                Reshape(c, body, toBody);
            }

            else if (c.BuiltTrigger != c.IsTrigger)
            {
                SetTrigger(c.Fixture, c.IsTrigger);
                c.BuiltTrigger = c.IsTrigger;
                body.Awake = true;
                _pairsStale = true;
            }
        }

        var (pos, angle) = PoseOf(e.GameObject.Transform);
        if (pos != e.LastPosition || angle != e.LastAngle)
        {
            body.SetTransform(Collider2D.ToA(pos), angle);
            body.Awake = true;
            _pairsStale = true;
            e.LastPosition = pos;
            e.LastAngle = angle;
        }
    }

    /// <summary>
    /// A collider's fixture on a body: a kept one built from the same numbers (many copies of one prefab come and
    /// go), or a new one.
    /// </summary>
    private void MakeFixture(Collider2D c, Body body, Matrix3x2 toBody)
    {
        _pairsStale = true;
        var key = c.KeyFor(toBody);
        Fixture f;
        if (key is { } k && _spareFixtures.TryGetValue(k, out var spares) && spares.TryPop(out var spare))
        {
            body.Add(spare.Fixture);
            f = spare.Fixture;
            c.Proxy = spare.Proxy;
        }
        else
        {
            f = body.CreateFixture(c.BuildShape(toBody));
            c.Proxy = new DistanceProxy(f.Shape, 0);
        }

        f.Tag = c;
        f.Friction = 0.4f;
        SetTrigger(f, c.IsTrigger);
        c.Fixture = f;
        c.BuiltShapeHash = c.ShapeHash();
        c.BuiltToBody = toBody;
        c.BuiltTrigger = c.IsTrigger;
        c.BuiltKey = key;
    }

    /// <summary>Takes a fixture off its body, keeping it for a like collider when its shape is a fresh build.</summary>
    private void RemoveFixture(Fixture f)
    {
        _pairsStale = true;
        f.Body.Remove(f);
        if (f.Tag is Collider2D { BuiltKey: { } key } c && c.Fixture == f)
        {
            if (!_spareFixtures.TryGetValue(key, out var spares) && _spareFixtures.Count < MaxSpareShapes)
            {
                spares = [];
                _spareFixtures.Add(key, spares);
            }

            if (spares is not null)
            {
                spares.Push((f, c.Proxy));
                c.Proxy = default;
            }
        }

        f.Tag = null;
    }

    /// <summary>A collider's scale or place on its body changed: move its shape in place, or build it again.</summary>
    private void Reshape(Collider2D c, Body body, Matrix3x2 toBody)
    {
        _pairsStale = true;
        var f = c.Fixture!;
        if (!c.Reshape(f.Shape, toBody))
        {
            RemoveFixture(f);
            MakeFixture(c, body, toBody);
        }
        else
        {
            // Moved numbers are not a fresh build's: this fixture is never handed to another collider.
            c.BuiltKey = null;

            // The distance test's copy of the vertices follows the shape.
            var shape = f.Shape;
            var copy = ProxyVertices(ref c.Proxy);
            if (shape is PolygonShape polygon && copy.Length == polygon.Vertices.Count)
            {
                polygon.Vertices.CopyTo(copy);
            }
            else if (shape is CircleShape circle && copy.Length == 1)
            {
                copy[0] = circle.Position;
            }
            else
            {
                c.Proxy = new DistanceProxy(shape, 0);
            }

            ProxyRadius(ref c.Proxy) = shape.Radius;
            if (body.BodyType == BodyType.Dynamic)
            {
                body.ResetMassData();
            }

            // Moving the body where it is refreshes its fixtures' boxes in the broad phase.
            var position = body.Position;
            body.SetTransformIgnoreContacts(ref position, body.Rotation);
        }

        c.BuiltToBody = toBody;
        body.Awake = true;
    }

    // The proxy's copy of the shape is not public; a library that changes these names fails the physics tests at once.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVec[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    /// <summary>A child collider's local space in its body's frame, rounded so float noise does not rebuild it.</summary>
    private static Matrix3x2 ChildToBody(Transform child, Vector2 bodyPos, float bodyAngle)
    {
        var w = child.LocalToWorld;
        var world = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        Matrix3x2.Invert(Matrix3x2.CreateRotation(bodyAngle) * Matrix3x2.CreateTranslation(bodyPos), out var toBodyFrame);
        var m = world * toBodyFrame;
        static float R(float v) => MathF.Round(v * 10000f) / 10000f;
        return new Matrix3x2(R(m.M11), R(m.M12), R(m.M21), R(m.M22), R(m.M31), R(m.M32));
    }

    private void WriteBack()
    {
        foreach (var e in _entryList)
        {
            var body = e.Body;
            if (body.BodyType == BodyType.Static || e.GameObject.IsDestroyed)
            {
                continue;
            }

            var pos = Collider2D.FromA(body.Position);
            var angle = body.Rotation;
            if (pos == e.LastPosition && angle == e.LastAngle)
            {
                continue;
            }

            _pairsStale = true;
            var t = e.GameObject.Transform;
            var old = t.Position;
            t.Position = new Vector3(pos, old.Z);
            if (angle != e.LastAngle)
            {
                var euler = t.EulerAngles;
                euler.Z = angle * (180f / MathF.PI);
                t.EulerAngles = euler;
            }

            (e.LastPosition, e.LastAngle) = PoseOf(t);
            if (Vector2.DistanceSquared(e.LastPosition, pos) > 1e-10f || MathF.Abs(e.LastAngle - angle) > 1e-5f)
            {
                // The transform could not take the pose exactly (a scaled parent); keep the body where it is.
                e.LastPosition = pos;
                e.LastAngle = angle;
            }
        }
    }

    private sealed class BodyEntry(GameObject gameObject, Body body)
    {
        /// <summary>The object the body stands for; a spare entry keeps its body for the next object.</summary>
        public GameObject GameObject { get; set; } = gameObject;

        public Body Body { get; } = body;

        public List<Collider2D> Colliders { get; } = [];

        public Rigidbody2D? Rigidbody { get; set; }

        public Vector2 LastPosition { get; set; }

        public float LastAngle { get; set; }
    }
}
