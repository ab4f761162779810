using Rux.Engine;

namespace Rux.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-settings-").FullName;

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
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Equal(60, new SettingsStore(new EngineLog(), FilePath).GetInt("VAND_COINS"));
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "cut off mid-write", "{\n  \"int\": {\n    \"CUR_LEVEL_INDEX\": 9,"u8.ToArray() },
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x42] },
        { "wrong shape", "[1, 2, 3]"u8.ToArray() },
        { "wrong value type", "{\"int\": {\"CUR_LEVEL_INDEX\": \"nine\"}}"u8.ToArray() },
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
        Assert.Equal(contents, File.ReadAllBytes(aside[0]));
        Assert.StartsWith($"Settings file '{FilePath}' is corrupt (", capture.LinesAt(LogLevel.Warning)[0], StringComparison.Ordinal);
        Assert.Equal($"Settings restored from backup '{FilePath}.bak'", capture.LinesAt(LogLevel.Warning)[1]);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_save_is_ignored()
    {
        var store = new SettingsStore(new EngineLog(), FilePath);
        store.SetInt("CUR_LEVEL_INDEX", 3);
        store.Save();
        File.WriteAllText(FilePath + ".tmp", "{\"int\": {\"CUR_LEV");

        Assert.Equal(3, new SettingsStore(new EngineLog(), FilePath).GetInt("CUR_LEVEL_INDEX"));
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
        Assert.Single(Directory.GetFiles(_folder, "settings.json.corrupt-*"));
        Assert.Equal(2, new SettingsStore(new EngineLog(), FilePath).GetInt("CUR_LEVEL_INDEX"));
    }
}
