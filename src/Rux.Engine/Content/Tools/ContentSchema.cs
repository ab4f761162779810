using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using SNode = System.Text.Json.Nodes.JsonNode;

namespace Rux.Engine.Content;

/// <summary>
/// Writes the JSON schema of the content format from the component registry, so an editor completes and checks
/// component types, their data fields (types, enumerations, references) and the operations listener lists may call.
/// </summary>
public static class ContentSchema
{
    public const string FileName = "rux-content.schema.json";

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The schema's text (stable: the same registry always gives the same bytes).</summary>
    public static string Write(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var types = registry.Names.Order(StringComparer.Ordinal).Select(n => (Name: n, Type: Resolve(registry, n))).ToList();
        var dataTypes = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var defs = new JsonObject
        {
            ["vector2"] = Obj(("oneOf", Arr(
                Obj(("type", "array"), ("items", Obj(("type", "number"))), ("minItems", 2), ("maxItems", 2)),
                Obj(("type", "object"), ("additionalProperties", false), ("properties", Obj(("x", Num()), ("y", Num()))))))),
            ["vector3"] = Obj(("description", "[x, y] (z = 0) or [x, y, z]."), ("oneOf", Arr(
                Obj(("type", "array"), ("items", Obj(("type", "number"))), ("minItems", 2), ("maxItems", 3)),
                Obj(("type", "object"), ("additionalProperties", false), ("properties", Obj(("x", Num()), ("y", Num()), ("z", Num()))))))),
            ["color"] = Obj(("type", "string"), ("pattern", "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$"), ("description", "#RRGGBB or #RRGGBBAA")),
            ["reference"] = Obj(("type", "string"), ("pattern", "^#[^/#]+(/[A-Za-z_][A-Za-z0-9_]*(:[0-9]+)?)?$"),
                ("description", "\"#id\" (an object, or its first component of the field's type), \"#id/Transform\", \"#id/ComponentType\" or \"#id/ComponentType:1\" for the second of that type.")),
            ["object"] = ObjectDef(),
            ["component"] = ComponentDef(types),
            ["style"] = Obj(("type", "string"), ("description", "A style of this file's \"styles\" for this component's type: its fields, unless written here.")),
            ["call"] = CallDef(types),
            ["gradient"] = Closed(ContentKeys.Gradient, new()
            {
                ["from"] = Ref("color"),
                ["to"] = Ref("color"),
                ["angle"] = Obj(("type", "number"), ("default", 90), ("description", "0 runs left to right, 90 bottom to top.")),
            }, required: ["from", "to"]),
            ["outline"] = Closed(ContentKeys.Outline, new()
            {
                ["color"] = Obj(("$ref", "#/$defs/color"), ("default", "#000000")),
                ["width"] = Obj(("type", "number"), ("default", 2), ("description", "Pixels, drawn inside the edge.")),
            }),
            ["shape"] = Closed(ContentKeys.Shape.Concat(ContentKeys.ListedShape), ShapeProperties().ToDictionary(p => p.Key, p => (SNode)Obj(("anyOf", Arr(p.Value.DeepClone(), Obj(("type", "null"))))))
                .Concat([new KeyValuePair<string, SNode>("offsets", Obj(("type", "array"), ("minItems", 1), ("items", Ref("vector2")),
                    ("description", "The shape drawn once at each of these offsets, in order (in place of \"offset\").")))]).ToDictionary(),
                description: "One shape of a sprite's list. A look key left out (shape, fill, gradient, outline, cornerRadius) takes the sprite's value for it; null takes the built-in default (no outline, no gradient, white fill). A shape's own fill also stands against the sprite's gradient."),
            ["placedDesign"] = Closed(ContentKeys.PlacedDesign, new()
            {
                ["design"] = Obj(("type", "string"), ("description", $"A design named in this file's \"designs\" or in {ContentKeys.DesignFile}, drawn here with its own shapes and defaults.")),
                ["offset"] = Obj(("$ref", "#/$defs/vector2"), ("description", "Where the design's centre goes in this sprite, in pixels.")),
                ["offsets"] = Obj(("type", "array"), ("minItems", 1), ("items", Ref("vector2")), ("description", "The design drawn once at each of these offsets, in order (in place of \"offset\").")),
                ["scale"] = Obj(("type", "number"), ("exclusiveMinimum", 0), ("maximum", 1000), ("default", 1), ("description", "Every length of the design (offsets, sizes, radii, points, outline widths) times this.")),
                ["recolor"] = Obj(("type", "object"), ("description", "Colours of the design's shapes to swap: { \"#from\": \"#to\" }."),
                    ("propertyNames", Ref("color")), ("additionalProperties", Ref("color"))),
            }, required: ["design"], description: "A named design's shapes drawn in place among this sprite's shapes."),
            ["sprite"] = SpriteDef(),
        };

        var components = new JsonObject();
        foreach (var (name, type) in types)
        {
            components[name] = ComponentTypeDef(registry, name, type, dataTypes);
        }

        defs["components"] = components;
        var operations = new JsonObject();
        foreach (var (name, type) in types.Where(t => ListenerList.CallableOf(t.Type).Count > 0))
        {
            operations[name] = Operations(registry, type, dataTypes);
        }

        defs["operations"] = operations;
        var data = new JsonObject();
        for (var added = true; added;)
        {
            // Data types name further data types; go on until every one named has its definition.
            added = false;
            foreach (var (name, type) in dataTypes.ToList())
            {
                if (!data.ContainsKey(name))
                {
                    data[name] = ClosedFields(Fields(registry, type, dataTypes));
                    added = true;
                }
            }
        }

        defs["data"] = data;
        var root = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["$id"] = "https://rux.invalid/schema/" + FileName,
            ["title"] = "Rux scene or level template",
            ["description"] = "Written by `rux content schema` from the game's registered components; do not edit by hand.",
            ["type"] = "object",
            ["additionalProperties"] = false,
            ["required"] = Arr("objects"),
            ["properties"] = Props(ContentKeys.File, new()
            {
                ["$schema"] = Obj(("type", "string")),
                ["description"] = Obj(("type", "string"), ("description", "Free text for the level designer.")),
                ["designs"] = Obj(("type", "object"), ("description", $"Sprites named for this file: a sprite {{ \"design\": \"name\" }} written in this file may use them. A name must not also be in {ContentKeys.DesignFile}."),
                    ("additionalProperties", Ref("sprite"))),
                ["styles"] = Obj(("type", "object"), ("description", "Component fields named once for this file: a component { \"type\": T, \"style\": \"name\" } written in this file takes the style's fields (a style is for one type); a field the component writes itself wins."),
                    ("additionalProperties", Ref("component"))),
                ["objects"] = Obj(("type", "array"), ("description", "Root objects. A level template has exactly one (the level root); a scene may have many."),
                    ("items", Ref("object"))),
            }),
            ["$defs"] = defs,
        };
        return ContentFormatter.Format(root.ToJsonString(Indented));
    }

    private static Type Resolve(ComponentRegistry registry, string name)
    {
        registry.TryGet(name, out var type);
        return type;
    }

    private static JsonObject ObjectDef()
    {
        var properties = Props(ContentKeys.Object, new()
        {
            ["id"] = Obj(("type", "string"), ("pattern", "^[^/#][^/]*$"), ("description", "Unique in the file; references write it as \"#id\".")),
            ["name"] = Obj(("type", "string"), ("description", "The object's name; the id when left out.")),
            ["position"] = Obj(("$ref", "#/$defs/vector3"), ("description", "Local position in world units (a level is about 10 wide, y up).")),
            ["rotation"] = Obj(("description", "Degrees about z, or [x, y, z] degrees."),
                ("oneOf", Arr(Num(), Obj(("type", "array"), ("items", Num()), ("minItems", 3), ("maxItems", 3))))),
            ["scale"] = Obj(("description", "One number for all axes, [x, y] or [x, y, z]."), ("oneOf", Arr(Num(), Ref("vector3")))),
            ["active"] = Obj(("type", "boolean"), ("default", true)),
            ["sprite"] = Obj(("$ref", "#/$defs/sprite"), ("description", "Draws a sprite (adds a SpriteRenderer).")),
            ["text"] = Obj(("description", "Draws text (adds a TextRenderer): the text, or its fields."), ("oneOf", Arr(
                Obj(("type", "string")),
                Obj(("type", "object"), ("properties", new JsonObject
                {
                    ["text"] = Obj(("type", "string")),
                    ["fontSize"] = Obj(("type", "number"), ("description", "Line height in world units.")),
                    ["alignment"] = Obj(("enum", Arr("Left", "Center", "Right"))),
                    ["maxWidth"] = Num(),
                    ["outlineColor"] = Ref("color"),
                }))))),
            ["color"] = Obj(("$ref", "#/$defs/color"), ("description", "Tint of the sprite or text.")),
            ["sortingOrder"] = Obj(("type", "integer"), ("description", "Lower draws first (underneath).")),
            ["components"] = Obj(("type", "array"), ("items", Ref("component"))),
            ["children"] = Obj(("type", "array"), ("items", Ref("object"))),
        });
        properties.Insert(0, "$schema", Obj(("type", "string")));
        foreach (var key in ContentKeys.PrefabUse.Except(ContentKeys.Object))
        {
            properties[key] = key switch
            {
                "prefab" => Obj(("type", "string"), ("pattern", "\\.json$"), ("description", "This object is the template at this address, with the overrides given here.")),
                "recolor" => Obj(("type", "object"), ("description", "Colours of the prefab's shapes to swap: { \"#from\": \"#to\" }."), ("propertyNames", Ref("color")), ("additionalProperties", Ref("color"))),
                "set" => Obj(("type", "object"), ("description", "Fields of the prefab root's components: { \"Type.field\": value } (\"Type:1.field\" for the second of a type)."),
                    ("propertyNames", Obj(("pattern", "^[A-Za-z_][A-Za-z0-9_]*(:[0-9]+)?\\.[A-Za-z_][A-Za-z0-9_]*$")))),
                _ => throw new InvalidOperationException($"the schema has no entry for the content key '{key}'"),
            };
        }

        return Obj(("type", "object"), ("additionalProperties", false), ("required", Arr("id")), ("properties", properties));
    }

    private static JsonObject ComponentDef(List<(string Name, Type Type)> types)
    {
        var dispatch = new JsonArray();
        foreach (var (name, _) in types)
        {
            dispatch.Add(Obj(
                ("if", Obj(("properties", Obj(("type", Obj(("const", name))))), ("required", Arr("type")))),
                ("then", Ref("components/" + name))));
        }

        return Obj(
            ("type", "object"),
            ("required", Arr("type")),
            ("description", "A registered component type and its data field values by field name (PascalCase or camelCase)."),
            ("properties", Obj(("type", Obj(("enum", Arr([.. types.Select(t => (SNode?)t.Name)])), ("description", "The registered component type."))))),
            ("allOf", dispatch));
    }

    /// <summary>Each operation a type marks callable, with what its "arg" takes (none: no "arg").</summary>
    private static JsonObject Operations(ComponentRegistry registry, Type type, SortedDictionary<string, Type> dataTypes)
    {
        var ops = new JsonObject();
        foreach (var op in ListenerList.CallableOf(type))
        {
            var p = op.GetParameters();
            ops[op.Name] = p.Length == 0
                ? Obj(("description", Signature(op)), ("not", Obj(("required", Arr("arg")))))
                : Obj(("description", Signature(op)), ("properties", Obj(("arg", ValueSchema(registry, p[0].ParameterType, dataTypes)))));
        }

        return Obj(("description", $"What a call's \"arg\" may be for each operation of {registry.NameOf(type)}."), ("properties", ops));
    }

    private static JsonObject ComponentTypeDef(ComponentRegistry registry, string name, Type type, SortedDictionary<string, Type> dataTypes)
    {
        var properties = new JsonObject
        {
            ["type"] = Obj(("const", name)),
            ["enabled"] = Obj(("type", "boolean"), ("default", true)),
            ["style"] = Ref("style"),
        };
        foreach (var (field, schema) in Fields(registry, type, dataTypes))
        {
            properties[field] = schema;
        }

        var def = Obj(("type", "object"), ("additionalProperties", false), ("properties", properties));
        var operations = ListenerList.CallableOf(type);
        if (operations.Count > 0)
        {
            def.Insert(0, "description", "Callable from listener lists: " + string.Join(", ", operations.Select(Signature)) + ".");
        }

        return def;
    }

    /// <summary>The data fields by every name a file may use (the C# name, and camelCase of PascalCase).</summary>
    private static List<(string Name, SNode Schema)> Fields(ComponentRegistry registry, Type type, SortedDictionary<string, Type> dataTypes)
    {
        var result = new List<(string, SNode)>();
        var table = TemplateCompiler.DataFieldsOf(type);
        foreach (var (key, field) in table.OrderBy(p => p.Value.Name, StringComparer.Ordinal).ThenBy(p => p.Key != p.Value.Name))
        {
            var schema = ValueSchema(registry, field.FieldType, dataTypes);
            if (schema is null)
            {
                continue;
            }

            if (key != field.Name)
            {
                schema = Obj(("$ref", "#/$defs/components/" + registry.NameOf(type) + "/properties/" + field.Name), ("description", $"Same as {field.Name}."));
                if (!registry.TryGet(registry.NameOf(type), out _))
                {
                    schema = ValueSchema(registry, field.FieldType, dataTypes)!;
                }
            }

            result.Add((key, schema));
        }

        return result;
    }

    /// <summary>What a field of a type accepts, or null for types data cannot set.</summary>
    private static SNode? ValueSchema(ComponentRegistry registry, Type type, SortedDictionary<string, Type> dataTypes)
    {
        if (type == typeof(int) || type == typeof(long))
        {
            return Obj(("type", "integer"));
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return Num();
        }

        if (type == typeof(bool))
        {
            return Obj(("type", "boolean"));
        }

        if (type == typeof(string))
        {
            return Obj(("type", "string"));
        }

        if (type.IsEnum)
        {
            // Files may write an enumeration's names in any case; the C# and the camelCase forms are offered.
            var names = Enum.GetNames(type).SelectMany(n => new[] { n, char.ToLowerInvariant(n[0]) + n[1..] }).Distinct(StringComparer.Ordinal);
            return Obj(("enum", Arr([.. names.Select(n => (SNode?)n)])));
        }

        if (type == typeof(Vector2))
        {
            return Ref("vector2");
        }

        if (type == typeof(Vector3))
        {
            return Ref("vector3");
        }

        if (type == typeof(Color32))
        {
            return Ref("color");
        }

        if (type == typeof(Sprite) || type == typeof(Texture2D))
        {
            return Ref("sprite");
        }

        if (type == typeof(AudioClip))
        {
            return Obj(("type", "string"), ("pattern", "\\.wav$"), ("description", "A WAV file path under content/."));
        }

        if (type == typeof(AssetReference))
        {
            return Obj(("type", "string"), ("pattern", "\\.json$"), ("description", "The address of a template to spawn, such as \"prefabs/starburst.json\"."));
        }

        if (type == typeof(GameObject))
        {
            return Obj(("$ref", "#/$defs/reference"), ("description", "An object: \"#id\"."));
        }

        if (type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            var what = type == typeof(Transform) || type == typeof(Component) ? type.Name : registry.NameOf(type);
            return Obj(("$ref", "#/$defs/reference"), ("description", $"A {what}: \"#id\" or \"#id/{what}\"."));
        }

        if (type == typeof(ListenerList))
        {
            return Obj(("type", "array"), ("items", Ref("call")), ("description", "Calls made in order: { \"target\": \"#id/Type\", \"method\": \"Name\", \"arg\": value }."));
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            return ValueSchema(registry, element, dataTypes) is { } item ? Obj(("type", "array"), ("items", item)) : null;
        }

        if (type.IsDefined(typeof(DataAttribute), inherit: true))
        {
            dataTypes.TryAdd(type.Name, type);
            return Ref("data/" + type.Name);
        }

        return null;
    }

    private static JsonObject CallDef(List<(string Name, Type Type)> types)
    {
        var methods = types.SelectMany(t => ListenerList.CallableOf(t.Type)).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
        return Closed(ContentKeys.Call, new()
        {
            ["target"] = Ref("reference"),
            ["method"] = Obj(("enum", Arr([.. methods.Select(m => (SNode?)m)])),
                ("description", "An operation the target marks callable; each component type lists its own.")),
            ["arg"] = Obj(("type", Arr("integer", "number", "boolean", "string"))),
        }, required: ["target", "method"], description: "One call of a listener list: an operation the game marks callable, with at most one simple argument.");
    }

    private static Dictionary<string, SNode> ShapeProperties() => new()
    {
        ["shape"] = Obj(("enum", Arr([.. ContentKeys.ShapeNames.Select(s => (SNode?)s.Name)]))),
        ["offset"] = Obj(("$ref", "#/$defs/vector2"), ("description", "Pixels from the texture's centre, y up.")),
        ["size"] = Obj(("$ref", "#/$defs/vector2"), ("description", "The shape's box in pixels; the texture size when left out.")),
        ["radius"] = Obj(("type", "number"), ("description", "Circle and star radius in pixels.")),
        ["cornerRadius"] = Num(),
        ["points"] = Obj(("description", "Polygon: [[x, y], ...] in pixels. Star: the number of points."), ("oneOf", Arr(
            Obj(("type", "integer"), ("minimum", 2)),
            Obj(("type", "array"), ("items", Ref("vector2")), ("minItems", 3))))),
        ["innerRadius"] = Obj(("type", "number"), ("description", "Star: inner radius as a fraction of the outer one.")),
        ["rotation"] = Obj(("type", "number"), ("description", "Degrees, counter-clockwise.")),
        ["fill"] = Ref("color"),
        ["gradient"] = Ref("gradient"),
        ["outline"] = Ref("outline"),
    };

    private static JsonObject SpriteDef()
    {
        var common = new Dictionary<string, SNode>
        {
            ["size"] = Obj(("$ref", "#/$defs/vector2"), ("description", "Texture size in whole pixels.")),
            ["pixelsPerUnit"] = Obj(("type", "number"), ("exclusiveMinimum", 0), ("default", 100)),
            ["pivot"] = Ref("vector2"),
            ["image"] = Obj(("type", "string"), ("pattern", "\\.png$")),
            ["shapes"] = Obj(("type", "array"), ("minItems", 1), ("items", Obj(("anyOf", Arr(Ref("shape"), Ref("placedDesign")))))),
        };
        var image = Closed(ContentKeys.ImageSprite, common, required: ["image"]);
        var inline = new Dictionary<string, SNode>(common);
        foreach (var (k, v) in ShapeProperties())
        {
            inline.TryAdd(k, v);
        }

        // Beside "shapes", a shape's look is every shape's default; "size" stays the texture size.
        var list = Closed(ContentKeys.Sprite.Where(k => k != "image").Concat(ContentKeys.ShapeLook).Distinct(), inline, required: ["size", "shapes"]);

        var named = Closed(ContentKeys.DesignSprite, new Dictionary<string, SNode>
        {
            ["design"] = Obj(("type", "string"), ("description", $"A sprite named in this file's \"designs\" or in {ContentKeys.DesignFile} at the top of the content folder.")),
            ["recolor"] = Obj(("type", "object"), ("description", "Colours of the design's shapes to swap: { \"#from\": \"#to\" }."),
                ("propertyNames", Ref("color")), ("additionalProperties", Ref("color"))),
        }, required: ["design"]);
        var single = Closed(ContentKeys.Sprite.Where(k => k is not ("image" or "shapes")).Concat(ContentKeys.Shape).Distinct(), inline, required: ["size", "shape"]);
        return Obj(
            ("description", "A PNG path under content/, { \"image\": path }, or shapes drawn into a texture of \"size\" pixels: either one shape's keys inline or a \"shapes\" list."),
            ("oneOf", Arr(Obj(("type", "string"), ("pattern", "\\.png$")), image, list, single, named)));
    }

    // ----- building blocks -----

    private static string Signature(MethodInfo m) =>
        m.GetParameters() is [var p] ? $"{m.Name}({(p.ParameterType.IsEnum ? string.Join("|", Enum.GetNames(p.ParameterType)) : p.ParameterType.Name)})" : $"{m.Name}()";

    /// <summary>An object schema allowing exactly the given keys (all of <paramref name="schemas"/> when null).</summary>
    private static JsonObject Closed(IEnumerable<string>? keys, Dictionary<string, SNode> schemas, string[]? required = null, string? description = null)
    {
        var props = Props(keys ?? schemas.Keys, schemas);
        var def = new JsonObject { ["type"] = "object" };
        if (description is not null)
        {
            def["description"] = description;
        }

        def["additionalProperties"] = false;
        if (required is not null)
        {
            def["required"] = Arr([.. required.Select(r => (SNode?)r)]);
        }

        def["properties"] = props;
        return def;
    }

    private static JsonObject ClosedFields(List<(string Name, SNode Schema)> fields) =>
        Closed(null, fields.ToDictionary(f => f.Name, f => f.Schema));

    /// <summary>The properties of the given keys, in their order; a key without a schema here is a fault of this writer.</summary>
    private static JsonObject Props(IEnumerable<string> keys, Dictionary<string, SNode> schemas)
    {
        var props = new JsonObject();
        foreach (var key in keys)
        {
            if (!schemas.TryGetValue(key, out var schema))
            {
                throw new InvalidOperationException($"the schema has no entry for the content key '{key}'");
            }

            props[key] = schema.DeepClone();
        }

        return props;
    }

    private static JsonObject Num() => Obj(("type", "number"));

    private static JsonObject Ref(string def) => Obj(("$ref", "#/$defs/" + def));

    private static JsonObject Obj(params (string Key, SNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members)
        {
            o[k] = v;
        }

        return o;
    }

    private static JsonArray Arr(params SNode?[] items) => new(items);
}
