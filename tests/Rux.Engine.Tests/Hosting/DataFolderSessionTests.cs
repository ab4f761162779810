/*
 * Checks how the engine carries on when it cannot write to disk: a data folder path taken by a
 * file, and a log file whose writes fail. xUnit builds a new instance of the class for each test,
 * so each one gets its own temporary directory and Dispose removes it afterwards.
 */
using Rux.Engine;

namespace Rux.Engine.Tests;

public sealed class DataFolderSessionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_data_folder_that_is_a_file_plays_from_memory_and_says_so_once()
    {
        var data = Path.Combine(_folder, "data");
        File.WriteAllText(data, "a file");
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = data });
        // Two changed values, each followed by frames, give saving more than one occasion to fail,
        // yet a single error line is expected.
        host.Engine.Settings.SetInt("VAND_COINS", 80);
        host.Step(3);
        host.Engine.Settings.SetInt("VAND_COINS", 60);
        host.Step(3);

        Assert.Equal(60, host.Engine.Settings.GetInt("VAND_COINS"));
        Assert.Equal([$"Progress cannot be saved: the data folder '{data}' is a file, not a folder. Playing on; nothing is kept after this run."],
            host.LogCapture.LinesAt(LogLevel.Error));
        Assert.Equal("a file", File.ReadAllText(data));
    }

    [Fact]
    public void A_log_file_whose_disk_fills_stops_writing_and_closes_quietly()
    {
        // /dev/full takes the open and fails every write with "no space left", as a disk that filled during the run.
        var sink = new FileLogSink("/dev/full");
        var log = new EngineLog();
        log.AddSink(sink);
        sink.Write(new LogEntry(LogLevel.Info, "first line"));
        log.Info("second line");
        Assert.False(sink.Writing);
        sink.Dispose();
    }
}
