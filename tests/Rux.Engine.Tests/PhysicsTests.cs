/*
 * Checks 2D physics through the engine's public surface: which colliders report to each other and
 * when, how bodies fall, rest and share a parent's movement, and what point and ray queries
 * return. Most tests place objects with the Box helper, step a headless host with a fixed frame
 * time, and compare positions or a journal of lines such as "area:TriggerEnter(piece)", where the
 * hearer stands first. Reports and movement need steps before they show, while several queries are
 * asked straight after a change. Tests that list the whole journal also prove that nothing else
 * was reported.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class PhysicsTests
{
    // Mover M is moved by setting its position into target T and out again. "none" is a collider without a body.
    // Both objects hear each report; T was made first, so it hears first.
    private static readonly string[] Trigger = ["T:TriggerEnter(M)", "M:TriggerEnter(T)", "T:TriggerExit(M)", "M:TriggerExit(T)"];
    private static readonly string[] Solid = ["T:CollisionEnter(M)", "M:CollisionEnter(T)", "T:CollisionExit(M)", "M:CollisionExit(T)"];

    /// <summary>
    /// The columns are the mover's kind, the target's kind, whether the target is a trigger, and
    /// the reports expected. Two colliders without bodies report nothing; in the other rows a
    /// kinematic or dynamic body on either side is enough.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Pairs => new()
    {
        { "none", "none", true, [] },
        { "none", "none", false, [] },
        { "kinematic", "none", true, Trigger },
        { "kinematic", "none", false, Solid },
        { "kinematic", "kinematic", true, Trigger },
        { "kinematic", "kinematic", false, Solid },
        { "dynamic", "none", true, Trigger },
        { "dynamic", "none", false, Solid },
        { "dynamic", "kinematic", true, Trigger },
        { "dynamic", "kinematic", false, Solid },
        { "dynamic", "dynamic", true, Trigger },
        { "dynamic", "dynamic", false, Solid },
        { "none", "kinematic", true, Trigger },
        { "none", "dynamic", false, Solid },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_pair_of_body_kinds_gets_one_begin_and_one_end(string mover, string target, bool targetIsTrigger, string[] expected)
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        var t = host.Box("T", Vector2.Zero, journal, trigger: targetIsTrigger, body: Kind(target));
        var m = host.Box("M", new Vector2(5f, 0f), journal, body: Kind(mover));
        host.Step(3);
        Assert.Empty(journal);

        m.Transform.Position = new Vector3(0.6f, 0f, 0f);
        host.Step(5);
        m.Transform.Position = new Vector3(5f, 3f, 0f);
        // Both objects are sent to opposite sides before the next step, so the pair ends whichever
        // of them carries the body.
        t.Transform.Position = new Vector3(-5f, -3f, 0f);
        host.Step(5);

        // Five steps were spent together and five apart, so an exact match also shows that a
        // lasting overlap is not reported again.
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void A_collider_moved_by_position_into_and_out_of_a_trigger_gets_one_begin_and_one_end()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        host.Box("area", Vector2.Zero, journal, size: new Vector2(2f, 2f), trigger: true, body: RigidbodyType2D.Kinematic);
        var piece = host.Box("piece", new Vector2(-4f, 0f), journal, size: new Vector2(0.5f, 0.5f));

        // Walk through the area in small steps, as a drag would.
        for (var x = -4f; x <= 4f; x += 0.25f)
        {
            piece.Transform.Position = new Vector3(x, 0f, 0f);
            host.Step();
        }

        Assert.Equal(["area:TriggerEnter(piece)", "piece:TriggerEnter(area)", "area:TriggerExit(piece)", "piece:TriggerExit(area)"], journal);
    }

    [Fact]
    public void A_trigger_made_solid_stops_a_falling_body()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        var floor = host.Box("floor", Vector2.Zero, journal, size: new Vector2(10f, 1f), trigger: true);
        var ball = host.Box("ball", new Vector2(0f, 6f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);

        // Falls freely under the default gravity: 0.5 · 9.81 · 1² ≈ 4.9 after a second.
        host.StepSeconds(0.5);
        // Half a second of fall is 0.5 · 9.81 · 0.25 ≈ 1.23, which lies within the 1.05 to 1.4
        // allowed here.
        Assert.InRange(ball.Transform.Position.Y, 6f - 1.4f, 6f - 1.05f);

        // The ball is still near 4.8 and the floor's top is at 0.5, so the floor turns solid well
        // before they meet.
        floor.GetComponent<BoxCollider2D>()!.IsTrigger = false;
        host.StepSeconds(3);
        // The floor's top at 0.5 plus half the ball's height of 1 puts the resting centre at 1.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        Assert.Contains("ball:CollisionEnter(floor)", journal);
        Assert.DoesNotContain("ball:TriggerEnter(floor)", journal);
    }

    [Fact]
    public void A_body_kind_or_trigger_changed_in_place_is_reported_though_nothing_moves()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        var area = host.Box("area", Vector2.Zero, journal, size: new Vector2(2f, 2f), trigger: true);
        // A static body against a collider without a body gives no report, even though the two
        // overlap from the start.
        var piece = host.Box("piece", new Vector2(0.5f, 0f), journal, body: RigidbodyType2D.Static);
        host.Step(3);
        Assert.Empty(journal);

        piece.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
        host.Step(3);
        Assert.Equal(["area:TriggerEnter(piece)", "piece:TriggerEnter(area)"], journal);

        journal.Clear();
        area.GetComponent<BoxCollider2D>()!.IsTrigger = false;
        host.Step(3);
        // Turning solid ends the trigger pair and begins a collision pair; both objects hear the
        // exit before either hears the new enter.
        Assert.Equal(["area:TriggerExit(piece)", "piece:TriggerExit(area)", "area:CollisionEnter(piece)", "piece:CollisionEnter(area)"], journal);
    }

    [Fact]
    public void A_trigger_lets_a_falling_body_through_and_reports_the_overlap()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        host.Box("floor", Vector2.Zero, journal, size: new Vector2(10f, 1f), trigger: true);
        var ball = host.Box("ball", new Vector2(0f, 2f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        host.StepSeconds(2);
        // Two seconds of free fall cover about 19.6, so being below -3 is ample proof that the
        // floor did not hold the ball.
        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Equal(["floor:TriggerEnter(ball)", "ball:TriggerEnter(floor)", "floor:TriggerExit(ball)", "ball:TriggerExit(floor)"], journal);
    }

    [Fact]
    public void Gravity_scale_and_global_gravity_apply()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var journal = new List<string>();
        var half = host.Box("half", new Vector2(0f, 0f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 0.5f);
        var full = host.Box("full", new Vector2(3f, 0f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        var none = host.Box("none", new Vector2(6f, 0f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 0f);
        // Fifty steps of 1/50 s make one second: about 4.9 of fall at full scale and 2.45 at half.
        host.Step(50);
        Assert.InRange(full.Transform.Position.Y, -5.2f, -4.6f);
        Assert.InRange(half.Transform.Position.Y, -2.6f, -2.3f);
        Assert.Equal(0f, none.Transform.Position.Y, 3);

        host.Engine.Physics.Gravity = new Vector2(0f, 9.81f);
        // The body is falling at nearly 10 per second by now. Without this reset, the 0.2 seconds
        // stepped below would be too short for the reversed gravity to turn it upwards.
        full.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        var y = full.Transform.Position.Y;
        host.Step(10);
        Assert.True(full.Transform.Position.Y > y);
    }

    [Fact]
    public void Disabled_and_inactive_colliders_take_no_part_and_end_their_overlaps()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        var area = host.Box("area", Vector2.Zero, journal, trigger: true);
        var piece = host.Box("piece", new Vector2(0.2f, 0f), journal, body: RigidbodyType2D.Kinematic);
        host.Step(2);
        Assert.Equal(2, journal.Count);
        piece.SetActive(false);
        host.Step(2);
        // The area still hears the exit, but the piece is inactive by then and hears nothing, so
        // there are three lines and not four.
        Assert.Equal(["area:TriggerEnter(piece)", "piece:TriggerEnter(area)", "area:TriggerExit(piece)"], journal);
        // Turns a hit on anything but the piece into null, so only finding the piece fails this
        // check.
        Assert.Null(host.Engine.Physics.OverlapPoint(new Vector2(0.6f, 0f)) is { } c && c.GameObject == piece ? c : null);

        area.GetComponent<BoxCollider2D>()!.Enabled = false;
        // No step is taken after disabling, so the query has to notice the change by itself.
        Assert.Null(host.Engine.Physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Point_queries_return_the_topmost_collider_by_drawing_order_and_bounds_follow_the_transform()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var low = host.Box("low", Vector2.Zero, journal, size: new Vector2(2f, 2f));
        var high = host.Box("high", new Vector2(0.5f, 0f), journal, size: new Vector2(2f, 2f));
        low.AddComponent<SpriteRenderer>().SortingOrder = 5;
        high.AddComponent<SpriteRenderer>().SortingOrder = 1;
        // Both boxes contain this point; low wins with sorting order 5 against 1, although high
        // was made later.
        Assert.Equal(low, host.Engine.Physics.OverlapPoint(new Vector2(0.5f, 0f))!.GameObject);
        // Low ends at x = 1 and high reaches 1.5, so only high contains 1.25.
        Assert.Equal(high, host.Engine.Physics.OverlapPoint(new Vector2(1.25f, 0f))!.GameObject);
        var all = new List<Collider2D>();
        host.Engine.Physics.OverlapPointAll(new Vector2(0.5f, 0f), all);
        Assert.Equal([low, high], all.Select(c => c.GameObject));

        // The width of 2 becomes 4 around the centre at 0.5, which gives -1.5 to 2.5; the height
        // is unchanged.
        high.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var b = high.GetComponent<BoxCollider2D>()!.Bounds;
        Assert.Equal(new Vector2(-1.5f, -1f), b.Min);
        Assert.Equal(new Vector2(2.5f, 1f), b.Max);
        Assert.Equal(high, host.Engine.Physics.OverlapPoint(new Vector2(2.4f, 0f))!.GameObject);

        // From -6 the ray first meets high's left edge at -1.5, before low's at -1, which makes
        // the distance 4.5. Sorting order does not matter here.
        var hit = host.Engine.Physics.Raycast(new Vector2(-6f, 0f), Vector2.UnitX);
        Assert.Equal(high, hit.Collider!.GameObject);
        Assert.Equal(4.5f, hit.Distance, 2);
    }

    /// <summary>
    /// Names other than these two, "none" included, give null, which stands for having no body at
    /// all.
    /// </summary>
    private static RigidbodyType2D? Kind(string name) => name switch
    {
        "kinematic" => RigidbodyType2D.Kinematic,
        "dynamic" => RigidbodyType2D.Dynamic,
        _ => null,
    };
}

public class PhysicsReportTests
{
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_report_is_logged_and_the_other_components_still_hear_it()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var journal = new List<string>();
        var area = host.Engine.CreateObject("area");
        area.AddComponent<BoxCollider2D>().IsTrigger = true;
        // Added ahead of the reporter, whose line would be missing from the journal if the
        // exception cut the round of calls short.
        area.AddComponent<Thrower>();
        var reporter = area.AddComponent<Reporter>();
        reporter.Journal = journal;
        reporter.Tag = "area";
        host.Box("piece", new Vector2(0.3f, 0f), journal, body: RigidbodyType2D.Kinematic);
        host.Step(2);
        Assert.Equal(["area:TriggerEnter(piece)", "piece:TriggerEnter(area)"], journal);
        Assert.Contains(host.LogCapture.Lines, l => l.Contains("OnTriggerEnter2D of Thrower on 'area' threw InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_a_dynamic_one_lands_on_a_solid_floor()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var journal = new List<string>();
        var mover = host.Box("mover", new Vector2(0f, 3f), journal, body: RigidbodyType2D.Kinematic);
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(2f, 0f);
        host.Box("floor", new Vector2(0f, -2f), journal, size: new Vector2(20f, 1f));
        // Built by hand without a Reporter, so the landing leaves the floor's line alone in the
        // journal. The rigidbody keeps its default kind and gravity, which are enough to make it
        // fall.
        var ball = host.Engine.CreateObject("ball");
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        ball.AddComponent<Rigidbody2D>();
        host.Step(50);
        // One second at a velocity of 2 gives x = 2, while the unchanged height shows that gravity
        // does not pull a kinematic body.
        Assert.InRange(mover.Transform.Position.X, 1.95f, 2.05f);
        Assert.Equal(3f, mover.Transform.Position.Y, 3);
        // The floor's top at -1.5 plus the radius of 0.5 puts the resting centre at -1.
        Assert.InRange(ball.Transform.Position.Y, -1.05f, -0.95f);
        Assert.Equal(["floor:CollisionEnter(ball)"], journal);
    }
}

public class BodyReuseTests
{
    // A falling, spinning box lands on a tilted floor: the same scene in a fresh world and in one where many moving
    // objects were destroyed first (their library bodies and fixtures are kept for reuse) must come out the same.
    private static (Vector3 Position, float Angle, List<string> Journal) Drop(HeadlessHost host)
    {
        var journal = new List<string>();
        var floor = host.Box("floor", new Vector2(0f, -2f), journal, size: new Vector2(20f, 1f));
        floor.Transform.EulerAngles = new Vector3(0f, 0f, 10f);
        var box = host.Box("box", new Vector2(1f, 2f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        // Spin and the tilted floor bring rotation into the outcome, so damping or frozen rotation
        // left over from an earlier body would change the returned angle.
        box.GetComponent<Rigidbody2D>()!.AngularVelocity = 30f;
        host.Step(100);
        return (box.Transform.Position, box.Transform.EulerAngles.Z, journal);
    }

    [Fact]
    public void A_solid_collider_made_inside_a_resting_body_pushes_it_out()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var journal = new List<string>();
        host.Box("floor", new Vector2(0f, -1f), journal, size: new Vector2(10f, 1f));
        var box = host.Box("box", new Vector2(0f, 0.05f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        host.Step(50);
        var rest = box.Transform.Position;

        // The resting box does not move in the broad phase; only the new wall's own search finds the pair.
        host.Box("wall", new Vector2(-0.9f, 0f), journal, size: new Vector2(1f, 1f));
        host.Step(50);
        // The wall's right edge is at -0.4, just inside the box's left side, so being pushed out
        // means moving to the right.
        Assert.True(box.Transform.Position.X > rest.X + 0.05f, $"box at {box.Transform.Position}, was {rest}");
    }

    [Fact]
    public void Objects_made_after_others_were_destroyed_move_as_in_a_fresh_world()
    {
        using var fresh = TestHosts.New(1.0 / 50.0);
        var expected = Drop(fresh);

        using var host = TestHosts.New(1.0 / 50.0);
        var old = new List<GameObject>();
        // The remainder by 3 cycles through three body kinds, while i % 5 and i / 5 lay the twenty
        // objects out in five columns and four rows.
        for (var i = 0; i < 20; i++)
        {
            var go = host.Box($"old{i}", new Vector2(i % 5, i / 5), [], body: (RigidbodyType2D)(i % 3), gravityScale: 2f);
            if (go.GetComponent<Rigidbody2D>() is { } rb)
            {
                // These settings differ from what Drop gives its own box, so any that survived
                // into a reused body would alter the second drop.
                rb.Velocity = new Vector2(3f, 1f);
                rb.AngularVelocity = 200f;
                rb.LinearDamping = 5f;
                rb.FreezeRotation = i % 2 == 0;
            }

            old.Add(go);
        }

        host.Step(10);
        old.ForEach(host.Engine.Destroy);
        // Destroy takes effect at the end of a frame; without this step the old objects would
        // still be there when the drop is set up.
        host.Step();
        var actual = Drop(host);

        Assert.Equal(expected.Journal, actual.Journal);
        Assert.Equal(expected.Position.X, actual.Position.X, 3);
        Assert.Equal(expected.Position.Y, actual.Position.Y, 3);
        Assert.Equal(expected.Angle, actual.Angle, 1);
    }
}

public class TemplateTests
{
    [Fact]
    public void Copies_of_a_template_take_part_in_physics_and_keep_their_settings()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        host.AddCamera();
        var template = host.Engine.CreateTemplate("piece");
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2f, 2f);
        box.IsTrigger = true;
        template.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        template.AddComponent<Reporter>();
        var poly = template.AddComponent<PolygonCollider2D>();
        poly.Points = [new(3f, 0f), new(4f, 0f), new(3.5f, 1f)];

        var a = host.Engine.Instantiate(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        var b = host.Engine.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var journal = new List<string>();
        // A report line shows the hearer by its tag and the other object by its name, so each copy
        // needs both set before the two can be told apart.
        foreach (var (go, tag) in new[] { (a, "a"), (b, "b") })
        {
            var r = go.GetComponent<Reporter>()!;
            r.Journal = journal;
            r.Tag = tag;
            go.Name = tag;
        }

        Assert.Equal(new Vector2(2f, 2f), a.GetComponent<BoxCollider2D>()!.Size);
        // Each copy owns its points, so reshaping one polygon does not reach the template.
        Assert.NotSame(poly.Points, a.GetComponent<PolygonCollider2D>()!.Points);
        host.Step(2);
        Assert.Empty(journal);
        // The box of a covers x from -6 to -4 and the box of b now covers -4.5 to -2.5, so these
        // two overlap. The polygon of a lies from -2 to -1 and touches neither, which leaves one
        // pair to report.
        b.Transform.Position = new Vector3(-3.5f, 0f, 0f);
        host.Step(2);
        Assert.Equal(["a:TriggerEnter(b)", "b:TriggerEnter(a)"], journal);

        // The template itself takes no part.
        Assert.Equal(4, host.Engine.Physics.Colliders.Count);
    }

    [Fact]
    public void A_velocity_set_before_the_body_exists_is_kept()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var go = host.Engine.CreateObject("thrown");
        go.AddComponent<CircleCollider2D>();
        // Runs one frame with the collider alone, so the rigidbody joins an object that is already
        // part of the physics.
        host.Step();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(0f, 5f);
        host.Step(50);
        // Fifty steps at 5 per second, 0.1 a step, add up to 5 with gravity switched off.
        Assert.InRange(go.Transform.Position.Y, 4.8f, 5.1f);
    }
}

public class RestingContactTests
{
    [Fact]
    public void Bodies_resting_on_a_floor_and_on_each_other_keep_one_contact_without_flicker()
    {
        using var host = TestHosts.New(1.0 / 60.0);
        var journal = new List<string>();
        host.Box("floor", new Vector2(0f, -0.5f), journal, size: new Vector2(20f, 1f));
        host.Box("low", new Vector2(0f, 0.6f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        var ball = host.Engine.CreateObject("ball");
        ball.Transform.Position = new Vector3(0.1f, 2f, 0f);
        ball.AddComponent<CircleCollider2D>().Radius = 0.4f;
        ball.AddComponent<Rigidbody2D>();
        host.StepSeconds(6);
        // In 360 frames each pair may begin just once; a contact that broke and returned would add
        // more lines. The ball has no Reporter, so its landing is heard by low alone.
        Assert.Equal(
            ["floor:CollisionEnter(low)", "low:CollisionEnter(floor)", "low:CollisionEnter(ball)"],
            journal);
        // The low box's top is at 1, and the radius of 0.4 puts the ball's centre at 1.4. Staying
        // there also shows that the ball, started slightly off centre, did not roll off.
        Assert.InRange(ball.Transform.Position.Y, 1.35f, 1.45f);
    }
}

public class CompoundBodyTests
{
    [Fact]
    public void Colliders_on_children_move_with_the_parents_body_and_report_to_both_objects()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var journal = new List<string>();
        host.Box("floor", new Vector2(0f, -0.5f), journal, size: new Vector2(20f, 1f));
        var parent = host.Engine.CreateObject("cart");
        parent.Transform.Position = new Vector3(0f, 3f, 0f);
        // The only collider hangs off to one side at x = 1, so a cart free to rotate would tip
        // over on landing and spoil the positions checked below.
        parent.AddComponent<Rigidbody2D>().FreezeRotation = true;
        var pr = parent.AddComponent<Reporter>();
        pr.Journal = journal;
        pr.Tag = "cart";
        var wheel = host.Engine.CreateObject("wheel", parent.Transform);
        wheel.Transform.LocalPosition = new Vector3(1f, -1f, 0f);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var wr = wheel.AddComponent<Reporter>();
        wr.Journal = journal;
        wr.Tag = "wheel";

        // The wheel has no rigidbody of its own and is attached to the one on its parent.
        Assert.Same(parent.GetComponent<Rigidbody2D>(), wheel.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        host.StepSeconds(3);

        // The wheel rests on the floor: its centre 0.5 above it, the cart 1 above the wheel.
        Assert.InRange(wheel.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(parent.Transform.Position.Y, 1.45f, 1.55f);
        Assert.Equal(1f, wheel.Transform.Position.X, 2);
        // The floor hears once and is told of the wheel, whose collider was touched. On the other
        // side both the wheel and the cart, which owns the body, hear of the floor.
        Assert.Equal(["floor:CollisionEnter(wheel)", "wheel:CollisionEnter(floor)", "cart:CollisionEnter(floor)"], journal);
        // The query names the object that holds the collider, not the one that holds the body.
        Assert.Equal(wheel, host.Engine.Physics.OverlapPoint(new Vector2(1f, 0.5f))!.GameObject);
    }
}

public class RebindTests
{
    [Fact]
    public void A_collider_whose_parent_gains_a_body_moves_with_it()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var parent = host.Engine.CreateObject("parent");
        var child = host.Engine.CreateObject("child", parent.Transform);
        child.AddComponent<BoxCollider2D>();
        host.Step(2);
        Assert.NotNull(host.Engine.Physics.OverlapPoint(Vector2.Zero));

        parent.AddComponent<Rigidbody2D>();
        host.Step(25);
        // Twenty-five steps are half a second, a fall of about 1.2, which takes the child's box
        // clear of the origin.
        Assert.True(parent.Transform.Position.Y < -1f);
        Assert.Null(host.Engine.Physics.OverlapPoint(Vector2.Zero));
        // Found at its new height, so the collider that began without a body now travels with the
        // parent's.
        Assert.Equal(child, host.Engine.Physics.OverlapPoint(new Vector2(0f, child.Transform.Position.Y))!.GameObject);

        // Moved out from under the body: static again where it is left.
        child.Transform.SetParent(null);
        var y = child.Transform.Position.Y;
        host.Step(10);
        // Compared exactly, since a collider without a body must not drift at all.
        Assert.Equal(y, child.Transform.Position.Y);
        Assert.Equal(child, host.Engine.Physics.OverlapPoint(new Vector2(0f, y))!.GameObject);
    }
}

public class PolygonTests
{
    [Fact]
    public void A_many_pointed_or_clockwise_polygon_still_collides()
    {
        using var host = TestHosts.New(1.0 / 50.0);
        var journal = new List<string>();
        var ground = host.Engine.CreateObject("ground");
        // In the points below the negated index walks the circle backwards: point 0 is (2, 0),
        // point 4 is (0, -2) and point 12 is the top corner at (0, 2).
        var poly = ground.AddComponent<PolygonCollider2D>();
        // A clockwise 16-gon of radius 2.
        poly.Points = [.. Enumerable.Range(0, 16).Select(i => new Vector2(2f * MathF.Cos(-i * MathF.Tau / 16f), 2f * MathF.Sin(-i * MathF.Tau / 16f)))];
        var r = ground.AddComponent<Reporter>();
        r.Journal = journal;
        r.Tag = "ground";
        host.Box("box", new Vector2(0f, 4f), journal, body: RigidbodyType2D.Dynamic, gravityScale: 1f);
        host.StepSeconds(3);
        Assert.Contains("ground:CollisionEnter(box)", journal);
        // This point lies just under the top corner at (0, 2), inside the outline.
        Assert.True(host.Engine.Physics.OverlapPoint(new Vector2(0f, 1.9f)) is not null);
    }
}
