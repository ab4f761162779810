using System.Diagnostics;
using System.Globalization;
using Rux.Engine;

namespace Rux.Engine.Tests;

/// <summary>
/// A process that saves settings in a loop is killed with SIGKILL at random moments; every time, the store reads
/// either the last save that returned or the one under way, never a torn or older state, and nothing is set aside.
/// </summary>
public sealed class SettingsKillTests : IDisposable
{
    private const int Runs = 50;

    private readonly string _folder = Directory.CreateTempSubdirectory("rux-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Killing_the_process_mid_save_keeps_the_old_or_the_new_state()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Rux.SaveChild.dll");
        var random = new Random(16);
        var path = Path.Combine(_folder, "settings.json");
        for (var run = 0; run < Runs; run++)
        {
            var acknowledged = RunAndKill(child, TimeSpan.FromMilliseconds(random.Next(5, 60)));

            var log = new EngineLog();
            var capture = new CapturingLogSink();
            log.AddSink(capture);
            var store = new SettingsStore(log, path);
            var counter = store.GetInt("counter");
            Assert.True(counter == acknowledged || counter == acknowledged + 1, $"run {run}: acknowledged {acknowledged}, read {counter}");
            if (counter > 0)
            {
                var payload = store.GetString("payload");
                Assert.Equal(4000 + (counter % 97), payload.Length);
                Assert.All(payload, c => Assert.Equal((char)('a' + (counter % 26)), c));
            }

            Assert.Empty(capture.LinesAt(LogLevel.Warning));
            Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        }
    }

    /// <summary>Starts the child, kills it once it has saved for a while, and returns the last counter it reported saved.</summary>
    private int RunAndKill(string child, TimeSpan after)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(_folder);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        });

        // The first line is the counter as read at its start: only then is it saving.
        var deadline = Stopwatch.StartNew();
        while (Count(lines) == 0 && !process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
        }

        Thread.Sleep(after);
        Assert.False(process.HasExited, "the child stopped by itself");
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(reader.Wait(TimeSpan.FromSeconds(10)));
        return int.Parse(lines[^1], CultureInfo.InvariantCulture);
    }

    private static int Count(List<string> lines)
    {
        lock (lines)
        {
            return lines.Count;
        }
    }
}
