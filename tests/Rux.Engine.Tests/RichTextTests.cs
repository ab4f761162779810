/*
 * Checks that RichText.Strip removes formatting tags in upper or lower case and leaves other angle
 * brackets alone, and that the file sink writes a line stripped while another sink of the same log
 * receives it as it was logged.
 */
using Rux.Engine;

namespace Rux.Engine.Tests;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("<color=blue>TRACKING EVENT: </color>level_start", "TRACKING EVENT: level_start")]
    [InlineData("<color=#ff0000ff>red</color> <b>bold</b> <i>it</i> <size=20>big</size>", "red bold it big")]
    [InlineData("<COLOR=Green>shouted</COLOR>", "shouted")]
    // Not rich text: left as written.
    [InlineData("a < b and b > c", "a < b and b > c")]
    [InlineData("<level> <colour=red> <br> <bold>", "<level> <colour=red> <br> <bold>")]
    [InlineData("no tags at all", "no tags at all")]
    public void Rich_text_tags_go_and_everything_else_stays(string line, string shown)
    {
        Assert.Equal(shown, RichText.Strip(line));
    }

    [Fact]
    public void The_log_file_has_the_line_without_tags_while_the_log_keeps_them()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("rux-log-").FullName, "rux.log");
        var log = new EngineLog();
        var capture = new CapturingLogSink();
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.AddSink(capture);
            log.Info("<color=green> TRACKING SUCESSlevel_start</color>");
        }

        // Only the end is compared, leaving open what the sink writes before the level. Two spaces
        // follow the level: one separates it from the message, the other is the message's own
        // leading space, which stripping keeps.
        Assert.EndsWith("[info]  TRACKING SUCESSlevel_start", File.ReadAllLines(path).Single(), StringComparison.Ordinal);
        Assert.Equal("<color=green> TRACKING SUCESSlevel_start</color>", capture.Entries.Single().Message);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
