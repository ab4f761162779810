/*
 * Drives AnalyticsLog against a real folder and checks the JSON lines it leaves there. Most tests
 * write a few events, then read the file, the log's ReadAll or its MemoryLines, which hold what
 * could not go to the file. A fixed clock makes whole lines comparable. Further tests put
 * obstacles in the way, such as torn lines, oversized files and folders standing where files
 * belong, and expect events to survive with at most one warning. Folder, Engine, Lines and
 * WriteFile come from the ServicesHost base.
 */
using System.Text.Json;
using Rux.Engine;
using Rux.Game;
using Rux.Tests;

namespace Rux.Services.Tests;

public sealed class AnalyticsLogTests : ServicesHost
{
    /// <summary>
    /// The kind must be Utc, since the expected lines end their time in Z.
    /// </summary>
    private static readonly DateTime Time = new(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private string AnalyticsFile => Path.Combine(Folder, AnalyticsLog.FileName);

    [Fact]
    public void Lines_keep_parameter_order_and_types_and_say_who_when_and_which_build()
    {
        // The stored id ends in a newline, while the expected lines show it without, so reading
        // has to trim it.
        WriteFile(AnalyticsLog.InstallIdFileName, "install-7\n");
        var locale = "en";
        // The lambda captures the variable itself, so the assignment further down changes what
        // later lines report. A locale read once at construction would fail this test.
        var log = new AnalyticsLog(Folder, Engine.Log, () => Time, new AnalyticsLogOptions { Version = "1.2.3", Locale = () => locale });
        var s = log.SessionId;
        // "TRUE" has to stay a JSON string and 0.5 a JSON number, with the parameters in the order
        // given.
        log.WriteEvent("slevel_end", [AnalyticsParameter.Of("level", "5.1"), AnalyticsParameter.Of("win", "TRUE"), AnalyticsParameter.Of("value", 0.5)]);
        locale = "vi";
        log.WriteUserProperty("gold", "30");
        log.WriteAttribution("q3vx8m");
        // The new id applies from this very line: the expected user_id line already carries "u-1"
        // as its install_id.
        log.WriteUserId("u-1");
        log.WriteEvent("level_end_3", []);
        Assert.Equal(
        [
            $$$"""{"time":"2025-05-06T07:08:09.0000000Z","install_id":"install-7","session_id":"{{{s}}}","version":"1.2.3","locale":"en","event":"slevel_end","params":{"level":"5.1","win":"TRUE","value":0.5}}""",
            $$$"""{"time":"2025-05-06T07:08:09.0000000Z","install_id":"install-7","session_id":"{{{s}}}","version":"1.2.3","locale":"vi","user_property":"gold","value":"30"}""",
            $$$"""{"time":"2025-05-06T07:08:09.0000000Z","install_id":"install-7","session_id":"{{{s}}}","version":"1.2.3","locale":"vi","attribution":"q3vx8m"}""",
            $$$"""{"time":"2025-05-06T07:08:09.0000000Z","install_id":"u-1","session_id":"{{{s}}}","version":"1.2.3","locale":"vi","user_id":"u-1"}""",
            $$$"""{"time":"2025-05-06T07:08:09.0000000Z","install_id":"u-1","session_id":"{{{s}}}","version":"1.2.3","locale":"vi","event":"level_end_3","params":{}}""",
        ], File.ReadAllLines(AnalyticsFile));
        // Lines go to memory only when the file cannot take them, so a healthy run leaves none
        // there.
        Assert.Empty(log.MemoryLines);

        // The user id is kept for the next start; the sitting is new.
        var next = new AnalyticsLog(Folder);
        Assert.Equal("u-1", next.InstallId);
        Assert.NotEqual(s, next.SessionId);

        // With no folder the log keeps its lines in memory, and without options it falls back to a
        // null locale and the game's own version.
        var memory = new AnalyticsLog(null);
        memory.WriteEvent("Fetch throttled until 06/07/2025 08:09:10", []);
        var line = JsonDocument.Parse(Assert.Single(memory.MemoryLines)).RootElement;
        Assert.Equal("Fetch throttled until 06/07/2025 08:09:10", line.GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Null, line.GetProperty("locale").ValueKind);
        Assert.Equal(AnalyticsLog.GameVersion, line.GetProperty("version").GetString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not an id: it holds spaces and is long enough to be nonsense")]
    public void A_random_install_id_is_made_once_and_kept_when_there_is_no_usable_one(string? stored)
    {
        // Null stands for no file at all, which differs from the empty file of the next case.
        if (stored is not null)
        {
            WriteFile(AnalyticsLog.InstallIdFileName, stored);
        }

        var first = new AnalyticsLog(Folder);
        Assert.Matches("^[0-9a-f]{32}$", first.InstallId);
        Assert.Matches("^[0-9a-f]{32}$", first.SessionId);
        Assert.NotEqual(first.InstallId, first.SessionId);
        // A second log on the same folder must find the id the first one stored; making a new one
        // each start would count one player many times.
        Assert.Equal(first.InstallId, new AnalyticsLog(Folder).InstallId);
        Assert.NotEqual(first.InstallId, new AnalyticsLog(Folder + "-other").InstallId);
    }

    [Fact]
    public void The_file_rotates_past_its_size_and_keeps_a_bounded_number_of_old_files()
    {
        // Each line runs to over 200 bytes, so a file holds at most four. With the current file
        // and two old ones, no more than 12 of the 40 events can survive.
        var log = new AnalyticsLog(Folder, Engine.Log, () => Time, new AnalyticsLogOptions { MaxFileBytes = 1000, KeptFiles = 2 });
        for (var i = 0; i < 40; i++)
        {
            log.WriteEvent($"level_start_{i}", [AnalyticsParameter.Of("level", i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        }

        var files = log.Files();
        // Files lists the oldest first: a higher number means an older file, and the unnumbered
        // one is being written now.
        Assert.Equal([Path.Combine(Folder, "analytics.2.jsonl"), Path.Combine(Folder, "analytics.1.jsonl"), AnalyticsFile], files);
        Assert.False(File.Exists(Path.Combine(Folder, "analytics.3.jsonl")));
        // The upper bound is the limit itself, so the log must rotate before a line that would
        // pass it, not after.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));

        // Nothing torn by a rotation, and the newest lines are the last ones kept, in order.
        var events = log.ReadAll().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        Assert.Equal("level_start_39", events[^1]);
        // The survivors must be an unbroken run ending at 39. If 12 are left, they have to be 28
        // to 39.
        Assert.Equal(Enumerable.Range(40 - events.Length, events.Length).Select(i => $"level_start_{i}"), events);
    }

    [Fact]
    public void A_line_torn_by_a_crash_does_not_swallow_the_next_one()
    {
        // The fragment has no newline at its end, so a plain append would glue the next event to
        // it and spoil both.
        WriteFile(AnalyticsLog.FileName, """{"time":"2025-05-06T07:08:09Z","event":"level_start_1","params":{"lev""");
        new AnalyticsLog(Folder, Engine.Log, () => Time).WriteEvent("level_end_1", []);
        var lines = File.ReadAllLines(AnalyticsFile);
        // One line is the fragment, still unreadable, and the other is the whole new event.
        Assert.Equal(2, lines.Length);
        Assert.Equal("level_end_1", JsonDocument.Parse(lines[1]).RootElement.GetProperty("event").GetString());
    }

    /// <summary>
    /// Pairs both file names with each kind of special file, so the event file and the id file are
    /// each tried against them all.
    /// </summary>
    public static TheoryData<string, string> SpecialPlaces()
    {
        var places = new TheoryData<string, string>();
        foreach (var name in (string[])[AnalyticsLog.FileName, AnalyticsLog.InstallIdFileName])
        {
            foreach (var kind in SpecialFiles.Kinds)
            {
                places.Add(name, kind);
            }
        }

        return places;
    }

    [Theory]
    [MemberData(nameof(SpecialPlaces))]
    public void A_fifo_device_or_folder_in_place_of_a_file_turns_analytics_off_for_the_run_with_one_warning(string name, string kind)
    {
        var path = Path.Combine(Folder, name);
        SpecialFiles.Make(kind, path);
        // The host may have logged lines already, so only those after this count are held against
        // the log.
        var before = Lines.Count;
        var log = SpecialFiles.Within(() =>
        {
            var made = new AnalyticsLog(Folder, Engine.Log, () => Time);
            made.WriteEvent("level_start_1", [AnalyticsParameter.Of("level", "1")]);
            made.WriteUserId("u-1");
            return made;
        });

        var warning = Assert.Single(Lines.Skip(before));
        Assert.Contains($"Analytics is off for this run: '{path}' is ", warning, StringComparison.Ordinal);
        // The event and the user id line both land in memory, so turning the files off loses
        // neither.
        Assert.Equal(2, log.MemoryLines.Count);
        Assert.Equal(2, log.ReadAll().Count);
        // The id still changes for this run, though it cannot be stored.
        Assert.Equal("u-1", log.InstallId);

        // Nothing of ours was made beside it, and what stands there is left as it was.
        Assert.Equal([path], Directory.GetFileSystemEntries(Folder).Where(e => Path.GetFileName(e) is not ("rux.log" or "settings.json" or DataFolderLock.FileName)));
        // A folder must still be a folder; for the other kinds FileKind.Special has to recognise
        // the entry still, which it would not if a plain file had replaced it.
        Assert.True(kind == SpecialFiles.Folder ? Directory.Exists(path) : FileKind.Special(path) is not null);
    }

    [Fact]
    public void An_install_id_file_of_any_size_is_read_a_few_bytes_at_most_and_replaced()
    {
        var path = Path.Combine(Folder, AnalyticsLog.InstallIdFileName);
        using (var huge = File.Create(path))
        {
            // Sparse: 1.1 GB on paper, nothing on disk; reading it whole ran out of memory.
            huge.SetLength(1100L * 1024 * 1024);
        }

        var log = new AnalyticsLog(Folder);
        Assert.Matches("^[0-9a-f]{32}$", log.InstallId);
        // The file is now just the id and a newline, so the huge one was replaced, not written
        // into.
        Assert.Equal(log.InstallId + "\n", File.ReadAllText(path));
        Assert.Equal(log.InstallId, new AnalyticsLog(Folder).InstallId);
        // A leftover temporary file would mean the replacement was not finished or not tidied up.
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void A_rotation_blocked_by_a_folder_deletes_nothing_and_stops_rotating_with_one_warning()
    {
        for (var i = 2; i <= 4; i++)
        {
            WriteFile($"analytics.{i}.jsonl", $"old {i}\n");
        }

        // The current file would have to move into slot 1, which a folder now holds. Shifting or
        // dropping slots 2 to 4 before noticing that would lose old events for nothing.
        Directory.CreateDirectory(Path.Combine(Folder, "analytics.1.jsonl"));
        var before = Lines.Count;
        var log = new AnalyticsLog(Folder, Engine.Log, () => Time, new AnalyticsLogOptions { MaxFileBytes = 1000, KeptFiles = 4 });
        for (var i = 0; i < 40; i++)
        {
            log.WriteEvent($"level_start_{i}", []);
        }

        for (var i = 2; i <= 4; i++)
        {
            Assert.Equal($"old {i}\n", File.ReadAllText(Path.Combine(Folder, $"analytics.{i}.jsonl")));
        }

        // All 40 events stay in the one file, well past its 1000 bytes: going over the limit is
        // preferred to losing lines.
        Assert.Equal(40, File.ReadAllLines(AnalyticsFile).Length);
        Assert.Empty(log.MemoryLines);
        // Nearly every later write finds the file too large, so a single warning shows that
        // rotation is given up after the first failure.
        var warning = Assert.Single(Lines.Skip(before));
        Assert.Contains("no longer rotated", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_failed_write_the_next_line_starts_on_a_line_of_its_own()
    {
        var log = new AnalyticsLog(Folder, Engine.Log, () => Time);
        log.WriteEvent("level_start_1", []);

        // The file goes away under the log (a write that fails), then comes back ending in half a line, as a
        // write cut short by a full disk leaves it.
        var kept = File.ReadAllText(AnalyticsFile);
        File.Delete(AnalyticsFile);
        // A folder under the file's name makes the next write fail on any platform, without
        // touching permissions.
        Directory.CreateDirectory(AnalyticsFile);
        log.WriteEvent("level_end_1", []);
        Directory.Delete(AnalyticsFile);
        File.WriteAllText(AnalyticsFile, kept + """{"time":"2025-05-06T07:08:09Z","ev""");
        log.WriteEvent("level_start_2", []);

        var lines = File.ReadAllLines(AnalyticsFile);
        // The three are the first event, the half line and the new event. The failed event is not
        // written later; it stays in memory, as the last check shows.
        Assert.Equal(3, lines.Length);
        Assert.Equal("level_start_2", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
        Assert.Equal("level_end_1", JsonDocument.Parse(Assert.Single(log.MemoryLines)).RootElement.GetProperty("event").GetString());
    }
}
