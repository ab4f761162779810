using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rux.Analytics;

namespace Rux.Collector.Tests;

/// <summary>
/// The report's portable views and queries, unchanged, on ClickHouse's engine (the npm chdb package, run by
/// tools/chdb/check.mjs) over the same store's Parquet files, give DuckDB's numbers. Skipped where chdb is not
/// installed (`npm install --prefix tools/chdb`), unless RUX_CHDB=required (CI).
/// </summary>
[Collection(nameof(PlayDataTests))]
public sealed class ClickHouseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-chdb-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task The_views_and_queries_give_the_same_numbers_on_ClickHouse_as_on_DuckDB()
    {
        var root = RepoRoot();
        var script = Path.Combine(root, "tools", "chdb", "check.mjs");
        var installed = Directory.Exists(Path.Combine(root, "tools", "chdb", "node_modules", "chdb"));
        if (Environment.GetEnvironmentVariable("RUX_CHDB") == "required")
        {
            Assert.True(installed, "chdb is not installed: npm install --prefix tools/chdb");
        }

        Skip.IfNot(installed, "chdb is not installed (npm install --prefix tools/chdb); RUX_CHDB=required makes this a failure");

        var store = Path.Combine(_folder, "store");
        await StoreReportTests.SendBots(Path.Combine(_folder, "bots"), store, players: 120, seed: 11);

        var duck = PlaytestReport.RunStore(store);
        var output = Run("node", script, store, Path.Combine(root, "src", "Rux.Analytics", "sql"));
        using var clickhouse = JsonDocument.Parse(output);
        foreach (var table in new[] { duck.Funnel, duck.Times, duck.Help, duck.Economy, duck.Adverts, duck.Stalls, duck.Builds })
        {
            var other = clickhouse.RootElement.GetProperty(table.Name);
            Assert.Equal(table.Columns, other.GetProperty("columns").EnumerateArray().Select(c => c.GetString()!));
            var rows = other.GetProperty("rows").EnumerateArray().ToList();
            Assert.True(table.Rows.Count == rows.Count, $"{table.Name}: {table.Rows.Count} rows on DuckDB, {rows.Count} on ClickHouse");
            Assert.True(table.Rows.Count > 0, $"{table.Name}: no rows");
            for (var r = 0; r < rows.Count; r++)
            {
                var cells = rows[r].EnumerateArray().ToList();
                for (var c = 0; c < cells.Count; c++)
                {
                    Assert.True(Same(table.Rows[r][c], cells[c]), $"{table.Name} row {r + 1}, {table.Columns[c]}: DuckDB {table.Rows[r][c] ?? "null"}, ClickHouse {cells[c].GetRawText()}");
                }
            }
        }
    }

    private static bool Same(object? duck, JsonElement clickhouse)
    {
        if (duck is null || clickhouse.ValueKind == JsonValueKind.Null)
        {
            return duck is null && clickhouse.ValueKind == JsonValueKind.Null;
        }

        if (duck is long or double)
        {
            var expected = Convert.ToDouble(duck, CultureInfo.InvariantCulture);
            var text = clickhouse.ValueKind == JsonValueKind.String ? clickhouse.GetString()! : clickhouse.GetRawText();
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var actual)
                && Math.Abs(expected - actual) <= 1e-9 * Math.Max(1, Math.Abs(expected));
        }

        return clickhouse.ValueKind == JsonValueKind.String && clickhouse.GetString() == Convert.ToString(duck, CultureInfo.InvariantCulture);
    }

    private static string Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "chdb took over 2 minutes");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rux.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Rux.slnx) is not above " + AppContext.BaseDirectory);
    }
}
