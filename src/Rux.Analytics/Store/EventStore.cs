using System.Globalization;
using System.Threading.Channels;
using DuckDB.NET.Data;

namespace Rux.Analytics.Store;

/// <summary>How a store keeps what it is given.</summary>
public sealed record EventStoreOptions
{
    /// <summary>Staged lines are written out as Parquet at least this often.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Staged lines are written out as soon as this many wait.</summary>
    public int FlushRows { get; init; } = 500_000;

    /// <summary>Most lines committed together in one transaction (batches waiting at once share a commit).</summary>
    public int GroupRows { get; init; } = 20_000;
}

/// <summary>A batch's identity: the install that sent it and its sequence number there.</summary>
public readonly record struct BatchId(string InstallId, long Sequence)
{
    public override string ToString() => InstallId + "/" + Sequence.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The store could not take a batch (disk full, unwritable folder): nothing of it was kept.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// The embedded store: day-partitioned Parquet under <c>events/day=YYYY-MM-DD/part-N.parquet</c>, written through
/// DuckDB. A batch is committed to a staging database (its lines and its id in one transaction) before it is
/// acknowledged, so a kill loses nothing acknowledged and a batch sent again is found and kept once. Staged lines are
/// written out in numbered flushes: each file is written under a hidden temporary name and renamed whole, so readers
/// only ever see complete files, and a flush cut short is written again, to the same names, on the next open.
/// </summary>
public sealed class EventStore : IAsyncDisposable
{
    public const string EventsFolder = "events";
    private const string StagingFile = "staging.duckdb";

    private readonly string _folder;
    private readonly EventStoreOptions _options;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly BatchIndex _batches = new();
    private readonly Lock _write = new();
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _writer;
    private readonly Task _flusher;
    private DuckDBConnection? _connection;
    private long _openFlush;
    private long _staged;
    private volatile bool _leftOver;

    private EventStore(string folder, EventStoreOptions options)
    {
        _folder = folder;
        _options = options;
        Open();
        _writer = Task.Factory.StartNew(WriteLoop, TaskCreationOptions.LongRunning).Unwrap();
        _flusher = Task.Run(FlushLoop);
    }

    private string ConnectionString => "DataSource=" + Path.Combine(_folder, StagingFile);

    /// <summary>The store's folder.</summary>
    public string Folder => _folder;

    /// <summary>
    /// Opens (or makes) the store in <paramref name="folder"/>, finishing any flush a kill cut short. One process at a
    /// time: a second open of the same folder throws.
    /// </summary>
    public static EventStore Open(string folder, EventStoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        return new EventStore(Path.GetFullPath(folder), options ?? new EventStoreOptions());
    }

    /// <summary>Whether a folder holds a store (its Parquet files, or its staging database).</summary>
    public static bool IsStore(string folder) =>
        Directory.Exists(Path.Combine(folder, EventsFolder)) || File.Exists(Path.Combine(folder, StagingFile));

    /// <summary>The complete Parquet files of a store, oldest day first.</summary>
    public static IReadOnlyList<string> PartFiles(string folder)
    {
        var events = Path.Combine(folder, EventsFolder);
        return Directory.Exists(events)
            ? [.. Directory.GetFiles(events, "part-*.parquet", SearchOption.AllDirectories).Order(StringComparer.Ordinal)]
            : [];
    }

    /// <summary>
    /// Keeps a batch: true when it was stored now, false when a batch with the same id was stored before (nothing is
    /// added). Completes only once the batch is committed; throws <see cref="StoreUnavailableException"/> when it
    /// could not be.
    /// </summary>
    public Task<bool> AppendAsync(BatchId id, IReadOnlyList<StoredLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var pending = new Pending(id, lines);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(EventStore));
        }

        return pending.Done.Task;
    }

    /// <summary>Writes every staged line out as Parquet now.</summary>
    public async Task FlushAsync()
    {
        await _flushing.WaitAsync().ConfigureAwait(false);
        try
        {
            long open;
            lock (_write)
            {
                if (_connection is null || (_staged == 0 && !_leftOver))
                {
                    return;
                }

                if (_staged > 0)
                {
                    _openFlush++;
                    Execute(_connection, "UPDATE meta SET open_flush = " + _openFlush.ToString(CultureInfo.InvariantCulture));
                    _staged = 0;
                }

                open = _openFlush;
                _leftOver = true;
            }

            WriteClosed(open);
            _leftOver = false;
        }
        finally
        {
            _flushing.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        await _flusher.ConfigureAwait(false);
        try
        {
            await FlushAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or DuckDBException or UnauthorizedAccessException)
        {
            // Staged lines stay in the staging database; the next open writes them out.
        }

        _connection?.Dispose();
        _stop.Dispose();
        _flushing.Dispose();
    }

    private void Open()
    {
        _connection = new DuckDBConnection(ConnectionString);
        _connection.Open();
        Execute(_connection, "SET autoinstall_known_extensions = false");
        Execute(_connection, "SET autoload_known_extensions = false");
        // Checkpoints come after flushes (below); the log's own limit is only a backstop.
        Execute(_connection, "SET wal_autocheckpoint = '256MB'");
        Execute(_connection, """
            CREATE TABLE IF NOT EXISTS staging (
                flush BIGINT, day INTEGER, time_ms BIGINT, install_id VARCHAR, session_id VARCHAR, version VARCHAR,
                locale VARCHAR, event VARCHAR, level INTEGER, price INTEGER, placement VARCHAR, line VARCHAR);
            CREATE TABLE IF NOT EXISTS batches (install_id VARCHAR, sequence BIGINT);
            CREATE TABLE IF NOT EXISTS meta (open_flush BIGINT);
            INSERT INTO meta SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM meta);
            """);

        _batches.Clear();
        using (var command = _connection.CreateCommand())
        {
            command.CommandText = "SELECT install_id, sequence FROM batches";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                _batches.Add(new BatchId(reader.GetString(0), reader.GetInt64(1)));
            }
        }

        _openFlush = Scalar(_connection, "SELECT open_flush FROM meta");

        // Flushes a kill cut short, and what was staged when it came: written out (again) before anything new.
        foreach (var stale in Directory.Exists(Path.Combine(_folder, EventsFolder))
            ? Directory.GetFiles(Path.Combine(_folder, EventsFolder), ".part-*.tmp", SearchOption.AllDirectories)
            : [])
        {
            File.Delete(stale);
        }

        var last = Scalar(_connection, "SELECT COALESCE(MAX(flush), -1) FROM staging");
        if (last >= 0)
        {
            _openFlush = Math.Max(_openFlush, last + 1);
            Execute(_connection, "UPDATE meta SET open_flush = " + _openFlush.ToString(CultureInfo.InvariantCulture));
            WriteClosed(_openFlush);
        }
    }

    private async Task WriteLoop()
    {
        var group = new List<Pending>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            var rows = 0;
            while (rows < _options.GroupRows && _queue.Reader.TryRead(out var next))
            {
                group.Add(next);
                rows += next.Lines.Count;
            }

            Commit(group);
            if (Interlocked.Read(ref _staged) >= _options.FlushRows)
            {
                _ = Task.Run(FlushQuietly);
            }
        }
    }

    private void Commit(List<Pending> group)
    {
        var fresh = new List<Pending>(group.Count);
        var seen = new HashSet<BatchId>();
        try
        {
            lock (_write)
            {
                if (_connection is null)
                {
                    Open();
                }

                foreach (var pending in group)
                {
                    if (_batches.Contains(pending.Id) || !seen.Add(pending.Id))
                    {
                        pending.Duplicate = true;
                    }
                    else
                    {
                        fresh.Add(pending);
                    }
                }

                if (fresh.Count > 0)
                {
                    using var transaction = _connection!.BeginTransaction();
                    var staged = 0;
                    using (var lines = _connection.CreateAppender("staging"))
                    {
                        foreach (var pending in fresh)
                        {
                            foreach (var line in pending.Lines)
                            {
                                lines.CreateRow()
                                    .AppendValue(_openFlush)
                                    .AppendValue(line.Day)
                                    .AppendValue(line.TimeMs)
                                    .AppendValue(line.InstallId)
                                    .AppendValue(line.SessionId)
                                    .AppendValue(line.Version)
                                    .AppendValue(line.Locale)
                                    .AppendValue(line.Event)
                                    .AppendValue(line.Level)
                                    .AppendValue(line.Price)
                                    .AppendValue(line.Placement)
                                    .AppendValue(line.Line)
                                    .EndRow();
                                staged++;
                            }
                        }
                    }

                    using (var ids = _connection.CreateAppender("batches"))
                    {
                        foreach (var pending in fresh)
                        {
                            ids.CreateRow().AppendValue(pending.Id.InstallId).AppendValue(pending.Id.Sequence).EndRow();
                        }
                    }

                    transaction.Commit();
                    foreach (var pending in fresh)
                    {
                        _batches.Add(pending.Id);
                    }

                    _staged += staged;
                }
            }
        }
        catch (Exception ex)
        {
            // Whatever went wrong, this group is answered (a writer that stopped would leave every later batch
            // waiting for ever), and a failed commit can leave the database unusable: open it afresh for the next.
            lock (_write)
            {
                _connection?.Dispose();
                _connection = null;
            }

            var failure = new StoreUnavailableException($"the store in '{_folder}' could not keep the batch: {ex.Message}", ex);
            foreach (var pending in fresh)
            {
                pending.Done.TrySetException(failure);
            }

            foreach (var pending in group.Where(p => p.Duplicate))
            {
                pending.Done.TrySetResult(false);
            }

            return;
        }

        foreach (var pending in group)
        {
            pending.Done.TrySetResult(!pending.Duplicate);
        }
    }

    private async Task FlushLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(_options.FlushInterval, _stop.Token).ConfigureAwait(false);
                await FlushQuietly().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task FlushQuietly()
    {
        try
        {
            await FlushAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // The lines stay staged under their flush number; the next flush or open writes them out.
            Console.Error.WriteLine($"warning: staged events could not be written out yet: {ex.Message}");
        }
    }

    // Every flush numbered below the open one, oldest first. Each day of a flush is written under a hidden name, then
    // renamed whole; the flush's lines leave staging last, so one cut short is written again to the same names.
    private void WriteClosed(long open)
    {
        // A second connection to the same database (the library shares one database per file in a process).
        using var connection = new DuckDBConnection(ConnectionString);
        connection.Open();
        var flushes = new List<(long Flush, int Day)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT DISTINCT flush, day FROM staging WHERE flush < " + open.ToString(CultureInfo.InvariantCulture) + " ORDER BY flush, day";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                flushes.Add((reader.GetInt64(0), reader.GetInt32(1)));
            }
        }

        foreach (var group in flushes.GroupBy(f => f.Flush))
        {
            var flush = group.Key;
            var number = flush.ToString(CultureInfo.InvariantCulture);
            var days = group.Select(f => f.Day);

            foreach (var day in days)
            {
                var date = DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + day);
                var folder = Path.Combine(_folder, EventsFolder, "day=" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                var name = "part-" + flush.ToString("D8", CultureInfo.InvariantCulture) + ".parquet";
                var temp = Path.Combine(folder, "." + name + ".tmp");
                Execute(connection, $"""
                    COPY (
                        SELECT time_ms, install_id, session_id, version, locale, event, level, price, placement, line
                        FROM staging WHERE flush = {number} AND day = {day.ToString(CultureInfo.InvariantCulture)}
                        ORDER BY time_ms
                    ) TO '{temp.Replace("'", "''", StringComparison.Ordinal)}' (FORMAT parquet, COMPRESSION zstd)
                    """);
                File.Move(temp, Path.Combine(folder, name), overwrite: true);
            }

            Execute(connection, "DELETE FROM staging WHERE flush = " + number);
        }

        // The log of what was staged is folded into the database here, off the commit path, so commits do not stall
        // on it; when writers are busy the next flush tries again (and the log's own limit still holds).
        try
        {
            Execute(connection, "CHECKPOINT");
        }
        catch (DuckDBException)
        {
        }
    }

    private static void Execute(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private sealed class Pending(BatchId id, IReadOnlyList<StoredLine> lines)
    {
        public BatchId Id { get; } = id;

        public IReadOnlyList<StoredLine> Lines { get; } = lines;

        public bool Duplicate { get; set; }

        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
