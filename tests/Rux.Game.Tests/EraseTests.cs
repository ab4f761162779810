/*
 * Tests the eraser at two levels: Erase.EraseDisc called directly on a texture, and the Erase
 * component inside a level that CardLevel builds as a template. Level tests instantiate the
 * template, step the host so that the eraser and the card are in play, then press and move the
 * pointer with a step after each change, and read pixels back from the card's current sprite. That
 * sprite must be read after erasing, since erasing gives the card a texture of its own.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class EraseTests : PieceTestBase
{
    // 200 × 200 pixels on a box from (0, 0) to (2, 2); erSize 30.
    [Theory]
    [InlineData(1f, 1f, 130, 100, true)]
    [InlineData(1f, 1f, 131, 100, false)]
    [InlineData(1f, 1f, 121, 121, true)] // 21² + 21² = 882 ≤ 900
    [InlineData(1f, 1f, 122, 122, false)] // 968 > 900
    [InlineData(1f, 1f, 100, 70, true)]
    [InlineData(1f, 1f, 100, 69, false)]
    [InlineData(1f, 1f, 70, 100, true)]
    [InlineData(1f, 1f, 69, 100, false)]
    [InlineData(-0.004f, 1f, 30, 100, true)] // just left of the box: column 0, not -1
    [InlineData(-0.004f, 1f, 31, 100, false)]
    [InlineData(2.5f, 1f, 199, 100, false)] // 50 pixels past the right edge reaches nothing
    public void The_disc_is_cut_at_its_radius_in_texture_pixels(float px, float py, int x, int y, bool cleared)
    {
        // The box is 2 units wide for 200 pixels, so a world point is multiplied by 100: (1, 1) is
        // pixel (100, 100), and with radius 30 column 130 is the last one cleared. A point at
        // -0.004 is pixel -0.4 and counts as column 0, so column 30 goes and 31 stays. A point at
        // 2.5 is pixel 250 and reaches back only to 220, past the last column, 199.
        var texture = Opaque(200, 200);
        Erase.EraseDisc(texture, new Vector2(px, py), Vector2.Zero, new Vector2(2, 2), 30);
        Assert.Equal(cleared, texture.GetPixel(x, y) == Color32.Clear);
        Assert.Equal(cleared ? 0 : 255, texture.GetPixel(x, y).A);
    }

    [Fact]
    public void Only_the_disc_changes_and_transparent_pixels_stay_transparent()
    {
        var texture = Opaque(64, 32);
        // Both transparent pixels keep a colour under their zero alpha and lie outside the disc,
        // so the comparison below would notice if erasing rewrote them to Clear.
        texture.SetPixel(0, 0, new Color32(9, 9, 9, 0));
        texture.SetPixel(63, 31, new Color32(5, 6, 7, 0));
        var before = texture.GetPixels32();
        Assert.True(Erase.EraseDisc(texture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), 4));

        var changed = 0;
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var inDisc = ((x - 32) * (x - 32)) + ((y - 16) * (y - 16)) <= 16;
                var p = texture.GetPixel(x, y);
                Assert.Equal(inDisc ? Color32.Clear : before[(y * 64) + x], p);
                changed += inDisc ? 1 : 0;
            }
        }

        // Rows of the disc from its middle outwards hold 9, 7, 7, 5 and 1 pixels; all but the
        // middle row occur twice, so 9 + 2 × 20 = 49. The disc is round in pixels although the
        // texture is twice as wide as it is high.
        Assert.Equal(49, changed);
        Assert.Equal(0, texture.GetPixel(63, 31).A);

        // The same disc again changes nothing.
        Assert.False(Erase.EraseDisc(texture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), 4));
    }

    [Fact]
    public void Erasing_one_copy_of_a_level_leaves_the_template_and_the_other_copy_whole_and_keeps_the_sprites_name_pivot_and_size()
    {
        // The same card drawn from a corner pivot at 200 pixels per unit: erasing must not move or resize it.
        var template = CardLevel(out var texture, pixels: 400, pixelsPerUnit: 200, cornerPivot: true);
        var first = Engine.Instantiate(template);
        var second = Engine.Instantiate(template, new Vector3(5, 5, 0), Quaternion.Identity);
        var card = first.Transform.Find("card")!.GameObject.GetComponent<SpriteRenderer>()!;
        Host.Step(2);

        Press(1, 1);
        Host.Step(3);

        var shown = card.Sprite!;
        // The template's texture is shared by both copies of the level, so the card must have
        // moved to its own before any pixel was cleared.
        Assert.NotSame(texture, shown.Texture);
        Assert.Equal("card sprite", shown.Name);
        Assert.Equal((Vector2.Zero, 200f, new RectInt(0, 0, 400, 400)), (shown.Pivot, shown.PixelsPerUnit, shown.Rect));
        Assert.Equal(0, shown.Texture.GetPixel(200, 200).A);
        Assert.Equal(255, texture.GetPixel(200, 200).A);
        Assert.Equal(255, second.Transform.Find("card")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(200, 200).A);

        // Held still: no new pixels, so nothing to upload again.
        var version = shown.Texture.Version;
        Host.Step(3);
        Assert.Equal(version, shown.Texture.Version);
        Assert.Same(shown, card.Sprite);

        // Going away hands the eraser's own texture back to the drawing.
        Engine.DestroyImmediate(first);
        Assert.Contains(shown.Texture, Engine.Drawing.ReleasedTextures);
        // The template and the second copy still draw from the shared texture, so releasing it
        // along with the first copy would take it away from them.
        Assert.DoesNotContain(texture, Engine.Drawing.ReleasedTextures);
    }

    [Fact]
    public void Erasing_needs_the_pointer_held_and_the_eraser_on_the_target()
    {
        var level = Engine.Instantiate(CardLevel(out _));
        var card = level.Transform.Find("card")!.GameObject.GetComponent<SpriteRenderer>()!;
        var eraser = level.Transform.Find("eraser")!.GameObject;
        Host.Step(2);

        PointerTo(1, 1);
        Host.Step(2);
        Assert.Equal(255, card.Sprite!.Texture.GetPixel(100, 100).A);

        Press(1, 1);
        Host.Step();
        Release();
        Host.Step(2);
        // Pixel (50, 50) is about 71 pixels from the first press, beyond its disc, so it could
        // only turn clear if erasing went on after the release.
        PointerTo(0.5f, 0.5f);
        Host.Step(2);
        Assert.Equal(0, card.Sprite!.Texture.GetPixel(100, 100).A);
        Assert.Equal(255, card.Sprite.Texture.GetPixel(50, 50).A);

        // Pressing again resumes without a new overlap.
        Press(0.5f, 0.5f);
        Host.Step();
        Assert.Equal(0, card.Sprite.Texture.GetPixel(50, 50).A);

        // The eraser leaves: no more erasing, pointer held or not.
        eraser.Transform.Position = new Vector3(6, 6, 0);
        Host.Step(2);
        PointerTo(1.5f, 1.5f);
        Host.Step(2);
        Assert.Equal(255, card.Sprite.Texture.GetPixel(150, 150).A);
    }

    [Fact]
    public void A_quick_stroke_clears_the_whole_line_and_a_new_press_starts_afresh()
    {
        var level = Engine.Instantiate(CardLevel(out _));
        var card = level.Transform.Find("card")!.GameObject.GetComponent<SpriteRenderer>()!;
        Host.Step(2);

        // One frame from the left edge to the right: every pixel between is rubbed away.
        Press(0.2f, 1f);
        Host.Step();
        // The eraser's default radius is under 35 pixels, so discs at the two ends alone, columns
        // 20 and 180, would leave the middle of the row opaque. Only filling in the path between
        // frames clears all 161 columns.
        PointerTo(1.8f, 1f);
        Host.Step();
        Assert.All(Enumerable.Range(20, 161), x => Assert.Equal(0, card.Sprite!.Texture.GetPixel(x, 100).A));

        // Let go, then pressed elsewhere: no line is drawn from where the last stroke ended.
        Release();
        Host.Step();
        Press(1.8f, 0.3f);
        Host.Step();
        // Row 65 lies 35 pixels from both the old stroke's end at row 100 and the new press at row
        // 30, so neither disc touches it, but a line joining them would.
        Assert.Equal(255, card.Sprite!.Texture.GetPixel(180, 65).A);
        Assert.Equal(0, card.Sprite.Texture.GetPixel(180, 30).A);
    }

    /// <summary>A level template: a card of pixels² on the box (0, 0)–(2, 2) and an eraser overlapping it.</summary>
    private GameObject CardLevel(out Texture2D texture, int pixels = 200, float pixelsPerUnit = 100f, bool cornerPivot = false)
    {
        var root = Engine.CreateTemplate("level");
        var card = Engine.CreateTemplate("card");
        card.Transform.SetParent(root.Transform);
        // Both variants cover the same world box. A centred pivot puts the card at (1, 1); a
        // corner pivot puts it at the origin and shifts the collider by (1, 1) instead. Pixels
        // divided by pixelsPerUnit must stay 2, as in 200 / 100 or 400 / 200, to match the
        // collider's size.
        card.Transform.LocalPosition = cornerPivot ? Vector3.Zero : new Vector3(1, 1, 0);
        texture = Opaque(pixels, pixels);
        var pivot = cornerPivot ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        card.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, new RectInt(0, 0, pixels, pixels), pivot, pixelsPerUnit) { Name = "card sprite" };
        var face = card.AddComponent<BoxCollider2D>();
        face.Size = new Vector2(2, 2);
        face.Offset = cornerPivot ? new Vector2(1, 1) : Vector2.Zero;

        var eraser = Engine.CreateTemplate("eraser");
        eraser.Transform.SetParent(root.Transform);
        eraser.Transform.LocalPosition = new Vector3(1, 1, 0);
        var box = eraser.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        box.IsTrigger = true;
        eraser.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var erase = eraser.AddComponent<Erase>();
        // The target is the template's own card, yet each instantiated level has to erase its own
        // copy, which the test with two copies relies on.
        erase.target = card;
        return root;
    }
}
