/*
 * Checks that a settled physics scene steps without allocating managed memory. It builds a floor
 * and two side walls, a trigger near the floor and a grid of balls, steps the host until the heap
 * is warm, then compares the thread's allocation counter before and after 30 more steps.
 */
using System.Numerics;

namespace Rux.Engine.Tests;

public class BodyCrowdTests
{
    /// <summary>
    /// A heap of 1,000 balls falling into a box and resting there, some touching triggers: once warm, a frame makes
    /// no garbage (the overlap pass, sensors and contacts included).
    /// </summary>
    [Fact]
    public void A_thousand_dynamic_bodies_make_no_garbage_per_frame()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        var engine = host.Engine;
        engine.CreateObject("camera").AddComponent<Camera>();
        Wall(engine, new Vector2(0f, -6f), new Vector2(14f, 1f));
        Wall(engine, new Vector2(-7f, 0f), new Vector2(1f, 13f));
        Wall(engine, new Vector2(7f, 0f), new Vector2(1f, 13f));
        var pond = engine.CreateObject("pond");
        pond.Transform.Position = new Vector3(0f, -4.5f, 0f);
        var trigger = pond.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(12f, 2f);
        trigger.IsTrigger = true;
        for (var i = 0; i < 1000; i++)
        {
            var ball = engine.CreateObject($"ball {i}");
            // Forty columns, with integer division giving the row: ball 999 is column 39, row 24,
            // at (5.7, 4.2). The 0.3 spacing exceeds the 0.24 diameter, so no two balls start
            // overlapping.
            ball.Transform.Position = new Vector3(((i % 40) * 0.3f) - 6f, (i / 40 * 0.3f) - 3f, 0f);
            ball.AddComponent<CircleCollider2D>().Radius = 0.12f;
            ball.AddComponent<Rigidbody2D>();
        }

        host.Step(150);
        // The counter covers the calling thread only and includes memory already collected, so a
        // collection in between cannot hide garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void Wall(RuxEngine engine, Vector2 at, Vector2 size)
    {
        var wall = engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(at, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }
}
