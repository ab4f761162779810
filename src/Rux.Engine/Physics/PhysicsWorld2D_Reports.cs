using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rux.Engine;

/// <summary>The overlapping pairs found after each step, the begin and end reports made from them, and the point and ray queries.</summary>
public sealed partial class PhysicsWorld2D
{
    // Closer than this counts as touching, as in the library's own overlap test.
    private const float TouchDistance = 10f * nkast.Aether.Physics2D.Settings.Epsilon;

    private readonly QueryReportFixtureDelegate _overlapQuery;
    private readonly QueryReportFixtureDelegate _pointQuery;
    private List<Pair> _previous = [];
    private List<Pair> _current = [];
    private HashSet<Pair> _previousSet = [];
    private HashSet<Pair> _currentSet = [];
    private readonly List<Collider2D> _pointHits = [];
    private Fixture? _queryFixture;
    private ATransform _queryTransform;
    private AABB _queryBox;
    private AVec _queryPoint;

    /// <summary>The library's contacts: one for each pair of boxes it found overlapping, touching or not (for measurements).</summary>
    public int LibraryContactCount => _world.ContactCount;

    // ----- reports -----

    /// <summary>
    /// A trigger is a sensor the library makes no contacts for: the engine's own overlap pass reports triggers,
    /// and the library's sensor contacts would build new overlap inputs on every step.
    /// </summary>
    private static void SetTrigger(Fixture f, bool trigger)
    {
        f.IsSensor = trigger;
        f.CollidesWith = trigger ? Category.None : Category.All;
    }

    private void FindPairs()
    {
        (_previous, _current) = (_current, _previous);
        (_previousSet, _currentSet) = (_currentSet, _previousSet);
        _current.Clear();
        _currentSet.Clear();
        foreach (var a in _colliders.Items)
        {
            if (a.Fixture is not { } fa || a.BoundRigidbody is not { Simulates: true })
            {
                continue;
            }

            _queryFixture = fa;
            fa.Body.GetTransform(out _queryTransform);
            fa.Shape.ComputeAABB(out _queryBox, ref _queryTransform, 0);
            _queryBox.LowerBound -= new AVec(TouchDistance);
            _queryBox.UpperBound += new AVec(TouchDistance);
            _world.QueryAABB(_overlapQuery, ref _queryBox);
        }

        _queryFixture = null;
    }

    private bool OverlapCallback(Fixture other)
    {
        var fa = _queryFixture!;
        if (other == fa || other.Body == fa.Body || other.Tag is not Collider2D b || fa.Tag is not Collider2D a)
        {
            return true;
        }

        // The library's own overlap test builds its inputs anew on every call; the colliders keep theirs.
        var input = new DistanceInput { ProxyA = a.Proxy, ProxyB = b.Proxy, TransformA = _queryTransform, UseRadii = true };
        other.Body.GetTransform(out input.TransformB);

        // The tree hands over every fattened box near the query; most neighbours' own boxes are apart already.
        other.Shape.ComputeAABB(out var otherBox, ref input.TransformB, 0);
        if (!AABB.TestOverlap(ref _queryBox, ref otherBox))
        {
            return true;
        }

        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance >= TouchDistance)
        {
            return true;
        }

        var pair = a.InstanceId < b.InstanceId ? new Pair(a, b, a.IsTrigger || b.IsTrigger) : new Pair(b, a, a.IsTrigger || b.IsTrigger);
        if (_currentSet.Add(pair))
        {
            _current.Add(pair);
        }

        return true;
    }

    private void Deliver()
    {
        foreach (var p in _previous)
        {
            if (!_currentSet.Contains(p))
            {
                Report(p, begin: false);
            }
        }

        foreach (var p in _current)
        {
            if (!_previousSet.Contains(p))
            {
                Report(p, begin: true);
            }
        }
    }

    /// <summary>Sends a report to a collider's object and, when it differs, to its rigid body's object.</summary>
    private void Send<TArg>(Collider2D to, TArg arg, Action<Component, TArg> callback, string name)
    {
        _engine.SendToObject(to.GameObject, arg, callback, name, enabledOnly: false);
        if (to.BoundRigidbody is { } rb && rb.IsAlive() && rb.GameObject != to.GameObject)
        {
            _engine.SendToObject(rb.GameObject, arg, callback, name, enabledOnly: false);
        }
    }

    private void Report(Pair p, bool begin)
    {
        if (p.Trigger)
        {
            if (begin)
            {
                Send(p.A, p.B, static (c, o) => c.OnTriggerEnter2D(o), "OnTriggerEnter2D");
                Send(p.B, p.A, static (c, o) => c.OnTriggerEnter2D(o), "OnTriggerEnter2D");
            }
            else
            {
                Send(p.A, p.B, static (c, o) => c.OnTriggerExit2D(o), "OnTriggerExit2D");
                Send(p.B, p.A, static (c, o) => c.OnTriggerExit2D(o), "OnTriggerExit2D");
            }

            return;
        }

        var va = VelocityOf(p.A);
        var vb = VelocityOf(p.B);
        var forA = new Collision2D(p.B, p.A, vb - va);
        var forB = new Collision2D(p.A, p.B, va - vb);
        if (begin)
        {
            Send(p.A, forA, static (c, o) => c.OnCollisionEnter2D(o), "OnCollisionEnter2D");
            Send(p.B, forB, static (c, o) => c.OnCollisionEnter2D(o), "OnCollisionEnter2D");
        }
        else
        {
            Send(p.A, forA, static (c, o) => c.OnCollisionExit2D(o), "OnCollisionExit2D");
            Send(p.B, forB, static (c, o) => c.OnCollisionExit2D(o), "OnCollisionExit2D");
        }
    }

    private static Vector2 VelocityOf(Collider2D c) => c.Fixture?.Body is { } b ? Collider2D.FromA(b.LinearVelocity) : Vector2.Zero;

    // ----- queries -----

    /// <summary>The topmost collider (by drawing order) containing a world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        CollectAtPoint(point);
        Collider2D? best = null;
        foreach (var c in _pointHits)
        {
            if (best is null || DrawsAbove(c, best))
            {
                best = c;
            }
        }

        _pointHits.Clear();
        return best;
    }

    /// <summary>Every collider containing a world point, topmost first.</summary>
    public void OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectAtPoint(point);
        _pointHits.Sort((x, y) => DrawsAbove(x, y) ? -1 : DrawsAbove(y, x) ? 1 : 0);
        results.AddRange(_pointHits);
        _pointHits.Clear();
    }

    /// <summary>The topmost collider where a ray (a camera's screen-point ray) crosses the plane z = 0.</summary>
    public RaycastHit2D GetRayIntersection(Ray ray)
    {
        var point = ray.Direction.Z == 0f
            ? new Vector2(ray.Origin.X, ray.Origin.Y)
            : new Vector2(ray.Origin.X - (ray.Direction.X * ray.Origin.Z / ray.Direction.Z), ray.Origin.Y - (ray.Direction.Y * ray.Origin.Z / ray.Direction.Z));
        var hit = OverlapPoint(point);
        return hit is null ? default : new RaycastHit2D(hit, point, Vector2.Zero, 0f);
    }

    /// <summary>The first collider along a ray in the plane, within a distance.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 1000f)
    {
        if (direction == Vector2.Zero || distance <= 0f)
        {
            return default;
        }

        SyncForQuery();
        var end = origin + (Vector2.Normalize(direction) * distance);
        RaycastHit2D best = default;
        var bestFraction = float.MaxValue;
        _world.RayCast(
            (fixture, point, normal, fraction) =>
            {
                if (fixture.Tag is Collider2D c && fraction < bestFraction)
                {
                    bestFraction = fraction;
                    best = new RaycastHit2D(c, Collider2D.FromA(point), Collider2D.FromA(normal), fraction * distance);
                }

                return fraction;
            },
            Collider2D.ToA(origin),
            Collider2D.ToA(end));
        return best;
    }

    private void CollectAtPoint(Vector2 point)
    {
        SyncForQuery();
        _pointHits.Clear();
        _queryPoint = Collider2D.ToA(point);
        var box = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        _world.QueryAABB(_pointQuery, ref box);
    }

    private bool PointCallback(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && fixture.TestPoint(ref _queryPoint) && !_pointHits.Contains(c))
        {
            _pointHits.Add(c);
        }

        return true;
    }

    /// <summary>Higher sorting order draws above; then the nearer z (toward a camera at negative z); then the later-made.</summary>
    internal static bool DrawsAbove(Collider2D a, Collider2D b)
    {
        var oa = a.GameObject.GetComponent<Renderer>()?.SortingOrder ?? int.MinValue;
        var ob = b.GameObject.GetComponent<Renderer>()?.SortingOrder ?? int.MinValue;
        if (oa != ob)
        {
            return oa > ob;
        }

        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        if (za != zb)
        {
            return za < zb;
        }

        return a.InstanceId > b.InstanceId;
    }

    private readonly record struct Pair(Collider2D A, Collider2D B, bool Trigger);
}
