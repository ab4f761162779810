using System.Numerics;

namespace Rux.Engine.Content;

// The sprite language: images, shapes and named designs with their colour swaps.
public sealed partial class TemplateCompiler
{
    // More points than a sprite has pixels around it only costs drawing time.
    private const int MaxStarPoints = 1000;

    private static readonly HashSet<string> SpriteKeys = [.. ContentKeys.Sprite];

    private static readonly HashSet<string> ShapeKeys = [.. ContentKeys.Shape];
    private static readonly HashSet<string> ShapeLook = [.. ContentKeys.ShapeLook];
    private static readonly HashSet<string> ListedShapeKeys = [.. ContentKeys.ListedShape];

    /// <summary>A PNG path, or { "size": [w, h], "shapes": [...] } (or one shape's keys inline), or { "image": path }.</summary>
    private Sprite? ReadSprite(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String)
        {
            return ReadAsset(json, id, field, "a PNG path", path => Sprite.Create(_assets.LoadImage(path)));
        }

        if (json.Kind != JsonKind.Object)
        {
            Fail(json, id, field, "a shape sprite object or a PNG path");
            return null;
        }

        if (json.Get("design") is { } designName)
        {
            return ReadDesign(json, designName, id, field);
        }

        var errors = _errors.Count;
        var ppu = json.Get("pixelsPerUnit") is { } p ? ReadFloat(p, id, $"{field}.pixelsPerUnit") ?? 100f : 100f;
        if (ppu <= 0f)
        {
            Error(json, id, $"{field}.pixelsPerUnit", "must be above 0");
        }

        var pivot = json.Get("pivot") is { } pv && ReadVector(pv, 2, 2, 0f, id, $"{field}.pivot") is { } pvv ? new Vector2(pvv[0], pvv[1]) : new Vector2(0.5f, 0.5f);
        if (json.Get("image") is { } image)
        {
            foreach (var m in json.Members)
            {
                if (!ContentKeys.ImageSprite.Contains(m.Name))
                {
                    Error(m, id, $"{field}.{m.Name}", $"an image sprite takes only {ContentKeys.Listed(ContentKeys.ImageSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.ImageSprite)}");
                }
            }

            var texture = ReadAsset(image, id, $"{field}.image", "a PNG path", _assets.LoadImage);
            return texture is null || _errors.Count > errors
                ? null
                : new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, ppu) { Name = image.Text };
        }

        var size = ReadTextureSize(json, id, field);
        var shapes = new List<ShapeSpec>();
        var pixelSize = size is null || _errors.Count > errors ? new Vector2(1) : size.Value;

        // A bad default is one fault, however many shapes take it (the same error is kept once).
        ReadDrawnShapes(json, pixelSize, id, field, Placement.None, shapes);

        if (_errors.Count > errors)
        {
            return null;
        }

        if (_checkOnly)
        {
            return null;
        }

        var design = new SpriteDesign { Width = (int)pixelSize.X, Height = (int)pixelSize.Y, PixelsPerUnit = ppu, Pivot = pivot, Shapes = shapes };
        return ShapeRasterizer.CreateSprite(design, $"{id}.{field}");
    }

    private Vector2? ReadTextureSize(JsonNode json, string id, string field)
    {
        var sizeNode = json.Get("size");
        var size = sizeNode is not null ? ReadVector(sizeNode, 2, 2, 0f, id, $"{field}.size") : null;
        if (sizeNode is null)
        {
            Error(json, id, $"{field}.size", "missing: a drawn sprite needs its texture size in pixels, [width, height]");
            return null;
        }

        if (size is not null && (size[0] < 1 || size[1] < 1 || size[0] > 4096 || size[1] > 4096 || size[0] % 1 != 0 || size[1] % 1 != 0))
        {
            Error(sizeNode, id, $"{field}.size", "width and height are whole pixels from 1 to 4096");
            return null;
        }

        return size is null ? null : new Vector2(size[0], size[1]);
    }

    /// <summary>The shapes of a drawn sprite (its "shapes" list, or its one inline shape), placed by <paramref name="at"/>.</summary>
    private void ReadDrawnShapes(JsonNode json, Vector2 pixelSize, string id, string field, Placement at, List<ShapeSpec> shapes)
    {
        if (json.Get("shapes") is not { } list)
        {
            if (ReadShape(json, pixelSize, id, field, SpriteKeys, null, at) is { } single)
            {
                shapes.Add(single);
            }

            return;
        }

        foreach (var m in json.Members)
        {
            if (!SpriteKeys.Contains(m.Name) && ShapeKeys.Contains(m.Name) && !ShapeLook.Contains(m.Name))
            {
                Error(m, id, $"{field}.{m.Name}", $"is where or how big each shape is, so it goes on the shapes themselves; a sprite's shapes share only their look ({ContentKeys.Listed(ContentKeys.ShapeLook)})");
            }
            else if (!SpriteKeys.Contains(m.Name) && !ShapeLook.Contains(m.Name))
            {
                Error(m, id, $"{field}.{m.Name}", $"unknown sprite key{NearestName.DidYouMean(m.Name, SpriteKeys.Concat(ShapeLook))} (with \"shapes\": {ContentKeys.Listed(SpriteKeys.Where(k => k != "image"))}, or {ContentKeys.Listed(ContentKeys.ShapeLook)} as every shape's default)");
            }
        }

        if (list.Kind != JsonKind.Array || list.Items.Count == 0)
        {
            Fail(list, id, $"{field}.shapes", "a non-empty list of shapes");
            return;
        }

        // The default shape is read only by shapes that name none; a wrong one is wrong even when every shape names its own.
        if (json.Get("shape") is { Kind: not JsonKind.Null } defaultShape
            && list.Items.All(item => item.Kind == JsonKind.Object && (item.Get("shape") is { Kind: not JsonKind.Null } || item.Get("design") is not null))
            && !(defaultShape.Kind == JsonKind.String && ContentKeys.ShapeNames.Any(n => n.Name == defaultShape.Text)))
        {
            var name = defaultShape.Kind == JsonKind.String ? defaultShape.Text : string.Empty;
            Error(defaultShape, id, $"{field}.shape", $"expected {ContentKeys.Listed(ContentKeys.MainShapeNames)}, got {defaultShape.Describe()}{NearestName.DidYouMean(name, ContentKeys.MainShapeNames)}");
        }

        for (var i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item.Kind == JsonKind.Object && item.Get("design") is { } placed)
            {
                ReadPlacedDesign(item, placed, id, $"{field}.shapes[{i}]", at, shapes);
                continue;
            }

            var offsets = item.Kind == JsonKind.Object && item.Get("offsets") is { } o ? ReadOffsets(item, o, id, $"{field}.shapes[{i}]", at) : null;
            if (ReadShape(item, pixelSize, id, $"{field}.shapes[{i}]", ListedShapeKeys, (json, field), at) is { } s)
            {
                shapes.AddRange(offsets is null ? [s] : offsets.Select(s.MovedTo));
            }
        }
    }

    /// <summary>
    /// { "design": "face", "offset": [x, y], "scale": s, "recolor": {...} } in a sprite's shapes: the design's own shapes
    /// (with its own defaults, not this sprite's) drawn here, moved and scaled. The numbers are worked out as the
    /// file's numbers are read and rounded once, so the shapes are those of the spelled-out form.
    /// </summary>
    private void ReadPlacedDesign(JsonNode entry, JsonNode nameNode, string id, string field, Placement outer, List<ShapeSpec> shapes)
    {
        foreach (var m in entry.Members)
        {
            if (!ContentKeys.PlacedDesign.Contains(m.Name))
            {
                Error(m, id, $"{field}.{m.Name}", $"a design drawn in a sprite's shapes takes only {ContentKeys.Listed(ContentKeys.PlacedDesign)}{NearestName.DidYouMean(m.Name, ContentKeys.PlacedDesign)}");
            }
        }

        var scale = 1d;
        if (entry.Get("scale") is { } scaleNode && (!scaleNode.TryGetDouble(out scale) || scale <= 0d || (float)scale == 0f || scale > 1000d))
        {
            Fail(scaleNode, id, $"{field}.scale", "a number above 0 (1 = the design's own size), at most 1000");
            return;
        }

        List<(double X, double Y)>? places = null;
        if (entry.Get("offsets") is { } offsets)
        {
            places = ReadOffsetsExactly(entry, offsets, id, field);
            if (places is null)
            {
                return;
            }
        }
        else if (entry.Get("offset") is { } offset)
        {
            if (ReadVector(offset, 2, 2, 0f, id, $"{field}.offset") is null)
            {
                return;
            }

            places = [Doubles(offset)];
        }

        if (FindDesign(entry, nameNode, id, field) is not (var name, var design, var designFile, var scope))
        {
            return;
        }

        var key = $"{designFile}#{name}";
        if (_drawing.Contains(key))
        {
            var chain = string.Join(" → ", _drawing.Reverse().Select(k => $"'{k[(k.IndexOf('#', StringComparison.Ordinal) + 1)..]}'"));
            Error(nameNode, id, $"{field}.design", $"design '{name}' would be drawn inside itself ({chain} → '{name}')");
            return;
        }

        var at = $"designs.{name}";
        var recolorNode = entry.Get("recolor");
        var recolor = recolorNode is not null ? ReadRecolor(recolorNode, id, $"{field}.recolor") : [];
        var errors = _errors.Count;
        _uses.Insert(0, new Use(design.File ?? designFile, name, null, null, null, new ContentUse(nameNode.File ?? _file, nameNode.Line, $"the use of design '{name}'")));
        try
        {
            if (design.Kind != JsonKind.Object || design.Get("image") is not null || design.Get("design") is not null)
            {
                Error(design, id, at, "a design drawn in a sprite's shapes must itself be drawn from shapes (not an image or another design's use)");
                return;
            }

            _recolors.Insert(0, recolor);
            _drawing.Push(key);
            var within = _readingIn;
            _readingIn = scope;
            try
            {
                if (ReadTextureSize(design, id, at) is { } size)
                {
                    foreach (var (x, y) in places ?? [(0d, 0d)])
                    {
                        ReadDrawnShapes(design, size, id, at, outer.Then(x, y, scale), shapes);
                    }
                }
            }
            finally
            {
                _readingIn = within;
                _drawing.Pop();
                _recolors.RemoveAt(0);
            }

            if (_errors.Count == errors && recolorNode is not null)
            {
                CheckRecolor(recolor, recolorNode, id, $"{field}.recolor", c => $"design '{name}' has no colour {c}");
            }
        }
        finally
        {
            _uses.RemoveAt(0);
        }
    }

    /// <summary>
    /// { "design": "name", "recolor": { "#from": "#to" } }: a sprite named once, in the "designs" of the file the use is
    /// written in or in the shared design file, its colours swapped.
    /// </summary>
    private Sprite? ReadDesign(JsonNode json, JsonNode nameNode, string id, string field)
    {
        foreach (var m in json.Members)
        {
            if (!ContentKeys.DesignSprite.Contains(m.Name))
            {
                Error(m, id, $"{field}.{m.Name}", $"a named design takes only {ContentKeys.Listed(ContentKeys.DesignSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.DesignSprite)}");
            }
        }

        if (nameNode.Kind != JsonKind.String || _inDesign)
        {
            Fail(nameNode, id, $"{field}.design", _inDesign ? "shapes (a design does not name another design)" : "the name of a design");
            return null;
        }

        if (FindDesign(json, nameNode, id, field) is not (var name, var design, var designFile, var scope))
        {
            return null;
        }

        var recolorNode = json.Get("recolor");
        var recolor = recolorNode is not null ? ReadRecolor(recolorNode, id, $"{field}.recolor") : [];
        var errors = _errors.Count;
        _recolors.Insert(0, recolor);
        _uses.Insert(0, new Use(design.File ?? designFile, name, null, null, null, new ContentUse(nameNode.File ?? _file, nameNode.Line, $"the use of design '{name}'")));
        var within = _readingIn;
        _readingIn = scope;
        _drawing.Push($"{designFile}#{name}");
        try
        {
            var sprite = ReadDesignSprite(design, id, $"designs.{name}");
            if (_errors.Count == errors && recolorNode is not null)
            {
                CheckRecolor(recolor, recolorNode, id, $"{field}.recolor", c => $"design '{name}' has no colour {c}");
            }

            return sprite;
        }
        finally
        {
            _drawing.Pop();
            _readingIn = within;
            _recolors.RemoveAt(0);
            _uses.RemoveAt(0);
        }
    }

    /// <summary>
    /// The design a use names: in the design being read when the use is inside one (a shared design sees only the
    /// shared file), else in the file the use is written in, then in the shared design file.
    /// </summary>
    private (string Name, JsonNode Design, string File, DesignScope Scope)? FindDesign(JsonNode use, JsonNode nameNode, string id, string field)
    {
        if (nameNode.Kind != JsonKind.String)
        {
            Fail(nameNode, id, $"{field}.design", "the name of a design");
            return null;
        }

        var name = nameNode.Text;
        var scope = _readingIn ?? (_designScopes.TryGetValue(use, out var s) ? s : _ownDesigns);
        if (scope.Designs.TryGetValue(name, out var design))
        {
            scope.Used.Add(name);
            return (name, design, scope.File, scope);
        }

        IReadOnlyDictionary<string, JsonNode> shared;
        try
        {
            shared = _assets.Designs;
        }
        catch (ContentException ex)
        {
            Error(nameNode, id, $"{field}.design", $"the design file does not load: {ex.Errors[0]}");
            return null;
        }

        if (!shared.TryGetValue(name, out design))
        {
            var where = ReferenceEquals(scope, _sharedScope) ? ContentKeys.DesignFile : $"{scope.Label} or in {ContentKeys.DesignFile}";
            Error(nameNode, id, $"{field}.design", $"no design named '{name}' in {where}{NearestName.DidYouMean(name, scope.Designs.Keys.Concat(shared.Keys))}");
            return null;
        }

        return (name, design, SharedDesignFile, _sharedScope);
    }

    /// <summary>A design's sprite; a fault inside it is on its line of the file that names it (its nodes know their file).</summary>
    private Sprite? ReadDesignSprite(JsonNode design, string? id, string field)
    {
        var errors = _errors.Count;
        _inDesign = true;
        try
        {
            var sprite = ReadSprite(design, id!, field);
            return _errors.Count > errors ? null : sprite;
        }
        finally
        {
            _inDesign = false;
        }
    }

    /// <summary>A colour swap whose colour the drawing does not have does nothing: that is a slip (a typo, a colour changed since), so it is an error.</summary>
    private void CheckRecolor(Dictionary<Color32, Color32> recolor, JsonNode map, string id, string field, Func<string, string> what)
    {
        var seen = _recolorSeen.TryGetValue(recolor, out var s) ? s : [];
        foreach (var m in map.Members)
        {
            if (Color32.TryParse(m.Name, out var from) && !seen.Contains(from))
            {
                var nearest = seen.OrderBy(c => ColorDistance(c, from)).Select(c => c.ToHex()).FirstOrDefault();
                Error(m, id, $"{field}.{m.Name}", $"{what(m.Name)}, so this swap would do nothing" +
                    (nearest is null ? string.Empty : $" (did you mean '{nearest}'? its colours: {string.Join(", ", seen.Select(c => c.ToHex()).Order(StringComparer.Ordinal))})"));
            }
        }
    }

    private static int ColorDistance(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);

    private Color32 Recolored(Color32 c)
    {
        foreach (var map in _recolors)
        {
            if (!_recolorSeen.TryGetValue(map, out var seen))
            {
                _recolorSeen[map] = seen = [];
            }

            seen.Add(c);
            if (map.TryGetValue(c, out var to))
            {
                c = to;
            }
        }

        return c;
    }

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
            Fail(json, id, field, "a shape object");
            return null;
        }

        foreach (var m in json.Members)
        {
            if (!ShapeKeys.Contains(m.Name) && !alsoAllowed.Contains(m.Name))
            {
                Error(m, id, $"{field}.{m.Name}", $"unknown shape key{NearestName.DidYouMean(m.Name, ShapeKeys.Concat(alsoAllowed))} ({ContentKeys.Listed(ContentKeys.Shape)})");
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
            Error(json, id, $"{field}.shape", $"missing: {ContentKeys.Listed(ContentKeys.MainShapeNames)}");
            return null;
        }

        var shapeName = shapeNode.Kind == JsonKind.String ? shapeNode.Text : string.Empty;
        var named = ContentKeys.ShapeNames.Where(n => n.Name == shapeName).ToList();
        if (named.Count == 0)
        {
            Error(shapeNode, id, At("shape"), $"expected {ContentKeys.Listed(ContentKeys.MainShapeNames)}, got {shapeNode.Describe()}{NearestName.DidYouMean(shapeName, ContentKeys.MainShapeNames)}");
            return null;
        }

        kind = named[0].Kind;

        Vector2 V2(string key, Vector2 fallback, bool moved = false) =>
            Get(key) is { } n && ReadVector(n, 2, 2, 0f, id, At(key)) is { } v ? (at.IsNone ? new Vector2(v[0], v[1]) : at.Apply(Doubles(n), moved)) : fallback;
        float F(string key, float fallback) => Get(key) is { } n ? ReadFloat(n, id, At(key)) ?? fallback : fallback;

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
                Error(Get(key) ?? json, id, At(key), "must not be negative");
                return fallback;
            }

            if (value > MaxShapeExtent)
            {
                Error(Get(key) ?? json, id, At(key), TooBig);
                return fallback;
            }

            return value;
        }

        var size = V2("size", at.IsNone ? textureSize : at.Apply((textureSize.X, textureSize.Y), moved: false));
        if (size.X < 0f || size.Y < 0f)
        {
            Error(Get("size") ?? json, id, At("size"), "width and height must not be negative");
            size = textureSize;
        }
        else if (size.X > MaxShapeExtent || size.Y > MaxShapeExtent)
        {
            Error(Get("size") ?? json, id, At("size"), TooBig);
            size = textureSize;
        }

        var radius = Length("radius", MathF.Min(size.X, size.Y) / 2f);
        var points = new List<Vector2>();
        if (kind == ShapeKind.Polygon)
        {
            var pts = Get("points");
            if (pts is null || pts.Kind != JsonKind.Array || pts.Items.Count < 3)
            {
                Error(pts ?? json, id, At("points"), "a polygon needs a list of at least 3 [x, y] points");
            }
            else
            {
                foreach (var item in pts.Items)
                {
                    if (ReadVector(item, 2, 2, 0f, id, At("points")) is { } v)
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
                Fail(sp, id, At("points"), $"a whole number of star points, from 2 to {MaxStarPoints}");
            }
        }

        var fill = Recolored(Get("fill") is { } fillNode ? ReadColor(fillNode, id, At("fill")) ?? Color32.White : Color32.White);
        LinearGradient? gradient = null;
        if (Get("gradient") is { } g)
        {
            var from = g.Get("from");
            var to = g.Get("to");
            if (g.Kind != JsonKind.Object || from is null || to is null)
            {
                Error(g, id, At("gradient"), "a gradient is { \"from\": colour, \"to\": colour, \"angle\": degrees }");
            }
            else
            {
                var a = g.Get("angle") is { } an ? ReadFloat(an, id, $"{At("gradient")}.angle") ?? 0f : 90f;
                gradient = new LinearGradient(Recolored(ReadColor(from, id, $"{At("gradient")}.from") ?? default), Recolored(ReadColor(to, id, $"{At("gradient")}.to") ?? default), a);
            }
        }

        var outlineColor = Color32.Black;
        var outlineWidth = 0f;
        if (Get("outline") is { } o)
        {
            if (o.Kind != JsonKind.Object)
            {
                Fail(o, id, At("outline"), "{ \"color\": colour, \"width\": pixels }");
            }
            else
            {
                outlineColor = Recolored(o.Get("color") is { } oc ? ReadColor(oc, id, $"{At("outline")}.color") ?? Color32.Black : Color32.Black);
                outlineWidth = o.Get("width") is { } ow ? ReadFloat(ow, id, $"{At("outline")}.width") ?? 0f : 2f;
                if (!at.IsNone && outlineWidth > 0f)
                {
                    outlineWidth = at.Scaled(o.Get("width") is { } w && w.TryGetDouble(out var wd) ? wd : 2d);
                }

                if (outlineWidth < 0f)
                {
                    Error(o.Get("width")!, id, $"{At("outline")}.width", "must not be negative");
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
            Error(offsets, id, $"{field}.offsets", "a shape has one \"offset\" or a list of \"offsets\", not both");
            return null;
        }

        if (offsets.Kind != JsonKind.Array || offsets.Items.Count == 0)
        {
            Fail(offsets, id, $"{field}.offsets", "a non-empty list of offsets, [[x, y], ...]");
            return null;
        }

        var at = new List<(double, double)>();
        for (var i = 0; i < offsets.Items.Count; i++)
        {
            if (ReadVector(offsets.Items[i], 2, 2, 0f, id, $"{field}.offsets[{i}]") is not null)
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
