using Rux.Composition;
using Rux.Engine;
using Rux.Game;
using Xunit.Abstractions;

namespace Rux.Levels.Tests;

/// <summary>
/// Every shipped level allocates nothing per frame once warm, idle or while its solution plays: garbage in a game
/// means collector pauses. Counted on the engine's own thread, where the count is exact.
/// </summary>
public class AllocationTests(ITestOutputHelper output)
{
    /// <summary>
    /// What a happening may cost while a solution plays: a tap, the checker it fires, the step actions and the win
    /// (which fetches the next level) each allocate on the frames they happen in, never on every frame. A frame
    /// that makes objects (a spawn, a poured drop) is a happening too.
    /// </summary>
    private const int LongestAllocatingRun = 8;

    private static readonly Lazy<GameRunOptions> Options = new(() =>
        LevelSolver.Prepare(ContentRoot, LevelSolver.Levels(ContentRoot), new GameRunOptions { MinimumLogLevel = LogLevel.Info, Interstitials = true }));

    private static string ContentRoot => ContentCopy.Shipped;

    // The whole game as shipped: interstitials fill (so the advert policy does not retry loads), and per-frame debug
    // lines are filtered out.
    private static GameRunner Runner(int level, out PlayScript script)
    {
        script = PlayScript.Load(LevelSolver.WinScriptPath(ContentRoot, level));
        var runner = new GameRunner(ContentRoot, level, Options.Value.For(script));
        Assert.True(runner.WaitForLevel(out var why), why);
        return runner;
    }

    public static TheoryData<int> ShippedLevels => [.. LevelSolver.Levels(ContentRoot)];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_level_allocates_nothing_per_frame_idle_or_while_its_solution_plays(int level)
    {
        // Warm-up: a first game solves the level, so first-time costs (code, caches) are paid.
        using (var warm = Runner(level, out var script))
        {
            warm.Play(script);
        }

        using (var idle = Runner(level, out _))
        {
            var meter = new FrameMeter(idle.Host);
            idle.Host.Step(300);
            meter.Step(600);
            output.WriteLine($"level {level} idle: {meter}");
            // A countdown's new number once a second is a happening; anything more often is per-frame garbage.
            Assert.True(meter.AllocatingFrames <= 600 / 30 && meter.LongestRun <= 2, $"level {level} idle: {meter}");
        }

        // The solution plays from the start, as some levels are timed.
        using var runner = Runner(level, out var solution);
        var solving = new FrameMeter(runner.Host);
        var player = new ScriptPlayer(solving) { StopWhen = () => runner.Outcome != LevelOutcome.Undecided };
        player.Play(solution);
        output.WriteLine($"level {level} solution: {solving}");
        Assert.True(solving.LongestRun <= LongestAllocatingRun, $"level {level}: {solving.LongestRun} frames in a row allocated ({solving})");
    }

    /// <summary>Steps the host, counting what each engine frame allocates apart from the script's own work.</summary>
    private sealed class FrameMeter(HeadlessHost host) : IScriptHost
    {
        private int _run;

        public RuxEngine Engine => host.Engine;

        public ScriptedInput Input => host.Input;

        public double FrameDuration => host.FrameDuration;

        public long Total { get; private set; }

        public int Frames { get; private set; }

        public int AllocatingFrames { get; private set; }

        public int LongestRun { get; private set; }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                var made = host.Engine.MadeCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Frames++;
                Total += bytes;
                AllocatingFrames += bytes > 0 ? 1 : 0;
                _run = bytes > 0 && host.Engine.MadeCount == made ? _run + 1 : 0;
                LongestRun = Math.Max(LongestRun, _run);
            }
        }

        public override string ToString() => $"{Total} B in {Frames} frames, {AllocatingFrames} allocating, at most {LongestRun} in a row";
    }
}
