using System.Numerics;

namespace Rux.Engine.Content;

/// <summary>
/// Draws shapes on the CPU from signed distances: a pixel's coverage is how far its centre lies inside the edge,
/// which gives one pixel of anti-aliasing and exact insides, so pixel counts and scratching see real pixels.
/// </summary>
public static class ShapeRasterizer
{
    /// <summary>
    /// A sprite of the design. Its texture comes from the process-wide cache of drawn designs, so every sprite of one
    /// design shares one texture: a texture that is written to (scratching) must be copied first, as erasing does.
    /// </summary>
    public static Sprite CreateSprite(SpriteDesign design, string name = "")
    {
        ArgumentNullException.ThrowIfNull(design);
        var texture = ShapeTextureCache.GetOrDraw(design, name);
        return new Sprite(texture, new RectInt(0, 0, design.Width, design.Height), design.Pivot, design.PixelsPerUnit) { Name = name };
    }

    /// <summary>Draws the design into a new texture of its own.</summary>
    public static Texture2D Rasterize(SpriteDesign design) => Rasterize(design, exhaustive: false);

    /// <param name="exhaustive">Work out every pixel of each shape's box (the slow reference the span drawing is checked against).</param>
    internal static Texture2D Rasterize(SpriteDesign design, bool exhaustive)
    {
        ArgumentNullException.ThrowIfNull(design);
        var texture = new Texture2D(design.Width, design.Height);
        var pixels = texture.Pixels;
        foreach (var shape in design.Shapes)
        {
            Draw(shape, pixels, design.Width, design.Height, exhaustive);
        }

        return texture;
    }

    /// <summary>
    /// Each row is walked by the shape's distance: far outside, the distance says how many pixels cannot be touched
    /// and they are skipped; deep inside (past the outline), how many are fully covered and they are filled as one
    /// span. Only pixels near an edge are worked out one by one. The skips rely on the distance growing at most one
    /// pixel per pixel, true of every shape's distance but the ellipse's estimate: an ellipse's row is bounded where
    /// it crosses two ellipses just outside its edge and just inside its outline.
    /// </summary>
    private static void Draw(ShapeSpec shape, Span<Color32> pixels, int width, int height, bool exhaustive)
    {
        var polygon = shape.Kind switch
        {
            ShapeKind.Polygon => shape.Points.ToArray(),
            ShapeKind.Star => StarPoints(shape),
            ShapeKind.Heart => HeartPoints(shape.Size),
            _ => null,
        };

        var reach = Reach(shape, polygon) + 2f;
        var centre = new Vector2(width / 2f, height / 2f) + shape.Offset;
        var x0 = Math.Max(0, (int)MathF.Floor(centre.X - reach));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(centre.X + reach));
        var y0 = Math.Max(0, (int)MathF.Floor(centre.Y - reach));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(centre.Y + reach));
        var angle = -shape.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        var halfExtent = GradientHalfExtent(shape, polygon);
        var outline = MathF.Max(0f, shape.OutlineWidth);
        var plainOpaque = shape.Gradient is null && shape.Fill.A == 255;
        var opaqueGradient = shape.Gradient is { } g && g.From.A == 255 && g.To.A == 255;
        var direction = GradientDirection(shape);

        // A gradient that runs across the rows (the usual top-to-bottom one) has one colour along each row.
        var rowStep = new Vector2(cos, sin);
        var flatRows = shape.Gradient is not null && MathF.Abs(Vector2.Dot(rowStep, direction)) * width < 1e-4f;
        var ellipse = shape.Kind == ShapeKind.Ellipse && !exhaustive;

        for (var y = y0; y <= y1; y++)
        {
            var row = pixels.Slice(y * width, width);
            var x = x0;
            var last0 = x1;
            var (solidFrom, solidTo) = (1, 0);
            if (ellipse && !EllipseRow(shape.Size / 2f, outline, Rotate(new Vector2(0.5f, y + 0.5f) - centre, sin, cos), rowStep, ref x, ref last0, out solidFrom, out solidTo))
            {
                continue;
            }

            solidTo = Math.Min(solidTo, last0);
            while (x <= last0)
            {
                var world = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var p = new Vector2((world.X * cos) - (world.Y * sin), (world.X * sin) + (world.Y * cos));
                if (ellipse)
                {
                    if (x >= solidFrom && x <= solidTo)
                    {
                        FillSolid(shape, row, x, solidTo, y, centre, sin, cos, p, halfExtent, direction, plainOpaque, opaqueGradient, flatRows);
                        x = solidTo + 1;
                        continue;
                    }

                    Shade(shape, p, Distance(shape, polygon, p), halfExtent, ref row[x]);
                    x++;
                    continue;
                }

                var d = Distance(shape, polygon, p);
                if (!exhaustive)
                {
                    // Outside by more than half a pixel: this pixel and the next (d - 0.5) are untouched.
                    var clear = d - 0.5f;
                    if (clear >= 0f)
                    {
                        x += 1 + (int)MathF.Min(clear, x1 - x);
                        continue;
                    }

                    // Inside the outline by more than half a pixel: this pixel and the next are fill only.
                    var solid = -0.5f - outline - d;
                    if (solid >= 0f)
                    {
                        var last = Math.Min(x1, x + (int)solid);
                        FillSolid(shape, row, x, last, y, centre, sin, cos, p, halfExtent, direction, plainOpaque, opaqueGradient, flatRows);
                        x = last + 1;
                        continue;
                    }
                }

                Shade(shape, p, d, halfExtent, ref row[x]);
                x++;
            }
        }
    }

    /// <summary>Pixels x..last of a row lie inside the edge and its outline: fill only.</summary>
    private static void FillSolid(ShapeSpec shape, Span<Color32> row, int x, int last, int y, Vector2 centre, float sin, float cos, Vector2 p, float halfExtent, Vector2 direction, bool plainOpaque, bool opaqueGradient, bool flatRows)
    {
        if (plainOpaque || (opaqueGradient && flatRows))
        {
            row[x..(last + 1)].Fill(plainOpaque ? shape.Fill : FillAt(shape, p, halfExtent, direction));
            return;
        }

        for (var i = x; i <= last; i++)
        {
            var pi = i == x ? p : Rotate(new Vector2(i + 0.5f, y + 0.5f) - centre, sin, cos);
            var fill = FillAt(shape, pi, halfExtent, direction);
            if (opaqueGradient)
            {
                row[i] = fill;
            }
            else if (fill.A > 0)
            {
                row[i] = Over(fill.R, fill.G, fill.B, fill.A / 255f, row[i]);
            }
        }
    }

    /// <summary>
    /// One row of an ellipse: the pixels its edge may touch (x..last; false when none) and those surely inside its
    /// outline (solidFrom..solidTo). In the ellipse's unit circle, q = p / radii moves along a line as x steps, so each
    /// bound is where |q| crosses a radius: outside 1 + 0.5 / r the distance estimate is past half a pixel, inside
    /// 1 − (0.5 + outline) / r it is past the outline (r the smaller radius bounds the estimate both ways).
    /// </summary>
    private static bool EllipseRow(Vector2 radii, float outline, Vector2 start, Vector2 step, ref int x, ref int last, out int solidFrom, out int solidTo)
    {
        solidFrom = 1;
        solidTo = 0;
        var small = MathF.Min(radii.X, radii.Y);
        if (small <= 0f)
        {
            return false;
        }

        var a = start / radii;
        var b = step / radii;
        if (!Crossings(a, b, 1f + (0.5f / small), out var outFrom, out var outTo))
        {
            return false;
        }

        // A pixel of slack each way for rounding.
        x = Math.Max(x, (int)MathF.Floor(outFrom) - 1);
        last = Math.Min(last, (int)MathF.Ceiling(outTo) + 1);
        var inner = 1f - ((0.5f + outline) / small);
        if (inner > 0f && Crossings(a, b, inner, out var inFrom, out var inTo))
        {
            solidFrom = (int)MathF.Ceiling(inFrom) + 1;
            solidTo = (int)MathF.Floor(inTo) - 1;
        }

        return x <= last;
    }

    /// <summary>Where |a + x b| = k along the line: the x range inside the circle of radius k, if it meets it.</summary>
    private static bool Crossings(Vector2 a, Vector2 b, float k, out float from, out float to)
    {
        var bb = Vector2.Dot(b, b);
        var ab = Vector2.Dot(a, b);
        var disc = (ab * ab) - (bb * (Vector2.Dot(a, a) - (k * k)));
        if (bb <= 0f || disc < 0f)
        {
            from = to = 0f;
            return false;
        }

        var root = MathF.Sqrt(disc);
        from = (-ab - root) / bb;
        to = (-ab + root) / bb;
        return true;
    }

    private static Vector2 Rotate(Vector2 v, float sin, float cos) => new((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));

    /// <summary>One pixel at distance d from the edge: its share of fill and outline, laid over what is there.</summary>
    private static void Shade(ShapeSpec shape, Vector2 p, float d, float halfExtent, ref Color32 dst)
    {
        var coverage = Math.Clamp(0.5f - d, 0f, 1f);
        if (coverage <= 0f)
        {
            return;
        }

        var inner = shape.OutlineWidth > 0f ? Math.Clamp(0.5f - (d + shape.OutlineWidth), 0f, 1f) : coverage;
        var fill = FillAt(shape, p, halfExtent);
        var fillWeight = inner * (fill.A / 255f);
        var lineWeight = (coverage - inner) * (shape.OutlineColor.A / 255f);
        var alpha = fillWeight + lineWeight;
        if (alpha <= 0f)
        {
            return;
        }

        var r = ((fill.R * fillWeight) + (shape.OutlineColor.R * lineWeight)) / alpha;
        var g = ((fill.G * fillWeight) + (shape.OutlineColor.G * lineWeight)) / alpha;
        var b = ((fill.B * fillWeight) + (shape.OutlineColor.B * lineWeight)) / alpha;
        dst = Over(r, g, b, alpha, dst);
    }

    private static Color32 Over(float r, float g, float b, float a, Color32 dst)
    {
        var da = dst.A / 255f;
        var outA = a + (da * (1f - a));
        if (outA <= 0f)
        {
            return Color32.Clear;
        }

        var keep = da * (1f - a);
        return new Color32(
            ToByte(((r * a) + (dst.R * keep)) / outA),
            ToByte(((g * a) + (dst.G * keep)) / outA),
            ToByte(((b * a) + (dst.B * keep)) / outA),
            ToByte(outA * 255f));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    private static Color32 FillAt(ShapeSpec shape, Vector2 p, float halfExtent) => FillAt(shape, p, halfExtent, GradientDirection(shape));

    private static Color32 FillAt(ShapeSpec shape, Vector2 p, float halfExtent, Vector2 direction)
    {
        if (shape.Gradient is not { } gradient)
        {
            return shape.Fill;
        }

        var along = (p.X * direction.X) + (p.Y * direction.Y);
        var t = halfExtent <= 0f ? 0.5f : (along / halfExtent * 0.5f) + 0.5f;
        return Color32.Lerp(gradient.From, gradient.To, t);
    }

    private static Vector2 GradientDirection(ShapeSpec shape)
    {
        if (shape.Gradient is not { } gradient)
        {
            return Vector2.Zero;
        }

        var (sin, cos) = MathF.SinCos(gradient.AngleDegrees * MathF.PI / 180f);
        return new Vector2(cos, sin);
    }

    private static float GradientHalfExtent(ShapeSpec shape, Vector2[]? polygon)
    {
        if (shape.Gradient is not { } gradient)
        {
            return 0f;
        }

        var (sin, cos) = MathF.SinCos(gradient.AngleDegrees * MathF.PI / 180f);
        if (polygon is not null)
        {
            var max = 0f;
            foreach (var v in polygon)
            {
                max = MathF.Max(max, MathF.Abs((v.X * cos) + (v.Y * sin)));
            }

            return max;
        }

        var half = shape.Kind == ShapeKind.Circle ? new Vector2(shape.Radius) : shape.Size / 2f;
        return (MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin));
    }

    private static float Reach(ShapeSpec shape, Vector2[]? polygon)
    {
        if (polygon is not null)
        {
            var max = 0f;
            foreach (var v in polygon)
            {
                max = MathF.Max(max, v.Length());
            }

            return max;
        }

        return shape.Kind == ShapeKind.Circle ? shape.Radius : (shape.Size / 2f).Length();
    }

    private static float Distance(ShapeSpec shape, Vector2[]? polygon, Vector2 p)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Circle:
                return p.Length() - shape.Radius;
            case ShapeKind.Rectangle:
                return Box(p, shape.Size / 2f, 0f);
            case ShapeKind.RoundedRectangle:
            {
                var half = shape.Size / 2f;
                var r = Math.Clamp(shape.CornerRadius, 0f, MathF.Min(half.X, half.Y));
                return Box(p, half, r);
            }

            case ShapeKind.Ellipse:
                return Ellipse(p, shape.Size / 2f);
            default:
                return Polygon(polygon!, p);
        }
    }

    private static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // A first-order distance estimate: exact on the axes and close enough for one pixel of edge smoothing.
    private static float Ellipse(Vector2 p, Vector2 radii)
    {
        if (radii.X <= 0f || radii.Y <= 0f)
        {
            return float.MaxValue;
        }

        var k0 = (p / radii).Length();
        var k1 = (p / (radii * radii)).Length();
        return k1 <= 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
    }

    private static float Polygon(Vector2[] v, Vector2 p)
    {
        if (v.Length < 3)
        {
            return float.MaxValue;
        }

        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    private static Vector2[] StarPoints(ShapeSpec shape)
    {
        var n = Math.Max(2, shape.StarPoints);
        var points = new Vector2[n * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var r = i % 2 == 0 ? shape.Radius : shape.Radius * shape.InnerRatio;
            var a = (MathF.PI / 2f) + (i * MathF.PI / n);
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return points;
    }

    private static Vector2[] HeartPoints(Vector2 size)
    {
        const int n = 96;
        var raw = new Vector2[n];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var t = i * 2f * MathF.PI / n;
            var s = MathF.Sin(t);
            raw[i] = new Vector2(16f * s * s * s, (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t));
            min = Vector2.Min(min, raw[i]);
            max = Vector2.Max(max, raw[i]);
        }

        var centre = (min + max) / 2f;
        var scale = size / (max - min);
        for (var i = 0; i < n; i++)
        {
            raw[i] = (raw[i] - centre) * scale;
        }

        return raw;
    }
}
