using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class ContentFormatterTests
{
    // What a designer wrote, and the house style of it.
    public static TheoryData<string, string> Cases => new()
    {
        // Depth sets the indent; a compact object on one line stays on one line.
        { "{\n      \"objects\": [\n { \"id\": \"a\", \"position\": [0, 1] }\n        ]\n}", "{\n  \"objects\": [\n    { \"id\": \"a\", \"position\": [0, 1] }\n  ]\n}\n" },
        // A line that opens more than it closes moves the next lines in; a closing line sits with its opener.
        { "{ \"a\": { \"b\": [\n1,\n2 ] },\n\"c\": 3\n}", "{ \"a\": { \"b\": [\n      1,\n      2 ] },\n  \"c\": 3\n}\n" },
        // Brackets inside strings and comments do not count; comments and trailing commas are kept.
        { "{\n\"t\": \"[{ \\\" }\", // a } here\n/* [ */ \"u\": 1,\n}", "{\n  \"t\": \"[{ \\\" }\", // a } here\n  /* [ */ \"u\": 1,\n}\n" },
        // CRLF, tabs, trailing spaces, blank runs and a missing final newline.
        { "{\r\n\t\"a\": 1,   \r\n\r\n\r\n\t\"b\": 2\r\n}", "{\n  \"a\": 1,\n\n  \"b\": 2\n}\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_is_indented_the_one_way_and_formatting_again_changes_nothing(string written, string expected)
    {
        var formatted = ContentFormatter.Format(written);
        Assert.Equal(expected, formatted);
        Assert.Equal(formatted, ContentFormatter.Format(formatted));
    }

    [Theory]
    [InlineData("{ \"a\": [1, 2 }\n]", "never opened")]
    [InlineData("{ \"a\": [1, 2]", "never closed")]
    [InlineData("{ /* open\n\"a\": 1 }", "never closed")]
    public void Brackets_that_do_not_pair_up_are_refused(string text, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => ContentFormatter.Format(text)).Message, StringComparison.Ordinal);

    [Fact]
    public void A_folder_is_checked_or_formatted_and_a_broken_file_is_never_written()
    {
        var root = Directory.CreateTempSubdirectory("rux-format-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "Good.json"), "{\n  \"a\": 1\n}\n");
            File.WriteAllText(Path.Combine(root, "levels", "Messy.json"), "{\n        \"a\": 1\n}");
            File.WriteAllText(Path.Combine(root, "Broken.json"), "{ \"a\": [ }");

            var check = ContentFormatter.FormatFolder(root, write: false);
            Assert.Equal(["Broken.json", "levels/Good.json", "levels/Messy.json"], check.Select(r => r.File));
            Assert.Equal([false, false, true], check.Select(r => r.OutOfStyle));
            Assert.NotNull(check[0].Problem);
            Assert.Equal("{\n        \"a\": 1\n}", File.ReadAllText(Path.Combine(root, "levels", "Messy.json")));

            ContentFormatter.FormatFolder(root, write: true);
            Assert.Equal("{\n  \"a\": 1\n}\n", File.ReadAllText(Path.Combine(root, "levels", "Messy.json")));
            Assert.Equal("{ \"a\": [ }", File.ReadAllText(Path.Combine(root, "Broken.json")));
            Assert.DoesNotContain(ContentFormatter.FormatFolder(root, write: false), r => r.OutOfStyle);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
