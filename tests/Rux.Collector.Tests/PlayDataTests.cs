using System.Net;
using Rux.Composition;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;
using Rux.Services;

namespace Rux.Collector.Tests;

// The game keeps static state (the bus, singletons, service slots): games in this assembly run one at a time.
[CollectionDefinition(nameof(PlayDataTests), DisableParallelization = true)]
public sealed class PlayDataCollection;

/// <summary>The game's side: consent, the outbox and remote values, against the real collector on loopback.</summary>
[Collection(nameof(PlayDataTests))]
public sealed class PlayDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-play-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StoreFolder => Path.Combine(_folder, "store");

    private string DataFolder => Path.Combine(_folder, "data");

    [Theory]
    [InlineData(null, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task A_headless_game_sends_its_level_start_only_after_a_yes(bool? share, int expected)
    {
        await using (var collector = await Collector.Start(StoreFolder))
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataFolder = DataFolder });
            var services = StartGame(host, collector.Client.BaseAddress, share);
            host.Step(200);
            Assert.NotNull(services.Outbox);
            Assert.Equal(share, services.Outbox!.Consent);
            await services.Outbox.DrainAsync(TimeSpan.FromSeconds(10));
            services.Outbox.Dispose();
            GameServices.Clear();
        }

        Assert.Equal(expected, StoreTests.Count(StoreFolder, "event = 'level_start' AND level = 1"));
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, true, false)]
    [InlineData(false, null, false)]
    public async Task The_question_is_asked_on_a_first_start_with_a_service_until_it_is_answered(bool service, bool? answered, bool asked)
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = DataFolder });
        var services = StartGame(host, service ? new Uri("http://127.0.0.1:9") : null, answered, ask: true);
        host.Step(200);
        var dialog = host.Engine.FindFirst<PlayDataDialog>();
        Assert.NotNull(dialog);
        Assert.Equal(asked, dialog!.IsOpen);
        if (asked)
        {
            // Answered no: kept, and the question is gone.
            dialog.noButton!.onClick.Invoke(host.Engine.Log);
            Assert.False(dialog.IsOpen);
            Assert.Equal(0, host.Engine.Settings.GetInt(IPlayDataSharing.SETTING_KEY, -1));
        }

        services.Outbox?.Dispose();
        GameServices.Clear();
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Idle_frames_allocate_nothing_while_play_data_is_shared_and_sent()
    {
        await using var collector = await Collector.Start(StoreFolder);
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = DataFolder });
        var services = StartGame(host, collector.Client.BaseAddress, true);

        // Warm: the level plays, remote values have come, and the background sender has sent the first batch.
        host.Step(300);
        Assert.True(await services.Outbox!.DrainAsync(TimeSpan.FromSeconds(5)));
        host.Step(300);
        var allocating = 0;
        for (var i = 0; i < 600; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            allocating += GC.GetAllocatedBytesForCurrentThread() > before ? 1 : 0;
        }

        Assert.True(allocating <= 600 / 30, $"{allocating} of 600 idle frames allocated");
        services.Outbox.Dispose();
        GameServices.Clear();
    }

    [Fact]
    public void An_outbox_that_cannot_be_made_leaves_the_game_playing_and_sharing_nothing()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, PlayDataOutbox.FolderName), "a file where the folder goes");
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = DataFolder });
        var services = StartGame(host, new Uri("http://127.0.0.1:9"), true);
        host.Step(200);
        Assert.Null(services.Outbox);
        Assert.NotNull(GameSetup.CurrentLevel);
        Assert.Contains(host.LogCapture.Lines, l => l.StartsWith("Play data cannot wait for sending", StringComparison.Ordinal));
        GameServices.Clear();
    }

    [Fact]
    public async Task A_lost_answer_is_sent_again_and_stored_once_and_a_no_deletes_what_waits()
    {
        var (settings, log) = Settings();
        settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
        await using (var collector = await Collector.Start(StoreFolder))
        {
            // The service stores the first send, but its answer never comes back.
            using var lossy = new LosesFirstAnswer(collector.Client.BaseAddress!);
            var outbox = new PlayDataOutbox(DataFolder, collector.Client.BaseAddress!, settings, log, new OutboxOptions { Handler = lossy, SendInBackground = false });
            for (var i = 0; i < 5; i++)
            {
                outbox.Add(StoreTests.Line("p", $"2027-01-04T10:00:0{i}.0000000Z", "level_start_" + (i + 1), $$"""{"level":"{{i + 1}}"}"""));
            }

            Assert.False(await outbox.DrainAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(1, outbox.Waiting);
            outbox.Dispose();

            // Killed here: a new start finds the batch on disk and sends it again, under the same id.
            var again = new PlayDataOutbox(DataFolder, collector.Client.BaseAddress!, settings, log, new OutboxOptions { SendInBackground = false });
            Assert.True(await again.DrainAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(0, again.Waiting);

            again.Add(StoreTests.Line("p", "2027-01-04T10:01:00.0000000Z", "level_end_5"));
            again.Dispose();

            var third = new PlayDataOutbox(DataFolder, collector.Client.BaseAddress!, settings, log, new OutboxOptions { SendInBackground = false });
            Assert.Equal(1, third.Waiting);
            third.SetConsent(false);
            Assert.Equal(0, third.Waiting);
            third.Add(StoreTests.Line("p", "2027-01-04T10:02:00.0000000Z", "level_end_5"));
            Assert.True(await third.DrainAsync(TimeSpan.FromSeconds(5)));
            third.Dispose();

            // Yes again, then a kill in the middle of a line: the torn line goes alone, the next line is whole.
            settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
            File.AppendAllText(Path.Combine(DataFolder, PlayDataOutbox.FolderName, "open.jsonl"), "{\"time\":\"2027-01-04T10:0");
            var torn = new PlayDataOutbox(DataFolder, collector.Client.BaseAddress!, settings, log, new OutboxOptions { SendInBackground = false });
            torn.Add(StoreTests.Line("p", "2027-01-04T10:03:00.0000000Z", "level_start_6", """{"level":"6"}"""));
            Assert.True(await torn.DrainAsync(TimeSpan.FromSeconds(5)));
            torn.Dispose();
        }

        Assert.Equal(6, StoreTests.Count(StoreFolder));
        Assert.Equal(1, StoreTests.Count(StoreFolder, "event = 'level_start' AND level = 6"));
        Assert.Equal(0, StoreTests.Count(StoreFolder, "event = 'level_end'"));
    }

    [Fact]
    public async Task A_full_outbox_drops_the_oldest_batches_and_counts_their_lines()
    {
        var (settings, log) = Settings();
        settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
        using var outbox = new PlayDataOutbox(DataFolder, new Uri("http://127.0.0.1:9"), settings, log, new OutboxOptions { BatchLines = 10, MaxWaitingBytes = 6_000, FirstRetry = TimeSpan.FromHours(1) });
        for (var i = 0; i < 100; i++)
        {
            outbox.Add(StoreTests.Line("p", "2027-01-04T10:00:00.0000000Z", "level_start_1", """{"level":"1"}"""));
        }

        Assert.InRange(outbox.Waiting, 1, 5);
        Assert.Equal(100 - (outbox.Waiting * 10), outbox.DroppedLines);
        Assert.Contains(_sink.Lines, l => l.Contains("the outbox is full", StringComparison.Ordinal));
        await Task.CompletedTask;
    }

    [Theory]
    [InlineData(HttpStatusCode.BadRequest, 0)]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, 0)]
    [InlineData(HttpStatusCode.ServiceUnavailable, 1)]
    [InlineData(HttpStatusCode.TooManyRequests, 1)]
    [InlineData(HttpStatusCode.InternalServerError, 1)]
    public async Task A_batch_the_service_will_never_take_is_dropped_and_one_it_cannot_take_now_waits(HttpStatusCode status, int waiting)
    {
        var (settings, log) = Settings();
        settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
        using var answers = new Answers(status);
        using var outbox = new PlayDataOutbox(DataFolder, new Uri("http://127.0.0.1:9"), settings, log, new OutboxOptions { Handler = answers, SendInBackground = false });
        outbox.Add(StoreTests.Line("p", "2027-01-04T10:00:00.0000000Z", "level_start_1", """{"level":"1"}"""));
        await outbox.DrainAsync(TimeSpan.FromSeconds(2));
        Assert.Equal(waiting, outbox.Waiting);
        Assert.Equal(1 - waiting, outbox.DroppedLines);
    }

    [Fact]
    public async Task A_service_that_never_answers_cannot_hold_the_end_of_a_run()
    {
        var (settings, log) = Settings();
        settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
        using var silent = new NeverAnswers();
        using var outbox = new PlayDataOutbox(DataFolder, new Uri("http://127.0.0.1:9"), settings, log, new OutboxOptions { Handler = silent, SendInBackground = false, RequestTimeout = TimeSpan.FromMinutes(5) });
        outbox.Add(StoreTests.Line("p", "2027-01-04T10:00:00.0000000Z", "level_start_1", """{"level":"1"}"""));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(await outbox.DrainAsync(TimeSpan.FromSeconds(1)));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 10);
        Assert.Equal(1, outbox.Waiting);
    }

    [Fact]
    public async Task Remote_values_come_from_the_service_with_the_kept_etag_and_hold_offline()
    {
        var values = Path.Combine(_folder, "remote.json");
        await File.WriteAllTextAsync(values, """{ "show_ad_at_levels": [3, 8, 20] }""");
        await using (var collector = await Collector.Start(StoreFolder, ["--remote-values", values]))
        {
            using var counting = new CountingHandler();
            var first = await Fetch(collector.Client.BaseAddress!, counting);
            Assert.Equal(LastFetchStatus.Success, first.Info.LastFetchStatus);
            Assert.Equal("3,8,20", first.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));

            // The next start asks with the kept tag and gets 304: the kept values are the fetched ones.
            var second = await Fetch(collector.Client.BaseAddress!, counting);
            Assert.Equal(LastFetchStatus.Success, second.Info.LastFetchStatus);
            Assert.Equal("3,8,20", second.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.NotModified], counting.Statuses);
        }

        // No service: the fetch fails (the game retries), and the last good values hold.
        var offline = await Fetch(new Uri("http://127.0.0.1:9"), null);
        Assert.Equal(FetchFailureReason.Error, offline.Info.LastFetchFailureReason);
        Assert.Equal("3,8,20", offline.GetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS));
    }

    [Fact]
    public async Task A_service_that_stays_away_is_one_warning_however_often_the_game_tries()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1, DataFolder = DataFolder });
        var cloud = new LocalCloudService(new ServiceTimers(host.Engine), new AnalyticsLog(null), new LocalCloudOptions { Service = new Uri("http://127.0.0.1:9") });
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var fetch = cloud.FetchAsync(TimeSpan.Zero);
            for (var i = 0; i < 200 && !fetch.IsCompleted; i++)
            {
                host.Step();
                await Task.Delay(10);
            }

            Assert.Equal(FetchFailureReason.Error, cloud.Info.LastFetchFailureReason);
        }

        Assert.Single(host.LogCapture.Lines, l => l.StartsWith("@Remote fetch from the service failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/rux/", true)]
    [InlineData("https://live.example.com", true)]
    [InlineData("http://live.example.com", false)]
    [InlineData("http://10.0.0.2:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://user:secret@live.example.com", false)]
    public void Plain_http_goes_only_to_this_machine(string url, bool allowed)
    {
        if (allowed)
        {
            Assert.NotNull(ServicesEndpoint.Parse(url, "--services"));
        }
        else
        {
            Assert.StartsWith("--services", Assert.Throws<InvalidDataException>(() => ServicesEndpoint.Parse(url, "--services")).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>The whole game on a headless host, as `play --headless` starts it, with the play data options.</summary>
    private static LocalServices StartGame(HeadlessHost host, Uri? service, bool? share, bool ask = false) =>
        GameSetup.Start(host.Engine, new GameOptions(ContentFolder.Find(null).Folder!)
        {
            LoadInline = true,
            Services = service,
            SharePlayData = share,
            AskPlayDataConsent = ask,
        });

    private async Task<LocalCloudService> Fetch(Uri service, HttpMessageHandler? handler)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1, DataFolder = DataFolder });
        var timers = new ServiceTimers(host.Engine);
        var cloud = new LocalCloudService(timers, new AnalyticsLog(null), new LocalCloudOptions
        {
            Service = service,
            Handler = handler,
            KeptValuesPath = Path.Combine(DataFolder, LocalServices.KeptValuesFile),
            ServiceTimeout = TimeSpan.FromSeconds(2),
        });
        var fetch = cloud.FetchAsync(TimeSpan.Zero);
        for (var i = 0; i < 100 && !fetch.IsCompleted; i++)
        {
            host.Step();
            await Task.Delay(20);
        }

        Assert.True(fetch.IsCompleted);
        await cloud.ActivateAsync();
        return cloud;
    }

    private readonly CapturingLogSink _sink = new();

    private (SettingsStore Settings, EngineLog Log) Settings()
    {
        var log = new EngineLog();
        log.AddSink(_sink);
        return (new SettingsStore(log), log);
    }

    private sealed class LosesFirstAnswer(Uri service) : DelegatingHandler(new HttpClientHandler())
    {
        private int _sends;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            Assert.Equal(service.Host, request.RequestUri!.Host);
            if (Interlocked.Increment(ref _sends) == 1)
            {
                response.Dispose();
                throw new HttpRequestException("the connection dropped before the answer");
            }

            return response;
        }
    }

    private sealed class NeverAnswers : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    private sealed class Answers(HttpStatusCode status) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status));
    }

    private sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        public List<HttpStatusCode> Statuses { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            Statuses.Add(response.StatusCode);
            return response;
        }
    }
}
