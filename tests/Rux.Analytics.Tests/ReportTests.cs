/*
 * Tests the playtest report from event files to tables, warnings, page and CSV output, and checks
 * that the game's project does not pull in the analytics projects. Tests in ReportTests pass paths
 * to PlaytestReport.Run, then inspect the data or hand it to ReportPage for writing. Expected
 * figures are literals that depend on the fixture files: anna.jsonl alone gives the 13 events that
 * several tests count on, so editing a fixture means updating them. ReleaseTests needs no
 * fixtures; it reads project files from the source tree.
 */
using System.Diagnostics;
using System.Text;
using Rux.Tests;
using System.Text.RegularExpressions;

namespace Rux.Analytics.Tests;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// Read from beside the test assembly, so the build has to copy the fixtures there.
    /// </summary>
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "playtest");

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so each case writes
    /// to its own folder and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-analytics-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static PlaytestData Fixtures() => PlaytestReport.Run(PlaytestReport.EventFiles([Fixture]));

    /// <summary>
    /// Copies the rows into arrays so that Assert.Equal compares them value by value with the
    /// literals.
    /// </summary>
    private static object?[][] Rows(ReportTable table) => [.. table.Rows];

    [Fact]
    public void The_hand_made_playtest_gives_exact_counts()
    {
        // Anna (two sittings), Ben (a file with bad lines), lines from before ids (one unknown player), part of Anna's
        // file sent again, and a pretty-printed JSON file.
        var data = Fixtures();
        Assert.Equal(5, data.Files.Count);
        Assert.Equal(21, data.Events);
        Assert.Equal(5, data.RepeatedLines);

        Assert.Equal(["level", "started", "finished", "stalled", "drop_to_next"], data.Funnel.Columns);
        // Level 2 was started by 3 and finished by 1, so 2 stalled; level 3 was started by 1, so 3
        // - 1 = 2 dropped out before it. The last level has no next one, hence null.
        Assert.Equal([[1L, 3L, 3L, 0L, 0L], [2L, 3L, 1L, 2L, 2L], [3L, 1L, 1L, 0L, null]], Rows(data.Funnel));

        // Level 1 took 10, 30 and 40 s (the unknown player's first start counts); level 3 is Anna's second sitting.
        Assert.Equal([[1L, 3L, 30.0, 40.0], [2L, 1L, 30.0, 30.0], [3L, 1L, 80.0, 80.0]], Rows(data.Times));
        Assert.Equal([[1L, 3L, 0L, 0L, 0L, 0L], [2L, 3L, 1L, 2L, 0L, 0L], [3L, 1L, 0L, 0L, 1L, 1L]], Rows(data.Help));
        Assert.Equal([[4L, 3L, 20L, 80L, 1L, 1L, 5.0, 20.0, 0.25, 0.25]], Rows(data.Economy));
        Assert.Equal([[0L, 3L, 3L], [1L, 1L, 1L]], Rows(data.Adverts));
        Assert.Equal([["1.0.0", "en", 2L, 3L, 17L], ["unknown", "unknown", 1L, 1L, 4L]], Rows(data.Builds));

        var stall = Assert.Single(data.Stalls.Rows);
        // The share is the unrounded 2 / 3 here; the CSV test sees it as 0.67.
        Assert.Equal([2L, 3L, 2L, 2.0 / 3, 2L, 0L, 30.0], stall);
        var questions = new Dictionary<int, string> { [2] = "Feed the monster" };
        // StallRows puts the question in the last column, looked up by level number.
        Assert.Equal("Feed the monster", ReportPage.StallRows(data, questions).Rows[0][^1]);
    }

    [Fact]
    public void Bad_lines_are_left_out_with_one_warning_per_file_naming_each_problem_and_its_first_line()
    {
        // Five files give two warnings: repeated lines raise none, and problems within a file are
        // gathered into one. For ben.jsonl 2 + 1 + 2 make up the 5 lines left out.
        var warnings = Fixtures().Warnings.ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Equal(
            $"{Path.Combine(Fixture, "ben.jsonl")}: 5 of 9 lines left out: 2 × broken line, first at line 2; " +
            "1 × unknown event ('level_teleport_2'), first at line 5; 2 × missing field ('price', 'time'), first at line 6",
            warnings[0]);
        Assert.StartsWith($"{Path.Combine(Fixture, "pretty.jsonl")}: not analytics JSON lines, nothing used: 3 × broken line, first at line 1", warnings[1]);
    }

    /// <summary>
    /// One valid event that the rows below damage by text replacement. The replaced pieces must
    /// match it exactly, or a row would quietly test an undamaged line.
    /// </summary>
    private const string Line = """{"time":"2026-02-01T10:00:00.0000000Z","install_id":"cy","session_id":"c1","version":"1","locale":"en","event":"level_start_1","params":{"level":"1"}}""";

    /// <summary>
    /// Each row holds a name, which also becomes the file name, the file's bytes, a piece of the
    /// expected warning or null for none, and the number of events it adds. In the invalid UTF-8
    /// row the letter y occurs only in the install id, so the bad byte lands inside a value, the
    /// JSON stays whole and the line still counts.
    /// </summary>
    public static TheoryData<string, byte[], string?, int> Oddities => new()
    {
        { "empty", [], null, 0 },
        { "binary", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48], "broken line", 0 },
        { "array", "[1]"u8.ToArray(), "broken line", 0 },
        { "no kind", """{"time":"2026-01-01T00:00:00Z"}"""u8.ToArray(), "missing field ('event')", 0 },
        { "local time", Encoding.UTF8.GetBytes(Line.Replace("2026-02-01T10:00:00.0000000Z", "02/01/2026 10:00:00", StringComparison.Ordinal)), "unreadable field ('time')", 0 },
        { "numeric id", Encoding.UTF8.GetBytes(Line.Replace("\"cy\"", "7", StringComparison.Ordinal)), "unreadable field ('install_id')", 0 },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Line + "\r\n")], null, 1 },
        { "invalid UTF-8", Encoding.UTF8.GetBytes(Line).Select(b => b == (byte)'y' ? (byte)0xC3 : b).ToArray(), null, 1 },
        { "UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Line + "\n")).ToArray(), "unreadable file: it is UTF-16 text", 0 },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes(Line + "\n"), "unreadable file: it is UTF-16 text", 0 },
        { "a megabyte of NUL, then a line", [.. new byte[1024 * 1024], (byte)'\n', .. Encoding.UTF8.GetBytes(Line)], "1 × broken line", 1 },
    };

    [Theory]
    [MemberData(nameof(Oddities))]
    public void A_file_that_is_not_plain_event_lines_never_stops_the_report(string name, byte[] bytes, string? problem, int events)
    {
        var path = Path.Combine(_folder, name + ".jsonl");
        File.WriteAllBytes(path, bytes);
        // The good file is read after the odd one, so its 13 events also show that the damage does
        // not spread.
        var data = PlaytestReport.Run([path, Path.Combine(Fixture, "anna.jsonl")]);
        Assert.Equal(13 + events, data.Events);
        // Throws when there is more than one warning, so this also checks that a file gets at most
        // one.
        var warning = data.Warnings.SingleOrDefault();
        if (problem is null)
        {
            Assert.Null(warning);
        }
        else
        {
            Assert.Contains(problem, warning);
            Assert.Contains("first at line 1", warning);
        }

        var page = ReportPage.Write(data, new Dictionary<int, string>(), Path.Combine(_folder, "out"));
        Assert.True(new FileInfo(page).Length > 0);
        // A size above 1000 bytes is a rough sign of a drawn chart; the picture itself is not
        // compared.
        Assert.All(["funnel.png", "times.png", "help.png", "adverts.png"], png => Assert.True(new FileInfo(Path.Combine(_folder, "out", png)).Length > 1000));
    }

    [Fact]
    public void A_report_over_no_usable_line_still_writes_its_page_and_tables()
    {
        var path = Path.Combine(_folder, "broken.jsonl");
        File.WriteAllText(path, "{\n");
        var data = PlaytestReport.Run([path]);
        Assert.Equal(0, data.Events);
        Assert.Empty(data.Funnel.Rows);
        ReportPage.Write(data, new Dictionary<int, string>(), Path.Combine(_folder, "out"));
        ReportPage.WriteCsv(data, new Dictionary<int, string>(), Path.Combine(_folder, "csv"));
        // With no rows the file still has its header, ended by a bare line feed on each platform.
        Assert.Equal("level,started,finished,stalled,drop_to_next\n", File.ReadAllText(Path.Combine(_folder, "csv", "funnel.csv")));
    }

    [Fact]
    public void The_csv_tables_quote_what_a_spreadsheet_would_split()
    {
        var data = Fixtures();
        // Has both a comma and quotes: the field must come out quoted, with its inner quotes
        // doubled.
        ReportPage.WriteCsv(data, new Dictionary<int, string> { [2] = "Which one, \"really\", is it?" }, _folder);
        Assert.Equal(
            "level,started,stalled,stall_share,hints,skips,median_seconds,question\n2,3,2,0.67,2,0,30,\"Which one, \"\"really\"\", is it?\"\n",
            File.ReadAllText(Path.Combine(_folder, "stalls.csv")));
    }

    [Fact]
    public void Only_the_loading_file_speaks_one_engine_s_dialect()
    {
        // What a column store would reject: DuckDB's casts, functions and clauses, and file readers.
        var dialect = new Regex(@"::|\b(regexp_\w+|epoch\w*|read_json|quantile\w*|median|list_\w+|struct_\w+|json_\w+|QUALIFY|LEAD|LAG|ILIKE|TRY_CAST|DOUBLE|STRING)\b", RegexOptions.IgnoreCase);
        foreach (var name in (string[])[.. PlaytestReport.Views, .. PlaytestReport.Queries])
        {
            // Comments are stripped first, so that a query may mention a dialect word in its notes
            // without failing.
            var sql = Regex.Replace(PlaytestReport.Sql(name), "--.*$", string.Empty, RegexOptions.Multiline);
            Assert.False(dialect.IsMatch(sql), $"{name}.sql uses '{dialect.Match(sql).Value}'");
        }

        // Shows that the loading file really holds the dialect kept out of the others.
        Assert.Contains("read_json", PlaytestReport.Sql("events.duckdb"), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_regular_files_are_read_each_other_thing_is_one_warning()
    {
        File.Copy(Path.Combine(Fixture, "anna.jsonl"), Path.Combine(_folder, "anna.jsonl"));
        SpecialFiles.Make(SpecialFiles.Fifo, Path.Combine(_folder, "fifo.jsonl"));
        SpecialFiles.Make(SpecialFiles.Device, Path.Combine(_folder, "zero.jsonl"));
        // Covers both ways in: special files found in a listed folder and one named directly.
        var files = PlaytestReport.EventFiles([_folder, "/dev/zero"]);
        // Opening a FIFO without a writer blocks and /dev/zero has no end, so reading either like
        // a normal file would hang.
        var data = SpecialFiles.Within(() => PlaytestReport.Run(files));
        Assert.Equal(13, data.Events);
        // Sorted by ordinal value, so the test does not depend on the order in which files are
        // read.
        Assert.Equal(
        [
            "/dev/zero: not analytics JSON lines, nothing used: 1 × unreadable file: it is a character device, not a regular file, first at line 1",
            $"{Path.Combine(_folder, "fifo.jsonl")}: not analytics JSON lines, nothing used: 1 × unreadable file: it is a FIFO, not a regular file, first at line 1",
            $"{Path.Combine(_folder, "zero.jsonl")}: not analytics JSON lines, nothing used: 1 × unreadable file: it is a character device, not a regular file, first at line 1",
        ], data.Warnings.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_gigabyte_with_no_line_end_is_read_in_bounded_memory()
    {
        var path = Path.Combine(_folder, "nul.jsonl");
        // The block closes the file before the report opens it.
        using (var file = File.Create(path))
        {
            // Sparse: NUL bytes that take no disk. Read whole as one line, it ended in OutOfMemory.
            file.SetLength(1100L * 1024 * 1024);
        }

        var data = PlaytestReport.Run([path, Path.Combine(Fixture, "anna.jsonl")]);
        Assert.Equal(13, data.Events);
        Assert.Contains("1 × broken line, first at line 1", Assert.Single(data.Warnings));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    public async Task An_out_folder_that_cannot_be_written_is_one_line_and_a_failing_exit(string where)
    {
        var file = Path.Combine(_folder, "taken");
        File.WriteAllText(file, "not a folder");
        // The first case aims at an existing file, the second at a folder beneath it; neither can
        // be created as a directory.
        var output = where == "a file" ? file : Path.Combine(file, "report");
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host; otherwise the one on the PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "rux-analytics.dll"), "report", Path.Combine(Fixture, "anna.jsonl"), "--out", output])
        {
            start.ArgumentList.Add(arg);
        }

        using var run = Process.Start(start)!;
        // Started before standard output is drained: if the two were read one after the other, the
        // child could block on a full error pipe while the test waits for its output to end.
        var errors = run.StandardError.ReadToEndAsync();
        await run.StandardOutput.ReadToEndAsync();
        await run.WaitForExitAsync();
        Assert.Equal(1, run.ExitCode);
        // A single line also rules out a stack trace.
        var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"--out: the report cannot be written to '{output}': ", line, StringComparison.Ordinal);
        // The file in the way must survive the failed run.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}

public sealed class ReleaseTests
{
    [Fact]
    public void The_players_program_never_brings_the_analytics_tools_along()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the build output to the folder with the solution file, or ends with null at
        // the root of the disk.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Rux.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([Path.Combine(root.FullName, "src", "Rux", "Rux.csproj")]);
        // Follows references until none are left. Full paths in seen make different relative
        // spellings of a project count as one, which also ends the walk if references form a
        // circle.
        while (pending.TryPop(out var project))
        {
            if (!seen.Add(Path.GetFullPath(project)))
            {
                continue;
            }

            foreach (Match reference in Regex.Matches(File.ReadAllText(project), "ProjectReference Include=\"([^\"]+)\""))
            {
                // References are relative to the project that names them and may use backslashes,
                // which are not separators outside Windows.
                pending.Push(Path.Combine(Path.GetDirectoryName(project)!, reference.Groups[1].Value.Replace('\\', Path.DirectorySeparatorChar)));
            }
        }

        // Guards the checks below: if the pattern matched nothing, seen would hold a single
        // project and they would pass without testing a thing.
        Assert.Contains(seen, p => p.EndsWith("Rux.Game.csproj", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, p => p.Contains("Analytics", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, p => p.Contains("Collector", StringComparison.Ordinal));
        Assert.DoesNotContain("DuckDB", File.ReadAllText(Path.Combine(root.FullName, "src", "Rux", "Rux.csproj")), StringComparison.Ordinal);
    }
}
