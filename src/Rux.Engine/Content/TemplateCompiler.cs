/*
 * Turns the JSON bytes of a content file into a TemplateDefinition, or throws a ContentException
 * carrying the problems found. Compile parses the bytes and hands the tree to a fresh instance,
 * whose Run works in two passes. ReadObject first walks the object tree, expands prefab uses and
 * records a Pending per object; CompileFields then converts component fields through Value, once
 * the ids are known, so a reference may point forward in the file. Helpers in both passes append
 * to the shared _errors list and give back null or a fallback, so checking goes on after a fault.
 * The id table, flat object list and recolour maps are state of that one run.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Rux.Engine.Content;

/// <summary>Files a content file refers to: images, sounds and other templates. Must be safe to call from a worker.</summary>
public interface IContentAssets
{
    /// <summary>Loads a PNG under the content root as a texture; throws with the reason when it cannot.</summary>
    Texture2D LoadImage(string path);

    /// <summary>
    /// An exception thrown here does not escape the compiler: ReadAsset catches it and reports its
    /// message on the field that named the clip.
    /// </summary>
    AudioClip LoadClip(string path);

    /// <summary>Null when the address names a file in the store, else why not.</summary>
    string? CheckAddress(string address);

    /// <summary>The root object of a template file, for using it as a prefab; throws with the reason when it cannot.</summary>
    JsonNode LoadPrefab(string address) => throw new NotSupportedException("prefabs cannot be used here");

    /// <summary>The sprite designs named in the shared design file, by name; throws <see cref="ContentException"/> when that file does not read.</summary>
    IReadOnlyDictionary<string, JsonNode> Designs => new Dictionary<string, JsonNode>();
}

/// <summary>
/// Checks a parsed content file against the registered component types and turns it into a
/// <see cref="TemplateDefinition"/>. Every problem is collected; any problem means no definition.
/// </summary>
public sealed class TemplateCompiler
{
    /// <summary>
    /// Shared by all compiler instances, hence a concurrent dictionary. Two threads that ask for a
    /// type at the same moment may both build its table, but one of them is kept and returned to
    /// both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldTables = new();

    /// <summary>
    /// "$schema" is accepted on an object but kept apart from ContentKeys.Object, so error messages
    /// that list the expected keys do not mention it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["$schema", .. ContentKeys.Object];

    private readonly ComponentRegistry _registry;
    private readonly IContentAssets _assets;
    /// <summary>
    /// Stamped on each error by Error. ReadDesign also takes its leading folder to work out the
    /// path of the design file.
    /// </summary>
    private readonly string _file;
    /// <summary>
    /// Methods that must know whether a nested read went wrong remember Count beforehand and
    /// compare it afterwards, so entries may be appended or replaced in place but not removed.
    /// </summary>
    private readonly List<ContentError> _errors = [];
    /// <summary>
    /// Ids are matched by case. When two objects share an id the first one keeps the entry and the
    /// second is reported.
    /// </summary>
    private readonly Dictionary<string, Pending> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects in the order they were read, a parent before its descendants. An object's position
    /// here equals its NodeDefinition.Index, which is what a ReferenceValue stores.
    /// </summary>
    private readonly List<Pending> _all = [];
    /// <summary>
    /// The colour maps in force for the object being compiled, in the order Recolored applies them.
    /// CompileFields refills it per object, and ReadDesign puts one more map in front for the
    /// length of a design.
    /// </summary>
    private readonly List<Dictionary<Color32, Color32>> _recolors = [];
    /// <summary>
    /// Maps that ExpandPrefab assigns to the nodes a prefab contributed, picked up later by
    /// ReadPlainObject. Keys are compared by reference, so two nodes with the same content keep
    /// separate entries.
    /// </summary>
    private readonly Dictionary<JsonNode, List<Dictionary<Color32, Color32>>> _objectRecolors = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Addresses of the prefabs being read at this point of the walk, innermost on top.
    /// ExpandPrefab checks it to stop cycles and overlong chains.
    /// </summary>
    private readonly Stack<string> _prefabs = new();
    /// <summary>
    /// True while ReadSprite works on a node of the design file, where naming another design is
    /// refused.
    /// </summary>
    private bool _inDesign;

    private TemplateCompiler(ComponentRegistry registry, IContentAssets assets, string file)
    {
        _registry = registry;
        _assets = assets;
        _file = file;
    }

    /// <summary>Parses and checks a file's bytes; throws <see cref="ContentException"/> listing every problem.</summary>
    public static TemplateDefinition Compile(byte[] utf8, string file, ComponentRegistry registry, IContentAssets assets)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(assets);
        JsonNode root;
        try
        {
            root = JsonTree.Parse(utf8);
        }
        catch (JsonSyntaxException ex)
        {
            // A syntax error leaves no tree to check, so it is reported alone, with a line but no
            // object id or field.
            throw new ContentException([new ContentError(file, ex.Line, null, null, ex.Message)]);
        }

        // The instance gathers ids, errors and indices for one file, so each call needs its own.
        return new TemplateCompiler(registry, assets, file).Run(root);
    }

    /// <summary>The [Data] fields of a type by the names files may use: the C# name, and camelCase of PascalCase.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> DataFieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        var fields = Cloner.GetDataFields(t);
        // Exact C# names go in first, so that the camelCase aliases added by the second loop
        // cannot displace them.
        foreach (var f in fields)
        {
            table[f.Name] = f;
        }

        foreach (var f in fields)
        {
            if (f.Name.Length > 0 && char.IsUpper(f.Name[0]))
            {
                // TryAdd leaves an existing entry alone. "Speed" also answers to "speed", but if
                // the type has a real field called speed, that name keeps pointing to the real
                // field.
                table.TryAdd(char.ToLowerInvariant(f.Name[0]) + f.Name[1..], f);
            }
        }

        return table;
    });

    private TemplateDefinition Run(JsonNode root)
    {
        if (root.Kind != JsonKind.Object)
        {
            // Nothing below can be read from a root that is not an object, so this throws at once
            // instead of gathering more errors.
            Error(root.Line, null, null, $"the file must hold an object with \"objects\", not {root.Describe()}");
            throw new ContentException(_errors);
        }

        foreach (var m in root.Members)
        {
            if (!ContentKeys.File.Contains(m.Name))
            {
                Error(m.Line, null, m.Name, $"unknown top-level key; expected {ContentKeys.Listed(ContentKeys.File.Select(k => $"\"{k}\""))}{NearestName.DidYouMean(m.Name, ContentKeys.File)}");
            }
        }

        var objects = root.Get("objects");
        var roots = new List<Pending>();
        if (objects is null)
        {
            Error(root.Line, null, "objects", "missing: the file needs a list of objects");
        }
        else if (objects.Kind != JsonKind.Array)
        {
            Error(objects.Line, null, "objects", $"expected a list of objects, got {objects.Describe()}");
        }
        else
        {
            foreach (var item in objects.Items)
            {
                // A null result means the item could not be read and has been reported; the loop
                // goes on so that the remaining objects are checked too.
                if (ReadObject(item) is { } p)
                {
                    roots.Add(p);
                }
            }
        }

        // Starts after the whole tree is read, because Reference looks ids up in _byId and
        // component positions in each node's list. It runs even when the first pass found errors,
        // so the author sees the problems of both passes together.
        foreach (var p in _all)
        {
            CompileFields(p);
        }

        // The one gate before a definition is built. Fallback values and placeholder ids used
        // after an error never get past it, which is why the readers may go on with them.
        if (_errors.Count > 0)
        {
            throw new ContentException(_errors);
        }

        // The definition receives the top-level nodes, which hold their children, and the count of
        // all objects at every depth.
        return new TemplateDefinition(_file, roots.ConvertAll(p => p.Node), _all.Count);
    }

    // ----- pass one: the tree, ids, transforms and component types -----

    private Pending? ReadObject(JsonNode json)
    {
        // Items that are not objects also take this path, because ReadPlainObject reports them.
        if (json.Kind != JsonKind.Object || json.Get("prefab") is not { } prefab)
        {
            return ReadPlainObject(json);
        }

        var expanded = ExpandPrefab(json, prefab);
        if (expanded is null)
        {
            return null;
        }

        // The address stays on the stack while the expanded object and its children are read.
        // Children come back through ReadObject, so a prefab used deeper down is checked against
        // this one. The finally block keeps the stack balanced for the next sibling.
        _prefabs.Push(prefab.Text);
        try
        {
            return ReadPlainObject(expanded);
        }
        finally
        {
            _prefabs.Pop();
        }
    }

    /// <summary>
    /// A prefab use is refused once 8 addresses are on the stack, so a ninth nested level is an
    /// error. This also bounds chains in which no address repeats.
    /// </summary>
    private const int MaxPrefabDepth = 8;

    private JsonNode? ExpandPrefab(JsonNode use, JsonNode prefab)
    {
        // The use's own id, or a placeholder with its line, serves here just to label errors;
        // ReadPlainObject checks the id itself.
        var id = use.Get("id") is { Kind: JsonKind.String } idNode ? idNode.Text : $"(object at line {use.Line})";
        // Taken before the key check, so an unknown key, a bad recolour entry or an error from the
        // expander all lead to the null return further down.
        var errors = _errors.Count;
        foreach (var m in use.Members)
        {
            if (!ContentKeys.PrefabUse.Contains(m.Name))
            {
                Error(m.Line, id, m.Name, $"unknown key of a prefab use{NearestName.DidYouMean(m.Name, ContentKeys.PrefabUse)} (expected {ContentKeys.Listed(ContentKeys.PrefabUse)})");
            }
        }

        if (prefab.Kind != JsonKind.String)
        {
            Fail(prefab, id, "prefab", "the address of a template, such as \"prefabs/apple.json\"");
            return null;
        }

        // If a.json uses b.json and b.json uses a.json, the stack holds a and b when a comes up
        // again, and expansion stops here. A Stack enumerates from its top, so the message
        // reverses it to show the chain from the outside in.
        if (_prefabs.Contains(prefab.Text) || _prefabs.Count >= MaxPrefabDepth)
        {
            Error(prefab.Line, id, "prefab", $"'{prefab.Text}' uses itself (through {string.Join(" → ", _prefabs.Reverse())})");
            return null;
        }

        JsonNode root;
        try
        {
            // An address that fails its check is thrown as InvalidDataException, so that it and a
            // failed load are reported by the same catch block, on the line of the "prefab" key.
            root = _assets.CheckAddress(prefab.Text) is { } problem ? throw new InvalidDataException(problem) : _assets.LoadPrefab(prefab.Text);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or ContentException or NotSupportedException)
        {
            Error(prefab.Line, id, "prefab", ex.Message);
            return null;
        }

        var recolor = use.Get("recolor") is { } map ? ReadRecolor(map, id, "recolor") : [];
        // The expander returns the merged object and the list of nodes that came from the prefab;
        // its own complaints reach _errors through the callback, labelled with this use's id.
        var (expanded, fromPrefab) = PrefabExpander.Expand(use, root, id, (line, field, message) => Error(line, id, field, message));
        if (_errors.Count > errors)
        {
            return null;
        }

        // The use may itself stand inside another prefab, in which case its node already carries
        // the maps of the prefabs around it.
        var outer = _objectRecolors.TryGetValue(use, out var inherited) ? inherited : [];
        foreach (var node in fromPrefab)
        {
            // The map of this use goes before the inherited ones, so swaps run from the inside
            // out. With #FF0000 to #00FF00 here and #00FF00 to #0000FF on the outer use, a red
            // shape ends up blue. Without a map of its own, the use passes the outer list on as
            // the same instance, so these lists must not be changed in place.
            _objectRecolors[node] = recolor.Count > 0 ? [recolor, .. outer] : outer;
        }

        return expanded;
    }

    /// <summary>
    /// Reports bad entries one by one and leaves them out, so the result holds the readable pairs
    /// and is empty when the node is not an object.
    /// </summary>
    private Dictionary<Color32, Color32> ReadRecolor(JsonNode map, string id, string field)
    {
        var recolor = new Dictionary<Color32, Color32>();
        if (map.Kind != JsonKind.Object)
        {
            Fail(map, id, field, "an object of colours, { \"#from\": \"#to\" }");
            return recolor;
        }

        foreach (var m in map.Members)
        {
            if (!Color32.TryParse(m.Name, out var from))
            {
                Error(m.Line, id, field, $"'{m.Name}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            else if (ReadColor(m.Value, id, $"{field}.{m.Name}") is { } to)
            {
                // Two keys that parse to the same colour do not clash; the later one replaces the
                // earlier.
                recolor[from] = to;
            }
        }

        return recolor;
    }

    private Pending? ReadPlainObject(JsonNode json)
    {
        // The single case that returns null. A bad id, key or value is reported, but the object is
        // still recorded so that its components and children get checked as well.
        if (json.Kind != JsonKind.Object)
        {
            Error(json.Line, null, null, $"expected an object, got {json.Describe()}");
            return null;
        }

        // An id may not contain '/', because Reference cuts "#id/Type" at the first slash and
        // would look for the wrong object. A missing or refused id is replaced by a placeholder
        // with the line number, which labels further errors.
        var idNode = json.Get("id");
        string id;
        if (idNode is null)
        {
            id = $"(object at line {json.Line})";
            Error(json.Line, null, "id", "missing: every object needs an id unique in the file");
        }
        else if (idNode.Kind != JsonKind.String || idNode.Text.Length == 0 || idNode.Text.Contains('/', StringComparison.Ordinal) || idNode.Text.StartsWith('#'))
        {
            id = $"(object at line {json.Line})";
            Error(idNode.Line, null, "id", $"expected a non-empty string without '/' or a leading '#', got {idNode.Describe()}");
        }
        else
        {
            id = idNode.Text;
        }

        foreach (var m in json.Members)
        {
            if (!ObjectKeys.Contains(m.Name))
            {
                Error(m.Line, id, m.Name, $"unknown object key{NearestName.DidYouMean(m.Name, ContentKeys.Object)} (expected {ContentKeys.Listed(ContentKeys.Object)})");
            }
        }

        // The name falls back to the id both when it is absent and when it is not a string; in the
        // second case ReadString has reported it.
        var name = json.Get("name") is { } n ? ReadString(n, id, "name") ?? id : id;
        // Unreadable values are reported and take the same defaults as absent ones: active, zero
        // position and rotation, scale 1 on each axis.
        var node = new NodeDefinition
        {
            Index = _all.Count,
            Id = id,
            Name = name,
            Active = json.Get("active") is not { } a || (ReadBool(a, id, "active") ?? true),
            Position = json.Get("position") is { } pos ? ReadVector3(pos, id, "position", 0f) ?? default : default,
            Rotation = json.Get("rotation") is { } rot ? ReadRotation(rot, id) : default,
            Scale = json.Get("scale") is { } sc ? ReadScale(sc, id) : Vector3.One,
        };
        var pending = new Pending(node, json) { Recolors = _objectRecolors.TryGetValue(json, out var recolors) ? recolors : [] };
        // Added before the children are read, so the Index set above matches the position in the
        // list. An object A with child B, followed by C, gets 0, 1 and 2 in that order.
        _all.Add(pending);
        // Placeholder ids begin with '(' and stay out of the table, so references cannot resolve
        // to them. For a repeated id TryAdd keeps the first object, and the error is placed on the
        // second.
        if (idNode is not null && !id.StartsWith('('))
        {
            if (!_byId.TryAdd(id, pending))
            {
                Error(idNode.Line, id, "id", "this id is already used by another object in the file");
            }
        }

        // Must come before the "components" list: the shorthand renderer takes component index 0
        // and listed ones follow. On an object with "sprite" and one listed component, that
        // component has index 1, and references store these indices.
        ReadDrawing(json, pending);
        if (json.Get("components") is { } components)
        {
            if (components.Kind != JsonKind.Array)
            {
                Error(components.Line, id, "components", $"expected a list of components, got {components.Describe()}");
            }
            else
            {
                foreach (var c in components.Items)
                {
                    ReadComponent(c, pending);
                }
            }
        }

        if (json.Get("children") is { } children)
        {
            if (children.Kind != JsonKind.Array)
            {
                Error(children.Line, id, "children", $"expected a list of objects, got {children.Describe()}");
            }
            else
            {
                foreach (var c in children.Items)
                {
                    // Goes through ReadObject and not straight to ReadPlainObject, so a child may
                    // be a prefab use.
                    if (ReadObject(c) is { } child)
                    {
                        node.Children.Add(child.Node);
                    }
                }
            }
        }

        return pending;
    }

    /// <summary>"sprite" and "text" on an object are short for a SpriteRenderer or TextRenderer.</summary>
    private void ReadDrawing(JsonNode json, Pending pending)
    {
        var sprite = json.Get("sprite");
        var text = json.Get("text");
        var color = json.Get("color");
        var order = json.Get("sortingOrder");
        var id = pending.Node.Id;
        // With both keys present neither renderer is added, and "color" and "sortingOrder" are
        // left unread.
        if (sprite is not null && text is not null)
        {
            Error(text.Line, id, "text", "an object draws a sprite or a text, not both; put one on a child");
            return;
        }

        if (sprite is null && text is null)
        {
            // A colour or order alone has no renderer to apply to. The error goes to "color" first
            // when both are given.
            if (color is not null || order is not null)
            {
                Error((color ?? order)!.Line, id, color is not null ? "color" : "sortingOrder", "needs a \"sprite\" or \"text\" on the same object");
            }

            return;
        }

        var fields = new List<JsonMember>();
        Type type;
        if (sprite is not null)
        {
            type = typeof(SpriteRenderer);
            // The member carries the C# field name and the line of the author's key, so the second
            // pass treats it like a field of a listed component and reports faults on the right
            // line.
            fields.Add(new JsonMember("Sprite", sprite.Line, sprite));
        }
        else
        {
            type = typeof(TextRenderer);
            // An object supplies several TextRenderer fields at once, whose names are checked in
            // the second pass. Any other kind of node is taken as the value of Text and checked
            // there too.
            if (text!.Kind == JsonKind.Object)
            {
                foreach (var m in text.Members)
                {
                    fields.Add(m);
                }
            }
            else
            {
                fields.Add(new JsonMember("Text", text.Line, text));
            }
        }

        if (color is not null)
        {
            fields.Add(new JsonMember("Color", color.Line, color));
        }

        if (order is not null)
        {
            fields.Add(new JsonMember("SortingOrder", order.Line, order));
        }

        // The shorthand has no "enabled" key, so the renderer is enabled, and errors about the
        // component as a whole use the line of the object.
        AddComponent(pending, type, enabled: true, fields, json.Line);
    }

    /// <summary>
    /// Settles the component's type and enabled flag, but only collects its fields, since their
    /// values may refer to objects not read yet. A component without a usable type is reported and
    /// left out.
    /// </summary>
    private void ReadComponent(JsonNode json, Pending pending)
    {
        var id = pending.Node.Id;
        if (json.Kind != JsonKind.Object)
        {
            Error(json.Line, id, null, $"a component is an object with a \"type\", got {json.Describe()}");
            return;
        }

        var typeNode = json.Get("type");
        if (typeNode is null || typeNode.Kind != JsonKind.String)
        {
            Error(json.Line, id, "type", typeNode is null ? "missing: a component needs a \"type\"" : $"expected a type name, got {typeNode.Describe()}");
            return;
        }

        if (!_registry.TryGet(typeNode.Text, out var type))
        {
            Error(typeNode.Line, id, "type", $"unknown component type '{typeNode.Text}'{NearestName.DidYouMean(typeNode.Text, _registry.Names)}");
            return;
        }

        var enabled = json.Get("enabled") is not { } e || (ReadBool(e, id, "enabled") ?? true);
        // What remains after the component's own keys are taken out is treated as field names.
        // They are not checked here; CompileFields compares them with the type's data fields.
        var fields = json.Members.Where(m => !ContentKeys.Component.Contains(m.Name)).ToList();
        AddComponent(pending, type, enabled, fields, json.Line);
    }

    /// <summary>
    /// Keeps three lists in step: entry i of Components, Fields and Lines describes the same
    /// component. CompileFields indexes them together, so components must be added through here.
    /// </summary>
    private void AddComponent(Pending pending, Type type, bool enabled, List<JsonMember> fields, int line)
    {
        pending.Node.Components.Add(new ComponentDefinition(type, enabled));
        pending.Fields.Add(fields);
        pending.Lines.Add(line);
    }

    // ----- pass two: field values, now that every id is known -----

    private void CompileFields(Pending pending)
    {
        // The maps are copied into the working list because ReadDesign inserts into it, and the
        // object's own list may be shared with other objects from the same prefab.
        _recolors.Clear();
        _recolors.AddRange(pending.Recolors);
        var id = pending.Node.Id;
        // Taken from the complete component list, so a required component may be listed after the
        // one that needs it, or come from the "sprite" or "text" shorthand.
        var present = pending.Node.Components.ConvertAll(c => c.Type);
        for (var i = 0; i < pending.Node.Components.Count; i++)
        {
            var component = pending.Node.Components[i];
            var table = DataFieldsOf(component.Type);
            var typeName = _registry.NameOf(component.Type);
            foreach (var missing in RequireComponentAttribute.Missing(component.Type, present))
            {
                Error(pending.Lines[i], id, typeName, $"{typeName} needs a {missing.Name} on the same object");
            }

            foreach (var member in pending.Fields[i])
            {
                if (!table.TryGetValue(member.Name, out var field))
                {
                    Error(member.Line, id, $"{typeName}.{member.Name}", $"{typeName} has no data field named '{member.Name}'{NearestName.DidYouMean(member.Name, table.Keys)}");
                    continue;
                }

                var value = Value(member.Value, field.FieldType, id, $"{typeName}.{member.Name}");
                // Null means the value was refused and reported. An explicit JSON null is
                // different: for reference types it arrives as a LiteralValue holding null and is
                // recorded as a field to set.
                if (value is not null)
                {
                    component.Fields.Add((field, value));
                }
            }
        }
    }

    /// <summary>A value of the given type, or null after reporting why the JSON is not one.</summary>
    private ValueDefinition? Value(JsonNode json, Type type, string id, string field)
    {
        // Tested before the type branches, so they need not deal with null. Strings, lists, assets
        // and references accept it, also as a list item, while a number, bool, enum, vector or
        // colour refuses it.
        if (json.Kind == JsonKind.Null)
        {
            if (type.IsValueType)
            {
                return Fail(json, id, field, TypeName(type));
            }

            return new LiteralValue(null);
        }

        if (type == typeof(int))
        {
            return json.TryGetInt(out var v) ? new LiteralValue(v) : Fail(json, id, field, "a whole number");
        }

        if (type == typeof(float))
        {
            return json.TryGetFloat(out var v) ? new LiteralValue(v) : Fail(json, id, field, FloatNumber);
        }

        if (type == typeof(double))
        {
            return json.TryGetDouble(out var v) ? new LiteralValue(v) : Fail(json, id, field, "a finite number");
        }

        if (type == typeof(bool))
        {
            return json.IsBool ? new LiteralValue(json.Kind == JsonKind.True) : Fail(json, id, field, "true or false");
        }

        if (type == typeof(string))
        {
            return json.Kind == JsonKind.String ? new LiteralValue(json.Text) : Fail(json, id, field, "a string");
        }

        if (type.IsEnum)
        {
            // ReadEnum, like the vector, colour and asset readers below, reports its own error, so
            // these branches return a bare null where the ones above call Fail.
            return ReadEnum(json, type, id, field) is { } e ? new LiteralValue(e) : null;
        }

        if (type == typeof(Vector2))
        {
            // The array form needs exactly two numbers. The object form may leave an axis out,
            // which is then 0.
            return ReadVector(json, 2, 2, 0f, id, field) is { } v ? new LiteralValue(new Vector2(v[0], v[1])) : null;
        }

        if (type == typeof(Vector3))
        {
            return ReadVector3(json, id, field, 0f) is { } v ? new LiteralValue(v) : null;
        }

        if (type == typeof(Color32))
        {
            return ReadColor(json, id, field) is { } c ? new LiteralValue(c) : null;
        }

        if (type == typeof(Sprite))
        {
            return ReadSprite(json, id, field) is { } s ? new LiteralValue(s) : null;
        }

        if (type == typeof(Texture2D))
        {
            // A texture field takes whatever a sprite field takes, drawn shapes and named designs
            // included; just the texture is kept, so pivot and pixels per unit have no effect
            // here.
            return ReadSprite(json, id, field) is { } s ? new LiteralValue(s.Texture) : null;
        }

        if (type == typeof(AudioClip))
        {
            return ReadAsset(json, id, field, "a WAV file path under content/", _assets.LoadClip) is { } clip ? new LiteralValue(clip) : null;
        }

        if (type == typeof(AssetReference))
        {
            if (json.Kind != JsonKind.String)
            {
                return Fail(json, id, field, "an asset address");
            }

            // The address is checked now, so a wrong one is an error of this file, but the asset
            // is not loaded here.
            if (_assets.CheckAddress(json.Text) is { } problem)
            {
                Error(json.Line, id, field, problem);
                return null;
            }

            var address = json.Text;
            // Stored as a data object with one field, Address, and not as a finished
            // AssetReference.
            return new DataObjectValue(typeof(AssetReference), [(typeof(AssetReference).GetField(nameof(AssetReference.Address))!, new LiteralValue(address))]);
        }

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return Reference(json, type, id, field);
        }

        if (type == typeof(ListenerList))
        {
            return Listeners(json, id, field);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // The element type drives the recursion, so lists of lists, of data objects or of
            // references work by the same rules as single values.
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (json.Kind != JsonKind.Array)
            {
                return Fail(json, id, field, $"a list of {TypeName(element)}");
            }

            var items = new ValueDefinition[json.Items.Count];
            var ok = true;
            // Goes on after a bad item so that each one is reported, with its index in the path,
            // such as "Mover.Points[2]". A null slot in the array can exist only when ok is false,
            // and then the array is dropped.
            for (var i = 0; i < items.Length; i++)
            {
                var item = Value(json.Items[i], element, id, $"{field}[{i}]");
                ok &= item is not null;
                items[i] = item!;
            }

            return ok ? new ListValue(type, element, items) : null;
        }

        if (type.IsDefined(typeof(DataAttribute), inherit: true))
        {
            if (json.Kind != JsonKind.Object)
            {
                return Fail(json, id, field, $"an object of {type.Name} fields");
            }

            var table = DataFieldsOf(type);
            var members = new List<(FieldInfo, ValueDefinition)>();
            // One bad member discards the whole object, but the loop finishes first so that the
            // other members are checked as well.
            var ok = true;
            foreach (var m in json.Members)
            {
                if (!table.TryGetValue(m.Name, out var f))
                {
                    Error(m.Line, id, $"{field}.{m.Name}", $"{type.Name} has no data field named '{m.Name}'{NearestName.DidYouMean(m.Name, table.Keys)}");
                    ok = false;
                    continue;
                }

                var v = Value(m.Value, f.FieldType, id, $"{field}.{m.Name}");
                ok &= v is not null;
                if (v is not null)
                {
                    members.Add((f, v));
                }
            }

            return ok ? new DataObjectValue(type, members.ToArray()) : null;
        }

        // Reached by types no branch above handles. The data field exists on the component, but
        // there is no JSON form for it.
        Error(json.Line, id, field, $"fields of type {TypeName(type)} cannot be set from data");
        return null;
    }

    // ----- references -----

    /// <summary>"#id" (an object, its transform, or its first component of the field's type), "#id/Transform" or "#id/Type" (":n" for the n-th).</summary>
    private ValueDefinition? Reference(JsonNode json, Type type, string id, string field)
    {
        if (json.Kind != JsonKind.String || !json.Text.StartsWith('#'))
        {
            return Fail(json, id, field, $"a reference such as \"#id\" or \"#id/{(type == typeof(GameObject) || type == typeof(Transform) ? "Transform" : TypeName(type))}\"");
        }

        // For "#door/Lamp:1" the text after '#' is cut at the slash into the id "door" and the
        // part "Lamp:1". Without a slash the part is null, and the field's type alone decides what
        // is meant.
        var text = json.Text[1..];
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        var targetId = slash < 0 ? text : text[..slash];
        var part = slash < 0 ? null : text[(slash + 1)..];
        if (!_byId.TryGetValue(targetId, out var target))
        {
            Error(json.Line, id, field, $"dangling reference '{json.Text}': no object with id '{targetId}' in this file{NearestName.DidYouMean(targetId, _byId.Keys)}");
            return null;
        }

        if (type == typeof(GameObject))
        {
            if (part is not null)
            {
                Error(json.Line, id, field, $"expects an object, written \"#{targetId}\", not '{json.Text}'");
                return null;
            }

            return new ReferenceValue(target.Node.Index, ReferenceKind.Object, 0);
        }

        // Transforms are settled before the registry is consulted, because they have a
        // ReferenceKind of their own and no index in the component list.
        if (part == "Transform" || (part is null && type == typeof(Transform)))
        {
            if (type != typeof(Transform))
            {
                Error(json.Line, id, field, $"expects {TypeName(type)}, but '{json.Text}' is a transform");
                return null;
            }

            return new ReferenceValue(target.Node.Index, ReferenceKind.Transform, 0);
        }

        // A transform field gets this far only when the part names something other than Transform.
        if (type == typeof(Transform))
        {
            Error(json.Line, id, field, $"expects a transform (\"#{targetId}\" or \"#{targetId}/Transform\"), not '{json.Text}'");
            return null;
        }

        // Without a part, the field's own type is looked for and the first match is taken. A part
        // replaces it with the type it names, which must be assignable to the field's type.
        var wanted = type;
        var nth = 0;
        if (part is not null)
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var typeName = colon < 0 ? part : part[..colon];
            // ":0" means the same as no number. Negative numbers and text that is not a whole
            // number are refused.
            if (colon >= 0 && (!int.TryParse(part[(colon + 1)..], out nth) || nth < 0))
            {
                Error(json.Line, id, field, $"'{json.Text}': after ':' comes the component's position among those of its type (0, 1, ...)");
                return null;
            }

            if (!_registry.TryGetForReference(typeName, out wanted))
            {
                Error(json.Line, id, field, $"'{json.Text}' names '{typeName}', which is not a registered component type{NearestName.DidYouMean(typeName, _registry.Names.Append(nameof(Transform)))}");
                return null;
            }

            if (!type.IsAssignableFrom(wanted))
            {
                Error(json.Line, id, field, $"expects {TypeName(type)}, but '{json.Text}' is {TypeName(wanted)}");
                return null;
            }
        }

        var seen = 0;
        var components = target.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The counter moves only on components of a matching type, since && skips the second
            // test otherwise; derived types match too. For "#x/A:1" on the components A, B, A:
            // index 0 matches with seen 0, index 1 is skipped, index 2 matches with seen 1 and is
            // returned. The stored number is the position in the full list, here 2, not the 1 from
            // the text.
            if (wanted.IsAssignableFrom(components[i].Type) && seen++ == nth)
            {
                return new ReferenceValue(target.Node.Index, ReferenceKind.Component, i);
            }
        }

        Error(json.Line, id, field, $"dangling reference '{json.Text}': object '{targetId}' has no {(nth > 0 ? $"component number {nth} of type " : string.Empty)}{TypeName(wanted)}");
        return null;
    }

    /// <summary>A list of calls: { "target": "#id/Type", "method": "Name", "arg": value }.</summary>
    private ValueDefinition? Listeners(JsonNode json, string id, string field)
    {
        if (json.Kind != JsonKind.Array)
        {
            return Fail(json, id, field, "a list of calls such as { \"target\": \"#id/Type\", \"method\": \"Name\" }");
        }

        var calls = new List<(ValueDefinition, string, object?)>();
        // Cleared by any fault in any call. The loop still goes through the remaining calls to
        // report their faults, and the list is dropped at the end.
        var ok = true;
        for (var i = 0; i < json.Items.Count; i++)
        {
            var call = json.Items[i];
            var where = $"{field}[{i}]";
            if (call.Kind != JsonKind.Object)
            {
                Fail(call, id, where, "a call object with \"target\" and \"method\"");
                ok = false;
                continue;
            }

            foreach (var m in call.Members)
            {
                if (!ContentKeys.Call.Contains(m.Name))
                {
                    Error(m.Line, id, $"{where}.{m.Name}", $"unknown key in a call{NearestName.DidYouMean(m.Name, ContentKeys.Call)}; expected {ContentKeys.Listed(ContentKeys.Call)}");
                    ok = false;
                }
            }

            var targetNode = call.Get("target");
            var methodNode = call.Get("method");
            if (targetNode is null || methodNode is null || methodNode.Kind != JsonKind.String)
            {
                Error(call.Line, id, where, "a call needs \"target\" (a component reference) and \"method\" (a name)");
                ok = false;
                continue;
            }

            // Besides the reference this yields the type on which the method is looked up, which
            // the ReferenceValue does not carry.
            var target = CallTarget(targetNode, methodNode.Text, id, $"{where}.target", out var targetType);
            if (target is null)
            {
                ok = false;
                continue;
            }

            // ListenerList decides which methods data may call; any other name is refused here,
            // with the callable ones listed to help the author.
            var method = ListenerList.FindCallable(targetType!, methodNode.Text);
            if (method is null)
            {
                var callable = ListenerList.CallableOf(targetType!).Select(m => m.Name).ToList();
                Error(methodNode.Line, id, $"{where}.method", $"'{methodNode.Text}' is not an operation of {_registry.NameOf(targetType!)} that data may call{NearestName.DidYouMean(methodNode.Text, callable)}" +
                    (callable.Count > 0 ? $" (callable: {string.Join(", ", callable)})" : " (it has no callable operations)"));
                ok = false;
                continue;
            }

            var parameters = method.GetParameters();
            var argNode = call.Get("arg");
            object? argument = null;
            // A method without parameters must not be given an "arg", not even null, since the key
            // itself is tested.
            if (parameters.Length == 0)
            {
                if (argNode is not null)
                {
                    Error(argNode.Line, id, $"{where}.arg", $"{methodNode.Text} takes no argument");
                    ok = false;
                    continue;
                }
            }
            else
            {
                var p = parameters[0].ParameterType;
                if (argNode is null)
                {
                    if (!parameters[0].HasDefaultValue)
                    {
                        Error(call.Line, id, $"{where}.arg", $"{methodNode.Text} takes {TypeName(p)}; give it as \"arg\"");
                        ok = false;
                        continue;
                    }

                    // The default declared in C# is read now and stored as if the file had given
                    // it.
                    argument = parameters[0].DefaultValue;
                }
                else if (!(p == typeof(int) || p == typeof(float) || p == typeof(bool) || p == typeof(string) || p.IsEnum))
                {
                    // An argument may be an int, float, bool, string or enum. For these Value
                    // gives either a LiteralValue or null, which the next branch relies on.
                    Error(argNode.Line, id, $"{where}.arg", $"{methodNode.Text} takes {TypeName(p)}, which data cannot pass");
                    ok = false;
                    continue;
                }
                else if (Value(argNode, p, id, $"{where}.arg") is LiteralValue literal)
                {
                    // May be null, because a string parameter accepts a JSON null.
                    argument = literal.Value;
                }
                else
                {
                    ok = false;
                    continue;
                }
            }

            calls.Add((target, methodNode.Text, argument));
        }

        return ok ? new ListenerListValue(calls.ToArray()) : null;
    }

    /// <summary>A call's target: "#id/Type", or "#id" for the first component of the object that has the operation.</summary>
    private ValueDefinition? CallTarget(JsonNode json, string method, string id, string field, out Type? targetType)
    {
        // Stays null whenever the method returns null, and the reason has been reported by then. A
        // caller that gets a reference back can rely on the type being set.
        targetType = null;
        if (json.Kind == JsonKind.String && json.Text.StartsWith('#') && !json.Text.Contains('/', StringComparison.Ordinal)
            && _byId.TryGetValue(json.Text[1..], out var target))
        {
            // The short form picks by operation, not by type: if the first component lacks the
            // method and the second has it, the second is the target. An id that is not in the
            // table skips this block, and Reference reports it as dangling.
            var components = target.Node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (ListenerList.FindCallable(components[i].Type, method) is not null)
                {
                    targetType = components[i].Type;
                    return new ReferenceValue(target.Node.Index, ReferenceKind.Component, i);
                }
            }

            Error(json.Line, id, field, $"no component of '{json.Text[1..]}' has a callable operation '{method}'; name the component, as in \"{json.Text}/Type\"");
            return null;
        }

        // Asking for a plain Component accepts any registered component type, while
        // "#id/Transform" is refused because a transform is not valid for this field type.
        var value = Reference(json, typeof(Component), id, field);
        if (value is ReferenceValue && json.Text.IndexOf('/', StringComparison.Ordinal) is var slash and > 0)
        {
            // Resolves the type name again, without the ":n" suffix, because the reference holds
            // only indices. The result is the type as written, so if that is a base type, the
            // method is looked up on the base type and not on the component's actual type.
            var t = json.Text[(slash + 1)..];
            var colon = t.IndexOf(':', StringComparison.Ordinal);
            _registry.TryGetForReference(colon < 0 ? t : t[..colon], out var resolved);
            targetType = resolved;
        }

        return targetType is null ? null : value;
    }

    // ----- simple values -----

    private object? ReadEnum(JsonNode json, Type type, string id, string field)
    {
        var names = Enum.GetNames(type);
        // Names match in any case, and the first match in the order of GetNames is taken. Numbers
        // and comma-separated combinations are not accepted.
        if (json.Kind == JsonKind.String)
        {
            foreach (var n in names)
            {
                if (string.Equals(n, json.Text, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse(type, n);
                }
            }
        }

        Error(json.Line, id, field, $"expected one of {string.Join(", ", names)}, got {json.Describe()}");
        return null;
    }

    /// <summary>
    /// Returns an array of exactly max numbers, with axes not given set to fill, or null after
    /// reporting. With min 2, max 3 and fill 1, [2, 3] gives 2, 3, 1. The minimum applies to the
    /// array form; an object may name any subset of axes, so { "y": 4 } with fill 0 gives 0, 4, 0.
    /// </summary>
    private float[]? ReadVector(JsonNode json, int min, int max, float fill, string id, string field)
    {
        var result = new float[max];
        Array.Fill(result, fill);
        if (json.Kind == JsonKind.Array && json.Items.Count >= min && json.Items.Count <= max)
        {
            for (var i = 0; i < json.Items.Count; i++)
            {
                if (!json.Items[i].TryGetFloat(out var d))
                {
                    Fail(json.Items[i], id, field, FloatNumber);
                    return null;
                }

                result[i] = d;
            }

            return result;
        }

        if (json.Kind == JsonKind.Object)
        {
            string[] axes = ["x", "y", "z"];
            foreach (var m in json.Members)
            {
                var axis = Array.IndexOf(axes, m.Name);
                // The second test refuses "z" for a two-dimensional vector, where it would fall
                // outside the result array.
                if (axis < 0 || axis >= max)
                {
                    Error(m.Line, id, field, $"unknown axis '{m.Name}'");
                    return null;
                }

                if (!m.Value.TryGetFloat(out var d))
                {
                    Fail(m.Value, id, field, FloatNumber);
                    return null;
                }

                result[axis] = d;
            }

            return result;
        }

        Fail(json, id, field, min == max ? $"[x, y{(max == 3 ? ", z" : string.Empty)}]" : "[x, y] or [x, y, z]");
        return null;
    }

    /// <summary>
    /// The z argument fills any axis not given, x and y included when the object form is used, so a
    /// scale of { "x": 2 } becomes 2, 1, 1.
    /// </summary>
    private Vector3? ReadVector3(JsonNode json, string id, string field, float z) =>
        ReadVector(json, 2, 3, z, id, field) is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    private Vector3 ReadRotation(JsonNode json, string id)
    {
        if (json.TryGetFloat(out var z))
        {
            return new Vector3(0f, 0f, z);
        }

        // ReadVector3 alone would accept two numbers and set z to 0, so a two-number array is
        // refused here first. The object form goes through, with missing axes at 0.
        if (json.Kind == JsonKind.Array && json.Items.Count != 3)
        {
            Fail(json, id, "rotation", "degrees about z, or [x, y, z] degrees");
            return default;
        }

        return ReadVector3(json, id, "rotation", 0f) ?? default;
    }

    private Vector3 ReadScale(JsonNode json, string id)
    {
        if (json.TryGetFloat(out var s))
        {
            // One number scales the three axes alike. In the array form [2, 3] leaves z at 1, so a
            // flat object keeps its depth.
            return new Vector3(s);
        }

        return ReadVector3(json, id, "scale", 1f) ?? Vector3.One;
    }

    /// <summary>
    /// Returns the colour as written. Recolouring is left to callers, and ReadShape applies it to
    /// fills, gradients and outlines; a plain colour field such as a renderer's Color is not
    /// recoloured.
    /// </summary>
    private Color32? ReadColor(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String && Color32.TryParse(json.Text, out var c))
        {
            return c;
        }

        Fail(json, id, field, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }

    private string? ReadString(JsonNode json, string id, string field)
    {
        if (json.Kind == JsonKind.String)
        {
            return json.Text;
        }

        Fail(json, id, field, "a string");
        return null;
    }

    /// <summary>
    /// Null after a report lets the caller pick its own fallback with ??, as "active" and "enabled"
    /// do with true.
    /// </summary>
    private bool? ReadBool(JsonNode json, string id, string field)
    {
        if (json.IsBool)
        {
            return json.Kind == JsonKind.True;
        }

        Fail(json, id, field, "true or false");
        return null;
    }

    private float? ReadFloat(JsonNode json, string id, string field)
    {
        if (json.TryGetFloat(out var d))
        {
            return d;
        }

        Fail(json, id, field, FloatNumber);
        return null;
    }

    /// <summary>
    /// The common way in for textures, image sprites and clips: checks that the node is a string,
    /// then turns the outcome of the load into a value or into an error on that node's line.
    /// </summary>
    private T? ReadAsset<T>(JsonNode json, string id, string field, string expected, Func<string, T> load)
        where T : class
    {
        if (json.Kind != JsonKind.String)
        {
            Fail(json, id, field, expected);
            return null;
        }

        try
        {
            return load(json.Text);
        }
        catch (Exception ex)
        {
            // Whatever a broken file makes a decoder throw is this field's error, never a crash.
            Error(json.Line, id, field, $"'{json.Text}': {ex.Message}");
            return null;
        }
    }

    // ----- sprites -----

    private static readonly HashSet<string> SpriteKeys = [.. ContentKeys.Sprite];

    /// <summary>
    /// Keys a shape may have. ReadShape adds SpriteKeys to them when a single shape is written
    /// inline in the sprite object.
    /// </summary>
    private static readonly HashSet<string> ShapeKeys = [.. ContentKeys.Shape];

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

        // Handled before the other keys are read, because a named design takes its size, pivot and
        // shapes from the design file and allows a different set of keys here.
        if (json.Get("design") is { } designName)
        {
            return ReadDesign(json, designName, id, field);
        }

        // Reads below go on with fallbacks after a fault; comparing against this count at the end
        // decides whether a sprite is made at all.
        var errors = _errors.Count;
        var ppu = json.Get("pixelsPerUnit") is { } p ? ReadFloat(p, id, $"{field}.pixelsPerUnit") ?? 100f : 100f;
        if (ppu <= 0f)
        {
            Error(json.Line, id, $"{field}.pixelsPerUnit", "must be above 0");
        }

        // The middle of the sprite unless a readable pivot is given.
        var pivot = json.Get("pivot") is { } pv && ReadVector(pv, 2, 2, 0f, id, $"{field}.pivot") is { } pvv ? new Vector2(pvv[0], pvv[1]) : new Vector2(0.5f, 0.5f);
        if (json.Get("image") is { } image)
        {
            foreach (var m in json.Members)
            {
                if (!ContentKeys.ImageSprite.Contains(m.Name))
                {
                    Error(m.Line, id, $"{field}.{m.Name}", $"an image sprite takes only {ContentKeys.Listed(ContentKeys.ImageSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.ImageSprite)}");
                }
            }

            var texture = ReadAsset(image, id, $"{field}.image", "a PNG path", _assets.LoadImage);
            // Any fault in the object, such as an unknown key or a pixelsPerUnit of 0, prevents
            // the sprite even when the image loaded. The rectangle covers the whole texture.
            return texture is null || _errors.Count > errors
                ? null
                : new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, ppu) { Name = image.Text };
        }

        var sizeNode = json.Get("size");
        var size = sizeNode is not null ? ReadVector(sizeNode, 2, 2, 0f, id, $"{field}.size") : null;
        if (sizeNode is null)
        {
            Error(json.Line, id, $"{field}.size", "missing: a drawn sprite needs its texture size in pixels, [width, height]");
        }
        else if (size is not null && (size[0] < 1 || size[1] < 1 || size[0] > 4096 || size[1] > 4096 || size[0] % 1 != 0 || size[1] % 1 != 0))
        {
            // The bounds and the remainder are tested on floats: 32.5 % 1 is 0.5 and is refused,
            // 32 % 1 is 0 and passes.
            Error(sizeNode.Line, id, $"{field}.size", "width and height are whole pixels from 1 to 4096");
        }

        var shapes = new List<ShapeSpec>();
        // After a fault a 1 by 1 size stands in so that the shapes can still be checked. It never
        // reaches a drawing, because the error count then makes this method return null.
        var pixelSize = size is null || _errors.Count > errors ? new Vector2(1) : new Vector2(size[0], size[1]);
        if (json.Get("shapes") is { } list)
        {
            foreach (var m in json.Members)
            {
                if (!SpriteKeys.Contains(m.Name))
                {
                    Error(m.Line, id, $"{field}.{m.Name}", $"unknown sprite key{NearestName.DidYouMean(m.Name, SpriteKeys)} (with \"shapes\": {ContentKeys.Listed(SpriteKeys.Where(k => k != "image"))})");
                }
            }

            if (list.Kind != JsonKind.Array || list.Items.Count == 0)
            {
                Fail(list, id, $"{field}.shapes", "a non-empty list of shapes");
            }
            else
            {
                for (var i = 0; i < list.Items.Count; i++)
                {
                    // List entries get no extra keys, so a sprite key that is not also a shape
                    // key, placed on an entry, is reported as unknown.
                    if (ReadShape(list.Items[i], pixelSize, id, $"{field}.shapes[{i}]", []) is { } s)
                    {
                        shapes.Add(s);
                    }
                }
            }
        }
        else if (ReadShape(json, pixelSize, id, field, SpriteKeys) is { } single)
        {
            // In the inline form "size" is read twice from the same object, once as the texture
            // size and once by ReadShape as the shape's size, so the shape is as large as the
            // texture.
            shapes.Add(single);
        }

        if (_errors.Count > errors)
        {
            return null;
        }

        // The casts lose nothing, because the size check above let only whole numbers through.
        var design = new SpriteDesign { Width = (int)pixelSize.X, Height = (int)pixelSize.Y, PixelsPerUnit = ppu, Pivot = pivot, Shapes = shapes };
        // The drawing happens here, during compilation, so the definition holds a finished sprite.
        // Its name joins the object id and field path.
        return ShapeRasterizer.CreateSprite(design, $"{id}.{field}");
    }

    /// <summary>{ "design": "name", "recolor": { "#from": "#to" } }: a sprite named once in the design file, its colours swapped.</summary>
    private Sprite? ReadDesign(JsonNode json, JsonNode nameNode, string id, string field)
    {
        foreach (var m in json.Members)
        {
            if (!ContentKeys.DesignSprite.Contains(m.Name))
            {
                Error(m.Line, id, $"{field}.{m.Name}", $"a named design takes only {ContentKeys.Listed(ContentKeys.DesignSprite)}{NearestName.DidYouMean(m.Name, ContentKeys.DesignSprite)}");
            }
        }

        // Since a design cannot name another one, the recursion through ReadSprite goes one level
        // deep and a design file cannot loop.
        if (nameNode.Kind != JsonKind.String || _inDesign)
        {
            Fail(nameNode, id, $"{field}.design", _inDesign ? "shapes (a design does not name another design)" : "the name of a design");
            return null;
        }

        IReadOnlyDictionary<string, JsonNode> designs;
        try
        {
            // Reading the property may load the file and throw. Just the first of its errors is
            // quoted, on the line that asked for the design.
            designs = _assets.Designs;
        }
        catch (ContentException ex)
        {
            Error(nameNode.Line, id, $"{field}.design", $"the design file does not load: {ex.Errors[0]}");
            return null;
        }

        if (!designs.TryGetValue(nameNode.Text, out var design))
        {
            Error(nameNode.Line, id, $"{field}.design", $"no design named '{nameNode.Text}' in {ContentKeys.DesignFile}{NearestName.DidYouMean(nameNode.Text, designs.Keys)}");
            return null;
        }

        var recolor = json.Get("recolor") is { } map ? ReadRecolor(map, id, $"{field}.recolor") : [];
        // Counted after the recolour map is read, because faults in that map belong to this file.
        // Entries added from here on come from the design and are moved to the design file below.
        var errors = _errors.Count;
        _inDesign = true;
        // In front of the prefab maps, because the design is the innermost source: its colours are
        // swapped by this use first, and the prefabs' maps then see the result.
        _recolors.Insert(0, recolor);
        try
        {
            var sprite = ReadSprite(design, id, $"{field}(design '{nameNode.Text}')");

            // A fault inside the design is on its line of the design file, not of this one.
            var slash = _file.IndexOf('/', StringComparison.Ordinal);
            // The design file is taken to lie in the first folder of the current path:
            // "base/levels/one.json" leads to "base/" plus the design file name, and a path
            // without a slash to the name alone.
            var designFile = (slash > 0 ? _file[..(slash + 1)] : string.Empty) + ContentKeys.DesignFile;
            for (var i = errors; i < _errors.Count; i++)
            {
                // Replaces just the file name; the line already refers to the design's node, while
                // id and field still tell which object asked for it.
                _errors[i] = _errors[i] with { File = designFile };
            }

            return _errors.Count > errors ? null : sprite;
        }
        finally
        {
            // Undoes the Insert at the same position, even when the read throws, so the object's
            // next field is compiled with its own maps again.
            _recolors.RemoveAt(0);
            _inDesign = false;
        }
    }

    /// <summary>
    /// Each map is consulted once, in order, and sees the colour left by the one before it. Entries
    /// within one map do not chain, so { A to B, B to A } exchanges two colours.
    /// </summary>
    private Color32 Recolored(Color32 c)
    {
        foreach (var map in _recolors)
        {
            if (map.TryGetValue(c, out var to))
            {
                c = to;
            }
        }

        return c;
    }

    /// <summary>
    /// Gives null only when the node is no object or its shape name is missing or unknown. Other
    /// faults are reported and replaced by fallbacks, and ReadSprite then discards the result
    /// because the error count has grown.
    /// </summary>
    private ShapeSpec? ReadShape(JsonNode json, Vector2 textureSize, string id, string field, HashSet<string> alsoAllowed)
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
                Error(m.Line, id, $"{field}.{m.Name}", $"unknown shape key{NearestName.DidYouMean(m.Name, ShapeKeys.Concat(alsoAllowed))} ({ContentKeys.Listed(ContentKeys.Shape)})");
            }
        }

        var shapeNode = json.Get("shape");
        ShapeKind kind;
        if (shapeNode is null)
        {
            Error(json.Line, id, $"{field}.shape", $"missing: {ContentKeys.Listed(ContentKeys.MainShapeNames)}");
            return null;
        }

        var shapeName = shapeNode.Kind == JsonKind.String ? shapeNode.Text : string.Empty;
        var named = ContentKeys.ShapeNames.Where(n => n.Name == shapeName).ToList();
        if (named.Count == 0)
        {
            Error(shapeNode.Line, id, $"{field}.shape", $"expected {ContentKeys.Listed(ContentKeys.MainShapeNames)}, got {shapeNode.Describe()}{NearestName.DidYouMean(shapeName, ContentKeys.MainShapeNames)}");
            return null;
        }

        // Where several entries share the name, the first in ContentKeys.ShapeNames decides the
        // kind.
        kind = named[0].Kind;

        var f = $"{field}";
        // These local readers return the fallback both for a missing key and for an unreadable
        // value; the second case has been added to the errors by then.
        Vector2 V2(string key, Vector2 fallback) =>
            json.Get(key) is { } n && ReadVector(n, 2, 2, 0f, id, $"{f}.{key}") is { } v ? new Vector2(v[0], v[1]) : fallback;
        float F(string key, float fallback) => json.Get(key) is { } n ? ReadFloat(n, id, $"{f}.{key}") ?? fallback : fallback;

        // Sizes, radii and widths below zero have no drawing; refused here, before the rasteriser sees them.
        float Length(string key, float fallback)
        {
            var value = F(key, fallback);
            if (value < 0f)
            {
                Error(json.Get(key)?.Line ?? json.Line, id, $"{f}.{key}", "must not be negative");
                return fallback;
            }

            return value;
        }

        // A shape without a size covers the whole texture. A negative one is reported and
        // replaced, so the default radii computed from it below are not negative.
        var size = V2("size", textureSize);
        if (size.X < 0f || size.Y < 0f)
        {
            Error(json.Get("size")?.Line ?? json.Line, id, $"{f}.size", "width and height must not be negative");
            size = textureSize;
        }

        // By default half the shorter side, the largest circle that fits: 16 for a shape of 64 by
        // 32.
        var radius = Length("radius", MathF.Min(size.X, size.Y) / 2f);
        var points = new List<Vector2>();
        if (kind == ShapeKind.Polygon)
        {
            // "points" has two meanings: a list of corners for a polygon, and a whole number for a
            // star, read further down.
            var pts = json.Get("points");
            if (pts is null || pts.Kind != JsonKind.Array || pts.Items.Count < 3)
            {
                Error(pts?.Line ?? json.Line, id, $"{f}.points", "a polygon needs a list of at least 3 [x, y] points");
            }
            else
            {
                foreach (var item in pts.Items)
                {
                    if (ReadVector(item, 2, 2, 0f, id, $"{f}.points") is { } v)
                    {
                        points.Add(new Vector2(v[0], v[1]));
                    }
                }
            }
        }

        var starPoints = 5;
        if (kind == ShapeKind.Star && json.Get("points") is { } sp)
        {
            // TryGetInt writes to starPoints even when it fails, so the default of 5 may be lost,
            // but the reported error keeps the shape from being drawn.
            if (!sp.TryGetInt(out starPoints) || starPoints is < 2 or > MaxStarPoints)
            {
                Fail(sp, id, $"{f}.points", $"a whole number of star points, from 2 to {MaxStarPoints}");
            }
        }

        // The white default is recoloured too, so a map from white also changes shapes that give
        // no fill.
        var fill = Recolored(json.Get("fill") is { } fillNode ? ReadColor(fillNode, id, $"{f}.fill") ?? Color32.White : Color32.White);
        LinearGradient? gradient = null;
        if (json.Get("gradient") is { } g)
        {
            var from = g.Get("from");
            var to = g.Get("to");
            if (g.Kind != JsonKind.Object || from is null || to is null)
            {
                Error(g.Line, id, $"{f}.gradient", "a gradient is { \"from\": colour, \"to\": colour, \"angle\": degrees }");
            }
            else
            {
                // Without an angle the gradient runs at 90 degrees. The 0 applies after an
                // unreadable angle, which is already an error.
                var a = g.Get("angle") is { } an ? ReadFloat(an, id, $"{f}.gradient.angle") ?? 0f : 90f;
                // Both ends go through the recolour maps separately, so a swap may change one end
                // and leave the other.
                gradient = new LinearGradient(Recolored(ReadColor(from, id, $"{f}.gradient.from") ?? default), Recolored(ReadColor(to, id, $"{f}.gradient.to") ?? default), a);
            }
        }

        var outlineColor = Color32.Black;
        var outlineWidth = 0f;
        if (json.Get("outline") is { } o)
        {
            if (o.Kind != JsonKind.Object)
            {
                Fail(o, id, $"{f}.outline", "{ \"color\": colour, \"width\": pixels }");
            }
            else
            {
                outlineColor = Recolored(o.Get("color") is { } oc ? ReadColor(oc, id, $"{f}.outline.color") ?? Color32.Black : Color32.Black);
                // Naming an outline without a width gives 2 pixels, while leaving the outline out
                // altogether keeps the width at 0.
                outlineWidth = o.Get("width") is { } ow ? ReadFloat(ow, id, $"{f}.outline.width") ?? 0f : 2f;
                if (outlineWidth < 0f)
                {
                    // The width node must exist here: a missing one gives 2 and an unreadable one
                    // 0, so a negative value can only come from the file.
                    Error(o.Get("width")!.Line, id, $"{f}.outline.width", "must not be negative");
                    outlineWidth = 0f;
                }
            }
        }

        // Some keys are read as late as this initialiser, so errors may still be added here. The
        // default corner radius is a fifth of the shorter side, 4 for a shape of 50 by 20, and
        // "innerRadius" fills InnerRatio, with 0.5 when absent.
        return new ShapeSpec
        {
            Kind = kind,
            Offset = V2("offset", Vector2.Zero),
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

    // ----- errors -----

    private const string FloatNumber = "a number from -3.4e38 to 3.4e38";

    // More points than a sprite has pixels around it only costs drawing time.
    private const int MaxStarPoints = 1000;

    /// <summary>
    /// Returns null typed as a ValueDefinition, so that branches of Value can report and return in
    /// one expression. Other callers ignore the result and return their own null.
    /// </summary>
    private ValueDefinition? Fail(JsonNode json, string id, string field, string expected)
    {
        Error(json.Line, id, field, $"expected {expected}, got {json.Describe()}");
        return null;
    }

    /// <summary>
    /// Records the problem and returns; it does not stop anything, so the caller has to give back
    /// null or a fallback itself.
    /// </summary>
    private void Error(int line, string? id, string? field, string message) => _errors.Add(new ContentError(_file, line, id, field, message));

    /// <summary>
    /// Type names for error messages, with short forms for common types and recursion into lists,
    /// so a list of float lists reads "List&lt;List&lt;float&gt;&gt;".
    /// </summary>
    private static string TypeName(Type t) => t switch
    {
        _ when t == typeof(int) => "int",
        _ when t == typeof(float) => "float",
        _ when t == typeof(bool) => "bool",
        _ when t == typeof(string) => "string",
        _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => $"List<{TypeName(t.GetGenericArguments()[0])}>",
        _ => t.Name,
    };

    /// <summary>
    /// An object between the two passes: the node under construction together with the raw
    /// component fields that can be converted only when all ids are known.
    /// </summary>
    private sealed class Pending(NodeDefinition node, JsonNode json)
    {
        public NodeDefinition Node { get; } = node;

        public JsonNode Json { get; } = json;

        /// <summary>
        /// Entry i holds the unconverted members of the node's component i; AddComponent keeps the
        /// two in step.
        /// </summary>
        public List<List<JsonMember>> Fields { get; } = [];

        /// <summary>
        /// Entry i is the source line of component i, used when a component it requires is missing
        /// from the object.
        /// </summary>
        public List<int> Lines { get; } = [];

        /// <summary>Colour swaps of the prefabs this object came from, innermost first.</summary>
        public List<Dictionary<Color32, Color32>> Recolors { get; init; } = [];
    }
}
