/*
 * Turns the query results in a `PlaytestData` into files: four PNG charts and an index.html that
 * refers to them by relative name, or one CSV file per table. `Write` and `WriteCsv` do not depend
 * on each other and can be called in either order; each creates its folder if needed. Both take
 * the stall table through `StallRows`, which adds the question column, and both format cells with
 * `Text`, so numbers read the same under any system culture.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Rux.Analytics;

/// <summary>The report as a page with its charts beside it, and its tables as CSV files.</summary>
public static class ReportPage
{
    /// <summary>How many of the worst stall levels the funnel chart marks.</summary>
    public const int MarkedStalls = 3;

    /// <summary>Writes index.html and its PNG charts into the folder; returns the page's path.</summary>
    public static string Write(PlaytestData data, IReadOnlyDictionary<int, string> questions, string folder)
    {
        ArgumentNullException.ThrowIfNull(data);
        Directory.CreateDirectory(folder);
        // Takes the stall table to be sorted worst first and picks the levels of its leading rows;
        // a table with fewer rows simply marks fewer. `StallRows` keeps that order, so the rows
        // coloured in the page's stall table are the same levels the funnel chart marks.
        var marked = data.Stalls.Rows.Take(MarkedStalls).Select(r => (long)data.Stalls.Number(r, "level")).ToHashSet();
        ReportCharts.Funnel(data.Funnel, marked, Path.Combine(folder, "funnel.png"));
        ReportCharts.Times(data.Times, Path.Combine(folder, "times.png"));
        ReportCharts.Help(data.Help, Path.Combine(folder, "help.png"));
        ReportCharts.Adverts(data.Adverts, Path.Combine(folder, "adverts.png"));

        // The economy table is read as a single row of totals. With no row at all, a row of nulls
        // of the same width stands in, so `E` yields empty text instead of failing on an index.
        var economy = data.Economy.Rows.FirstOrDefault() ?? new object?[data.Economy.Columns.Count];
        string E(string column) => Text(economy[data.Economy.Column(column)]);
        var html = new StringBuilder();
        // This literal is not interpolated, so the CSS braces stand as written; the parts that
        // need values are appended separately with the invariant culture.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Rux playtest report</title>
            <style>
            body { font-family: system-ui, sans-serif; margin: 2rem auto; max-width: 1140px; color: #2b2d42; }
            h1 { margin-bottom: .2rem; } h2 { margin-top: 2.2rem; border-bottom: 1px solid #ddd; }
            .facts span { display: inline-block; margin: .3rem 1.2rem .3rem 0; } .facts b { font-size: 1.4rem; }
            table { border-collapse: collapse; margin: .6rem 0; } td, th { padding: .25rem .7rem; border-bottom: 1px solid #eee; text-align: right; }
            th { background: #f4f6f8; } td.text, th.text { text-align: left; } tr.stall td { color: #d1495b; font-weight: 600; }
            .warn { background: #fff4e5; border-left: 4px solid #f4a259; padding: .4rem .8rem; font-family: monospace; font-size: .85rem; }
            img { max-width: 100%; } details { margin: .6rem 0; }
            </style></head><body>
            <h1>Where players get stuck</h1>
            """);
        // An empty file list is taken to mean the data came from a store. That holds for the
        // `report` command because it refuses an empty list of event files before any query runs.
        html.Append(CultureInfo.InvariantCulture, $"""
            <div class="facts"><span><b>{E("players")}</b> players</span><span><b>{E("sessions")}</b> sessions</span>
            <span><b>{data.Events}</b> events from {(data.Files.Count == 0 ? "the collector's store" : $"{data.Files.Count} files")}</span><span><b>{data.RepeatedLines}</b> repeated lines counted once</span></div>
            """);
        foreach (var warning in data.Warnings)
        {
            // Warnings are encoded so that a `<` or `&` in one shows as text instead of becoming
            // markup.
            html.Append("<p class=\"warn\">").Append(WebUtility.HtmlEncode(warning)).Append("</p>\n");
        }

        html.Append("<h2>Level funnel</h2>\n<p>Players who started each level and who finished it (a bought skip finishes it too). Red: the levels most players never finished.</p>\n<img src=\"funnel.png\" alt=\"level funnel\">\n");
        html.Append("<h2>Where players stall most</h2>\n");
        html.Append(Table(StallRows(data, questions), MarkedStalls));
        html.Append("<h2>Time to finish</h2>\n<p>Seconds from a level's first start to its finish in the sitting that finished it.</p>\n<img src=\"times.png\" alt=\"time to finish\">\n");
        html.Append("<h2>Hints, skips and replays</h2>\n<img src=\"help.png\" alt=\"help per level\">\n");
        html.Append("<h2>Keys and adverts per session</h2>\n");
        html.Append(CultureInfo.InvariantCulture, $"""
            <div class="facts"><span><b>{E("keys_earned")}</b> keys earned (<b>{E("keys_earned_per_session")}</b> per session)</span>
            <span><b>{E("keys_spent")}</b> keys spent (<b>{E("keys_spent_per_session")}</b> per session)</span>
            <span><b>{E("rewarded_per_session")}</b> rewarded videos per session</span><span><b>{E("interstitials_per_session")}</b> interstitials per session</span></div>
            <img src="adverts.png" alt="adverts per session">
            """);
        html.Append("<h2>Tables</h2>\n");
        // The stall table already stands open further up, so only these four are repeated here,
        // folded. The economy and advert tables appear in full only in the CSV output.
        foreach (var table in (ReportTable[])[data.Builds, data.Funnel, data.Times, data.Help])
        {
            html.Append("<details><summary>").Append(table.Name).Append("</summary>\n").Append(Table(table)).Append("</details>\n");
        }

        html.Append("</body></html>\n");
        var page = Path.Combine(folder, "index.html");
        // The page is written after its charts, so an exception while drawing leaves no new
        // index.html pointing at missing images. The encoding writes no byte order mark; the meta
        // tag declares the charset.
        File.WriteAllText(page, html.ToString(), new UTF8Encoding(false));
        return page;
    }

    /// <summary>Writes each table as NAME.csv (the stall table with the levels' questions).</summary>
    public static void WriteCsv(PlaytestData data, IReadOnlyDictionary<int, string> questions, string folder)
    {
        ArgumentNullException.ThrowIfNull(data);
        Directory.CreateDirectory(folder);
        // The table's name becomes the file name, so names must differ from each other or a later
        // table would overwrite an earlier one. Files left by a previous run are replaced.
        foreach (var table in (ReportTable[])[data.Funnel, data.Times, data.Help, data.Economy, data.Adverts, StallRows(data, questions), data.Builds])
        {
            var csv = new StringBuilder();
            csv.AppendJoin(',', table.Columns.Select(Csv)).Append('\n');
            foreach (var row in table.Rows)
            {
                // Shares stay fractions here, rounded by `Text`: 0.256 is written as 0.26, where
                // the page shows 26%.
                csv.AppendJoin(',', row.Select(c => Csv(Text(c)))).Append('\n');
            }

            File.WriteAllText(Path.Combine(folder, table.Name + ".csv"), csv.ToString(), new UTF8Encoding(false));
        }
    }

    /// <summary>The stall table with each level's question added.</summary>
    public static ReportTable StallRows(PlaytestData data, IReadOnlyDictionary<int, string> questions)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(questions);
        var stalls = data.Stalls;
        var rows = stalls.Rows.Select(r =>
        {
            var level = (int)stalls.Number(r, "level");
            // Builds a new, longer row and leaves the source table untouched. The question goes
            // last to match the column name appended below; a level without a known question gets
            // null, which prints as an empty cell.
            return (object?[])[.. r, questions.TryGetValue(level, out var q) ? q : null];
        }).ToArray();
        return new ReportTable("stalls", [.. stalls.Columns, "question"], rows);
    }

    /// <summary>An HTML table; the first <paramref name="marked"/> rows in the stall colour, shares as percentages.</summary>
    private static string Table(ReportTable table, int marked = 0)
    {
        var html = new StringBuilder("<table><tr>");
        foreach (var column in table.Columns)
        {
            // Underscores become spaces for reading, so `keys_earned` heads its column as "keys
            // earned". Only the question column is aligned left, to match its string cells.
            html.Append(CultureInfo.InvariantCulture, $"<th{(column == "question" ? " class=\"text\"" : string.Empty)}>{WebUtility.HtmlEncode(column.Replace('_', ' '))}</th>");
        }

        html.Append("</tr>\n");
        for (var r = 0; r < table.Rows.Count; r++)
        {
            // With the default of 0 no row qualifies, so only a caller that passes a count gets
            // coloured rows.
            html.Append(r < marked ? "<tr class=\"stall\">" : "<tr>");
            for (var c = 0; c < table.Columns.Count; c++)
            {
                var cell = table.Rows[r][c];
                // The column name's ending decides the percentage format: 0.256 under a `_share`
                // column becomes 26%. A null or whole number there fails the `double` test and
                // goes through `Text`, so an absent share stays empty instead of reading 0%.
                // Renaming such a column in the query would change how it is shown.
                var text = table.Columns[c].EndsWith("_share", StringComparison.Ordinal) && cell is double share
                    ? share.ToString("0%", CultureInfo.InvariantCulture)
                    : Text(cell);
                // Alignment follows the cell's type, not its column, so text in any column is set
                // left.
                html.Append(cell is string ? "<td class=\"text\">" : "<td>").Append(WebUtility.HtmlEncode(text)).Append("</td>");
            }

            html.Append("</tr>\n");
        }

        return html.Append("</table>\n").ToString();
    }

    /// <summary>Whole numbers as they are, fractions to two places, nothing as empty.</summary>
    private static string Text(object? cell) => cell switch
    {
        null => string.Empty,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("0.##", CultureInfo.InvariantCulture),
        _ => Convert.ToString(cell, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>
    /// Quotes a field only when it holds a comma, a quote or a line break, doubling inner quotes:
    /// `Is 2, "two"?` becomes `"Is 2, ""two""?"`. Without this a question containing a comma would
    /// split into two columns.
    /// </summary>
    private static string Csv(string text) =>
        text.IndexOfAny([',', '"', '\n', '\r']) < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
