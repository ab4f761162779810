/*
 * Checks how sprite designs are turned into pixels and how the drawn textures are shared. The
 * first tests rasterize small designs and read back single pixels whose colours follow from the
 * geometry. The span test draws each listed design twice, once the default way and once with
 * exhaustive set, and wants the same pixels from both. The last two tests go through the texture
 * cache, which outlives a single test, so they use designs of their own.
 */
using System.Numerics;
using Rux.Engine.Content;

namespace Rux.Engine.Tests.Content;

public class RasterTests
{
    /// <summary>
    /// Fill and Line differ in each of red, green and blue, so a pixel that got the wrong one of
    /// them cannot compare equal.
    /// </summary>
    private static readonly Color32 Fill = new(200, 30, 30);
    private static readonly Color32 Line = new(0, 0, 255);

    // Pixel (x, y) of a 100 x 100 texture, row 0 at the bottom; centre at (50, 50).
    [Theory]
    [InlineData(ShapeKind.Circle, 50, 50, "fill")]
    [InlineData(ShapeKind.Circle, 50, 97, "line")] // 47.5 from the centre: inside the 4-pixel outline of radius 50
    [InlineData(ShapeKind.Circle, 50, 93, "fill")] // 43.5: just inside the outline
    [InlineData(ShapeKind.Circle, 3, 3, "clear")] // a corner, outside the circle
    [InlineData(ShapeKind.Rectangle, 50, 50, "fill")]
    [InlineData(ShapeKind.Rectangle, 11, 50, "line")] // the rectangle spans x 10..90, outline 10..14
    [InlineData(ShapeKind.Rectangle, 50, 88, "line")] // y spans 10..90, so 88 is in the top outline
    [InlineData(ShapeKind.Rectangle, 15, 50, "fill")]
    [InlineData(ShapeKind.Rectangle, 5, 50, "clear")]
    [InlineData(ShapeKind.Rectangle, 95, 95, "clear")]
    public void Shapes_with_outlines_land_on_the_right_pixels(ShapeKind kind, int x, int y, string expected)
    {
        // Both Radius and Size are set so that one spec serves both kinds. The circle uses the
        // radius of 50 and reaches the texture's edges; the rectangle uses 80 x 80 and leaves a
        // margin of 10 pixels on each side.
        var texture = ShapeRasterizer.Rasterize(new SpriteDesign
        {
            Width = 100,
            Height = 100,
            Shapes = [new ShapeSpec { Kind = kind, Radius = 50, Size = new Vector2(80, 80), Fill = Fill, OutlineColor = Line, OutlineWidth = 4 }],
        });

        // Any word but "fill" and "line" stands for Color32.Clear, so a new row must spell its
        // expectation exactly.
        var want = expected switch { "fill" => Fill, "line" => Line, _ => Color32.Clear };
        // Exact equality works because the sampled pixel centres keep at least 1.5 pixels from a
        // boundary: x = 15 is sampled at 15.5, while the outline ends at 14. A row placed right on
        // a boundary would meet a blended colour and fail.
        Assert.Equal(want, texture.GetPixel(x, y));
    }

    [Fact]
    public void Edges_are_anti_aliased_and_shapes_compose_in_order()
    {
        // The rectangle covers the whole texture and comes first in the list, so the circle is
        // painted over it. In the other order the pixel at (30, 10) would be white.
        var texture = ShapeRasterizer.Rasterize(new SpriteDesign
        {
            Width = 40,
            Height = 20,
            Shapes =
            [
                new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(40, 20), Fill = Color32.White },
                new ShapeSpec { Kind = ShapeKind.Circle, Offset = new Vector2(10, 0), Radius = 5.5f, Fill = Color32.Black },
            ],
        });

        // Offset counts from the texture's centre, (20, 10) here, so an offset of (10, 0) puts the
        // circle's middle at (30, 10).
        Assert.Equal(Color32.Black, texture.GetPixel(30, 10));
        Assert.Equal(Color32.White, texture.GetPixel(10, 10));
        // Pixel centre (35.5, 10.5) is 5.52 from the circle's centre (30, 10): a partly covered edge, so grey.
        var edge = texture.GetPixel(35, 10);
        // The bounds shut out only pure black and pure white, so the test asks for some blending
        // without fixing the coverage formula.
        Assert.InRange(edge.R, 1, 254);
        // The circle's soft edge lies over opaque white, so blending must leave the pixel opaque.
        Assert.Equal(255, edge.A);
    }

    [Fact]
    public void A_gradient_runs_from_its_first_colour_to_its_second()
    {
        // At 90 degrees the gradient climbs the rows, from black at row 0 to white at row 99.
        var texture = ShapeRasterizer.Rasterize(new SpriteDesign
        {
            Width = 10,
            Height = 100,
            Shapes = [new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(10, 100), Gradient = new LinearGradient(Color32.Black, Color32.White, 90) }],
        });

        Assert.True(texture.GetPixel(5, 0).R < 5);
        Assert.True(texture.GetPixel(5, 99).R > 250);
        // Row 50 has its centre at 50.5 of 100, so red should be near 0.505 x 255 = 129. The range
        // leaves room for rounding.
        Assert.InRange(texture.GetPixel(5, 50).R, 120, 135);
    }

    /// <summary>
    /// Each row pairs a name, used only in the failure message, with a design for the span test.
    /// Between them they cover rotation, see-through colours, gradients, outlines, overlap and
    /// shapes that run past the texture's edges; add a row here when a new kind of shape gets its
    /// own span logic.
    /// </summary>
    public static TheoryData<string, SpriteDesign> Designs() => new()
    {
        { "circles over a rounded box", Design(new ShapeSpec { Kind = ShapeKind.RoundedRectangle, Size = new Vector2(150, 90), CornerRadius = 20, Fill = Fill, OutlineColor = Line, OutlineWidth = 5 }, new ShapeSpec { Kind = ShapeKind.Circle, Radius = 30, Offset = new Vector2(20, 10), Fill = new Color32(20, 200, 20, 128) }) },
        { "rotated rectangle", Design(new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(140, 40), Rotation = 33, Fill = Fill, OutlineColor = Line, OutlineWidth = 3 }) },
        { "thin ellipse", Design(new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(170, 24), Rotation = -20, Fill = Fill, OutlineColor = Line, OutlineWidth = 2 }) },
        { "round ellipse with a gradient", Design(new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(120, 100), Gradient = new LinearGradient(Fill, Line, 60) }) },
        { "star", Design(new ShapeSpec { Kind = ShapeKind.Star, Radius = 80, InnerRatio = 0.4f, StarPoints = 7, Rotation = 10, Fill = Fill, OutlineColor = Line, OutlineWidth = 4 }) },
        { "heart with a gradient", Design(new ShapeSpec { Kind = ShapeKind.Heart, Size = new Vector2(150, 130), Gradient = new LinearGradient(Fill, new Color32(255, 255, 0, 90), 90), OutlineColor = Line, OutlineWidth = 6 }) },
        { "background with a gradient up the rows", Design(new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(200, 160), Gradient = new LinearGradient(new Color32(255, 244, 214), new Color32(189, 230, 255), 90) }) },
        { "wide ellipse past the edges", Design(new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(380, 120), Offset = new Vector2(10, -50), Fill = Fill, OutlineColor = Line, OutlineWidth = 3 }) },
        { "rotated ellipse with a see-through gradient", Design(new ShapeSpec { Kind = ShapeKind.Ellipse, Size = new Vector2(150, 60), Rotation = 71, Gradient = new LinearGradient(new Color32(255, 0, 0, 120), Line, 15) }) },
        { "concave polygon off the edge", Design(new ShapeSpec { Kind = ShapeKind.Polygon, Offset = new Vector2(60, -40), Points = [new(-70, -50), new(70, -50), new(0, 10), new(70, 60), new(-70, 60)], Fill = Fill }) },
    };

    [Theory]
    [MemberData(nameof(Designs))]
    public void Span_drawing_gives_the_pixels_of_drawing_every_pixel(string name, SpriteDesign design)
    {
        var fast = ShapeRasterizer.Rasterize(design).GetPixels32();
        // The exhaustive drawing is the reference: a span that starts too late or ends too early
        // shows up as pixels that differ from it.
        var every = ShapeRasterizer.Rasterize(design, exhaustive: true).GetPixels32();
        // Colours are compared without a tolerance. Counting the differences lets the message say
        // how far off the drawing is instead of showing only the first bad pixel.
        var differing = Enumerable.Range(0, fast.Length).Count(i => fast[i] != every[i]);
        Assert.True(differing == 0, $"{name}: {differing} pixels differ");
    }

    [Fact]
    public void One_design_shares_one_texture_in_the_process_and_a_different_one_gets_its_own()
    {
        var design = Design(new ShapeSpec { Kind = ShapeKind.Star, Radius = 61.25f, Fill = new Color32(1, 2, 3) });
        // Built separately from the first design, so a match has to come from equal contents,
        // shape list included, and not from the same reference. The third design differs by one
        // step of blue, the smallest change a colour can have.
        var same = Design(new ShapeSpec { Kind = ShapeKind.Star, Radius = 61.25f, Fill = new Color32(1, 2, 3) });
        var other = Design(new ShapeSpec { Kind = ShapeKind.Star, Radius = 61.25f, Fill = new Color32(1, 2, 4) });

        var first = ShapeRasterizer.CreateSprite(design, "a");
        var again = ShapeRasterizer.CreateSprite(same, "b");

        Assert.Same(first.Texture, again.Texture);
        Assert.NotSame(first.Texture, ShapeRasterizer.CreateSprite(other).Texture);
        // The name belongs to the sprite and not to the shared texture, so the second caller keeps
        // its own.
        Assert.Equal("b", again.Name);
    }

    // 1024 x 1024 designs are 4 MB each: twenty of them are past the bound. The one in use survives the trims; one
    // let go and held elsewhere is found again, not drawn twice; one nothing holds is left to the collector.
    [Fact]
    public void Past_its_bound_the_cache_lets_go_of_the_textures_used_longest_ago_finding_again_those_still_held()
    {
        var used = ShapeTextureCache.GetOrDraw(Big(0));
        var held = ShapeTextureCache.GetOrDraw(Big(1));
        var forgotten = DrawnAndDropped(2);
        // Twenty new designs are drawn, one per pass. Asking for Big(0) each time keeps it among
        // the recently used, while Big(1) and Big(2) are not asked for and grow old.
        for (byte n = 3; n < 23; n++)
        {
            ShapeTextureCache.GetOrDraw(Big(n));
            Assert.Same(used, ShapeTextureCache.GetOrDraw(Big(0)));
            // 4 << 20 is 4,194,304 bytes, exactly one 1024 x 1024 texture at four bytes a pixel,
            // so the cache may stand over its bound by one such texture at most.
            Assert.True(ShapeTextureCache.Bytes <= ShapeTextureCache.MaxBytes + (4 << 20), $"{ShapeTextureCache.Bytes} bytes kept");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(forgotten.TryGetTarget(out _), "a texture let go and held by nothing is collected");
        // The local variable still holds this texture, so the cache must hand back the same object
        // even after letting go of it.
        Assert.Same(held, ShapeTextureCache.GetOrDraw(Big(1)));
        // The weak reference has just shown this texture to be gone, so the request has to draw it
        // afresh.
        Assert.Equal(1024, ShapeTextureCache.GetOrDraw(Big(2)).Width);
    }

    /// <summary>
    /// n goes into the red channel, which makes each n a different design. The shape is only 8 x 8,
    /// so the texture takes its full 4 MB while little is painted.
    /// </summary>
    private static SpriteDesign Big(byte n) => new() { Width = 1024, Height = 1024, Shapes = [new ShapeSpec { Kind = ShapeKind.Rectangle, Size = new Vector2(8, 8), Fill = new Color32(n, 7, 77) }] };

    /// <summary>
    /// Inlined, the texture could stay reachable from the calling test's frame, and the collector
    /// might then keep it alive. As a separate call, it leaves only the weak reference behind.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> DrawnAndDropped(byte n) => new(ShapeTextureCache.GetOrDraw(Big(n)));

    /// <summary>
    /// Offsets in these designs count from the middle of a 200 x 160 texture, so a shape leaves it
    /// beyond 100 across or 80 up or down.
    /// </summary>
    private static SpriteDesign Design(params ShapeSpec[] shapes) => new() { Width = 200, Height = 160, Shapes = shapes };
}
