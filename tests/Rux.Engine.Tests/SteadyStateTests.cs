/*
 * Guards against garbage in the frame loop. It fills a scene with sprites, moving bodies, a widget
 * and held input, runs it until warm, then measures what 60 more frames allocate on the test's
 * thread.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class SteadyStateTests
{
    [Fact]
    public void Frames_with_sprites_bodies_and_widgets_do_not_allocate_once_warm()
    {
        using var host = TestHosts.New(1.0 / 30.0);
        host.AddCamera();
        var journal = new List<string>();
        var sprite = Sprite.Create(new Texture2D(8, 8), 8f);
        for (var i = 0; i < 200; i++)
        {
            var r = host.Engine.CreateObject($"s{i}").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
            r.Transform.Position = new Vector3((i % 20) - 10f, (i / 20) - 5f, 0f);
        }

        var movers = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            movers.Add(host.Box($"b{i}", new Vector2(i * 3f, 0f), journal, trigger: i % 2 == 0, body: RigidbodyType2D.Kinematic));
        }

        var button = host.Engine.CreateObject("button").AddComponent<UIButton>();
        button.Place(new Vector2(0.5f, 0.2f), new Vector2(100f, 50f));
        host.Input.PressPrimary(new Vector2(270f, 900f)); // held over no collider: nothing to report
        host.Input.HoldFinger(1, new Vector2(100f, 100f));
        // These frames let first-use costs such as buffers and lazy setup happen before the
        // measurement starts.
        host.Step(20);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 60; f++)
        {
            // Moved by position, far from each other, so there are no reports.
            movers[f % 20].Transform.Position += new Vector3(0f, 0.01f, 0f);
            host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit allows about 17 bytes a frame, less than one 24-byte object on a 64-bit
        // runtime, so even one small allocation per frame fails.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated in 60 frames");
    }
}
