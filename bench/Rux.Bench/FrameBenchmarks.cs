using BenchmarkDotNet.Attributes;
using Rux.Engine;

namespace Rux.Bench;

/// <summary>One frame of 1,000 objects, each with one updating component; the steady state must not allocate.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Objects; i++)
        {
            _host.Engine.CreateObject($"spinner {i}").AddComponent<Spinner>();
        }

        // Past the start phase, into the steady state.
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Engine.Time.DeltaTime;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, _angle);
        }
    }
}
