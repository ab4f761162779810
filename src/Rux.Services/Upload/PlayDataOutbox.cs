using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Rux.Engine;
using Rux.Game;

namespace Rux.Services;

/// <summary>How the outbox batches, bounds and retries.</summary>
public sealed record OutboxOptions
{
    /// <summary>Lines waiting in the open batch are sealed into a batch at least this often.</summary>
    public TimeSpan SealInterval { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A batch is sealed at this many lines…</summary>
    public int BatchLines { get; init; } = 2_000;

    /// <summary>…or this many bytes, well under what the collector takes.</summary>
    public int BatchBytes { get; init; } = 1 << 20;

    /// <summary>Most bytes of sealed batches kept waiting; past it the oldest are dropped (and counted).</summary>
    public long MaxWaitingBytes { get; init; } = 16L << 20;

    /// <summary>The first wait after a failed send; each further failure doubles it, up to <see cref="MaxRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>One send gives up after this long (the batch stays and is sent again).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The HTTP handler to send through (shared by many outboxes, as the simulator's are); not disposed here.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>A task sends in the background; without it only <see cref="PlayDataOutbox.DrainAsync"/> sends.</summary>
    public bool SendInBackground { get; init; } = true;
}

/// <summary>
/// Play data on its way to the studio's service. Each analytics line the player agreed to share is appended to
/// <c>outbox/open.jsonl</c> in the data folder as it is written; open lines are sealed into numbered batches
/// (<c>batch-N.jsonl</c>, a rename), and a background task sends the oldest batch, gzip, with the outbox's install id
/// and the batch's number, and deletes it once the service has answered 200. A kill at any instant leaves every
/// batch on disk until it is acknowledged, and the service keeps a batch sent twice once, by its id. Failures wait
/// with exponential backoff and jitter; sealed batches past the bound are dropped oldest first, and counted.
/// Nothing here runs on the frame's thread but the append of a line.
/// </summary>
public sealed class PlayDataOutbox : IPlayDataSharing, IDisposable
{
    public const string FolderName = "outbox";
    private const string OpenFile = "open.jsonl";
    private const string IdFile = "id";
    private const string SequenceFile = "sequence";

    private readonly string _folder;
    private readonly Uri _events;
    private readonly SettingsStore _settings;
    private readonly EngineLog _log;
    private readonly OutboxOptions _options;
    private readonly HttpClient _http;
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private readonly string _installId;
    private long _nextSequence;
    private int _openLines;
    private long _openBytes;
    private DateTime _lastSeal = DateTime.UtcNow;
    private long _dropped;
    private int _failures;
    private bool _appendFailing;

    public PlayDataOutbox(string dataFolder, Uri service, SettingsStore settings, EngineLog log, OutboxOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        _folder = Path.Combine(dataFolder, FolderName);
        _events = ServicesEndpoint.Resolve(service, UploadProtocol.EventsPath);
        _settings = settings;
        _log = log;
        _options = options ?? new OutboxOptions();
        _http = _options.Handler is { } handler ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = _options.RequestTimeout;
        Directory.CreateDirectory(_folder);
        _installId = ReadOrMakeId();
        _nextSequence = Math.Max(ReadSequence(), Batches().Select(b => b.Sequence + 1).DefaultIfEmpty(0).Max());
        lock (_gate)
        {
            // What a previous run left open goes first.
            CountOpen();
            Seal();
        }

        _sender = _options.SendInBackground ? Task.Run(SendLoop) : Task.CompletedTask;
    }

    public bool? Consent => _settings.HasKey(IPlayDataSharing.SETTING_KEY) ? _settings.GetInt(IPlayDataSharing.SETTING_KEY) == 1 : null;

    /// <summary>Batches sealed and waiting to be sent.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate)
            {
                return Batches().Count;
            }
        }
    }

    /// <summary>Lines dropped since this start: the oldest batches when the outbox was full, and batches the service refused for good.</summary>
    public long DroppedLines => Interlocked.Read(ref _dropped);

    /// <summary>Batches the service acknowledged since this start.</summary>
    public int Sent { get; private set; }

    public void SetConsent(bool share)
    {
        _settings.SetInt(IPlayDataSharing.SETTING_KEY, share ? 1 : 0);
        if (!share)
        {
            // A no takes back what was waiting, too.
            lock (_gate)
            {
                try
                {
                    foreach (var file in Directory.GetFiles(_folder, "*.jsonl"))
                    {
                        File.Delete(file);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Nothing more is taken or sent from now on; what could not be deleted is tried again next start.
                    _log.Warning($"Play data waiting in '{_folder}' could not all be deleted: {ex.Message}");
                }

                _openLines = 0;
                _openBytes = 0;
            }

            _log.Info("Play data: not shared; what was waiting has been deleted");
        }
        else
        {
            _log.Info("Play data: shared with the studio's service");
        }
    }

    /// <summary>Takes one analytics line, if the player agreed to share: appended to the open batch on disk.</summary>
    public void Add(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (Consent != true)
        {
            return;
        }

        lock (_gate)
        {
            try
            {
                File.AppendAllText(Path.Combine(_folder, OpenFile), line + "\n");
                _openLines++;
                _openBytes += Encoding.UTF8.GetByteCount(line) + 1;
                if (_openLines >= _options.BatchLines || _openBytes >= _options.BatchBytes)
                {
                    Seal();
                    _wake.Release();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once per failing streak (a full disk fails every line).
                if (!_appendFailing)
                {
                    _log.Warning($"Play data could not be kept for sending in '{_folder}': {ex.Message}");
                }

                _appendFailing = true;
                return;
            }

            _appendFailing = false;
        }
    }

    /// <summary>
    /// Seals what is open and sends until nothing waits, a send fails, or the time is up; true when nothing waits.
    /// For the end of a run that may not last long enough for the background sender (a headless game).
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan timeout)
    {
        lock (_gate)
        {
            Seal();
        }

        var until = DateTime.UtcNow + timeout;
        using var time = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        time.CancelAfter(timeout);
        while (DateTime.UtcNow < until)
        {
            // A service that does not answer cannot hold the end of a run past the time given.
            var outcome = await SendOldest(time.Token).ConfigureAwait(false);
            if (outcome == SendOutcome.Nothing)
            {
                return true;
            }

            if (outcome == SendOutcome.Failed)
            {
                return false;
            }
        }

        return Waiting == 0;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _sender.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }

        lock (_gate)
        {
            Seal();
        }

        _http.Dispose();
        _stop.Dispose();
    }

    private async Task SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (DateTime.UtcNow - _lastSeal >= _options.SealInterval)
                {
                    lock (_gate)
                    {
                        Seal();
                    }
                }

                var outcome = await SendOldest(_stop.Token).ConfigureAwait(false);
                var wait = outcome switch
                {
                    SendOutcome.Sent => TimeSpan.Zero,
                    SendOutcome.Nothing => TimeSpan.FromSeconds(1),
                    _ => Backoff(),
                };
                if (wait > TimeSpan.Zero)
                {
                    await _wake.WaitAsync(wait, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                // The sender must outlive any one surprise; the batch stays for the next try.
                _log.Warning($"Play data sender: {ex.GetType().Name}: {ex.Message}");
                await Task.Delay(Backoff(), CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    // Exponential, with full jitter over its upper half, so many games that lost the service come back spread out.
    private TimeSpan Backoff()
    {
        var exponent = Math.Min(_failures, 20);
        var ceiling = Math.Min(_options.MaxRetry.TotalMilliseconds, _options.FirstRetry.TotalMilliseconds * Math.Pow(2, exponent - 1));
        return TimeSpan.FromMilliseconds(ceiling * (0.5 + (Random.Shared.NextDouble() / 2)));
    }

    private async Task<SendOutcome> SendOldest(CancellationToken cancel)
    {
        byte[] body;
        (string Path, long Sequence) batch;
        lock (_gate)
        {
            var batches = Batches();
            if (batches.Count == 0)
            {
                return SendOutcome.Nothing;
            }

            batch = batches[0];
            try
            {
                body = UploadProtocol.Gzip(File.ReadAllBytes(batch.Path));
            }
            catch (FileNotFoundException)
            {
                return SendOutcome.Sent;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Failed($"batch {batch.Sequence.ToString(CultureInfo.InvariantCulture)} could not be read ({ex.Message})");
            }
        }

        HttpStatusCode status;
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            content.Headers.ContentEncoding.Add("gzip");
            using var request = new HttpRequestMessage(HttpMethod.Post, _events) { Content = content };
            request.Headers.Add(UploadProtocol.InstallHeader, _installId);
            request.Headers.Add(UploadProtocol.SequenceHeader, batch.Sequence.ToString(CultureInfo.InvariantCulture));
            using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            status = response.StatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !_stop.IsCancellationRequested)
        {
            return Failed($"the service did not answer ({ex.Message})");
        }

        if (status == HttpStatusCode.OK)
        {
            lock (_gate)
            {
                try
                {
                    File.Delete(batch.Path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Sent again later under the same id; the service keeps it once.
                    _log.Warning($"Play data: a sent batch could not be deleted: {ex.Message}");
                }
            }

            _failures = 0;
            Sent++;
            return SendOutcome.Sent;
        }

        if (status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnsupportedMediaType)
        {
            // The service will never take this batch; keeping it would stop every later one.
            lock (_gate)
            {
                Drop(batch.Path);
            }

            _log.Warning($"Play data: the service refused batch {batch.Sequence.ToString(CultureInfo.InvariantCulture)} ({(int)status}); it is dropped");
            return SendOutcome.Sent;
        }

        return Failed($"the service answered {(int)status}");
    }

    private SendOutcome Failed(string why)
    {
        if (_failures++ == 0)
        {
            _log.Info($"Play data waits: {why}; sending again later");
        }

        return SendOutcome.Failed;
    }

    // Under the gate: the open lines become the next numbered batch (the number is kept first, so none is reused).
    private void Seal()
    {
        _lastSeal = DateTime.UtcNow;
        var open = Path.Combine(_folder, OpenFile);
        if (_openLines == 0 || !File.Exists(open))
        {
            return;
        }

        try
        {
            var sequence = _nextSequence++;
            AtomicFile.Write(Path.Combine(_folder, SequenceFile), Encoding.ASCII.GetBytes(_nextSequence.ToString(CultureInfo.InvariantCulture)));
            File.Move(open, BatchPath(sequence));
            _openLines = 0;
            _openBytes = 0;
            Bound();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Play data could not be sealed for sending in '{_folder}': {ex.Message}");
        }
    }

    private void Bound()
    {
        var batches = Batches();
        var total = batches.Sum(b => new FileInfo(b.Path).Length);
        var dropped = 0L;
        for (var i = 0; i < batches.Count - 1 && total > _options.MaxWaitingBytes; i++)
        {
            total -= new FileInfo(batches[i].Path).Length;
            dropped += Drop(batches[i].Path);
        }

        if (dropped > 0)
        {
            _log.Warning($"Play data: the outbox is full; the oldest {dropped.ToString(CultureInfo.InvariantCulture)} lines were dropped ({DroppedLines.ToString(CultureInfo.InvariantCulture)} since this start)");
        }
    }

    private long Drop(string path)
    {
        long lines;
        try
        {
            lines = File.ReadLines(path).LongCount(static l => l.Length > 0);
            File.Delete(path);
        }
        catch (FileNotFoundException)
        {
            return 0;
        }

        Interlocked.Add(ref _dropped, lines);
        return lines;
    }

    private void CountOpen()
    {
        var open = Path.Combine(_folder, OpenFile);
        if (!File.Exists(open))
        {
            return;
        }

        // A line torn by a kill is ended, so it cannot swallow the next one (it is refused alone by the service).
        using (var stream = new FileStream(open, FileMode.Open, FileAccess.ReadWrite))
        {
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    stream.WriteByte((byte)'\n');
                }
            }
        }

        _openLines = File.ReadLines(open).Count(static l => l.Length > 0);
        _openBytes = new FileInfo(open).Length;
    }

    private List<(string Path, long Sequence)> Batches()
    {
        var batches = new List<(string, long)>();
        if (!Directory.Exists(_folder))
        {
            return batches;
        }

        foreach (var file in Directory.GetFiles(_folder, "batch-*.jsonl"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (long.TryParse(name.AsSpan("batch-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var sequence))
            {
                batches.Add((file, sequence));
            }
        }

        batches.Sort(static (a, b) => a.Item2.CompareTo(b.Item2));
        return batches;
    }

    private string BatchPath(long sequence) => Path.Combine(_folder, "batch-" + sequence.ToString("D10", CultureInfo.InvariantCulture) + ".jsonl");

    private long ReadSequence()
    {
        try
        {
            var path = Path.Combine(_folder, SequenceFile);
            return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The outbox's own random id: batch ids stay the same for a batch however the analytics install id changes.
    private string ReadOrMakeId()
    {
        var path = Path.Combine(_folder, IdFile);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower))
            {
                return kept;
            }

            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id));
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    private enum SendOutcome
    {
        Nothing,
        Sent,
        Failed,
    }
}
