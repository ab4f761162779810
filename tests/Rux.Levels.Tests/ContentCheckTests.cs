/*
 * Runs the content checker and the level-controls check over the shipped content, which must give
 * no problems, and over content broken on purpose, which must give exactly the expected report.
 * Broken content is either written to a temporary folder or made by editing one string in a
 * ContentCopy. The assertions cover file, field and message, because those tell an author where to
 * look.
 */
using System.Text.Json;
using Rux.Engine;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class ContentCheckTests
{
    /// <summary>
    /// Throws when the folder is not found, so a test stops with a clear reason instead of a null
    /// path.
    /// </summary>
    private static string ContentRoot =>
        ContentFolder.Find().Folder ?? throw new InvalidOperationException("content/ not found above the test folder");

    [Fact]
    public void Every_scene_and_level_file_loads()
    {
        var report = ContentChecker.CheckAll(ContentRoot, GameContent.CreateRegistry());
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        // Without this, a check that found no files at all would pass as clean.
        Assert.True(report.FilesChecked > 0);
    }

    // Pieces that answer the pointer or a touch on their own collider are refused without one, by the check and by loading.
    [Theory]
    [InlineData("ButtonAction")]
    [InlineData("ButtonMove")]
    [InlineData("InstanceObject")]
    [InlineData("Rotate")]
    [InlineData("DragDrop")]
    [InlineData("Touch")]
    public void A_piece_without_its_collider_is_refused_naming_file_line_object_and_component(string type)
    {
        // A fresh name for each case keeps runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "rux-collider-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        try
        {
            // With two dollar signs only double braces are filled in, so the single JSON braces
            // stay as text. The same piece appears twice, with a collider and without, and the
            // bare one's components stand on the file's fourth line, which is the line the message
            // must name. Moving lines here changes that number.
            File.WriteAllText(Path.Combine(root, "levels", "Level1.json"), $$"""
                { "objects": [ { "id": "level", "components": [ { "type": "Condition" } ], "children": [
                  { "id": "framed", "components": [ { "type": "BoxCollider2D" }, { "type": "{{type}}" } ] },
                  { "id": "bare",
                    "components": [ { "type": "{{type}}" } ] } ] } ] }
                """);
            var registry = GameContent.CreateRegistry();
            // Exactly one problem also proves that the framed object, which has a collider, is
            // accepted.
            var problem = Assert.Single(ContentChecker.CheckAll(root, registry).Problems);
            Assert.EndsWith($"levels/Level1.json:4: object 'bare', field '{type}': {type} needs a Collider2D on the same object", problem.ToString(), StringComparison.Ordinal);

            // Loading must refuse the file with the very same error, so that the check and the
            // game cannot disagree.
            var refused = Assert.Throws<ContentException>(() => new AssetStore(new RuxEngine(), registry, root).LoadDefinition("levels/Level1.json"));
            Assert.Equal(problem, Assert.Single(refused.Errors));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_content_file_points_at_the_schema()
    {
        var schema = Path.Combine(ContentRoot, "schema", "rux-content.schema.json");
        // Parsed only to prove that the schema is valid JSON; nothing in it is read.
        using (JsonDocument.Parse(File.ReadAllText(schema)))
        {
        }

        foreach (var folder in new[] { "scenes", "levels" })
        {
            var dir = Path.Combine(ContentRoot, folder);
            // A missing folder counts as empty instead of throwing.
            foreach (var file in Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json") : [])
            {
                // Content files may hold comments and trailing commas, which the default parser
                // options reject.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Assert.True(doc.RootElement.TryGetProperty("$schema", out var link), $"{file} has no $schema");
                // The link is relative to the file's own folder, so both sides are made full paths
                // before comparing.
                Assert.Equal(Path.GetFullPath(schema), Path.GetFullPath(Path.Combine(dir, link.GetString()!)));
            }
        }
    }
}

/// <summary>
/// Covers the controls a level's checkers need against those the screen's tray shows, then the
/// reports for misspelt text keys and design keys.
/// </summary>
public class LevelControlsCheckTests
{
    [Fact]
    public void The_shipped_control_tray_shows_every_control_a_level_needs()
    {
        var root = ContentFolder.Find().Folder!;
        Assert.Empty(LevelControls.CheckAll(root, GameContent.CreateRegistry()));
    }

    /// <summary>
    /// The rows are no tray, a tray with an empty list, a tray that lacks one control, and a tray
    /// with both. In the last row pinch is not needed by the level, and an extra control gives no
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "Shake", "SecondFinger" })]
    [InlineData("", new[] { "Shake", "SecondFinger" })]
    [InlineData("\"controls\": [\"shake\"]", new[] { "SecondFinger" })]
    [InlineData("\"controls\": [\"pinch\", \"secondFinger\", \"shake\"]", new string[0])]
    public void A_level_is_warned_of_each_sensor_or_two_finger_control_the_screen_s_tray_does_not_show(string? tray, string[] warned)
    {
        // The content folder sits inside the unique one, which is why the cleanup deletes its
        // parent.
        var root = Path.Combine(Path.GetTempPath(), "rux-controls-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // No tray at all (null) hides every control; an empty list of components keeps the scene loadable.
            var trayComponent = tray is null ? "" : $$"""{ "type": "ControlIconsBar" {{(tray.Length > 0 ? ", " + tray : ", \"controls\": []")}} }""";
            // The tray object is inactive, yet its controls must still be counted, as the row
            // without warnings shows.
            File.WriteAllText(Path.Combine(root, "scenes", "Main.json"), $$"""
                { "objects": [ { "id": "ui", "children": [ { "id": "tray", "active": false, "components": [ {{trayComponent}} ] } ] } ] }
                """);
            // The level carries a shaking check and a two-finger check, so it needs both controls.
            File.WriteAllText(Path.Combine(root, "levels", "Level1.json"), """
                { "objects": [ { "id": "level", "components": [
                    { "type": "Level", "hint": "" },
                    { "type": "Condition", "ListEventConditionWin": ["#level/DeviceShakingCheck", "#level/TwoFingerHoldCheck"] },
                    { "type": "DeviceShakingCheck" },
                    { "type": "TwoFingerHoldCheck" } ] } ] }
                """);
            var warnings = LevelControls.CheckAll(root, GameContent.CreateRegistry());
            // The equal count rules out extra warnings, and the loop then finds each expected one.
            Assert.Equal(warned.Length, warnings.Count);
            foreach (var name in warned)
            {
                // The rows use enum names, while the warnings use the display name that
                // LevelControls gives.
                var control = LevelControls.Name(Enum.Parse<DeviceControl>(name));
                Assert.Contains(warnings, w => w.StartsWith("levels/Level1.json: warning:", StringComparison.Ordinal) && w.Contains($"the {control} control", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    [Fact]
    public void A_text_key_no_locale_has_is_reported_with_the_nearest_key()
    {
        using var copy = new ContentCopy();
        // Swaps two letters, so the key matches no locale but stays close enough for the right one
        // to be suggested.
        copy.Edit("levels/Level12.json", "\"Key\": \"level.12.question.rest\"", "\"Key\": \"level.12.question.rets\"");
        var report = ContentChecker.CheckAll(copy.Root, GameContent.CreateRegistry());
        var problem = Assert.Single(report.Problems);
        Assert.Equal("content/levels/Level12.json", problem.File);
        Assert.Equal("LocalizedText.Key", problem.Field);
        Assert.Contains("no locale has the text key 'level.12.question.rets' (did you mean 'level.12.question.rest'?)", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_key_a_prefab_use_sets_is_checked_too()
    {
        using var copy = new ContentCopy();
        // Here the key is set on the use of a prefab and not on a component, so the reported field
        // starts with "set.".
        copy.Edit("levels/Level47.json", "\"LocalizedText.Key\": \"level.47.plain\"", "\"LocalizedText.Key\": \"level.47.plan\"");
        var problem = Assert.Single(ContentChecker.CheckAll(copy.Root, GameContent.CreateRegistry()).Problems);
        Assert.Equal(("content/levels/Level47.json", "set.LocalizedText.Key"), (problem.File, problem.Field));
        Assert.Contains("'level.47.plan' (did you mean 'level.47.plain'?)", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hint_key_no_locale_has_is_reported_with_the_nearest_key()
    {
        using var copy = new ContentCopy();
        // The @ marks the hint as a text key and not as plain text; the message quotes the key
        // without it.
        copy.Edit("levels/Level1.json", "\"hint\": \"@level.1.hint\"", "\"hint\": \"@level.1.hnit\"");
        var problem = Assert.Single(ContentChecker.CheckAll(copy.Root, GameContent.CreateRegistry()).Problems);
        Assert.Equal(("content/levels/Level1.json", "hint"), (problem.File, problem.Field));
        Assert.Contains("'level.1.hnit' (did you mean 'level.1.hint'?)", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_design_is_reported_in_the_design_file()
    {
        using var copy = new ContentCopy();
        // Puts one misspelt key at the start of the design and leaves the rest as it was, so the
        // file is still valid JSON.
        copy.Edit("designs.json", "\"flower-sad\": {", "\"flower-sad\": { \"pivt\": [0, 0],");
        var report = ContentChecker.CheckAll(copy.Root, GameContent.CreateRegistry());
        // Looks for the problem among the others instead of asking for exactly one. A design
        // belongs to no object, so the object id must be null.
        Assert.Contains(report.Problems, p => p.File == "content/designs.json" && p.ObjectId is null
            && p.Message.Contains("unknown sprite key (did you mean 'pivot'?)", StringComparison.Ordinal));
    }
}
