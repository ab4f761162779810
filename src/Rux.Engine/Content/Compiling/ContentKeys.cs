namespace Rux.Engine.Content;

/// <summary>
/// The fixed keys of the content format, in one place: the compiler checks files against them and names them in
/// its errors, and the schema writer lists them for editors.
/// </summary>
public static class ContentKeys
{
    /// <summary>
    /// A content file's keys; "designs" names sprites for the design uses written in that file, "styles" names
    /// component fields its components may share.
    /// </summary>
    public static readonly IReadOnlyList<string> File = ["$schema", "description", "designs", "styles", "objects"];

    public static readonly IReadOnlyList<string> Object =
    [
        "id", "name", "position", "rotation", "scale", "active", "sprite", "text", "color", "sortingOrder", "components", "children",
    ];

    /// <summary>An object that is a prefab with overrides: the prefab's address and what changes.</summary>
    public static readonly IReadOnlyList<string> PrefabUse =
    [
        "id", "name", "prefab", "position", "rotation", "scale", "active", "sprite", "text", "color", "sortingOrder", "recolor", "set", "components", "children",
    ];

    /// <summary>Whether an entry of a prefab use's "set" gives a LocalizedText its key ("LocalizedText.Key", "LocalizedText:1.Key").</summary>
    public static bool SetsTextKey(JsonMember entry) =>
        entry.Value.Kind == JsonKind.String && entry.Name.StartsWith(nameof(LocalizedText), StringComparison.Ordinal)
        && entry.Name.EndsWith(".Key", StringComparison.OrdinalIgnoreCase) && entry.Name.IndexOf('.', StringComparison.Ordinal) == entry.Name.Length - 4;

    /// <summary>A component's own keys; the rest are its data fields.</summary>
    public static readonly IReadOnlyList<string> Component = ["type", "enabled", "style"];

    /// <summary>A drawn sprite's keys besides those of one inline shape.</summary>
    public static readonly IReadOnlyList<string> Sprite = ["size", "pixelsPerUnit", "pivot", "shapes", "image"];

    public static readonly IReadOnlyList<string> ImageSprite = ["image", "pixelsPerUnit", "pivot"];

    /// <summary>A sprite that uses a design named in its file's "designs" or in <see cref="DesignFile"/>.</summary>
    public static readonly IReadOnlyList<string> DesignSprite = ["design", "recolor"];

    /// <summary>The shared design file, at the top of the content folder: { "designs": { "name": sprite } }.</summary>
    public const string DesignFile = "designs.json";

    public static readonly IReadOnlyList<string> Shape =
    [
        "shape", "offset", "size", "radius", "cornerRadius", "points", "innerRadius", "rotation", "fill", "gradient", "outline",
    ];

    /// <summary>
    /// The shape keys a sprite with a "shapes" list may write once for all its shapes: their look. Where each shape
    /// sits and how big it is stay on the shape, so a shape reads whole on its own line.
    /// </summary>
    public static readonly IReadOnlyList<string> ShapeLook = ["shape", "fill", "gradient", "outline", "cornerRadius"];

    /// <summary>Keys a shape of a sprite's "shapes" list may have besides <see cref="Shape"/>: "offsets" draws it once at each.</summary>
    public static readonly IReadOnlyList<string> ListedShape = ["offsets"];

    /// <summary>
    /// An entry of a sprite's "shapes" list that draws a named design's shapes in place: moved by "offset" (or once at
    /// each of "offsets"), every length times "scale", colours swapped by "recolor".
    /// </summary>
    public static readonly IReadOnlyList<string> PlacedDesign = ["design", "offset", "offsets", "scale", "recolor"];

    /// <summary>Shape names, with the short forms files may also use.</summary>
    public static readonly IReadOnlyList<(string Name, ShapeKind Kind)> ShapeNames =
    [
        ("rectangle", ShapeKind.Rectangle), ("rect", ShapeKind.Rectangle), ("roundedRectangle", ShapeKind.RoundedRectangle),
        ("roundedRect", ShapeKind.RoundedRectangle), ("circle", ShapeKind.Circle), ("ellipse", ShapeKind.Ellipse),
        ("polygon", ShapeKind.Polygon), ("star", ShapeKind.Star), ("heart", ShapeKind.Heart),
    ];

    public static readonly IReadOnlyList<string> Call = ["target", "method", "arg"];

    public static readonly IReadOnlyList<string> Gradient = ["from", "to", "angle"];

    public static readonly IReadOnlyList<string> Outline = ["color", "width"];

    /// <summary>The shape names without the short forms, for messages.</summary>
    public static IEnumerable<string> MainShapeNames =>
        ShapeNames.Where(s => s.Name is not ("rect" or "roundedRect")).Select(s => s.Name);

    /// <summary>"a, b or c".</summary>
    public static string Listed(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var list = keys.ToList();
        return list.Count < 2 ? string.Join(string.Empty, list) : $"{string.Join(", ", list.Take(list.Count - 1))} or {list[^1]}";
    }
}
