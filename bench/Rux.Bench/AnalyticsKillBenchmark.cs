using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rux.Game;
using Rux.Services;

namespace Rux.Bench;

/// <summary>
/// `kill9-analytics [RUNS] [FOLDER]`: a child writes numbered analytics lines into a small, often rotating log until it
/// is killed with SIGKILL at a random instant; after each kill the files, oldest first, must hold every number the
/// child reported written, in order, with no gap, and no more torn lines than kills (the one in flight each time).
/// Prints the runs, lines, rotations seen, torn and lost lines; exits 1 on any loss.
/// </summary>
public static class AnalyticsKillBenchmark
{
    private static readonly AnalyticsLogOptions Small = new() { MaxFileBytes = 256 * 1024, KeptFiles = 4 };

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var folder = args.Length > 1 ? args[1] : Directory.CreateTempSubdirectory("rux-kill-analytics-").FullName;
        var random = new Random(28);
        long written = 0;
        var torn = 0;
        var lost = 0;
        var oldest = 0L;
        var rotations = 0;
        for (var run = 0; run < runs; run++)
        {
            var acknowledged = RunAndKill(folder, TimeSpan.FromMilliseconds(random.Next(5, 120)));
            var (numbers, broken) = Read(folder);
            torn = Math.Max(torn, broken);
            if (numbers.Count > 0 && numbers[0] > oldest)
            {
                rotations++;
                oldest = numbers[0];
            }

            // Every number from the oldest kept one to the last reported, each once and in order.
            for (var i = 1; i < numbers.Count; i++)
            {
                if (numbers[i] != numbers[i - 1] + 1)
                {
                    lost++;
                    Console.Error.WriteLine($"run {run}: {numbers[i - 1]} is followed by {numbers[i]}");
                }
            }

            var last = numbers.Count == 0 ? 0 : numbers[^1];
            if (last < acknowledged || last > acknowledged + 1)
            {
                lost++;
                Console.Error.WriteLine($"run {run}: the child reported {acknowledged} written, the files end at {last}");
            }

            written = last;
        }

        // Torn lines in the kept files: one at most per kill whose line was cut.
        var failed = lost > 0 || torn > runs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs} kills, {written} lines written, the kept files start at line {oldest} ({rotations} runs saw a rotation), at most {torn} torn lines kept at once, {lost} lost or out of order"));
        return failed ? 1 : 0;
    }

    /// <summary>The child: continues the numbers in the folder, printing each once its write has returned.</summary>
    public static int Child(string folder)
    {
        var log = new AnalyticsLog(folder, options: Small);
        var next = Read(folder).Numbers is { Count: > 0 } numbers ? numbers[^1] + 1 : 1;
        Console.Out.WriteLine((next - 1).ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (true)
        {
            log.WriteEvent("level_start_1", [AnalyticsParameter.Of("n", next.ToString(CultureInfo.InvariantCulture))]);
            if (log.MemoryLines.Count > 0)
            {
                return 1;
            }

            Console.Out.WriteLine(next.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            next++;
        }
    }

    private static long RunAndKill(string folder, TimeSpan after)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(AnalyticsKillBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("analytics-child");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        long acknowledged = -1;
        var first = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                Interlocked.Exchange(ref acknowledged, long.Parse(line, CultureInfo.InvariantCulture));
                first.Set();
            }
        });
        first.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(after);
        child.Kill();
        child.WaitForExit();
        reader.Wait();
        return Interlocked.Read(ref acknowledged);
    }

    /// <summary>The numbers of the readable lines, oldest file first, and how many lines did not read.</summary>
    private static (List<long> Numbers, int Broken) Read(string folder)
    {
        var numbers = new List<long>();
        var broken = 0;
        foreach (var file in new AnalyticsLog(folder, options: Small).Files())
        {
            foreach (var line in File.ReadLines(file).Where(l => l.Length > 0))
            {
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    numbers.Add(long.Parse(doc.RootElement.GetProperty("params").GetProperty("n").GetString()!, CultureInfo.InvariantCulture));
                }
                catch (JsonException)
                {
                    broken++;
                }
            }
        }

        return (numbers, broken);
    }
}
