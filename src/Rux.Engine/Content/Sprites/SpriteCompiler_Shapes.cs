using System.Numerics;

namespace Rux.Engine.Content;

// One shape of a drawn sprite, its offsets, and where a placed design puts it.
internal sealed partial class SpriteCompiler
{
    /// <param name="defaults">
    /// The sprite whose shape keys are defaults for this shape of its list, and its field. A key the shape writes wins;
    /// written as null it is the built-in default (no outline, no gradient, white fill). A shape's own fill also
    /// stands against a default gradient. Only the look is inherited (<see cref="ContentKeys.ShapeLook"/>); "size" on
    /// the sprite is the texture size.
    /// </param>
    /// <param name="at">Where a placed design's shapes go: lengths times its scale, offsets moved.</param>
    // A shape may reach past its texture (a big circle cut by the edge), but not by more than a few textures' width:
    // anything larger is a typing slip, and the rasteriser would be handed numbers with no drawing in them.
    private const float MaxShapeExtent = 16384f;
    private const string TooBig = "at most 16384 pixels (a shape may reach past its texture, not this far)";

    private ShapeSpec? ReadShape(JsonNode json, Vector2 textureSize, string id, string field, HashSet<string> alsoAllowed, (JsonNode Sprite, string Field)? defaults, Placement at)
    {
        if (json.Kind != JsonKind.Object)
        {
            _ctx.Fail(json, id, field, "a shape object");
            return null;
        }

        foreach (var m in json.Members)
        {
            if (!ShapeKeys.Contains(m.Name) && !alsoAllowed.Contains(m.Name))
            {
                _ctx.Error(m, id, $"{field}.{m.Name}", $"unknown shape key{NearestName.DidYouMean(m.Name, ShapeKeys.Concat(alsoAllowed))} ({ContentKeys.Listed(ContentKeys.Shape)})");
            }
        }

        JsonNode? Get(string key)
        {
            if (json.Get(key) is { } own)
            {
                return own.Kind == JsonKind.Null ? null : own;
            }

            return defaults is not { } d || !ShapeLook.Contains(key) || (key == "gradient" && json.Get("fill") is not null) ? null : d.Sprite.Get(key);
        }

        // An inherited value's fault is named where it is written, on the sprite.
        string At(string key) => json.Get(key) is null && defaults is { } d && d.Sprite.Get(key) is not null ? $"{d.Field}.{key}" : $"{field}.{key}";

        var shapeNode = Get("shape");
        ShapeKind kind;
        if (shapeNode is null)
        {
            _ctx.Error(json, id, $"{field}.shape", $"missing: {ContentKeys.Listed(ContentKeys.MainShapeNames)}");
            return null;
        }

        var shapeName = shapeNode.Kind == JsonKind.String ? shapeNode.Text : string.Empty;
        var named = ContentKeys.ShapeNames.Where(n => n.Name == shapeName).ToList();
        if (named.Count == 0)
        {
            _ctx.Error(shapeNode, id, At("shape"), $"expected {ContentKeys.Listed(ContentKeys.MainShapeNames)}, got {shapeNode.Describe()}{NearestName.DidYouMean(shapeName, ContentKeys.MainShapeNames)}");
            return null;
        }

        kind = named[0].Kind;

        Vector2 V2(string key, Vector2 fallback, bool moved = false) =>
            Get(key) is { } n && _ctx.ReadVector(n, 2, 2, 0f, id, At(key)) is { } v ? (at.IsNone ? new Vector2(v[0], v[1]) : at.Apply(Doubles(n), moved)) : fallback;
        float F(string key, float fallback) => Get(key) is { } n ? _ctx.ReadFloat(n, id, At(key)) ?? fallback : fallback;

        // Sizes, radii and widths below zero have no drawing; refused here, before the rasteriser sees them.
        float Length(string key, float fallback)
        {
            var value = F(key, fallback);
            if (!at.IsNone && Get(key) is { } n && n.TryGetDouble(out var d))
            {
                value = at.Scaled(d);
            }

            if (value < 0f)
            {
                _ctx.Error(Get(key) ?? json, id, At(key), "must not be negative");
                return fallback;
            }

            if (value > MaxShapeExtent)
            {
                _ctx.Error(Get(key) ?? json, id, At(key), TooBig);
                return fallback;
            }

            return value;
        }

        var size = V2("size", at.IsNone ? textureSize : at.Apply((textureSize.X, textureSize.Y), moved: false));
        if (size.X < 0f || size.Y < 0f)
        {
            _ctx.Error(Get("size") ?? json, id, At("size"), "width and height must not be negative");
            size = textureSize;
        }
        else if (size.X > MaxShapeExtent || size.Y > MaxShapeExtent)
        {
            _ctx.Error(Get("size") ?? json, id, At("size"), TooBig);
            size = textureSize;
        }

        var radius = Length("radius", MathF.Min(size.X, size.Y) / 2f);
        var points = new List<Vector2>();
        if (kind == ShapeKind.Polygon)
        {
            var pts = Get("points");
            if (pts is null || pts.Kind != JsonKind.Array || pts.Items.Count < 3)
            {
                _ctx.Error(pts ?? json, id, At("points"), "a polygon needs a list of at least 3 [x, y] points");
            }
            else
            {
                foreach (var item in pts.Items)
                {
                    if (_ctx.ReadVector(item, 2, 2, 0f, id, At("points")) is { } v)
                    {
                        points.Add(at.IsNone ? new Vector2(v[0], v[1]) : at.Apply(Doubles(item), moved: false));
                    }
                }
            }
        }

        var starPoints = 5;
        if (kind == ShapeKind.Star && Get("points") is { } sp)
        {
            if (!sp.TryGetInt(out starPoints) || starPoints is < 2 or > MaxStarPoints)
            {
                _ctx.Fail(sp, id, At("points"), $"a whole number of star points, from 2 to {MaxStarPoints}");
            }
        }

        var fill = Recolored(Get("fill") is { } fillNode ? _ctx.ReadColor(fillNode, id, At("fill")) ?? Color32.White : Color32.White);
        LinearGradient? gradient = null;
        if (Get("gradient") is { } g)
        {
            var from = g.Get("from");
            var to = g.Get("to");
            if (g.Kind != JsonKind.Object || from is null || to is null)
            {
                _ctx.Error(g, id, At("gradient"), "a gradient is { \"from\": colour, \"to\": colour, \"angle\": degrees }");
            }
            else
            {
                var a = g.Get("angle") is { } an ? _ctx.ReadFloat(an, id, $"{At("gradient")}.angle") ?? 0f : 90f;
                gradient = new LinearGradient(Recolored(_ctx.ReadColor(from, id, $"{At("gradient")}.from") ?? default), Recolored(_ctx.ReadColor(to, id, $"{At("gradient")}.to") ?? default), a);
            }
        }

        var outlineColor = Color32.Black;
        var outlineWidth = 0f;
        if (Get("outline") is { } o)
        {
            if (o.Kind != JsonKind.Object)
            {
                _ctx.Fail(o, id, At("outline"), "{ \"color\": colour, \"width\": pixels }");
            }
            else
            {
                outlineColor = Recolored(o.Get("color") is { } oc ? _ctx.ReadColor(oc, id, $"{At("outline")}.color") ?? Color32.Black : Color32.Black);
                outlineWidth = o.Get("width") is { } ow ? _ctx.ReadFloat(ow, id, $"{At("outline")}.width") ?? 0f : 2f;
                if (!at.IsNone && outlineWidth > 0f)
                {
                    outlineWidth = at.Scaled(o.Get("width") is { } w && w.TryGetDouble(out var wd) ? wd : 2d);
                }

                if (outlineWidth < 0f)
                {
                    _ctx.Error(o.Get("width")!, id, $"{At("outline")}.width", "must not be negative");
                    outlineWidth = 0f;
                }
            }
        }

        return new ShapeSpec
        {
            Kind = kind,
            Offset = V2("offset", at.IsNone ? Vector2.Zero : at.Apply((0d, 0d), moved: true), moved: true),
            Size = size,
            Radius = radius,
            CornerRadius = Length("cornerRadius", MathF.Min(size.X, size.Y) / 5f),
            InnerRatio = Length("innerRadius", 0.5f),
            StarPoints = starPoints,
            Points = points,
            Rotation = F("rotation", 0f),
            Fill = fill,
            Gradient = gradient,
            OutlineColor = outlineColor,
            OutlineWidth = outlineWidth,
        };
    }

    /// <summary>"offsets": [[x, y], ...] — the shape drawn once at each, in that order (in place of one "offset").</summary>
    private List<Vector2>? ReadOffsets(JsonNode shape, JsonNode offsets, string id, string field, Placement at) =>
        ReadOffsetsExactly(shape, offsets, id, field)?.Select(o => at.Apply(o, moved: true)).ToList();

    private List<(double X, double Y)>? ReadOffsetsExactly(JsonNode shape, JsonNode offsets, string id, string field)
    {
        if (shape.Get("offset") is not null)
        {
            _ctx.Error(offsets, id, $"{field}.offsets", "a shape has one \"offset\" or a list of \"offsets\", not both");
            return null;
        }

        if (offsets.Kind != JsonKind.Array || offsets.Items.Count == 0)
        {
            _ctx.Fail(offsets, id, $"{field}.offsets", "a non-empty list of offsets, [[x, y], ...]");
            return null;
        }

        var at = new List<(double, double)>();
        for (var i = 0; i < offsets.Items.Count; i++)
        {
            if (_ctx.ReadVector(offsets.Items[i], 2, 2, 0f, id, $"{field}.offsets[{i}]") is not null)
            {
                at.Add(Doubles(offsets.Items[i]));
            }
        }

        return at.Count == offsets.Items.Count ? at : null;
    }

    /// <summary>A checked [x, y] (or { "x", "y" }) as the doubles its text says; an axis left out is 0.</summary>
    private static (double X, double Y) Doubles(JsonNode vector)
    {
        double Axis(int i, string name) =>
            (vector.Kind == JsonKind.Array ? (i < vector.Items.Count ? vector.Items[i] : null) : vector.Get(name)) is { } n && n.TryGetDouble(out var d) ? d : 0d;
        return (Axis(0, "x"), Axis(1, "y"));
    }

    /// <summary>
    /// Where a placed design's shapes go in the sprite drawing them: offsets moved by (X, Y), every length times Scale.
    /// Worked in doubles from the file's text and rounded to float once, as a number written out would be.
    /// </summary>
    private readonly record struct Placement(double X, double Y, double Scale)
    {
        public static Placement None => new(0d, 0d, 1d);

        public bool IsNone => X == 0d && Y == 0d && Scale == 1d;

        /// <summary>A design placed inside the one this placement draws.</summary>
        public Placement Then(double x, double y, double scale) => new(X + (Scale * x), Y + (Scale * y), Scale * scale);

        public float Scaled(double length) => (float)(Scale * length);

        public Vector2 Apply((double X, double Y) v, bool moved) =>
            IsNone ? new Vector2((float)v.X, (float)v.Y) : moved ? new Vector2((float)(X + (Scale * v.X)), (float)(Y + (Scale * v.Y))) : new Vector2((float)(Scale * v.X), (float)(Scale * v.Y));
    }
}
