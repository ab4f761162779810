/*
 * Compares raising an event through the static bus with calling a multicast delegate. Setup
 * subscribes the same Counter instances to both, so both benchmarks run the same handlers and
 * differ only in dispatch.
 */
using BenchmarkDotNet.Attributes;
using Varnix.Tools;

namespace Rux.Bench;

/// <summary>One raise on the bus beside a plain multicast delegate with the same subscribers; neither may allocate.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private Action<Tick>? _multicast;

    [Params(1, 3, 10)]
    public int Subscribers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The bus is static, so listeners from an earlier setup in this process would otherwise
        // add to the Subscribers count.
        VxEventManager.ClearAll();
        _multicast = null;
        for (var i = 0; i < Subscribers; i++)
        {
            var listener = new Counter();
            VxEventManager.AddListener(listener);
            _multicast += listener.OnVxEvent;
        }
    }

    /// <summary>
    /// The null-forgiving call relies on Subscribers being at least 1, as all its listed values
    /// are.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Delegate() => _multicast!(new Tick(1));

    [Benchmark]
    public void Bus() => VxEventManager.TriggerEvent(new Tick(1));

    public readonly record struct Tick(int Value);

    public sealed class Counter : VxEventListener<Tick>
    {
        public int Total { get; private set; }

        public void OnVxEvent(Tick eventType) => Total += eventType.Value;
    }
}
