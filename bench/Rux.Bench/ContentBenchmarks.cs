/*
 * Measures what building a 60-object JSON level costs, against copying a template that is already
 * built. Setup writes the generated level under a fresh temporary root, opens a store on it and
 * keeps one built template for the cached case. Both benchmarks instantiate and then destroy
 * immediately, so live objects do not pile up in the shared engine between calls.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Bench;

/// <summary>
/// A 60-object level template: read, parse, check, draw its sprites and instantiate it; against instantiating
/// the cached template, which is what a level restart costs.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private const string Address = "levels/Bench.json";
    private string _root = null!;
    private RuxEngine _engine = null!;
    private AssetStore _store = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "rux-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        File.WriteAllText(Path.Combine(_root, "levels", "Bench.json"), SixtyObjects());
        _engine = new RuxEngine();
        _store = new AssetStore(_engine, ComponentRegistry.WithEngineTypes(), _root);
        _template = _store.LoadDefinition(Address).BuildTemplates(_engine)[0];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public GameObject ParseAndInstantiate()
    {
        // Setup and the previous call have loaded this address, so it is unloaded first to make
        // the definition load again.
        _store.Unload(Address);
        var template = _store.LoadDefinition(Address).BuildTemplates(_engine)[0];
        var live = _store.Instantiate(template, Vector3.Zero);
        _engine.DestroyImmediate(live);
        // This call built its own template, so it destroys that one too; _template must stay alive
        // for InstantiateCached.
        _engine.DestroyImmediate(template);
        return live;
    }

    [Benchmark(Baseline = true)]
    public GameObject InstantiateCached()
    {
        var live = _store.Instantiate(_template, Vector3.Zero);
        _engine.DestroyImmediate(live);
        return live;
    }

    private static string SixtyObjects()
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"id\": \"level\", \"children\": [\n");
        string[] shapes = ["circle", "rectangle", "roundedRectangle", "star", "heart", "ellipse"];
        // The enclosing "level" object plus 59 children makes the 60 objects.
        for (var i = 0; i < 59; i++)
        {
            if (i > 0)
            {
                sb.Append(",\n");
            }

            // Six columns, x from -2.5 to 2.5, and integer division gives ten rows, y from -4.5 to
            // 4.5; i = 58 lands at [1.5, 4.5].
            var pos = $"[{(i % 6) - 2.5}, {(i / 6) - 4.5}]";
            // Each third child is a text, the rest are outlined sprites: 19 texts and 40 sprites.
            sb.Append(i % 3 == 2
                ? $"{{ \"id\": \"t{i}\", \"position\": {pos}, \"text\": {{ \"text\": \"Word {i}\", \"fontSize\": 0.4 }}, \"color\": \"#202020\" }}"
                : $"{{ \"id\": \"s{i}\", \"position\": {pos}, \"rotation\": {i * 7}, \"sortingOrder\": {i}, \"sprite\": {{ \"size\": [64, 64], \"shape\": \"{shapes[i % 6]}\", \"fill\": \"#FF8800\", \"outline\": {{ \"color\": \"#000000\", \"width\": 3 }} }} }}");
        }

        return sb.Append("\n] } ] }").ToString();
    }
}
