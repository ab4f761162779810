/*
 * Checks how a headless session treats its data folder: who may hold it, what is saved there, and
 * how play goes on when something in it cannot be used. The tests work in a temporary folder of
 * their own, put an obstacle in place first (a plain file, a FIFO, a held lock), then start a host
 * and read its settings, its log and the files left behind. The lock tests depend on order: the
 * first holder must be disposed, or its process ended, before the folder can be taken again.
 * Several paths and file kinds used here exist only on Unix-like systems.
 */
using System.Diagnostics;
using Rux.Engine;
using Rux.Tests;

namespace Rux.Engine.Tests;

public sealed class DataFolderSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it after the case.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rux-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_data_folder_that_is_a_file_plays_from_memory_and_says_so_once()
    {
        var data = Path.Combine(_folder, "data");
        File.WriteAllText(data, "a file");
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = data });
        host.Engine.Settings.SetInt("VAND_COINS", 80);
        host.Step(3);
        // A second change and more frames give the session another chance to complain; the log
        // must still hold exactly one error.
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
        // The first line goes straight to the sink, the second through the log. Neither may throw,
        // and by then the sink must have given up writing.
        sink.Write(new LogEntry(LogLevel.Info, "first line"));
        log.Info("second line");
        Assert.False(sink.Writing);
        // Closing may have to deal with text that could not be written; an exception here would
        // fail the test.
        sink.Dispose();
    }

    [Fact]
    public void A_second_session_on_a_held_folder_is_refused_before_it_changes_anything()
    {
        // The block form matters: the first host is disposed at the closing brace, which frees the
        // folder for the start further down.
        using (var first = new HeadlessHost(new HeadlessOptions { DataFolder = _folder }))
        {
            first.Engine.Settings.SetInt("VAND_COINS", 60);
            first.Step();
            // Taken after a frame has run, with the new setting already handled, so a difference
            // found later comes from the refused start and not from the first session's own
            // saving.
            var before = Snapshot();

            var refused = Assert.Throws<DataFolderInUseException>(() => new HeadlessHost(new HeadlessOptions { DataFolder = _folder }));
            Assert.Equal($"Rux is already running with the data folder '{_folder}': one game per data folder. Close that one, or start this one with another --data-dir.", refused.Message);
            Assert.Equal(before, Snapshot());
        }

        // Let go with the first: the next start has the folder and what it saved.
        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = _folder });
        Assert.Equal(60, next.Engine.Settings.GetInt("VAND_COINS"));
    }

    [Fact]
    public void The_lock_dies_with_a_killed_process()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it the name
        // is looked up on the PATH. Output can be redirected only when the shell is not used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rux.SaveChild.dll"));
        start.ArgumentList.Add("--lock");
        start.ArgumentList.Add(_folder);
        using var holder = Process.Start(start)!;
        try
        {
            // ReadLine waits until the child reports, so the attempt below cannot run before the
            // lock is held.
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(_folder));
        }
        finally
        {
            // Kill gives the child no chance to release the lock itself. It also returns before
            // the process is gone, so the wait is needed before the folder is taken again.
            holder.Kill();
            holder.WaitForExit();
        }

        using var taken = DataFolderLock.Take(_folder);
        Assert.Null(taken.Problem);
    }

    [Theory]
    [InlineData(SpecialFiles.Fifo)]
    [InlineData(SpecialFiles.Folder)]
    public void A_lock_file_that_cannot_be_locked_plays_from_memory(string kind)
    {
        SpecialFiles.Make(kind, Path.Combine(_folder, DataFolderLock.FileName));
        // Opening a FIFO can block until its other end is opened, so the start runs through
        // SpecialFiles.Within.
        using var host = SpecialFiles.Within(() => new HeadlessHost(new HeadlessOptions { DataFolder = _folder }));
        // A null folder is how the engine shows that this session plays from memory.
        Assert.Null(host.Engine.DataFolder);
        Assert.Contains($"holds '{DataFolderLock.FileName}' as a", Assert.Single(host.LogCapture.LinesAt(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("settings.json", "Settings file '{0}' is corrupt (it is a FIFO, not a regular file); set aside as")]
    [InlineData("rux.log", "The log file in '{1}' cannot be opened (it is a FIFO, not a regular file); the log goes to the console only")]
    public void A_fifo_in_place_of_the_settings_or_the_log_is_one_warning_and_settings_still_save(string name, string says)
    {
        var path = Path.Combine(_folder, name);
        SpecialFiles.Make(SpecialFiles.Fifo, path);
        using var host = SpecialFiles.Within(() => new HeadlessHost(new HeadlessOptions { DataFolder = _folder }));
        host.Engine.Settings.SetInt("VAND_COINS", 60);
        host.Step();

        var warning = Assert.Single(host.LogCapture.LinesAt(LogLevel.Warning));
        // {0} becomes the full path of the obstacle and {1} the folder. Only the start is compared
        // because the settings message goes on with the name the file was set aside under.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, path, _folder), warning, StringComparison.Ordinal);
        // In the settings case the FIFO has been moved away by now, so this reads a regular file
        // written in its place. In the log case it shows that losing the log does not stop saving.
        Assert.Contains("\"VAND_COINS\": 60", File.ReadAllText(Path.Combine(_folder, "settings.json")), StringComparison.Ordinal);
    }

    /// <summary>Every file in the folder with its bytes (the lock file, which the lock keeps closed, by its length).</summary>
    private Dictionary<string, string> Snapshot() => Directory.GetFiles(_folder).ToDictionary(
        f => Path.GetFileName(f),
        f => Path.GetFileName(f) == DataFolderLock.FileName ? new FileInfo(f).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : Convert.ToBase64String(File.ReadAllBytes(f)));
}
