/*
 * Builds small levels whose objects use prefab files, then checks either the objects that come out
 * or the errors that compiling raises. Root copies the test content to a temporary folder and adds
 * the prefabs; it has to run before the AssetStore is created, because the store looks prefabs up
 * under that folder. Compile wraps the given uses in one level object, so the level is template 0
 * and the uses are its children in written order. The folder is deleted in a finally block, which
 * removes it even when an assertion fails.
 */
using System.Numerics;
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class PrefabUseTests
{
    /// <summary>
    /// Parent and child refer to each other, and the child also names a component of the parent, so
    /// a copy that shared references with another copy would show up from either end. Position,
    /// scale and the red fill are set to values that the tests can tell from an overridden one.
    /// </summary>
    private const string Thing = """
        { "objects": [ { "id": "thing", "position": [1, 1], "scale": 2,
            "sprite": { "size": [4, 4], "shape": "rectangle", "fill": "#FF0000" },
            "components": [ { "type": "Everything", "Count": 1, "Other": "#knob" }, { "type": "Pressable" } ],
            "children": [ { "id": "knob", "position": [0, 1],
              "components": [ { "type": "Everything", "Other": "#thing", "Button": "#thing/Pressable" } ] } ] } ] }
        """;

    /// <summary>
    /// Object a overrides nearly everything a use can override and b overrides nothing, so b shows
    /// that a's changes stay out of the shared prefab.
    /// </summary>
    [Fact]
    public void A_prefab_use_takes_its_overrides_and_each_copy_keeps_its_own_ids_names_and_references()
    {
        var root = Root();
        try
        {
            var store = new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root);
            // "#b" points forward to an object written later, so references cannot depend on the
            // order of the objects. "#a.knob" reaches into a copy from outside: the id of the use,
            // a dot, then the id inside the prefab.
            var definition = Compile(store, """
                { "id": "a", "prefab": "prefabs/thing.json", "position": [5, 0], "recolor": { "#FF0000": "#0000FF" },
                  "set": { "Everything.Count": 7 }, "components": [ { "type": "Everything", "Count": 9, "Other": "#b" } ],
                  "children": [ { "id": "extra", "components": [ { "type": "Everything", "Other": "#a.knob" } ] } ] },
                { "id": "b", "prefab": "prefabs/thing.json" }
                """);
            var engine = new RuxEngine();
            var level = definition.BuildTemplates(engine)[0];
            var a = level.Transform.Children[0].GameObject;
            var b = level.Transform.Children[1].GameObject;

            // The position is the use's, with z filled in as 0, while the scale is still the
            // prefab's single number 2 spread over three axes.
            Assert.Equal(("a", new Vector3(5, 0, 0), new Vector3(2)), (a.Name, a.Transform.LocalPosition, a.Transform.LocalScale));
            Assert.Equal(("b", new Vector3(1, 1, 0)), (b.Name, b.Transform.LocalPosition));
            var everything = new List<Everything>();
            a.GetComponents(everything);
            Assert.Equal([7, 9], everything.Select(e => e.Count)); // "set" names the prefab's; the use's own come after
            Assert.Same(b, everything[1].Other);
            // Still the prefab's own 1, although a set the same field to 7.
            Assert.Equal(1, b.GetComponent<Everything>()!.Count);
            // The prefab's children come first, so index 0 is the knob and a's own "extra" follows
            // at index 1.
            var knobA = a.Transform.Children[0].GameObject;
            var knobB = b.Transform.Children[0].GameObject;
            Assert.Equal("knob", knobA.Name); // the name stays, so scripts still find it
            // Inside the prefab "#knob" and "#thing" are the same text for both copies, so object
            // identity is what proves that each reference stayed within its own copy.
            Assert.Same(knobA, a.GetComponent<Everything>()!.Other);
            Assert.Same(a, knobA.GetComponent<Everything>()!.Other);
            Assert.Same(b.GetComponent<Pressable>(), knobB.GetComponent<Everything>()!.Button);
            Assert.Same(knobA, a.Transform.Children[1].GameObject.GetComponent<Everything>()!.Other);
            // Pixel (2, 2) lies inside the 4 x 4 rectangle. It is blue in a and red in b, so
            // recolouring one use must not touch a texture that the other one shows.
            Assert.Equal(new Color32(0, 0, 255), a.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(2, 2));
            Assert.Equal(new Color32(255, 0, 0), b.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(2, 2));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_use_changes_only_the_text_fields_it_gives_and_a_prefab_may_be_a_use_of_another()
    {
        var root = Root();
        try
        {
            var store = new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root);
            // "text" comes in two forms: a plain string replaces only the words, and an object
            // replaces only the keys it holds.
            var definition = Compile(store, """
                { "id": "a", "prefab": "prefabs/label.json", "text": "hello" },
                { "id": "b", "prefab": "prefabs/label.json", "text": { "fontSize": 0.8, "maxWidth": 5 } },
                { "id": "d", "prefab": "prefabs/word.json", "text": { "fontSize": 0.8 } },
                { "id": "c", "prefab": "prefabs/boxed.json", "position": [2, 0], "recolor": { "#00FF00": "#0000FF" } }
                """);
            var level = definition.BuildTemplates(new RuxEngine())[0];
            // The children stand in the order a, b, d, c, so c is at index 3; d, at index 2, is
            // fetched further down.
            var (a, b, c) = (level.Transform.Children[0].GameObject, level.Transform.Children[1].GameObject, level.Transform.Children[3].GameObject);
            var (textA, textB) = (a.GetComponent<TextRenderer>()!, b.GetComponent<TextRenderer>()!);
            // Only the words come from the use; size 0.5, width 3 and the green colour are the
            // prefab's.
            Assert.Equal(("hello", 0.5f, 3f, new Color32(0, 255, 0)), (textA.Text, textA.FontSize, textA.MaxWidth, textA.Color));
            Assert.Equal(("x", 0.8f, 5f), (textB.Text, textB.FontSize, textB.MaxWidth));
            var textD = level.Transform.Children[2].GameObject.GetComponent<TextRenderer>()!;
            Assert.Equal(("w", 0.8f), (textD.Text, textD.FontSize)); // the prefab's "text": "w" keeps its words

            // boxed.json is thing.json recoloured red → green with a count of 3; this use makes the green blue.
            Assert.Equal(("c", new Vector3(2, 0, 0), new Vector3(2), 3), (c.Name, c.Transform.LocalPosition, c.Transform.LocalScale, c.GetComponent<Everything>()!.Count));
            // The inner prefab's recolour has to run before the outer one, because the outer one
            // names green and thing.json holds only red.
            Assert.Equal(new Color32(0, 0, 255), c.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(2, 2));
            // Two levels of nesting must still leave one knob and one parent that refer to each
            // other, with the outermost use as the parent.
            var knob = c.Transform.Children[0].GameObject;
            Assert.Equal("knob", knob.Name);
            Assert.Same(knob, c.GetComponent<Everything>()!.Other);
            Assert.Same(c, knob.GetComponent<Everything>()!.Other);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The expected field is the path inside the use, so a bad key under "set" is reported as
    /// "set." plus that key. Component numbers start at 0: thing.json has one Pressable on its
    /// root, which makes "Pressable:1" one too many. The loop case must end in an error and not in
    /// endless nesting.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "a", "prefab": "prefabs/thng.json" }""", "prefab", "did you mean 'prefabs/thing.json'?")]
    [InlineData("""{ "id": "a", "prefab": "prefabs/thing.json", "set": { "Everthing.Count": 2 } }""", "set.Everthing.Count", "did you mean 'Everything'?")]
    [InlineData("""{ "id": "a", "prefab": "prefabs/thing.json", "set": { "Pressable:1.x": 2 } }""", "set.Pressable:1.x", "no component number 1 of type Pressable")]
    [InlineData("""{ "id": "a", "prefab": "prefabs/thing.json", "positon": [0, 0] }""", "positon", "did you mean 'position'?")]
    [InlineData("""{ "id": "a", "prefab": "prefabs/loop.json" }""", "prefab", "uses itself")]
    public void A_wrong_prefab_use_names_the_field(string use, string field, string reason)
    {
        var root = Root();
        try
        {
            var store = new AssetStore(new RuxEngine(), ContentFixtures.Registry(), root);
            // The error has to come from compiling, as no template is built here. Contains lets
            // other errors stand beside the expected one.
            var errors = Assert.Throws<ContentException>(() => Compile(store, use)).Errors;
            Assert.Contains(errors, e => e.Field == field && e.Message.Contains(reason, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns a new folder that the caller must delete. The prefabs cover text as an object
    /// (label), text as a string (word), a use of another prefab (boxed) and a prefab that reaches
    /// itself through a child (loop).
    /// </summary>
    private static string Root()
    {
        var root = ContentFixtures.CopyToTemp();
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.WriteAllText(Path.Combine(root, "prefabs", "thing.json"), Thing);
        File.WriteAllText(Path.Combine(root, "prefabs", "label.json"), """{ "objects": [ { "id": "label", "color": "#00FF00", "text": { "text": "x", "fontSize": 0.5, "maxWidth": 3 } } ] }""");
        File.WriteAllText(Path.Combine(root, "prefabs", "word.json"), """{ "objects": [ { "id": "word", "text": "w" } ] }""");
        File.WriteAllText(Path.Combine(root, "prefabs", "boxed.json"),
            """{ "objects": [ { "id": "boxed", "prefab": "prefabs/thing.json", "recolor": { "#FF0000": "#00FF00" }, "set": { "Everything.Count": 3 } } ] }""");
        File.WriteAllText(Path.Combine(root, "prefabs", "loop.json"), """{ "objects": [ { "id": "l", "children": [ { "id": "again", "prefab": "prefabs/loop.json" } ] } ] }""");
        return root;
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are a placeholder, so the single braces of the
    /// JSON can stand as they are. Several uses are passed as one comma-separated string.
    /// </summary>
    private static TemplateDefinition Compile(AssetStore store, string children) =>
        TemplateCompiler.Compile(Encoding.UTF8.GetBytes($$"""{ "objects": [ { "id": "level", "children": [ {{children}} ] } ] }"""), "content/levels/T.json", ContentFixtures.Registry(), store);
}
