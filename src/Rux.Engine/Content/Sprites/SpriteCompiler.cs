using System.Numerics;

namespace Rux.Engine.Content;

// The sprite language: images, shapes and named designs with their colour swaps.
internal sealed partial class SpriteCompiler(CompileContext ctx)
{
    private readonly CompileContext _ctx = ctx;

    // The colours each swap has met while drawing, so a swap of a colour nothing has is reported.
    private readonly Dictionary<Dictionary<Color32, Color32>, HashSet<Color32>> _recolorSeen = new(ReferenceEqualityComparer.Instance);

    // The designs being drawn, innermost on top ("file#name"), so a design drawn inside itself is refused.
    private readonly Stack<string> _drawing = new();

    // While a design's shapes are read, the designs its own uses see (null: the file being compiled's).
    private DesignScope? _readingIn;
    private bool _inDesign;

    // More points than a sprite has pixels around it only costs drawing time.
    private const int MaxStarPoints = 1000;

    private static readonly HashSet<string> SpriteKeys = [.. ContentKeys.Sprite];

    private static readonly HashSet<string> ShapeKeys = [.. ContentKeys.Shape];
    private static readonly HashSet<string> ShapeLook = [.. ContentKeys.ShapeLook];
    private static readonly HashSet<string> ListedShapeKeys = [.. ContentKeys.ListedShape];

    /// <summary>A PNG path, or { "size": [w, h], "shapes": [...] } (or one shape's keys inline), or { "image": path }.</summary>
    public Sprite? ReadSprite(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String)
        {
            return _ctx.ReadAsset(json, id, field, "a PNG path", path => Sprite.Create(_ctx.Assets.LoadImage(path)));
        }

        if (json.Kind != JsonKind.Object)
        {
            _ctx.Fail(json, id, field, "a shape sprite object or a PNG path");
            return null;
        }

        if (json.Get("design") is { } designName)
        {
            return ReadDesign(json, designName, id, field);
        }

        var errors = _ctx.Errors.Count;
        var ppu = json.Get("pixelsPerUnit") is { } p ? _ctx.ReadFloat(p, id, $"{field}.pixelsPerUnit") ?? 100f : 100f;
        if (ppu <= 0f)
        {
            _ctx.Error(json, id, $"{field}.pixelsPerUnit", "must be above 0");
        }

        var pivot = json.Get("pivot") is { } pv && _ctx.ReadVector(pv, 2, 2, 0f, id, $"{field}.pivot") is { } pvv ? new Vector2(pvv[0], pvv[1]) : new Vector2(0.5f, 0.5f);
        if (json.Get("image") is { } image)
        {
            foreach (var m in json.Members)
            {
                if (!ContentKeys.ImageSprite.Contains(m.Name))
                {
                    _ctx.Error(m, id, $"{field}.{m.Name}", $"an image sprite takes only {ContentKeys.Listed(ContentKeys.ImageSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.ImageSprite)}");
                }
            }

            var texture = _ctx.ReadAsset(image, id, $"{field}.image", "a PNG path", _ctx.Assets.LoadImage);
            return texture is null || _ctx.Errors.Count > errors
                ? null
                : new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, ppu) { Name = image.Text };
        }

        var size = ReadTextureSize(json, id, field);
        var shapes = new List<ShapeSpec>();
        var pixelSize = size is null || _ctx.Errors.Count > errors ? new Vector2(1) : size.Value;

        // A bad default is one fault, however many shapes take it (the same error is kept once).
        ReadDrawnShapes(json, pixelSize, id, field, Placement.None, shapes);

        if (_ctx.Errors.Count > errors)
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
        var size = sizeNode is not null ? _ctx.ReadVector(sizeNode, 2, 2, 0f, id, $"{field}.size") : null;
        if (sizeNode is null)
        {
            _ctx.Error(json, id, $"{field}.size", "missing: a drawn sprite needs its texture size in pixels, [width, height]");
            return null;
        }

        if (size is not null && (size[0] < 1 || size[1] < 1 || size[0] > 4096 || size[1] > 4096 || size[0] % 1 != 0 || size[1] % 1 != 0))
        {
            _ctx.Error(sizeNode, id, $"{field}.size", "width and height are whole pixels from 1 to 4096");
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
                _ctx.Error(m, id, $"{field}.{m.Name}", $"is where or how big each shape is, so it goes on the shapes themselves; a sprite's shapes share only their look ({ContentKeys.Listed(ContentKeys.ShapeLook)})");
            }
            else if (!SpriteKeys.Contains(m.Name) && !ShapeLook.Contains(m.Name))
            {
                _ctx.Error(m, id, $"{field}.{m.Name}", $"unknown sprite key{NearestName.DidYouMean(m.Name, SpriteKeys.Concat(ShapeLook))} (with \"shapes\": {ContentKeys.Listed(SpriteKeys.Where(k => k != "image"))}, or {ContentKeys.Listed(ContentKeys.ShapeLook)} as every shape's default)");
            }
        }

        if (list.Kind != JsonKind.Array || list.Items.Count == 0)
        {
            _ctx.Fail(list, id, $"{field}.shapes", "a non-empty list of shapes");
            return;
        }

        // The default shape is read only by shapes that name none; a wrong one is wrong even when every shape names its own.
        if (json.Get("shape") is { Kind: not JsonKind.Null } defaultShape
            && list.Items.All(item => item.Kind == JsonKind.Object && (item.Get("shape") is { Kind: not JsonKind.Null } || item.Get("design") is not null))
            && !(defaultShape.Kind == JsonKind.String && ContentKeys.ShapeNames.Any(n => n.Name == defaultShape.Text)))
        {
            var name = defaultShape.Kind == JsonKind.String ? defaultShape.Text : string.Empty;
            _ctx.Error(defaultShape, id, $"{field}.shape", $"expected {ContentKeys.Listed(ContentKeys.MainShapeNames)}, got {defaultShape.Describe()}{NearestName.DidYouMean(name, ContentKeys.MainShapeNames)}");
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
                _ctx.Error(m, id, $"{field}.{m.Name}", $"a design drawn in a sprite's shapes takes only {ContentKeys.Listed(ContentKeys.PlacedDesign)}{NearestName.DidYouMean(m.Name, ContentKeys.PlacedDesign)}");
            }
        }

        var scale = 1d;
        if (entry.Get("scale") is { } scaleNode && (!scaleNode.TryGetDouble(out scale) || scale <= 0d || (float)scale == 0f || scale > 1000d))
        {
            _ctx.Fail(scaleNode, id, $"{field}.scale", "a number above 0 (1 = the design's own size), at most 1000");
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
            if (_ctx.ReadVector(offset, 2, 2, 0f, id, $"{field}.offset") is null)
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
            _ctx.Error(nameNode, id, $"{field}.design", $"design '{name}' would be drawn inside itself ({chain} → '{name}')");
            return;
        }

        var at = $"designs.{name}";
        var recolorNode = entry.Get("recolor");
        var recolor = recolorNode is not null ? _ctx.ReadRecolor(recolorNode, id, $"{field}.recolor") : [];
        var errors = _ctx.Errors.Count;
        _ctx.Uses.Insert(0, new UseSite(design.File ?? designFile, name, null, null, null, new ContentUse(nameNode.File ?? _ctx.File, nameNode.Line, $"the use of design '{name}'")));
        try
        {
            if (design.Kind != JsonKind.Object || design.Get("image") is not null || design.Get("design") is not null)
            {
                _ctx.Error(design, id, at, "a design drawn in a sprite's shapes must itself be drawn from shapes (not an image or another design's use)");
                return;
            }

            _ctx.Recolors.Insert(0, recolor);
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
                _ctx.Recolors.RemoveAt(0);
            }

            if (_ctx.Errors.Count == errors && recolorNode is not null)
            {
                CheckRecolor(recolor, recolorNode, id, $"{field}.recolor", c => $"design '{name}' has no colour {c}");
            }
        }
        finally
        {
            _ctx.Uses.RemoveAt(0);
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
                _ctx.Error(m, id, $"{field}.{m.Name}", $"a named design takes only {ContentKeys.Listed(ContentKeys.DesignSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.DesignSprite)}");
            }
        }

        if (nameNode.Kind != JsonKind.String || _inDesign)
        {
            _ctx.Fail(nameNode, id, $"{field}.design", _inDesign ? "shapes (a design does not name another design)" : "the name of a design");
            return null;
        }

        if (FindDesign(json, nameNode, id, field) is not (var name, var design, var designFile, var scope))
        {
            return null;
        }

        var recolorNode = json.Get("recolor");
        var recolor = recolorNode is not null ? _ctx.ReadRecolor(recolorNode, id, $"{field}.recolor") : [];
        var errors = _ctx.Errors.Count;
        _ctx.Recolors.Insert(0, recolor);
        _ctx.Uses.Insert(0, new UseSite(design.File ?? designFile, name, null, null, null, new ContentUse(nameNode.File ?? _ctx.File, nameNode.Line, $"the use of design '{name}'")));
        var within = _readingIn;
        _readingIn = scope;
        _drawing.Push($"{designFile}#{name}");
        try
        {
            var sprite = ReadDesignSprite(design, id, $"designs.{name}");
            if (_ctx.Errors.Count == errors && recolorNode is not null)
            {
                CheckRecolor(recolor, recolorNode, id, $"{field}.recolor", c => $"design '{name}' has no colour {c}");
            }

            return sprite;
        }
        finally
        {
            _drawing.Pop();
            _readingIn = within;
            _ctx.Recolors.RemoveAt(0);
            _ctx.Uses.RemoveAt(0);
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
            _ctx.Fail(nameNode, id, $"{field}.design", "the name of a design");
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
            shared = _ctx.Assets.Designs;
        }
        catch (ContentException ex)
        {
            _ctx.Error(nameNode, id, $"{field}.design", $"the design file does not load: {ex.Errors[0]}");
            return null;
        }

        if (!shared.TryGetValue(name, out design))
        {
            var where = ReferenceEquals(scope, _sharedScope) ? ContentKeys.DesignFile : $"{scope.Label} or in {ContentKeys.DesignFile}";
            _ctx.Error(nameNode, id, $"{field}.design", $"no design named '{name}' in {where}{NearestName.DidYouMean(name, scope.Designs.Keys.Concat(shared.Keys))}");
            return null;
        }

        return (name, design, SharedDesignFile, _sharedScope);
    }

    /// <summary>A design's sprite; a fault inside it is on its line of the file that names it (its nodes know their file).</summary>
    private Sprite? ReadDesignSprite(JsonNode design, string? id, string field)
    {
        var errors = _ctx.Errors.Count;
        _inDesign = true;
        try
        {
            var sprite = ReadSprite(design, id!, field);
            return _ctx.Errors.Count > errors ? null : sprite;
        }
        finally
        {
            _inDesign = false;
        }
    }

    /// <summary>A colour swap whose colour the drawing does not have does nothing: that is a slip (a typo, a colour changed since), so it is an error.</summary>
    public void CheckRecolor(Dictionary<Color32, Color32> recolor, JsonNode map, string id, string field, Func<string, string> what)
    {
        var seen = _recolorSeen.TryGetValue(recolor, out var s) ? s : [];
        foreach (var m in map.Members)
        {
            if (Color32.TryParse(m.Name, out var from) && !seen.Contains(from))
            {
                var nearest = seen.OrderBy(c => ColorDistance(c, from)).Select(c => c.ToHex()).FirstOrDefault();
                _ctx.Error(m, id, $"{field}.{m.Name}", $"{what(m.Name)}, so this swap would do nothing" +
                    (nearest is null ? string.Empty : $" (did you mean '{nearest}'? its colours: {string.Join(", ", seen.Select(c => c.ToHex()).Order(StringComparer.Ordinal))})"));
            }
        }
    }

    private static int ColorDistance(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);

    private Color32 Recolored(Color32 c)
    {
        foreach (var map in _ctx.Recolors)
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
}
