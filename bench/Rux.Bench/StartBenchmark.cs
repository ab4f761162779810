/*
 * Measures how long a published program takes to show its first frame, by starting it repeatedly
 * as a child process and watching its standard error for one log line. Run parses the arguments,
 * checks the programs and the display, then calls Once for each start and prints medians over the
 * collected samples. Once combines the figures inside that line with times taken by its own
 * stopwatch. A run that never prints the line ends the whole measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rux.Bench;

/// <summary>
/// `start` command, in a window (xvfb-run without a display): starts a published program N times, each with a fresh
/// data folder, no sound and an empty play script (so it exits after its first frame), and prints the medians of the
/// time its own line reports for the first frame, of the time that line reached this process and of the whole
/// process. Several programs are run in turn (A B A B ...), so a before and an after share the machine's load.
/// With --as-player there is no script (a player's start reads none): each program is stopped once its line has come,
/// so there is no whole-process time. Goal: the first frame within 300 ms.
/// </summary>
internal static partial class StartBenchmark
{
    private const string Usage = "usage: Rux.Bench start [--runs N] [--as-player] [PROGRAM ...] [-- ARGS]  (PROGRAM: a published rux or its folder; "
        + "default src/Rux/bin/Release/net10.0/linux-x64/publish, made by `dotnet publish src/Rux -c Release -r linux-x64`)";

    /// <summary>
    /// Returns 0 when all runs gave a sample, 1 as soon as one did not, and 2 for bad arguments, a
    /// missing program or no display.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 9;
        var asPlayer = false;
        var programs = new List<string>();
        var extra = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // What follows the separator is passed to the measured programs untouched, so options
            // starting with a dash are not rejected here.
            if (args[i] == "--")
            {
                extra.AddRange(args[(i + 1)..]);
                break;
            }

            // NumberStyles.None takes digits only. A failed parse sets runs to 0, but "--runs x"
            // and "--runs 0" both fall through to the dash check below and end with the usage
            // text, so a zero never reaches the loop.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0)
            {
                i++;
                continue;
            }

            if (args[i] == "--as-player")
            {
                asPlayer = true;
                continue;
            }

            if (args[i].StartsWith('-'))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            programs.Add(args[i]);
        }

        if (programs.Count == 0)
        {
            programs.Add(Path.Combine(RepoRoot(), "src", "Rux", "bin", "Release", "net10.0", "linux-x64", "publish"));
        }

        var files = new List<string>();
        foreach (var p in programs)
        {
            // A folder stands for the executable inside it; any other path is taken as the program
            // itself. All are checked before the first start, so a mistyped second program does
            // not waste runs of the first.
            var file = Directory.Exists(p) ? Path.Combine(p, OperatingSystem.IsWindows() ? "rux.exe" : "rux") : p;
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"no program at '{file}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            files.Add(Path.GetFullPath(file));
        }

        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("no display: run it under xvfb-run -a");
            return 2;
        }

        var scratch = Directory.CreateTempSubdirectory("rux-start-");
        try
        {
            var script = Path.Combine(scratch.FullName, "empty.json");
            File.WriteAllText(script, """{"steps":[]}""");
            Console.WriteLine($"{runs} runs of each, in turn; load average before: {LoadAverage()}");
            var results = files.Select(_ => new List<Sample>()).ToArray();
            // Runs are the outer loop and programs the inner one, which gives the A B A B order;
            // swapping them would let a change in load fall on one program only.
            for (var r = 0; r < runs; r++)
            {
                for (var p = 0; p < files.Count; p++)
                {
                    // The name holds both indexes, for example data-1-0 for the second program's
                    // first run, so no run finds what another one wrote.
                    var data = Path.Combine(scratch.FullName, $"data-{p}-{r}");
                    var sample = Once(files[p], asPlayer ? ["--no-audio", "--data-dir", data, .. extra] : ["--no-audio", "--data-dir", data, "--script", script, .. extra], asPlayer);
                    if (sample is null)
                    {
                        return 1;
                    }

                    results[p].Add(sample);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Label(files, p)} run {r + 1}: {sample}"));
                }
            }

            Console.WriteLine($"load average after: {LoadAverage()}");
            for (var p = 0; p < files.Count; p++)
            {
                var s = results[p];
                // Each median is taken on its own, so the parts can come from different runs and
                // need not add up to the total.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Label(files, p)} ({files[p]}): median first frame {Median(s, x => x.Logged):F0} ms as logged, {Median(s, x => x.Seen):F0} ms seen from outside, whole process {Ms(Median(s, x => x.Whole))}; parts: window {Median(s, x => x.Window):F0}, font {Median(s, x => x.Font):F0}, game setup {Median(s, x => x.Setup):F0}, first frame {Median(s, x => x.Frame):F0}"));
                Console.WriteLine("  first frames as logged, sorted: " + string.Join(' ', s.Select(x => x.Logged).Order().Select(x => x.ToString("F0", CultureInfo.InvariantCulture))));
            }

            return 0;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Starts the program once and returns its sample, or null when the line never came. With
    /// stopAtLine the process is killed at that line and Whole is NaN, which Ms prints as "not
    /// measured".
    /// </summary>
    private static Sample? Once(string program, string[] args, bool stopAtLine)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Started before the process, so the time seen from outside includes creating it.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double? seen = null;
        string? line = null;
        // The log goes to standard error.
        process.OutputDataReceived += (_, _) => { };
        // Standard output is drained in the background and thrown away; left unread, a full pipe
        // could block the child while the loop below waits on standard error.
        process.BeginOutputReadLine();
        while (process.StandardError.ReadLine() is { } text)
        {
            // Only the first matching line counts. Without stopAtLine, reading goes on until the
            // child closes the stream, so it can keep logging and exit by itself.
            if (seen is null && FirstFrame().Match(text) is { Success: true })
            {
                seen = clock.Elapsed.TotalMilliseconds;
                line = text;
                if (stopAtLine)
                {
                    process.Kill();
                    break;
                }
            }
        }

        // Needed after a kill too: the exit code is read below, and Run later deletes the data
        // folder the process was using.
        process.WaitForExit();
        var whole = stopAtLine ? double.NaN : clock.Elapsed.TotalMilliseconds;
        if (line is null || seen is null)
        {
            Console.Error.WriteLine($"'{program}' printed no first-frame line (exit code {process.ExitCode})");
            return null;
        }

        var m = FirstFrame().Match(line);
        double At(string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        return new Sample(At("total"), seen.Value, whole, At("window"), At("font"), At("setup"), At("frame"));
    }

    private static string Ms(double ms) => double.IsNaN(ms) ? "not measured" : string.Create(CultureInfo.InvariantCulture, $"{ms:F0} ms");

    /// <summary>
    /// Names a program by its position, 0 as A and 2 as C, or just "program" when there is only one
    /// to compare.
    /// </summary>
    private static string Label(List<string> files, int p) => files.Count == 1 ? "program" : ((char)('A' + p)).ToString();

    /// <summary>
    /// Needs at least one sample, which Run ensures with runs above 0 and its early return on
    /// failure. Nine samples give the one at index 4; the four values 10, 20, 30 and 50 give (20 +
    /// 30) / 2 = 25.
    /// </summary>
    private static double Median(List<Sample> samples, Func<Sample, double> of)
    {
        var sorted = samples.Select(of).Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" ({Environment.ProcessorCount} cores)" : "unknown";

    /// <summary>
    /// Climbs from the folder of the running binary to the nearest one holding Rux.slnx, and falls
    /// back to the current directory when there is none. The playthrough command also uses it to
    /// find the content folder.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rux.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// This must stay in step with the text the measured program logs: if the wording differs, Once
    /// finds no line and the run fails. The groups take digits only, so the logged figures are
    /// whole milliseconds.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (?<total>\d+) ms after the process started \(window (?<window>\d+), font (?<font>\d+), game setup (?<setup>\d+), first frame (?<frame>\d+)\)")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// All values are milliseconds. Logged and the four parts come from the program's own line,
    /// while Seen and Whole come from the stopwatch in this process.
    /// </summary>
    private sealed record Sample(double Logged, double Seen, double Whole, double Window, double Font, double Setup, double Frame)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"first frame {Logged:F0} ms logged, {Seen:F0} ms seen, whole {Ms(Whole)} (window {Window:F0}, font {Font:F0}, game setup {Setup:F0}, first frame {Frame:F0})");
    }
}
