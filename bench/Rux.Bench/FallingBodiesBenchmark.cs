using System.Globalization;
using System.Numerics;
using Rux.Engine;

namespace Rux.Bench;

/// <summary>
/// `falling` command: 1,000 balls in a grid falling freely, no floor. Every 100 frames it prints the library's
/// contacts (one for each pair of fattened boxes that overlap, touching or not), the garbage per frame and the
/// speed. See the README for what the figures say.
/// </summary>
internal static class FallingBodiesBenchmark
{
    public static void Run(float spacing)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 1.0 / 30.0 });
        var engine = host.Engine;
        Rigidbody2D? first = null;
        for (var i = 0; i < 1000; i++)
        {
            var ball = engine.CreateObject("ball");
            ball.Transform.Position = new Vector3(((i % 40) * spacing) - 6f, (i / 40 * spacing) - 3f, 0f);
            ball.AddComponent<CircleCollider2D>().Radius = 0.12f;
            first ??= ball.AddComponent<Rigidbody2D>();
            if (first.GameObject != ball)
            {
                ball.AddComponent<Rigidbody2D>();
            }
        }

        host.Step(30);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"1,000 balls of radius 0.12 falling in a grid {spacing} apart, 30 fps, 50 Hz physics"));
        for (var k = 1; k <= 6; k++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(100);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames {(k * 100) - 70,4}-{(k * 100) + 30,4}: speed {first!.Velocity.Length(),6:F1} units/s, library contacts {engine.Physics.LibraryContactCount,6}, {perFrame,6} bytes a frame"));
        }
    }
}
