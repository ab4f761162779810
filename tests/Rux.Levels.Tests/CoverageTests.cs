/*
 * Holds the content folder against the game's code: registered component kinds against the types
 * named in the JSON, the Boot scene's maxLevel against the level files, and the shipped WAV files
 * against what SoundSynth produces. The tests only read the folder, so they need no copy and share
 * no state. The two JSON tests load a file with Parse and pass its root to Walk, which calls back
 * for each property at any depth.
 */
using System.Text.Json;
using Rux;
using Rux.Composition;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

public class CoverageTests
{
    // Made at run time (drops of a liquid emitter) or offered for content that does not need them yet.
    private static readonly string[] NotNeededInContent = ["LiquidParticle", "PolygonCollider2D", "UIPlayingInputText"];

    private static string ContentRoot => ContentFolder.Find().Folder!;

    [Fact]
    public void Every_component_kind_the_game_offers_is_used_by_some_level_prefab_or_scene()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "levels", "prefabs", "scenes" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(ContentRoot, folder), "*.json"))
            {
                using var doc = Parse(file);
                Walk(doc.RootElement, p =>
                {
                    // Matches on the property's name at any depth, so components of nested
                    // children count too; a type that is not text is passed over.
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        used.Add(p.Value.GetString()!);
                    }
                });
            }
        }

        // Set differences: an exempt name that content does use changes nothing, and only
        // registered names can be left over.
        var unused = GameContent.CreateRegistry().Names.Except(used).Except(NotNeededInContent).Order().ToArray();
        Assert.True(unused.Length == 0, $"no content uses: {string.Join(", ", unused)}");
    }

    [Fact]
    public void The_levels_run_from_1_to_the_last_level_the_game_knows()
    {
        using var boot = Parse(Path.Combine(ContentRoot, "scenes", "Boot.json"));
        // Collects each match instead of stopping at the first, so Assert.Single fails on a second
        // maxLevel as well as on none.
        var maxLevels = new List<int>();
        Walk(boot.RootElement, p =>
        {
            if (p.Name == "maxLevel")
            {
                maxLevels.Add(p.Value.GetInt32());
            }
        });
        var maxLevel = Assert.Single(maxLevels);
        Assert.True(maxLevel >= 30, $"maxLevel {maxLevel}");
        // Compared in order: with maxLevel 30 the levels must be exactly 1, 2 and so on to 30, so
        // a gap or an extra level fails.
        Assert.Equal(Enumerable.Range(1, maxLevel), LevelSolver.Levels(ContentRoot));
    }

    [Fact]
    public void The_shipped_sounds_are_exactly_what_the_game_makes_in_code()
    {
        foreach (var clip in SoundSynth.All())
        {
            using var made = new MemoryStream();
            SoundSynth.WriteWav(clip, made);
            var shipped = Path.Combine(ContentRoot, "audio", clip.Name + ".wav");
            // Existence is tested first so that a missing file gives this message, not an
            // exception from ReadAllBytes.
            Assert.True(File.Exists(shipped) && made.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(shipped)), $"{shipped} is missing or stale: run `rux sounds export --out content/audio`");
        }
    }

    private static JsonDocument Parse(string file) =>
        JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>Every property of a document, at any depth.</summary>
    private static void Walk(JsonElement e, Action<JsonProperty> visit)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    visit(p);
                    Walk(p.Value, visit);
                }

                // Text, numbers, booleans and null match no case, which ends the recursion.
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item, visit);
                }

                break;
        }
    }
}
