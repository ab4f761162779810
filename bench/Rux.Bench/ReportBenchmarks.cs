using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rux.Analytics;

namespace Rux.Bench;

/// <summary>
/// The playtest report over 10^5 and 10^6 simulated events: checking the files, loading them into the engine and
/// running every query (the charts and page are left out: their cost does not grow with the events). The events
/// come from the bots over 30 made-up levels of the real levels' spread, so the setup does not boot the game.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ReportBenchmarks
{
    private string _folder = null!;
    private IReadOnlyList<string> _files = null!;

    [Params(100_000, 1_000_000)]
    public int Events { get; set; }

    /// <summary>The events the setup actually made (bots stop where they stop).</summary>
    public long Made { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        LevelTrial[] levels = [.. Enumerable.Range(1, 30).Select(n => new LevelTrial(n, true, 1 + (n % 4), 1 + (n % 3), n % 7 == 0 ? 1 : 0, n % 9 == 0 ? 3 : 0, n % 2 == 0 ? 1.5 : null))];
        var simulation = new PlaytestSimulation(levels, [5, 9, 13, 17, 22, 25], initialKeys: 60);
        var pilot = Directory.CreateTempSubdirectory("rux-bench-pilot-").FullName;
        simulation.Run(200, pilot);
        var perPlayer = Count(PlaytestReport.EventFiles([pilot])) / 200.0;
        Directory.Delete(pilot, recursive: true);

        _folder = Directory.CreateTempSubdirectory("rux-bench-events-").FullName;
        simulation.Run((int)Math.Ceiling(Events / perPlayer), _folder);
        _files = PlaytestReport.EventFiles([_folder]);
        Made = Count(_files);
        Console.WriteLine($"// {Made} events in {_files.Count} files");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public long Report() => PlaytestReport.Run(_files).Events;

    private static long Count(IEnumerable<string> files) => files.Sum(f => File.ReadLines(f).LongCount());
}
