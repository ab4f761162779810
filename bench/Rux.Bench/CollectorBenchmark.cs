/*
 * Measures ingestion and reporting with synthetic event lines, through two entry points that
 * return a process exit code. Run builds one list of batches and passes it through Drive twice,
 * first with a delegate that appends to an in-process store, then with one that posts to a
 * collector process; sharing Drive keeps the two figures comparable. StoreReport fills a store,
 * closes it, and only then starts the report process under Measure. Both work in fresh temporary
 * folders, and child processes must have exited and stores be disposed before those folders are
 * deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rux.Analytics;
using Rux.Analytics.Store;
using Rux.Services;

namespace Rux.Bench;

/// <summary>
/// Load on loopback only, bounded in batches and in time. `collector`: the same gzip batches sent to one collector
/// process by many clients at once, beside the same lines checked and written straight to the store in this process;
/// events per second and the latency of each batch (p50, p99). `store-report`: a store of N synthetic events, then
/// the report over it in a process of its own, timed, with its peak memory.
/// </summary>
public static class CollectorBenchmark
{
    private static readonly string[] Events = ["level_start", "level_end", "hint_bought", "level_restart", "rv_show", "fs_show"];

    /// <summary>
    /// Returns 0 only when both goals hold: 60,000 events/s from the collector beside 130,000
    /// direct is a ratio of 0.46, so it returns 1 although the rate alone would pass.
    /// </summary>
    public static int Run(string[] args)
    {
        var batches = Option(args, "--batches", 2_000);
        var lines = Option(args, "--lines", 500);
        var clients = Option(args, "--clients", 32);
        // The warm-up batches are made on top of the requested number, because Drive takes them
        // off the front of the list before it starts measuring.
        var bodies = MakeBatches(batches + WarmUp, lines);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{batches} batches of {lines} lines ({bodies.Sum(b => (long)b.Gzip.Length) / batches} bytes gzip each), {clients} at once"));

        var direct = Direct(bodies, clients);
        Print("straight to the store (in-process: check, parse, commit)", direct);
        var collector = OverHttp(bodies, clients);
        Print("one collector on 127.0.0.1 (HTTP, gzip)", collector);
        var ratio = collector.EventsPerSecond / direct.EventsPerSecond;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"collector / direct: {ratio:F2} (goal >= 0.50); collector {collector.EventsPerSecond:F0} events/s (goal >= 50000)"));
        return ratio >= 0.5 && collector.EventsPerSecond >= 50_000 ? 0 : 1;
    }

    public static int StoreReport(string[] args)
    {
        var events = Option(args, "--events", 10_000_000);
        var store = Directory.CreateTempSubdirectory("rux-bench-store-").FullName;
        try
        {
            var watch = Stopwatch.StartNew();
            Fill(store, events);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store of {events} events made in {watch.Elapsed.TotalSeconds:F1} s ({EventStore.PartFiles(store).Count} Parquet files, {Directory.GetFiles(store, "*.parquet", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / (1024 * 1024)} MiB)"));

            var analytics = Path.Combine(Path.GetDirectoryName(typeof(PlaytestReport).Assembly.Location)!, "rux-analytics.dll");
            // The report is written to a sibling of the store folder, so its output never lands
            // among the files being read. It needs its own delete, since the finally block removes
            // only the store.
            var output = Path.Combine(store, "..", Path.GetFileName(store) + "-report");
            // A separate process keeps the memory this one used to fill the store out of the peak
            // figure.
            var (seconds, peak, text) = Measure("dotnet", [analytics, "report", store, "--out", output]);
            Directory.Delete(output, recursive: true);
            Console.Write(text);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report over the store: {seconds:F1} s (goal < 60), peak memory {peak / (1024 * 1024)} MiB (goal < 2048)"));
            return seconds < 60 && peak < 2L * 1024 * 1024 * 1024 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(store, recursive: true);
        }
    }

    /// <summary>
    /// Plain and Gzip hold the same lines: the direct run parses Plain and the HTTP run posts Gzip.
    /// Install and Sequence together identify a batch, and MakeBatches gives no pair twice.
    /// </summary>
    private sealed record Batch(string Install, long Sequence, byte[] Plain, byte[] Gzip, int Lines);

    private sealed record Result(long Events, double Seconds, double P50Ms, double P99Ms)
    {
        public double EventsPerSecond => Events / Seconds;
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {r.Events} events in {r.Seconds:F2} s = {r.EventsPerSecond:F0} events/s; per batch p50 {r.P50Ms:F1} ms, p99 {r.P99Ms:F1} ms"));

    // The first batches warm both sides up (code compiled, connections open, the store's first blocks) unmeasured.
    private const int WarmUp = 100;

    /// <summary>
    /// Decoding, splitting and parsing happen inside the timed delegate, so the direct figure
    /// includes the work of turning bytes into stored lines. Disposing the store comes after Drive
    /// has returned and is not timed.
    /// </summary>
    private static Result Direct(IReadOnlyList<Batch> batches, int clients)
    {
        var folder = Directory.CreateTempSubdirectory("rux-bench-direct-").FullName;
        try
        {
            var store = EventStore.Open(folder);
            var result = Drive(batches, clients, async (batch, cancel) =>
            {
                var lines = new List<StoredLine>(batch.Lines);
                // Each line ends in a newline, so a plain split would yield an empty last entry;
                // removing empty entries keeps it from the parser.
                foreach (var text in Encoding.UTF8.GetString(batch.Plain).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    lines.Add(StoredLine.Read(text, out _)!);
                }

                await store.AppendAsync(new BatchId(batch.Install, batch.Sequence), lines).ConfigureAwait(false);
            });
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return result;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Result OverHttp(IReadOnlyList<Batch> batches, int clients)
    {
        var folder = Directory.CreateTempSubdirectory("rux-bench-collector-").FullName;
        var port = FreePort();
        var dll = Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "rux-collector.dll");
        using var collector = Process.Start(new ProcessStartInfo("dotnet", [dll, "--urls", $"http://127.0.0.1:{port}", "--store", Path.Combine(folder, "store"), "--batches-per-second", "100000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both redirected streams are read and thrown away. Without a reader the pipe would fill
        // up and the collector would block on its next write.
        collector.OutputDataReceived += (_, _) => { };
        collector.ErrorDataReceived += (_, _) => { };
        collector.BeginOutputReadLine();
        collector.BeginErrorReadLine();
        try
        {
            // The connection limit equals the number of parallel sends in Drive, so a batch does
            // not wait in the client for another's connection and add that wait to its latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
            WaitForHealth(http);
            var refused = 0;
            // The two minutes start after the collector has answered its health check and cover
            // warm-up and measured batches together. Past the deadline the remaining calls return
            // without sending, which bounds the run.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            var result = Drive(batches, clients, async (batch, cancel) =>
            {
                if (DateTime.UtcNow > deadline)
                {
                    return;
                }

                using var content = new ByteArrayContent(batch.Gzip);
                content.Headers.ContentEncoding.Add("gzip");
                using var request = new HttpRequestMessage(HttpMethod.Post, UploadProtocol.EventsPath) { Content = content };
                request.Headers.Add(UploadProtocol.InstallHeader, batch.Install);
                request.Headers.Add(UploadProtocol.SequenceHeader, batch.Sequence.ToString(CultureInfo.InvariantCulture));
                using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    // Sends run in parallel, so a plain increment could lose counts.
                    Interlocked.Increment(ref refused);
                }
            });
            if (refused > 0)
            {
                Console.WriteLine($"warning: {refused} batches were not answered 200");
            }

            return result;
        }
        finally
        {
            // The process has to be gone before the folder is deleted, as its store lies inside.
            // This also runs when the health check or a send throws.
            collector.Kill();
            collector.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    // Sends every batch, so many at once; the latency of each after the warm-up, and the events per second over them.
    private static Result Drive(IReadOnlyList<Batch> batches, int clients, Func<Batch, CancellationToken, Task> send)
    {
        // One set of options serves both passes, so the warm-up runs at the same concurrency as
        // the measurement.
        var options = new ParallelOptions { MaxDegreeOfParallelism = clients };
        Parallel.ForEachAsync(batches.Take(WarmUp), options, async (batch, cancel) => await send(batch, cancel).ConfigureAwait(false)).GetAwaiter().GetResult();
        var measured = batches.Skip(WarmUp).ToList();
        // One slot per measured batch, written only by the call that owns the index, so the
        // parallel sends need no lock.
        var latencies = new double[measured.Count];
        var watch = Stopwatch.StartNew();
        Parallel.ForEachAsync(Enumerable.Range(0, measured.Count), options, async (i, cancel) =>
        {
            var start = Stopwatch.GetTimestamp();
            await send(measured[i], cancel).ConfigureAwait(false);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }).GetAwaiter().GetResult();
        var seconds = watch.Elapsed.TotalSeconds;
        return new Result(measured.Sum(b => (long)b.Lines), seconds, Percentile(latencies, 0.5), Percentile(latencies, 0.99));
    }

    private static List<Batch> MakeBatches(int count, int lines)
    {
        var batches = new List<Batch>(count);
        // A fixed seed makes the event mix the same on each run with the same options.
        var random = new Random(1);
        for (var b = 0; b < count; b++)
        {
            // Batches go round 500 installs, and the sequence rises by one per round: batch 0 is
            // bench0000 with sequence 0, batch 499 is bench0499 with 0, and batch 500 is bench0000
            // again with 1.
            var install = "bench" + (b % 500).ToString("D4", CultureInfo.InvariantCulture);
            var text = new StringBuilder();
            for (var l = 0; l < lines; l++)
            {
                text.Append(Line(install, b / 500, DateTime.UnixEpoch.AddDays(20_000 + (b % 3)).AddSeconds(l + b), random)).Append('\n');
            }

            var plain = Encoding.UTF8.GetBytes(text.ToString());
            batches.Add(new Batch(install, b / 500, plain, UploadProtocol.Gzip(plain), lines));
        }

        return batches;
    }

    private static string Line(string install, long session, DateTime time, Random random)
    {
        var ev = Events[random.Next(Events.Length)];
        // The upper bound is exclusive, so levels run from 1 to 60. The number is drawn even for
        // events that do not use it, so each line takes two draws.
        var level = random.Next(1, 61).ToString(CultureInfo.InvariantCulture);
        // Level events carry the level in their name, as in level_end_12; the two show events keep
        // the bare name and share one fixed parameter set.
        var (name, parameters) = ev switch
        {
            "level_start" or "level_restart" => ($"{ev}_{level}", $$"""{"level":"{{level}}"}"""),
            "level_end" => ($"{ev}_{level}", "{}"),
            "hint_bought" => ($"{ev}_{level}", $$"""{"level":"{{level}}","price":"20"}"""),
            _ => (ev, """{"placement":"Get_Key","count":"1"}"""),
        };
        return $$"""{"time":"{{time.ToString("O", CultureInfo.InvariantCulture)}}","install_id":"{{install}}","session_id":"s{{session.ToString(CultureInfo.InvariantCulture)}}","version":"0.1.0","locale":"en","event":"{{name}}","params":{{parameters}}}""";
    }

    // Synthetic players straight into the store, a batch per player-sitting, through the store's own append.
    private static void Fill(string folder, int events)
    {
        var store = EventStore.Open(folder, new EventStoreOptions { FlushRows = 2_000_000, FlushInterval = TimeSpan.FromMinutes(10) });
        var perBatch = 1_000;
        var random = new Random(2);
        var pending = new List<Task>();
        for (var made = 0; made < events; made += perBatch)
        {
            // Three batches in a row share an install while session and sequence keep counting: at
            // 4,000 events made, the install is p1 and both numbers are 4.
            var install = "p" + (made / perBatch / 3).ToString(CultureInfo.InvariantCulture);
            var lines = new List<StoredLine>(perBatch);
            var start = DateTime.UnixEpoch.AddDays(20_000 + random.Next(30)).AddSeconds(random.Next(80_000));
            // The second condition cuts the last batch short when the total is not a multiple of
            // 1,000; 2,500 events give batches of 1,000, 1,000 and 500.
            for (var i = 0; i < perBatch && made + i < events; i++)
            {
                lines.Add(StoredLine.Read(Line(install, made / perBatch, start.AddSeconds(i * 7), random), out _)!);
            }

            pending.Add(store.AppendAsync(new BatchId(install, made / perBatch), lines));
            // Waiting after every 64 appends bounds how many batches are held in memory at once.
            if (pending.Count >= 64)
            {
                Task.WaitAll(pending);
                pending.Clear();
            }
        }

        Task.WaitAll(pending);
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // Wall time and peak resident memory (VmHWM) of a child process.
    private static (double Seconds, long PeakBytes, string Output) Measure(string program, string[] args)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both streams are drained while the process runs; reading them only after exit could
        // leave it blocked on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        long peak = 0;
        // Each pass waits up to 20 ms for the exit, then samples. VmHWM is the kernel's own
        // high-water mark, so a spike between two samples still shows in the next one.
        while (!process.WaitForExit(20))
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{process.Id.ToString(CultureInfo.InvariantCulture)}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        // The value is in units of 1,024 bytes: "VmHWM: 2048 kB" becomes
                        // 2,097,152.
                        peak = Math.Max(peak, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024);
                    }
                }
            }
            catch (IOException)
            {
            }
        }

        return (watch.Elapsed.TotalSeconds, peak, output.Result + errors.Result);
    }

    private static void WaitForHealth(HttpClient http)
    {
        // Up to 200 tries with 50 ms between them, so a collector that refuses connections gets
        // about ten seconds to start. Blocking on Result wraps a refused connection in an
        // AggregateException, which counts as not ready yet, as does an unsuccessful status.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                if (http.GetAsync(UploadProtocol.HealthPath).Result.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (AggregateException)
            {
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException("the collector did not start");
    }

    private static double Percentile(double[] values, double p)
    {
        // Slots still at zero hold no measurement and are left out; with none remaining the result
        // is NaN.
        var sorted = values.Where(v => v > 0).Order().ToArray();
        // Nearest rank: of four values, p 0.5 gives index 1, the second smallest, and p 0.99
        // rounds 3.96 up to 4 and gives index 3, the largest.
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is closed on return so that
        // the collector can bind it.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// The fallback applies when the name is absent or is the last argument with no value after it;
    /// a value that is not an integer throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
