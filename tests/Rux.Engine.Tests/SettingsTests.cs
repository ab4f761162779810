/*
 * Exercises SettingsStore against real files: round trips, saving at the end of a frame, and
 * recovery from broken files, bad entries and interrupted saves. A second store opened on the same
 * path plays the part of a restart, since it can only know what reached the disk. Tests that check
 * warnings attach a capturing sink to the log before opening the store, because opening is what
 * reports damage. xUnit creates the class anew for each test, so each gets its own folder, which
 * Dispose deletes.
 */
using Rux.Engine;

namespace Rux.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-settings-").FullName;

    /// <summary>
    /// The name has to match the one the engine uses inside its data folder, because the frame test
    /// passes only the folder and then looks for the file here.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_round_trip_by_type_and_survive_a_restart()
    {
        var log = new EngineLog();
        var store = new SettingsStore(log, FilePath);
        store.SetInt("CUR_LEVEL_INDEX", 7);
        store.SetFloat("volume", 0.25f);
        store.SetString("last", "2026-12-23T10:00:00");
        Assert.True(store.Save());

        var again = new SettingsStore(log, FilePath);
        Assert.Equal(7, again.GetInt("CUR_LEVEL_INDEX", 1));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("2026-12-23T10:00:00", again.GetString("last"));
        // A key read as another type gives the default, as it does for a missing key.
        Assert.Equal(-1, again.GetInt("last", -1));
        Assert.Equal(1, again.GetInt("missing", 1));
    }

    [Fact]
    public void Every_write_reaches_disk_by_the_end_of_its_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = _folder });
        host.Engine.Settings.SetInt("VAND_COINS", 60);
        // Setting a value must not write at once; the file appears only after the step that ends
        // the frame.
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Equal(60, new SettingsStore(new EngineLog(), FilePath).GetInt("VAND_COINS"));
    }

    /// <summary>
    /// The first column only labels the case. The wrong shape is valid JSON whose root is an array,
    /// so it must be refused for its structure and not for its syntax.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "cut off mid-write", "{\n  \"int\": {\n    \"CUR_LEVEL_INDEX\": 9,"u8.ToArray() },
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x42] },
        { "wrong shape", "[1, 2, 3]"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_set_aside_and_the_previous_values_stay_readable(string what, byte[] contents)
    {
        var log = new EngineLog();
        var capture = new CapturingLogSink();
        log.AddSink(capture);
        var store = new SettingsStore(log, FilePath);
        // Two saves are needed to fill the backup: the first writes 4, the second keeps 4 as the
        // backup and writes 5. Once the main file is broken, 4 is therefore the value that comes
        // back.
        store.SetInt("CUR_LEVEL_INDEX", 4);
        store.Save();
        store.SetInt("CUR_LEVEL_INDEX", 5);
        store.Save();

        File.WriteAllBytes(FilePath, contents);
        var reopened = new SettingsStore(log, FilePath);

        // The backup holds the save before the last one; nothing is deleted.
        Assert.Equal(4, reopened.GetInt("CUR_LEVEL_INDEX", 1));
        var aside = Directory.GetFiles(_folder, "settings.json.corrupt-*");
        Assert.Single(aside);
        // Compared as bytes, because the garbage case is not valid text and the copy set aside
        // must match it exactly.
        Assert.Equal(contents, File.ReadAllBytes(aside[0]));
        // The warnings must come in this order, damage first and restore second. The check stops
        // at the bracket, so the detail of the reason is left open.
        Assert.StartsWith($"Settings file '{FilePath}' is corrupt (", capture.LinesAt(LogLevel.Warning)[0], StringComparison.Ordinal);
        Assert.Equal($"Settings restored from backup '{FilePath}.bak'", capture.LinesAt(LogLevel.Warning)[1]);
        // The label is there to name the case in the test results; this line only makes use of the
        // parameter.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_save_is_ignored_and_removed()
    {
        var store = new SettingsStore(new EngineLog(), FilePath);
        store.SetInt("CUR_LEVEL_INDEX", 3);
        store.Save();
        File.WriteAllText(FilePath + ".tmp", "{\"int\": {\"CUR_LEV");

        Assert.Equal(3, new SettingsStore(new EngineLog(), FilePath).GetInt("CUR_LEVEL_INDEX"));
        // Nothing has been saved since the leftover was written, so opening the store and reading
        // from it must be enough to remove it.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    // Each file holds the player's level next to one entry that could never have been written.
    public static TheoryData<string, string, string> BadEntries => new()
    {
        { "float above float range", "\"float\": {\"music\": 1e39}", "'music' in 'float' is 1e39, not a float" },
        { "float below float range", "\"float\": {\"music\": -3.5e38}", "'music' in 'float' is -3.5e38, not a float" },
        { "string where an int belongs", "\"int\": {\"VAND_COINS\": \"nine\"}", "'VAND_COINS' in 'int' is a string, not an int" },
        { "int beyond int range", "\"int\": {\"VAND_COINS\": 100000000000000}", "'VAND_COINS' in 'int' is 100000000000000, not an int" },
        { "fraction as an int", "\"int\": {\"VAND_COINS\": 1.5}", "'VAND_COINS' in 'int' is 1.5, not an int" },
        { "number as a string", "\"string\": {\"last\": 3}", "'last' in 'string' is 3, not a string" },
        { "unknown section", "\"long\": {\"VAND_COINS\": 5}", "section 'long' is unknown" },
        { "section not an object", "\"float\": [1]", "section 'float' is a Array, not an object" },
    };

    /// <summary>
    /// The float cases lie just outside the range of about 3.4e38 on either side, and the reason
    /// quotes the number as the file spells it, such as 1e39.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_dropped_by_key_the_others_stay_and_the_original_is_kept_aside(string what, string badSection, string reason)
    {
        // Good entries stand on both sides of the bad one, so reading must go on past it. When the
        // bad section is itself "int" or "string", the file holds that section twice, and the good
        // values must survive from both. Doubled braces are literal braces in an interpolated
        // string.
        var original = $"{{\"string\": {{\"name\": \"ann\"}}, {badSection}, \"int\": {{\"CUR_LEVEL_INDEX\": 17}}}}";
        File.WriteAllText(FilePath, original);
        var log = new EngineLog();
        var capture = new CapturingLogSink();
        log.AddSink(capture);

        var store = new SettingsStore(log, FilePath);

        Assert.Equal(17, store.GetInt("CUR_LEVEL_INDEX", 1));
        Assert.Equal("ann", store.GetString("name"));
        Assert.Equal($"Settings entry {reason}; dropped", capture.LinesAt(LogLevel.Warning)[0]);
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllText(aside));

        // The cleaned file saves (a float beyond range used to throw here) and reads back whole.
        Assert.True(store.Save(), what);
        var again = new SettingsStore(new EngineLog(), FilePath);
        Assert.Equal(17, again.GetInt("CUR_LEVEL_INDEX", 1));
        Assert.Equal("ann", again.GetString("name"));
    }

    [Fact]
    public void A_dropped_entry_the_backup_still_holds_comes_back_from_the_backup()
    {
        // After the first save the file holds coins 80. The second save moves that state to the
        // backup and writes coins 80 with level 9. The file is then replaced by one with a good
        // level and unreadable coins.
        var store = new SettingsStore(new EngineLog(), FilePath);
        store.SetInt("VAND_COINS", 80);
        store.Save();
        store.SetInt("CUR_LEVEL_INDEX", 9);
        store.Save();
        File.WriteAllText(FilePath, "{\"int\": {\"CUR_LEVEL_INDEX\": 9, \"VAND_COINS\": \"lots\"}}");

        var reopened = new SettingsStore(new EngineLog(), FilePath);
        // The level comes from the main file and the coins from the backup, so recovery works
        // entry by entry and does not swap whole files.
        Assert.Equal(9, reopened.GetInt("CUR_LEVEL_INDEX"));
        Assert.Equal(80, reopened.GetInt("VAND_COINS"));
    }

    [Fact]
    public void Broken_file_and_broken_backup_start_from_defaults_and_keep_both()
    {
        File.WriteAllText(FilePath, "nope");
        File.WriteAllText(FilePath + ".bak", "nope either");
        var store = new SettingsStore(new EngineLog(), FilePath);
        Assert.Equal(1, store.GetInt("CUR_LEVEL_INDEX", 1));

        store.SetInt("CUR_LEVEL_INDEX", 2);
        store.Save();
        // A good save never copies garbage over the backup.
        Assert.Equal("nope either", File.ReadAllText(FilePath + ".bak"));
        // The single file set aside belongs to the main settings file; the broken backup stays
        // under its own name.
        Assert.Single(Directory.GetFiles(_folder, "settings.json.corrupt-*"));
        Assert.Equal(2, new SettingsStore(new EngineLog(), FilePath).GetInt("CUR_LEVEL_INDEX"));
    }
}
