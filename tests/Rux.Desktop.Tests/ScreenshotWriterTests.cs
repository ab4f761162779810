/*
 * Hands three generated pictures to one ScreenshotWriter and then checks the sizes of the files
 * and the lines in the log. The writer is flushed before its report is read, and the log is
 * examined after the writer is disposed. The files go into a temporary folder made for the test
 * instance, which xUnit removes through Dispose.
 */
using Raylib_cs;
using Rux.Engine;
using Rux.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Rux.Desktop.Tests;

/// <summary>The screenshot writer works on memory and files alone, so it needs no window: what it writes and what it says.</summary>
public sealed class ScreenshotWriterTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("rux-shots-");

    public void Dispose() => _work.Delete(recursive: true);

    [Fact]
    public void Pictures_are_written_scaled_in_the_order_asked_and_one_that_cannot_be_written_is_said_so()
    {
        var log = new EngineLog();
        var lines = new CapturingLogSink();
        log.AddSink(lines);
        // A plain file stands where the third path needs a folder, so that write fails whatever
        // rights the test runs with.
        var blocked = Path.Combine(_work.FullName, "a-file");
        File.WriteAllText(blocked, "not a folder");
        // The folder "new" does not exist yet, so the writer has to make it.
        var first = Path.Combine(_work.FullName, "new", "first.png");
        var twice = Path.Combine(_work.FullName, "twice.png");
        var nowhere = Path.Combine(blocked, "shot.png");

        using (var writer = new ScreenshotWriter())
        {
            writer.Write(GenImageColor(6, 4, Color.Red), 1, first, log);
            writer.Write(GenImageColor(6, 4, Color.Blue), 2, twice, log);
            writer.Write(GenImageColor(6, 4, Color.Green), 1, nowhere, log);
            writer.Flush();
            // The report is the last picture that was written, not the last one asked for, which
            // failed.
            Assert.Equal(twice, writer.ReportFinished());
        }

        Assert.Equal((6, 4), Size(Png.Read(first)));
        Assert.Equal((12, 8), Size(Png.Read(twice)));
        Assert.Equal(
            [$"Screenshot saved to '{first}'", $"Screenshot saved to '{twice}'"],
            lines.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message));
        var error = Assert.Single(lines.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Screenshot could not be written to '{nowhere}'", error.Message, StringComparison.Ordinal);
    }

    private static (int, int) Size(Png png) => (png.Width, png.Height);
}
