using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Engine.Raylib;
using Rux.Game;
using Rux.Services;
using static Raylib_cs.Raylib;

namespace Rux.Bench;

/// <summary>
/// `playthrough` command, in a window (xvfb-run without a display): one game in one process plays every level as a
/// player would, its lose script (the level rebuilds), then its win script, then Next to the following level. Per
/// level it prints the worst frame (goal: none over the game's 33 ms budget at 30 fps) and the process's memory; at
/// the end the peak beside a bare raylib window process measured in the same run (goal: at most 2×, and no growth
/// from level 10 to 60). Frames run on a stepped clock (one game frame per window frame, no wait for the frame
/// rate), so a frame's time is its work: the engine's frame, the draw and the buffer swap.
/// </summary>
internal static class PlayThroughBenchmark
{
    public const double BudgetMs = 1000.0 / 30.0;

    private const string Next = """{ "steps": [ { "wait": 2.0 }, { "press": "NextButton" } ] }""";

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("no display: run it under xvfb-run -a");
            return 2;
        }

        var root = Path.Combine(StartBenchmark.RepoRoot(), "content");
        var levels = LevelSolver.Levels(root);
        if (args.Length > 0)
        {
            // FIRST-LAST or LAST
            var range = args[0].Split('-');
            var first = range.Length > 1 ? int.Parse(range[0], CultureInfo.InvariantCulture) : 1;
            var last = int.Parse(range[^1], CultureInfo.InvariantCulture);
            levels = levels.Where(l => l >= first && l <= last).ToList();
        }

        // Frame times depend on what else the machine runs (the window is drawn by Mesa's software renderer here).
        Console.WriteLine($"load average before: {LoadAverage()}");
        var bare = BareWindowPeak();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib window process: peak {Mb(bare)} MB"));

        var data = Directory.CreateTempSubdirectory("rux-playthrough-");
        try
        {
            return Play(root, levels, data.FullName, bare);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Play(string root, IReadOnlyList<int> levels, string data, long bare)
    {
        LocalServices? services = null;
        var clock = new ManualClock();
        using var desktop = new DesktopHost(new DesktopOptions
        {
            ContentFolder = root,
            DataFolder = data,
            NoAudio = true,
            LogToConsole = false,
            SteppedClock = clock,
            Setup = engine => services = GameSetup.Start(engine, new GameOptions(root) { Level = levels[0], Interstitials = false, ConsentView = false }),
        });
        var errors = new CapturingLogSink();
        desktop.Engine.Log.AddSink(errors);
        var input = new ScriptedInput();
        desktop.UseScriptedInput(input);
        var host = new TimedHost(desktop, input, errors);
        using var watch = new OutcomeWatch();
        var player = new ScriptPlayer(host) { StopWhen = () => watch.Decided };
        var next = PlayScript.Parse(Next, "next");

        Console.WriteLine("level  worst frame ms (lose, win, next)   RSS MB  managed MB  shape cache MB  designs drawn");
        var draws = ShapeTextureCache.Draws;
        var rows = new List<(int Level, double Worst, long Rss, long Heap)>();
        var problems = 0;
        foreach (var level in levels)
        {
            string? Step(Action play)
            {
                try
                {
                    play();
                    return null;
                }
                catch (InvalidOperationException ex)
                {
                    return ex.Message;
                }
            }

            bool Wait()
            {
                host.Begin();
                var ok = GameSetup.WaitForLevel(desktop.Engine, services!, () => host.Step(), host.FrameDuration, 30, () => errors.LinesAt(LogLevel.Error).LastOrDefault(), out var why);
                if (!ok)
                {
                    Console.WriteLine($"level {level}: {why}");
                    foreach (var e in errors.Entries.TakeLast(30))
                    {
                        Console.WriteLine("  " + e.Message);
                    }
                }

                return ok;
            }

            double PlayScriptFile(string path, LevelOutcome expected)
            {
                watch.Reset();
                host.Begin();
                var problem = Step(() =>
                {
                    player.Play(PlayScript.Load(path));
                    player.RunUntil(() => watch.Decided, 5);
                });
                if (problem is not null || watch.Outcome != expected)
                {
                    Console.WriteLine($"level {level}: {Path.GetFileName(path)} {problem ?? "ended " + OutcomeWatch.Describe(watch.Outcome)}");
                    problems++;
                }

                return host.Worst;
            }

            if (!Wait())
            {
                return 1;
            }

            var load = host.Worst;
            if (level == levels[0])
            {
                // The boot screen, the main scene and the first level: reported apart from the level's own frames.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $" boot  {load,8:F1} (boot screen, main scene and level {level} opening){(load > BudgetMs ? " OVER" : string.Empty)}"));
                load = 0;
            }

            var lose = double.NaN;
            if (File.Exists(LevelSolver.LoseScriptPath(root, level)))
            {
                lose = Math.Max(load, PlayScriptFile(LevelSolver.LoseScriptPath(root, level), LevelOutcome.Lost));
                if (watch.Outcome == LevelOutcome.Lost)
                {
                    if (!Wait())
                    {
                        return 1;
                    }

                    lose = Math.Max(lose, host.Worst);
                }
            }

            // A lose script that won (a fault the level's own proof reports) leaves the win box up: on to Next.
            var win = watch.Outcome == LevelOutcome.Won ? double.NaN : PlayScriptFile(LevelSolver.WinScriptPath(root, level), LevelOutcome.Won);
            watch.Reset();
            host.Begin();
            var nextProblem = level == levels[^1] ? null : Step(() => player.Play(next));
            var toNext = host.Worst;
            if (nextProblem is not null)
            {
                Console.WriteLine($"level {level}: Next: {nextProblem}");
                return 1;
            }

            var rss = Rss();
            // RUX_BENCH_LIVE=1 (a diagnosis, it changes what is measured): a full collection first, so the heap is what is live.
            var heap = Environment.GetEnvironmentVariable("RUX_BENCH_LIVE") == "1" ? GC.GetTotalMemory(forceFullCollection: true) : GC.GetGCMemoryInfo().HeapSizeBytes;
            var worst = new[] { load, lose, win, toNext }.Where(x => !double.IsNaN(x)).Max();
            rows.Add((level, worst, rss, heap));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {worst,8:F1} ({Ms(lose),5}, {Ms(win),5}, {toNext,5:F1}){(worst > BudgetMs ? " OVER" : "     ")}   {Mb(rss),6}  {Mb(heap),10}  {Mb(ShapeTextureCache.Bytes),14}  {ShapeTextureCache.Draws - draws,13}"));
            draws = ShapeTextureCache.Draws;
        }

        var peak = PeakRss();
        Console.WriteLine("where the memory is at the end (resident MB by mapping): " + string.Join(", ", ResidentByMapping().Take(6).Select(m => $"{m.Name} {Mb(m.Bytes)}")));

        var over = rows.Where(r => r.Worst > BudgetMs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: worst {rows.Max(r => r.Worst):F1} ms (level {rows.MaxBy(r => r.Worst).Level}); budget {BudgetMs:F1} ms; levels over it: {(over.Count == 0 ? "none" : string.Join(' ', over.Select(r => r.Level)))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: peak {Mb(peak)} MB, bare raylib window {Mb(bare)} MB, ratio {(double)peak / bare:F2} (goal at most 2)"));
        var tail = rows.Where(r => r.Level >= 10).ToList();
        if (tail.Count > 2)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"growth from level {tail[0].Level} to {tail[^1].Level}: RSS {Slope(tail, r => r.Rss):F2} MB a level, managed {Slope(tail, r => r.Heap):F2} MB a level (flat: about 0)"));
        }

        Console.WriteLine($"scripts that did not end as expected: {problems}; load average after: {LoadAverage()}");
        return problems == 0 ? 0 : 1;
    }

    /// <summary>Peak resident memory of a child process that opens a raylib window the game's size and draws for two seconds.</summary>
    private static long BareWindowPeak()
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(PlayThroughBenchmark).Assembly.Location);
        }

        info.ArgumentList.Add("bare-window");
        using var process = Process.Start(info)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return long.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The bare window (the `bare-window` command): prints its peak resident bytes.</summary>
    public static void BareWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "bare raylib");
        SetTargetFPS(30);
        for (var f = 0; f < 60; f++)
        {
            BeginDrawing();
            ClearBackground(new Color(30, 34, 48, 255));
            DrawText("bare", 20, 20, 40, Color.White);
            EndDrawing();
        }

        CloseWindow();
        Console.WriteLine(PeakRss().ToString(CultureInfo.InvariantCulture));
    }

    private static double Slope<T>(List<T> rows, Func<T, long> y)
    {
        var n = rows.Count;
        var xs = Enumerable.Range(0, n).Select(i => (double)i).ToArray();
        var ys = rows.Select(r => y(r) / 1048576.0).ToArray();
        var mx = xs.Average();
        var my = ys.Average();
        return xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / xs.Sum(x => (x - mx) * (x - mx));
    }

    /// <summary>Resident bytes by what is mapped (a library, the C heap, anonymous memory: the managed heap and native allocations), largest first.</summary>
    private static IEnumerable<(string Name, long Bytes)> ResidentByMapping()
    {
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        var name = "[anon]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
            {
                name = parts.Length == 6 ? Path.GetFileName(parts[5].Trim()) : "[anon]";
                name = name.Length == 0 ? parts[5].Trim() : name;
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:")
            {
                sums[name] = sums.GetValueOrDefault(name) + (long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024);
            }
        }

        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value));
    }

    private static long Rss() => Status("VmRSS:");

    private static long PeakRss() => Status("VmHWM:");

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" ({Environment.ProcessorCount} cores)" : "unknown";

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString("F1", CultureInfo.InvariantCulture);

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Window frames for a script, each timed; <see cref="Worst"/> is the longest since <see cref="Begin"/>.</summary>
    private sealed class TimedHost(DesktopHost desktop, ScriptedInput input, CapturingLogSink log) : IScriptHost
    {
        public RuxEngine Engine => desktop.Engine;

        public ScriptedInput Input => input;

        public double FrameDuration => 1.0 / Math.Max(1, desktop.Engine.Time.TargetFrameRate);

        public double Worst { get; private set; }

        public void Begin() => Worst = 0;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                var begun = Stopwatch.GetTimestamp();
                var written = log.Written;
                var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                desktop.RunFrame();
                var ms = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
                Worst = Math.Max(Worst, ms);
                if (ms > BudgetMs)
                {
                    // What the frame over budget did: the lines it logged, and whether a collection ran in it.
                    var lines = log.Entries.TakeLast((int)Math.Min(3, log.Written - written)).Select(e => e.Message);
                    var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collections;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"        frame {Engine.Time.FrameCount}: {ms:F1} ms, {gcs} collections, logged: {string.Join(" | ", lines)}"));
                }
            }
        }
    }
}
