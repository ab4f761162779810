/*
 * Runs one measurement per process, chosen by the first argument; with no argument or an unknown
 * word, the whole argument list goes to BenchmarkDotNet's switcher instead. The hand-written
 * commands print their own console results, and those that yield a status pass it to
 * Environment.Exit so that the shell sees it. The remaining commands simply return from Main.
 * Command words are matched exactly, including case.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Rux.Engine.Raylib;

namespace Rux.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "draw")
        {
            Draw(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500);
            return;
        }

        if (args.Length > 0 && args[0] == "erase")
        {
            EraseUploadBenchmark.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 512, 2000);
            return;
        }

        // Environment.Exit does not return, so no return statement follows it. Main is void, and
        // this is how the command's result, such as 2 when there is no display, becomes the exit
        // code.
        if (args.Length > 0 && args[0] == "playthrough")
        {
            Environment.Exit(PlayThroughBenchmark.Run(args[1..]));
        }

        if (args.Length > 0 && args[0] == "falling")
        {
            FallingBodiesBenchmark.Run(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0.3f);
            return;
        }

        // The playthrough command starts this same program with this word and parses its whole
        // standard output as one number, so nothing else may be printed on this path.
        if (args.Length > 0 && args[0] == "bare-window")
        {
            PlayThroughBenchmark.BareWindow();
            return;
        }

        if (args.Length > 0 && args[0] == "collector")
        {
            Environment.Exit(CollectorBenchmark.Run(args[1..]));
        }

        if (args.Length > 0 && args[0] == "store-report")
        {
            Environment.Exit(CollectorBenchmark.StoreReport(args[1..]));
        }

        if (args.Length > 0 && args[0] == "kill9-analytics")
        {
            Environment.Exit(AnalyticsKillBenchmark.Run(args[1..]));
        }

        if (args.Length > 0 && args[0] == "analytics-child")
        {
            Environment.Exit(AnalyticsKillBenchmark.Child(args[1]));
        }

        if (args.Length > 0 && args[0] == "start")
        {
            Environment.Exit(StartBenchmark.Run(args[1..]));
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Console measurement in a window (run under xvfb-run without a display): a bare raylib loop and the engine,
    /// each drawing the same rotated sprites, uncapped. Prints both mean frame times and their ratio.
    /// </summary>
    private static void Draw(int sprites)
    {
        const int warmup = 120;
        const int frames = 1000;
        // Both loops get the same sprite and frame counts, which is what makes the ratio below
        // meaningful: 2 ms bare against 3 ms in the engine prints 1.50.
        var bare = DrawBenchmark.Bare(sprites, warmup, frames);
        var engine = DrawBenchmark.Engine(sprites, warmup, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sprites {sprites}, {frames} frames at 540x960"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib loop: {bare:F3} ms/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine:           {engine:F3} ms/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio:            {engine / bare:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine texture uploads: {DrawBenchmark.LastUploads}"));
    }
}
