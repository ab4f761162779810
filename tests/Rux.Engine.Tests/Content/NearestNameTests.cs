/*
 * Checks that an error about an unknown name suggests the known name that was probably meant. One
 * theory compiles small files with a single slip and looks for the suggestion in the error text,
 * which shows that the different lookups of the compiler offer one. The other calls
 * NearestName.Find directly with a fixed list, to pin down when a name counts as near and when
 * nothing is offered.
 */
using System.Text;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class NearestNameTests
{
    // A slip in each kind of name a file uses, and the name the error must offer.
    public static TheoryData<string, string> Slips => new()
    {
        { """{ "id": "a", "components": [ { "type": "Presable" } ] }""", "did you mean 'Pressable'?" },
        { """{ "id": "a", "components": [ { "type": "Everything", "Conut": 1 } ] }""", "did you mean 'Count'?" },
        { """{ "id": "a", "components": [ { "type": "Everything", "Other": "#cupp" } ] }, { "id": "cup" }""", "did you mean 'cup'?" },
        { """{ "id": "a", "components": [ { "type": "Everything", "Button": "#a/Presable" } ] }""", "did you mean 'Pressable'?" },
        { """{ "id": "a", "components": [ { "type": "Pressable" }, { "type": "Everything", "OnPress": [ { "target": "#a/Pressable", "method": "Pres" } ] } ] }""", "did you mean 'Press'?" },
        { """{ "id": "a", "components": [ { "type": "Pressable" }, { "type": "Everything", "OnPress": [ { "target": "#a/Pressable", "method": "Press", "agr": 1 } ] } ] }""", "did you mean 'arg'?" },
        { """{ "id": "a", "positon": [0, 0] }""", "did you mean 'position'?" },
        { """{ "id": "a", "sprite": { "size": [8, 8], "shape": "cirlce" } }""", "did you mean 'circle'?" },
        { """{ "id": "a", "sprite": { "size": [8, 8], "shape": "circle", "fil": "#FF0000" } }""", "did you mean 'fill'?" },
        { """{ "id": "a", "components": [ { "type": "Everything", "Spawn": "levels/Smal.json" } ] }""", "did you mean 'levels/Small.json'?" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void An_unknown_name_offers_the_nearest_known_one(string objects, string offered)
    {
        using var host = TestHosts.New();
        var store = ContentFixtures.Store(host);
        // The row's text is placed inside the array brackets, so a row can supply more than one
        // object, as the "#cupp" row does to have a "cup" to find.
        var text = $$"""{ "objects": [ {{objects}} ] }""";
        var error = Assert.Throws<ContentException>(() => TemplateCompiler.Compile(Encoding.UTF8.GetBytes(text), "slip.json", ContentFixtures.Registry(), store));
        Assert.Contains(offered, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null means that no suggestion is made. "dragdrop" shows that a difference in case alone
    /// still finds the name. "Drag" begins both DragDrop and DragDropXY, and the shorter one, which
    /// also comes first in the list, is expected.
    /// </summary>
    [Theory]
    [InlineData("DragDrp", "DragDrop")]
    [InlineData("dragdrop", "DragDrop")]
    [InlineData("Touch", null)] // the name itself is known: nothing to offer
    [InlineData("Wobble", null)] // nothing near
    [InlineData("TuochToMove", "TouchToMove")]
    [InlineData("TouchColliderChek", "TouchColliderCheck")] // a near slip beats a name it merely contains
    [InlineData("Drag", "DragDrop")]
    public void Only_a_near_name_is_offered(string name, string? offered) =>
        Assert.Equal(offered, NearestName.Find(name, ["DragDrop", "DragDropXY", "Touch", "TouchToMove", "TouchColliderCheck", "Rotate"]));
}
