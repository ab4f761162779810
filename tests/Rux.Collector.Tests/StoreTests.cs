/*
 * Tests the event store and the batch index that recognises batches already kept. The first test
 * appends through EventStore, flushes and disposes it, then queries the written Parquet files with
 * DuckDB, so it checks what reached the disk. The second drives BatchIndex alone, in memory. The
 * internal static helpers build event lines and count stored rows.
 */
using DuckDB.NET.Data;
using Rux.Analytics.Store;

namespace Rux.Collector.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The parameters go in as raw JSON, not as an escaped string, so they must already be a valid
    /// object. The session follows from the install: "a" gives "s-a".
    /// </summary>
    internal static string Line(string install, string time, string ev, string parameters = "{}") =>
        $$"""{"time":"{{time}}","install_id":"{{install}}","session_id":"s-{{install}}","version":"0.1.0","locale":"en","event":"{{ev}}","params":{{parameters}}}""";

    internal static StoredLine Stored(string line) => StoredLine.Read(line, out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>
    /// Counts different line texts, so a line stored twice adds one here but two in Count.
    /// </summary>
    internal static long Distinct(string folder) => Count(folder, "true", "COUNT(DISTINCT line)");

    internal static long Count(string folder, string where = "true", string what = "COUNT(*)")
    {
        var files = EventStore.PartFiles(folder);
        // DuckDB cannot read an empty list of files, so a store without part files is answered
        // here as 0.
        if (files.Count == 0)
        {
            return 0;
        }

        using var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        // Both what and where are pasted in as SQL, so callers pass expressions, not values.
        command.CommandText = $"SELECT {what} FROM read_parquet([{string.Join(", ", files.Select(f => $"'{f}'"))}]) WHERE {where}";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_batch_is_kept_once_and_lines_land_in_their_day()
    {
        await using (var store = EventStore.Open(_folder))
        {
            // The two times lie one millisecond apart across midnight UTC, so they must land in
            // different day folders.
            var lines = new[]
            {
                Stored(Line("a", "2027-01-03T23:59:59.9990000Z", "level_start_1", """{"level":"1"}""")),
                Stored(Line("a", "2027-01-04T00:00:00.0000000Z", "hint_bought_1", """{"level":"1","price":"20"}""")),
            };
            Assert.True(await store.AppendAsync(new BatchId("a", 0), lines));
            Assert.False(await store.AppendAsync(new BatchId("a", 0), lines));
            // A batch is recognised by its id, not by its content: the first line is kept again
            // under sequence 1, which makes 2 + 0 + 1 = 3 rows.
            Assert.True(await store.AppendAsync(new BatchId("a", 1), lines[..1]));
            await store.FlushAsync();
        }

        Assert.Equal(3, Count(_folder));
        Assert.Equal(["day=2027-01-03", "day=2027-01-04"], EventStore.PartFiles(_folder).Select(f => Path.GetFileName(Path.GetDirectoryName(f)!)).Distinct());
        Assert.Equal(1, Count(_folder, "event = 'hint_bought' AND level = 1 AND price = 20"));
    }

    [Fact]
    public void The_batch_index_knows_every_batch_kept_in_memory_that_stays_small_per_install()
    {
        var index = new BatchIndex();

        // In order, out of order within the window, and a gap (a batch the game dropped): each one known, no other.
        long[] kept = [0, 1, 2, 4, 3, 7, 6];
        foreach (var sequence in kept)
        {
            Assert.False(index.Contains(new BatchId("a", sequence)));
            index.Add(new BatchId("a", sequence));
        }

        Assert.All(kept, sequence => Assert.True(index.Contains(new BatchId("a", sequence))));
        Assert.False(index.Contains(new BatchId("a", 5)));
        Assert.False(index.Contains(new BatchId("a", 8)));
        Assert.False(index.Contains(new BatchId("b", 0)));

        // Past the window the floor moves on: the oldest holes (5, then 9, 11, …) are given up as seen, the newest are not.
        var last = 8L + (2 * (BatchIndex.MostAboveFloor + 10));
        // Steps of two leave a hole before each new batch, so the floor cannot advance by closing
        // gaps. The loop adds MostAboveFloor + 11 batches, more than the window holds: with a
        // window of 100, last would be 228 and the loop would add 111.
        for (var sequence = 8L; sequence <= last; sequence += 2)
        {
            index.Add(new BatchId("a", sequence));
        }

        Assert.True(index.Contains(new BatchId("a", 5)));
        Assert.True(index.Contains(new BatchId("a", last)));
        Assert.False(index.Contains(new BatchId("a", last - 1)));
        Assert.False(index.Contains(new BatchId("a", last + 1)));
        // Asking about install "b" above must not have made an entry for it.
        Assert.Equal(1, index.Installs);
    }
}
