using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rux.Engine;

namespace Rux.Bench;

/// <summary>
/// Making N objects of one kind, running a frame with them (so they register with drawing, physics and the
/// pointer's queries), and destroying them again; goal: 10,000 cost at most 12 times 1,000.
/// 2,000 shows the cost per object once the objects no longer fit the processor's caches (between 1,000 and
/// 2,000 for physics objects): from there on, the same per object means linear.
/// </summary>
[MemoryDiagnoser]
public class ScaleBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject[] _objects = [];
    private Sprite _sprite = null!;

    public enum Kind
    {
        Sprites,
        Colliders,
        Bodies,
    }

    [Params(1000, 2000, 10000)]
    public int N { get; set; }

    [Params(Kind.Sprites, Kind.Colliders, Kind.Bodies)]
    public Kind What { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var camera = _host.Engine.CreateObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 8.9f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        _sprite = Sprite.Create(new Texture2D(8, 8), 8f);
        _objects = new GameObject[N];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void CreateFrameDestroy()
    {
        var engine = _host.Engine;
        for (var i = 0; i < N; i++)
        {
            var go = engine.CreateObject("o");
            go.Transform.Position = new Vector3((i % 100) * 0.1f - 5f, (i / 100) * 0.1f - 5f, 0f);
            switch (What)
            {
                case Kind.Sprites:
                    var r = go.AddComponent<SpriteRenderer>();
                    r.Sprite = _sprite;
                    r.SortingOrder = i % 7;
                    break;
                case Kind.Colliders:
                    go.AddComponent<BoxCollider2D>().Size = new Vector2(0.05f, 0.05f);
                    break;
                case Kind.Bodies:
                    go.AddComponent<CircleCollider2D>().Radius = 0.02f;
                    go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                    break;
            }

            _objects[i] = go;
        }

        _host.Step();
        for (var i = 0; i < N; i++)
        {
            engine.Destroy(_objects[i]);
        }

        _host.Step();
    }
}
