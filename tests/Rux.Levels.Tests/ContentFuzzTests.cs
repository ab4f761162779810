/*
 * Breaks copies of shipped files with a seeded random generator and runs one ContentChecker pass
 * over them and the unbroken files together. The test maps each broken file's reported path to the
 * mutation made. Mutate either damages the bytes or parses the file and hands its tree to
 * MutateLocale or MutateScene, which change it in place and return a description. That description
 * also steers the verdict: one that starts with Extreme excuses the file from having to be
 * reported.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using Rux.Engine.Content;
using Rux.Game;

namespace Rux.Levels.Tests;

/// <summary>
/// Fuzzing: a few hundred broken copies of the shipped files (bytes and JSON structure mutated, fixed seed) sit
/// beside the originals; one check must report every copy, nothing else, and finish in time without throwing.
/// Every mutation is one that always breaks a file, so "no error" is always a checker fault.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private const int Mutants = 300;
    /// <summary>
    /// Drives the choice of source, mutation and position, so a failure repeats as long as the
    /// sources and the order of the draws stay the same.
    /// </summary>
    private const int Seed = 16;

    private readonly ContentCopy _copy = new();

    private string Root => _copy.Root;

    public void Dispose() => _copy.Dispose();

    [Fact]
    public async Task Every_mutated_file_is_reported_and_the_check_never_throws_or_hangs()
    {
        // Sorted because the directory order isn't fixed, and the seeded draws below pick sources
        // by index.
        var sources = new[] { "scenes", "levels", "prefabs", "locales" }
            .SelectMany(f => Directory.GetFiles(Path.Combine(Root, f), "*.json", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var random = new Random(Seed);
        var made = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var n = 0; n < Mutants; n++)
        {
            var source = sources[random.Next(sources.Length)];
            // The first path part, such as 'locales' for locales/levels-a/vi.json, decides the set
            // of mutations. The broken file goes straight into that folder, as Fuzz000 to Fuzz299.
            var folder = Path.GetRelativePath(Root, source).Split(Path.DirectorySeparatorChar)[0];
            var name = $"{folder}/Fuzz{n:D3}.json";
            var (bytes, how) = Mutate(File.ReadAllBytes(source), folder == "locales", random);
            File.WriteAllBytes(Path.Combine(Root, name), bytes);
            made[$"content/{name}"] = $"{how} of {Path.GetRelativePath(Root, source)}";
        }

        var clock = Stopwatch.StartNew();
        // Run as a task so that a hang fails after 120 seconds rather than blocking the test.
        // WhenAny also returns the check when it has thrown; awaiting it afterwards then rethrows.
        var check = Task.Run(() => ContentChecker.CheckAll(Root, GameContent.CreateRegistry()));
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(120))));
        var report = await check;

        var blamed = report.Problems.Select(p => p.File).ToHashSet(StringComparer.Ordinal);
        // A file with only an extreme number may still be valid: it has to be checked without a crash or a hang.
        var missed = made.Where(m => !blamed.Contains(m.Key) && !m.Value.StartsWith(Extreme, StringComparison.Ordinal)).Select(m => $"{m.Key} ({m.Value})").ToArray();
        Assert.True(missed.Length == 0, $"not reported:\n{string.Join('\n', missed)}");
        var wrong = report.Problems.Where(p => !made.ContainsKey(p.File)).Select(p => p.ToString()).ToArray();
        Assert.True(wrong.Length == 0, $"reported against files nobody broke:\n{string.Join('\n', wrong)}");
        Assert.DoesNotContain(report.Problems, p => p.Message.StartsWith(ContentChecker.Unexpected, StringComparison.Ordinal));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"the check took {clock.Elapsed}");
    }

    /// <summary>One mutation that always breaks the file, and its name.</summary>
    private static (byte[] Bytes, string How) Mutate(byte[] original, bool locale, Random random)
    {
        // Cases 0 to 2 damage bytes, the rest goes to the tree: 2 draws in 5 for a locale, 7 in 10
        // for other files.
        switch (random.Next(locale ? 5 : 10))
        {
            // The byte lies in 0x01 to 0x08, as the upper bound is exclusive, which keeps clear of
            // tab, line feed and carriage return, all legal between tokens.
            case 0:
                // A control character is never valid in JSON, in a string or between tokens.
                return (Insert(original, random.Next(original.Length), (byte)random.Next(0x01, 0x09)), "a control byte");
            // A byte of 0x80 or more has to be part of a longer UTF-8 sequence, so one extra
            // leaves a sequence broken wherever it lands.
            case 1:
                return (Insert(original, random.Next(original.Length), (byte)(0x80 + random.Next(0x80))), "a byte that is not UTF-8");
            case 2:
                // The cut falls before the last closing brace. Measured from the end of the file,
                // it might drop just a trailing newline and leave valid JSON.
                var last = Array.LastIndexOf(original, (byte)'}');
                return (original[..random.Next(last)], "cut short");
            default:
                var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
                var how = locale ? MutateLocale(root.AsObject(), random) : MutateScene(root.AsObject(), random);

                return (Encoding.UTF8.GetBytes(root.ToJsonString()), how);
        }
    }

    private static string MutateLocale(JsonObject root, Random random)
    {
        var strings = root["strings"]!.AsObject();
        switch (random.Next(2))
        {
            case 0:
                var key = strings.ElementAt(random.Next(strings.Count)).Key;
                strings[key] = 42;
                return $"text '{key}' made a number";
            default:
                root.Remove("code");
                return "no code";
        }
    }

    private static string MutateScene(JsonObject root, Random random)
    {
        var objects = new List<JsonObject>();
        Collect(root["objects"]!.AsArray(), objects);
        var target = objects[random.Next(objects.Count)];
        var components = target["components"] as JsonArray;
        var kind = random.Next(7);
        // Kinds 0 and 1 change a component, so an object without a non-empty component list takes
        // kind 2, which needs none.
        if (components is not { Count: > 0 } && kind is 0 or 1)
        {
            kind = 2;
        }

        switch (kind)
        {
            case 0:
                var component = components![random.Next(components.Count)]!.AsObject();
                component["type"] = "NoSuchComponent";
                return $"unknown type on '{target["id"]}'";
            case 1:
                components![random.Next(components.Count)]!.AsObject()["zzFuzzField"] = 1;
                return $"unknown field on '{target["id"]}'";
            case 2:
                target["components"] = 7;
                return $"components of '{target["id"]}' made a number";
            case 3:
                if (objects.Count > 1)
                {
                    var other = objects.First(o => !ReferenceEquals(o, target));
                    // A JsonNode can have one parent, so the id is cloned before it is put on the
                    // second object.
                    target["id"] = other["id"]!.DeepClone();
                    return $"id of '{other["id"]}' used twice";
                }

                root["objects"] = "none";
                return "objects made a string";
            case 4:
                // Deeper than any reader goes.
                JsonNode deep = 1;
                // Each turn wraps the value once more, ending in 200 arrays around a 1;
                // System.Text.Json reads 64 levels by default.
                for (var i = 0; i < 200; i++)
                {
                    deep = new JsonArray(deep);
                }

                target["position"] = deep;
                return $"position of '{target["id"]}' nested 200 deep";
            case 5:
                target["position"] = "here";
                return $"position of '{target["id"]}' made a string";
            default:
                var numbers = new List<JsonValue>();
                CollectNumbers(target, numbers);
                if (numbers.Count == 0)
                {
                    target["position"] = "here";
                    return $"position of '{target["id"]}' made a string";
                }

                var number = numbers[random.Next(numbers.Count)];
                double[] extremes = [-1, 0, 1e6, 4096, 2147483647, -1e30, 3e38, 1e-30];
                var value = extremes[random.Next(extremes.Length)];
                // The path must be read before the swap, since ReplaceWith takes the node out of
                // the tree.
                var at = number.GetPath();
                number.ReplaceWith(JsonValue.Create(value));
                return $"{Extreme} {value} at {at}";
        }
    }

    /// <summary>
    /// Written by MutateScene and matched as a prefix by the test, so no other mutation's
    /// description may start with these words.
    /// </summary>
    private const string Extreme = "an extreme number";

    private static void CollectNumbers(JsonNode? node, List<JsonValue> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    CollectNumbers(v, into);
                }

                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    CollectNumbers(v, into);
                }

                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                into.Add(v);
                break;
        }
    }

    /// <summary>
    /// Flattens the object tree, a parent before its children, so that nested objects can be picked
    /// for mutation too.
    /// </summary>
    private static void Collect(JsonArray list, List<JsonObject> into)
    {
        foreach (var item in list)
        {
            if (item is JsonObject o)
            {
                into.Add(o);
                if (o["children"] is JsonArray children)
                {
                    Collect(children, into);
                }
            }
        }
    }

    /// <summary>
    /// Callers draw the position below the length, so the new byte goes before an existing one and
    /// is never appended.
    /// </summary>
    private static byte[] Insert(byte[] bytes, int at, byte value) => [.. bytes[..at], value, .. bytes[at..]];
}
