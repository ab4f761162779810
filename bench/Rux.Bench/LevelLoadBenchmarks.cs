using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Bench;

/// <summary>
/// The heaviest shipped levels, against instantiating them from the template cache (what a restart costs):
/// read, parse, check and instantiate with the template cache cold — the sprites coming from the process's
/// texture cache, as for every load after a design's first — and the same with the texture cache emptied too
/// (the very first load of a design in the process). The goal: the first at most 10 times the cached instance.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private RuxEngine _engine = null!;
    private AssetStore _store = null!;
    private GameObject _template = null!;

    [Params(23, 28)]
    public int Level { get; set; }

    private string Address => $"levels/Level{Level}.json";

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentFolder.Find().Folder ?? throw new InvalidOperationException("no content folder above the benchmark");
        _engine = new RuxEngine();
        _store = GameContent.CreateStore(_engine, root);
        _template = _store.LoadDefinition(Address).BuildTemplates(_engine)[0];
    }

    [Benchmark]
    public GameObject ParseAndInstantiateCold() => ParseAndInstantiate();

    [Benchmark]
    public GameObject ParseDrawAndInstantiateCold()
    {
        ShapeTextureCache.Clear();
        return ParseAndInstantiate();
    }

    [Benchmark(Baseline = true)]
    public GameObject InstantiateCached()
    {
        var live = _store.Instantiate(_template, Vector3.Zero);
        _engine.DestroyImmediate(live);
        return live;
    }

    private GameObject ParseAndInstantiate()
    {
        _store.Unload(Address);
        var template = _store.LoadDefinition(Address).BuildTemplates(_engine)[0];
        var live = _store.Instantiate(template, Vector3.Zero);
        _engine.DestroyImmediate(live);
        _engine.DestroyImmediate(template);
        return live;
    }
}
