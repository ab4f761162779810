using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rux.Engine;
using Rux.Services;

namespace Rux.Collector.Tests;

/// <summary>The collector as its own process, killed with SIGKILL while games send to it through their outboxes.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_collector_killed_during_load_loses_nothing_acknowledged_and_every_event_is_stored_once()
    {
        const int Installs = 16;
        const int Batches = 10;
        const int Lines = 200;
        var store = Path.Combine(_folder, "store");
        var port = FreePort();
        var service = new Uri($"http://127.0.0.1:{port}");
        var log = new EngineLog();
        var settings = new SettingsStore(log);
        settings.SetInt(Rux.Game.IPlayDataSharing.SETTING_KEY, 1);

        // Each game's play data, sealed into batches on its disk before anything is sent.
        var homes = new List<string>();
        for (var i = 0; i < Installs; i++)
        {
            var home = Path.Combine(_folder, "game-" + i);
            homes.Add(home);
            using var outbox = new PlayDataOutbox(home, service, settings, log, new OutboxOptions { SendInBackground = false, BatchLines = Lines });
            for (var n = 0; n < Batches * Lines; n++)
            {
                outbox.Add(StoreTests.Line("g" + i, $"2027-01-04T{n / 3600 % 24:D2}:{n / 60 % 60:D2}:{n % 60:D2}.{i:D3}0000Z", "level_start_" + ((n % 60) + 1), $$"""{"level":"{{(n % 60) + 1}}"}"""));
            }
        }

        var collector = StartCollector(store, port);
        try
        {
            using var handler = new SocketsHttpHandler();
            var sending = homes.Select(home => Task.Run(async () =>
            {
                using var outbox = new PlayDataOutbox(home, service, settings, log, new OutboxOptions { Handler = handler, SendInBackground = false, FirstRetry = TimeSpan.FromMilliseconds(50), MaxRetry = TimeSpan.FromMilliseconds(400) });
                var until = DateTime.UtcNow.AddSeconds(90);
                while (!await outbox.DrainAsync(TimeSpan.FromSeconds(5)) && DateTime.UtcNow < until)
                {
                    await Task.Delay(100);
                }

                return outbox.Waiting;
            })).ToList();

            // Killed once about a third of the batches are in, then started again on the same store.
            var total = Installs * Batches;
            while (Waiting(homes) > total * 2 / 3 && sending.Any(t => !t.IsCompleted))
            {
                await Task.Delay(5);
            }

            var left = Waiting(homes);
            collector.Kill();
            await collector.WaitForExitAsync();
            Assert.InRange(left, 1, total - 1);
            await Task.Delay(300);
            collector = StartCollector(store, port);

            Assert.All(await Task.WhenAll(sending), waiting => Assert.Equal(0, waiting));
        }
        finally
        {
            // A clean stop writes out what is staged.
            Process.Start("kill", ["-TERM", collector.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            await collector.WaitForExitAsync();
        }

        Assert.Equal(Installs * Batches * Lines, StoreTests.Count(store));
        Assert.Equal(Installs * Batches * Lines, StoreTests.Distinct(store));
    }

    private static int Waiting(List<string> homes) =>
        homes.Sum(h => Directory.GetFiles(Path.Combine(h, PlayDataOutbox.FolderName), "batch-*.jsonl").Length);

    private static Process StartCollector(string store, int port)
    {
        var dll = Path.Combine(ClickHouseTests.RepoRoot(), "src", "Rux.Collector", "bin", Configuration, "net10.0", "rux-collector.dll");
        var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--urls", $"http://127.0.0.1:{port}", "--store", store, "--batches-per-second", "1000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient();
        for (var i = 0; i < 200; i++)
        {
            try
            {
                if (probe.GetAsync($"http://127.0.0.1:{port}{UploadProtocol.HealthPath}").Result.StatusCode == HttpStatusCode.OK)
                {
                    return process;
                }
            }
            catch (AggregateException)
            {
            }

            Thread.Sleep(50);
        }

        process.Kill();
        throw new InvalidOperationException("the collector did not start");
    }

    private static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
