using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class ContentFormatterTests
{
    // What a designer typed, and its house layout at a width of 40 (the shipped width is 120).
    public static TheoryData<string, string> Cases => new()
    {
        // The file's own members take a line each; a value that fits is written on its line, numbers and strings as
        // typed; CRLF, tabs and trailing commas go.
        {
            "{\r\n\t\"$schema\": \"s\",\r\n\t\"a\": [\r\n1.0,\r\n 2e3, -0.50,\r\n],\r\n\t\"s\": \"\\u00e9\\\"\"\r\n}",
            "{\n  \"$schema\": \"s\",\n  \"a\": [1.0, 2e3, -0.50],\n  \"s\": \"\\u00e9\\\"\"\n}\n"
        },
        // An object too wide for its line packs short members; one that does not fit breaks onto lines of its own;
        // a list of objects takes a line each.
        {
            """{"o": {"id": "a", "x": 1, "y": 2, "list": [{"k": 1}, {"k": 2}, {"k": 3}]}}""",
            "{\n  \"o\": {\n    \"id\": \"a\", \"x\": 1, \"y\": 2,\n    \"list\": [\n      { \"k\": 1 },\n      { \"k\": 2 },\n      { \"k\": 3 }\n    ]\n  }\n}\n"
        },
        // Numbers and short number lists fill their lines.
        {
            """{"p": [[10, 20], [30, 40], [50, 60], [70, 80], [90, 100]]}""",
            "{\n  \"p\": [\n    [10, 20], [30, 40], [50, 60],\n    [70, 80], [90, 100]\n  ]\n}\n"
        },
        // A list's object whose members each fit reads as a paragraph; one with a member too wide opens up.
        {
            """{"shapes": [{"shape": "circle", "radius": 30, "fill": "#FF8FAB"}, {"id": "b", "c": [{"type": "Show"}, {"type": "Hide"}]}]}""",
            "{\n  \"shapes\": [\n    { \"shape\": \"circle\", \"radius\": 30,\n      \"fill\": \"#FF8FAB\" },\n    {\n      \"id\": \"b\",\n"
            + "      \"c\": [\n        { \"type\": \"Show\" },\n        { \"type\": \"Hide\" }\n      ]\n    }\n  ]\n}\n"
        },
        // A table of texts too wide for its line keeps one text to a line.
        {
            """{"r": {"#A": "#B"}, "strings": {"a": "x", "b": "y", "c": "a longer text"}}""",
            "{\n  \"r\": { \"#A\": \"#B\" },\n  \"strings\": {\n    \"a\": \"x\",\n    \"b\": \"y\",\n    \"c\": \"a longer text\"\n  }\n}\n"
        },
        // Comments keep their own line before what they precede, or their place after a value; what holds one opens up.
        {
            "// top\n{ // before a\n    \"a\": 1, // after a\n\"o\": { \"b\": [1, /* two */ 2] },\n  \"c\": 3\n      // at the end\n}\n// after all",
            "// top\n{\n  // before a\n  \"a\": 1, // after a\n  \"o\": {\n    \"b\": [\n      1, /* two */\n      2\n    ]\n  },\n  \"c\": 3\n  // at the end\n}\n// after all\n"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_takes_the_one_layout_and_formatting_again_changes_nothing(string written, string expected)
    {
        var formatted = ContentFormatter.Format(written, width: 40);
        Assert.Equal(expected, formatted);
        Assert.Equal(formatted, ContentFormatter.Format(formatted, width: 40));
    }

    [Theory]
    [InlineData("{ \"a\": [1, 2 }", "line 1:")]
    [InlineData("{\n  \"a\": 1\n  \"b\": 2\n}", "line 3:")]
    [InlineData("{ \"a\": 1 }\n\n{ }", "line 3:")]
    [InlineData("{\n\"a\": 1 /* open\n}", "line 2:")]
    [InlineData("", "line 1:")]
    public void A_file_that_is_not_json_is_refused_naming_the_line(string text, string line) =>
        Assert.StartsWith(line, Assert.Throws<FormatException>(() => ContentFormatter.Format(text)).Message, StringComparison.Ordinal);

    [Fact]
    public void A_folder_is_checked_or_formatted_and_a_broken_file_is_never_written()
    {
        var root = Directory.CreateTempSubdirectory("rux-format-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "Good.json"), "{\n  \"a\": [1, 2]\n}\n");
            File.WriteAllText(Path.Combine(root, "levels", "Messy.json"), "{\n        \"a\": [\n1,\n 2]\n}");
            File.WriteAllText(Path.Combine(root, "Broken.json"), "{ \"a\": [ }");

            var check = ContentFormatter.FormatFolder(root, write: false);
            Assert.Equal(["Broken.json", "levels/Good.json", "levels/Messy.json"], check.Select(r => r.File));
            Assert.Equal([false, false, true], check.Select(r => r.OutOfStyle));
            Assert.StartsWith("line 1:", check[0].Problem, StringComparison.Ordinal);
            Assert.Equal("{\n        \"a\": [\n1,\n 2]\n}", File.ReadAllText(Path.Combine(root, "levels", "Messy.json")));

            ContentFormatter.FormatFolder(root, write: true);
            Assert.Equal("{\n  \"a\": [1, 2]\n}\n", File.ReadAllText(Path.Combine(root, "levels", "Messy.json")));
            Assert.Equal("{ \"a\": [ }", File.ReadAllText(Path.Combine(root, "Broken.json")));
            Assert.DoesNotContain(ContentFormatter.FormatFolder(root, write: false), r => r.OutOfStyle);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
