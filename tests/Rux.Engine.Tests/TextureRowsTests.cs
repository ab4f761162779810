/*
 * Checks how a texture gathers changed rows into one span, given as first row and count, until
 * TakeChangedRows returns and resets it.
 */
namespace Rux.Engine.Tests;

public class TextureRowsTests
{
    [Fact]
    public void Changed_rows_add_up_until_taken_and_a_plain_apply_marks_them_all()
    {
        var texture = new Texture2D(8, 16);
        Assert.Equal((0, 0), texture.TakeChangedRows());

        var version = texture.Version;
        texture.Apply(3, 5);
        texture.Apply(10, 12);
        Assert.Equal(version + 2, texture.Version);
        // Both ends are inclusive and the gap is covered too: rows 3 to 12 make 10.
        Assert.Equal((3, 10), texture.TakeChangedRows());
        Assert.Equal((0, 0), texture.TakeChangedRows());

        // Out of range is clamped; an empty range changes nothing.
        texture.Apply(-4, 2);
        texture.Apply(9, 3);
        Assert.Equal((0, 3), texture.TakeChangedRows());

        texture.Apply();
        Assert.Equal((0, 16), texture.TakeChangedRows());
    }
}
