using System.Globalization;
using System.Numerics;
using System.Reflection;
using DuckDB.NET.Data;

namespace Rux.Analytics;

/// <summary>One query's answer: column names and rows of null, long, double or string cells.</summary>
public sealed record ReportTable(string Name, IReadOnlyList<string> Columns, IReadOnlyList<object?[]> Rows)
{
    public int Column(string name)
    {
        var index = Columns.ToList().IndexOf(name);
        return index >= 0 ? index : throw new KeyNotFoundException($"the table '{Name}' has no column '{name}'");
    }

    public double Number(object?[] row, string column) => row[Column(column)] switch
    {
        long l => l,
        double d => d,
        _ => double.NaN,
    };

    public double[] Numbers(string column) => [.. Rows.Select(r => Number(r, column))];
}

/// <summary>What the report shows: the query answers, and what reading the files found.</summary>
public sealed record PlaytestData(
    IReadOnlyList<FileProblems> Files,
    long Events,
    long RepeatedLines,
    ReportTable Funnel,
    ReportTable Times,
    ReportTable Help,
    ReportTable Economy,
    ReportTable Adverts,
    ReportTable Stalls,
    ReportTable Builds)
{
    public IEnumerable<string> Warnings => Files.Select(f => f.Warning()).OfType<string>();
}

/// <summary>
/// Reads event files into the embedded engine and runs the report's queries. The SQL lives in the embedded files under
/// sql/: one loads the events in this engine's dialect, the rest are portable views and queries over them.
/// </summary>
public static class PlaytestReport
{
    /// <summary>The portable views, in the order they build on each other.</summary>
    public static readonly string[] Views = ["level_funnel", "level_times", "level_help", "session_totals"];

    /// <summary>The portable queries whose answers the report shows.</summary>
    public static readonly string[] Queries = ["funnel", "times", "help", "economy", "adverts", "stalls", "builds"];

    /// <summary>The SQL file of this name (without ".sql").</summary>
    public static string Sql(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"sql.{name}.sql")
            ?? throw new InvalidOperationException($"no query '{name}' is built in");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The event files named: files as given, folders searched for *.jsonl; a name that is neither throws.</summary>
    public static IReadOnlyList<string> EventFiles(IEnumerable<string> inputs)
    {
        var files = new List<string>();
        foreach (var input in inputs)
        {
            if (File.Exists(input))
            {
                files.Add(Path.GetFullPath(input));
            }
            else if (Directory.Exists(input))
            {
                files.AddRange(Directory.GetFiles(input, "*.jsonl", SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal));
            }
            else
            {
                throw new FileNotFoundException($"'{input}' is neither an event file nor a folder", input);
            }
        }

        return [.. files.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>
    /// The report over a collector's store (<see cref="Store.EventStore"/>): its complete Parquet files, read in
    /// place, within a bounded amount of memory.
    /// </summary>
    public static PlaytestData RunStore(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        using var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        Execute(connection, "SET autoinstall_known_extensions = false");
        Execute(connection, "SET memory_limit = '1500MB'");
        Execute(connection, "SET preserve_insertion_order = false");
        var parts = Store.EventStore.PartFiles(folder);
        if (parts.Count == 0)
        {
            Execute(connection, "CREATE TABLE events (install_id VARCHAR, session_id VARCHAR, version VARCHAR, locale VARCHAR, time_ms BIGINT, event VARCHAR, level INTEGER, price INTEGER, placement VARCHAR)");
        }
        else
        {
            var glob = Path.Combine(Path.GetFullPath(folder), Store.EventStore.EventsFolder, "day=*", "part-*.parquet");
            Execute(connection, Sql("events.store.duckdb").Replace("{parts}", "'" + glob.Replace("'", "''", StringComparison.Ordinal) + "'", StringComparison.Ordinal));
        }

        return Answer(connection, [], 0);
    }

    public static PlaytestData Run(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var work = Directory.CreateTempSubdirectory("rux-analytics-");
        try
        {
            // Files are checked side by side; a file with left-out lines is read from its clean copy.
            var checks = new FileProblems[files.Count];
            var read = new string?[files.Count];
            Parallel.For(0, files.Count, i =>
            {
                var copy = Path.Combine(work.FullName, i.ToString(CultureInfo.InvariantCulture) + ".jsonl");
                checks[i] = EventFileCheck.Check(files[i], copy);
                read[i] = !checks[i].NeedsCopy && checks[i].Accepted > 0 ? files[i] : File.Exists(copy) ? copy : null;
            });

            var sources = read.OfType<string>().ToList();
            if (sources.Count == 0)
            {
                var empty = Path.Combine(work.FullName, "empty.jsonl");
                File.WriteAllText(empty, string.Empty);
                sources.Add(empty);
            }

            using var connection = new DuckDBConnection("DataSource=:memory:");
            connection.Open();

            // An offline tool: the JSON reader is built in, and nothing is ever fetched to run.
            Execute(connection, "SET autoinstall_known_extensions = false");
            var list = "[" + string.Join(", ", sources.Select(s => "'" + s.Replace("'", "''", StringComparison.Ordinal) + "'")) + "]";
            Execute(connection, Sql("events.duckdb").Replace("{files}", list, StringComparison.Ordinal));

            return Answer(connection, checks, checks.Sum(c => (long)c.AcceptedEvents));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>The report's answers over the events table of <paramref name="connection"/>, views built first.</summary>
    private static PlaytestData Answer(DuckDBConnection connection, IReadOnlyList<FileProblems> checks, long accepted)
    {
        foreach (var view in Views)
        {
            Execute(connection, Sql(view));
        }

        var events = Convert.ToInt64(Query(connection, "events", "SELECT COUNT(*) AS n FROM events").Rows[0][0], CultureInfo.InvariantCulture);
        return new PlaytestData(
            checks,
            events,
            checks.Count == 0 ? 0 : accepted - events,
            Query(connection, "funnel"),
            Query(connection, "times"),
            Query(connection, "help"),
            Query(connection, "economy"),
            Query(connection, "adverts"),
            Query(connection, "stalls"),
            Query(connection, "builds"));
    }

    private static void Execute(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static ReportTable Query(DuckDBConnection connection, string name, string? sql = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql ?? Sql(name);
        using var reader = command.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[columns.Length];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : Cell(reader.GetValue(i));
            }

            rows.Add(row);
        }

        return new ReportTable(name, columns, rows);
    }

    // Engines answer sums as wide integers and averages as decimals; the report needs whole numbers and fractions.
    private static object? Cell(object value) => value switch
    {
        long or double or string => value,
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        ulong u => (long)u,
        uint u => (long)u,
        BigInteger b => (long)b,
        decimal d => (double)d,
        float f => (double)f,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
