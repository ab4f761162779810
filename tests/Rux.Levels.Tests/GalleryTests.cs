/*
 * Builds the level gallery from a content copy with one text key renamed, then checks both the
 * entries from LevelGallery.Read and the page LevelGallery.Html makes of them.
 */
using Rux.Composition;

namespace Rux.Levels.Tests;

public class GalleryTests
{
    [Fact]
    public void The_gallery_lists_every_level_with_its_question_and_hint_in_every_locale_and_flags_a_missing_text()
    {
        using var copy = new ContentCopy();
        // The renamed key keeps the JSON valid and takes the question from vi alone, so en must
        // still show it below.
        copy.Edit("locales/levels-a/vi.json", "\"level.1.question\"", "\"level.1.question.gone\"");
        var levels = LevelSolver.Levels(copy.Root);

        var entries = LevelGallery.Read(copy.Root, levels, level => level == 2 ? "Level2.png" : null);
        var html = LevelGallery.Html(entries, "Rux levels");

        Assert.Equal(levels, entries.Select(e => e.Level));
        Assert.All(entries, e => Assert.Equal(["en", "vi"], e.Texts.Select(t => t.Code)));
        var first = entries[0].Texts;
        Assert.Equal("Tap the red apple", first[0].Question);
        Assert.Equal("Not everything round and red is what it says. Look around.", first[0].Hint);
        Assert.Null(first[1].Question);
        Assert.Contains("missing: level.1.question", html, StringComparison.Ordinal);
        Assert.Contains("Không phải thứ gì tròn và đỏ cũng là táo. Nhìn quanh xem.", html, StringComparison.Ordinal);
        Assert.Contains("<img src=\"Level2.png\"", html, StringComparison.Ordinal);
        // Split gives one part more than there are markers: 3 sections make 4 parts, hence the
        // minus 1.
        Assert.Equal(levels.Count, html.Split("<section class=\"level\"").Length - 1);
    }
}
