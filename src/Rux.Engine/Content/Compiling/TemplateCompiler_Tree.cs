/*
 * Reads the object tree into flat, index-numbered nodes, replacing prefab uses by the objects they
 * stand for. ReadObject sends a prefab use through ExpandPrefab, which loads the file, expands
 * nested prefabs first and returns a renamed copy; ReadPlainObject then reads that copy like any
 * other object and recurses into its children. _ctx.Uses works as a stack with the innermost use
 * at the front, and whoever adds to it must remove the same entries. Component fields are only
 * collected here, in Pending, because their values may refer to objects that come later in the
 * file.
 */
using System.Numerics;

namespace Rux.Engine.Content;

// Pass one: the object tree, prefabs, ids, transforms and component types.
public sealed partial class TemplateCompiler
{
    private Pending? ReadObject(JsonNode json)
    {
        if (json.Kind != JsonKind.Object || json.Get("prefab") is not { } prefab)
        {
            return ReadPlainObject(json);
        }

        if (ExpandPrefab(json, prefab, IdOf(json)) is not (var expanded, var uses))
        {
            return null;
        }

        // The uses stay at the front while the copy and its children are read, so that errors and
        // Pending entries know their origin. The finally block takes off the same number, leaving
        // siblings unaffected.
        _ctx.Uses.InsertRange(0, uses);
        try
        {
            return ReadPlainObject(expanded);
        }
        finally
        {
            _ctx.Uses.RemoveRange(0, uses.Count);
        }
    }

    /// <summary>
    /// The fallback matches the one ReadPlainObject builds for a missing id. Its leading "(" keeps
    /// such an object out of _byId.
    /// </summary>
    private static string IdOf(JsonNode json) => json.Get("id") is { Kind: JsonKind.String } idNode ? idNode.Text : $"(object at line {json.Line})";

    /// <summary>
    /// With eight prefab uses already open, a further one is refused with the same message as a
    /// prefab that uses itself. This bounds the recursion of ExpandPrefab.
    /// </summary>
    private const int MaxPrefabDepth = 8;

    /// <summary>
    /// The object a prefab use stands for, with the uses its objects come through (innermost first); null when the
    /// prefab cannot be read at all (the object is then missing, and what refers to it is not reported again).
    /// </summary>
    private (JsonNode Expanded, List<UseSite> Uses)? ExpandPrefab(JsonNode use, JsonNode prefab, string id)
    {
        foreach (var m in use.Members)
        {
            if (!ContentKeys.PrefabUse.Contains(m.Name))
            {
                _ctx.Error(m, id, m.Name, $"unknown key of a prefab use{NearestName.DidYouMean(m.Name, ContentKeys.PrefabUse)} (expected {ContentKeys.Listed(ContentKeys.PrefabUse)})");
            }
        }

        if (prefab.Kind != JsonKind.String)
        {
            _ctx.Fail(prefab, id, "prefab", "the address of a template, such as \"prefabs/apple.json\"");
            // Marking the id keeps Reference from reporting every "#id" that now finds nothing.
            _broken.Add(id);
            return null;
        }

        // While "prefabs/a.json" is open, a use of the same address anywhere inside it is caught
        // here, before the file is loaded again.
        if (_ctx.Uses.Any(u => u.Address == prefab.Text) || _ctx.Uses.Count(u => !u.IsDesign) >= MaxPrefabDepth)
        {
            _ctx.Error(prefab, id, "prefab", $"'{prefab.Text}' uses itself (through {string.Join(" → ", _ctx.Uses.Where(u => !u.IsDesign).Select(u => u.Address).Reverse())})");
            _broken.Add(id);
            return null;
        }

        var shown = new ContentUse(use.File ?? _ctx.File, use.Line, $"the prefab use '{CompileContext.LocalId(id, _ctx.Uses.FirstOrDefault(u => u.Target == (use.File ?? _ctx.File)))}'");
        JsonNode file;
        try
        {
            // A refused address is thrown as InvalidDataException so that it takes the same path
            // as a failed load and is reported at the "prefab" key.
            file = _ctx.Assets.CheckAddress(prefab.Text) is { } problem ? throw new InvalidDataException(problem) : _ctx.Assets.LoadPrefab(prefab.Text);
        }
        catch (ContentException ex)
        {
            // The prefab file itself is broken: its own lines, and where it is used.
            _ctx.Errors.AddRange(ex.Errors.Select(e => e with { UsedAt = [shown, .. UsesAround(use)] }));
            _broken.Add(id);
            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ctx.Error(prefab, id, "prefab", ex.Message);
            _broken.Add(id);
            return null;
        }

        // Relies on LoadPrefab's promise that the file holds one root object; neither the key nor
        // the count is checked again.
        var root = file.Get("objects")!.Items[0];
        // The name must equal the File of the prefab's nodes, as ReadComponent looks styles up by
        // it.
        ReadStyles(file, file.File ?? _ctx.Shown(prefab.Text));
        // For the id "tree1" the prefix is "tree1.", which marks the ids of the objects inside
        // this use.
        var self = new UseSite(file.File ?? _ctx.Shown(prefab.Text), prefab.Text, id, id + ".", IdOf(root), shown);
        _sprites.AddPrefabDesigns(prefab.Text, file, root);
        var uses = new List<UseSite>();

        // A prefab may itself be another prefab with overrides: that one is expanded first.
        if (root.Kind == JsonKind.Object && root.Get("prefab") is { } inner)
        {
            // This use must be open during the nested expansion, so that the check for self-use
            // sees its address.
            _ctx.Uses.Insert(0, self);
            try
            {
                if (ExpandPrefab(root, inner, IdOf(root)) is not (var innerExpanded, var innerUses))
                {
                    // The nested call marks only the root's id inside the prefab; references from
                    // outside use this id, so it is marked too.
                    _broken.Add(id);
                    return null;
                }

                // Its objects are renamed once more by this use, as the expander below renames them.
                var rootId = IdOf(root);
                // With id "tree1" and rootId "apple", InstanceId "apple" becomes "tree1" and
                // "apple.core" becomes "tree1.apple.core"; the prefix "apple." becomes
                // "tree1.apple.".
                uses.AddRange(innerUses.Select(u => u with { InstanceId = u.InstanceId == rootId ? id : $"{id}.{u.InstanceId}", Prefix = $"{id}.{u.Prefix}" }));
                root = innerExpanded;
            }
            finally
            {
                _ctx.Uses.RemoveAt(0);
            }
        }

        // Added after the nested uses, which keeps the list innermost first.
        uses.Add(self);
        var recolorNode = use.Get("recolor");
        var recolor = recolorNode is not null ? _ctx.ReadRecolor(recolorNode, id, "recolor") : [];
        if (recolorNode is { Kind: JsonKind.Object })
        {
            // Uses is copied because the list has changed by the time CheckRecolors runs, after
            // all sprites are read.
            _prefabRecolors.Add((recolor, recolorNode, id, prefab.Text, [.. _ctx.Uses]));
        }

        var (expanded, fromPrefab) = PrefabExpander.Expand(use, root, id, (f, line, field, message) => _ctx.Error(f, line, id, field, message), name => _registry.TryGet(name, out _));
        var outer = _objectRecolors.TryGetValue(use, out var inherited) ? inherited : [];
        foreach (var (source, copy) in fromPrefab)
        {
            // The prefab's own recolours (from a prefab it expands) come first, then this use's, then the ones around it.
            var own = _objectRecolors.TryGetValue(source, out var before) ? before : [];
            // An empty swap is left out. The table compares nodes by reference, so ReadPlainObject
            // finds the swaps only through this very copy.
            _objectRecolors[copy] = [.. own, .. recolor.Count > 0 ? [recolor] : Array.Empty<Dictionary<Color32, Color32>>(), .. outer];
        }

        return (expanded, uses);
    }

    /// <summary>The uses around a node being read, from the one that brings its file in.</summary>
    private IEnumerable<ContentUse> UsesAround(JsonNode node)
    {
        var from = _ctx.Uses.FindIndex(u => u.Target == (node.File ?? _ctx.File));
        // Uses is innermost first, so skipping to the match leaves that use and those around it.
        // The query is lazy and must be consumed before Uses changes.
        return from < 0 ? [] : _ctx.Uses.Skip(from).Select(u => u.Shown);
    }

    /// <summary>
    /// Gives null only when the value is not an object. With other faults the object is still built
    /// from defaults, so that its remaining problems are found too.
    /// </summary>
    private Pending? ReadPlainObject(JsonNode json)
    {
        if (json.Kind != JsonKind.Object)
        {
            _ctx.Error(json, null, null, $"expected an object, got {json.Describe()}");
            return null;
        }

        var idNode = json.Get("id");
        string id;
        if (idNode is null)
        {
            id = $"(object at line {json.Line})";
            _ctx.Error(json, null, "id", "missing: every object needs an id unique in the file");
        }
        else if (idNode.Kind != JsonKind.String || idNode.Text.Length == 0 || idNode.Text.Contains('/', StringComparison.Ordinal) || idNode.Text.StartsWith('#'))
        {
            // References start with "#" and use "/" to split off the part, so an id with either
            // could not be referred to clearly.
            id = $"(object at line {json.Line})";
            _ctx.Error(idNode, null, "id", $"expected a non-empty string without '/' or a leading '#', got {idNode.Describe()}");
        }
        else
        {
            id = idNode.Text;
        }

        foreach (var m in json.Members)
        {
            if (!ObjectKeys.Contains(m.Name))
            {
                _ctx.Error(m, id, m.Name, $"unknown object key{NearestName.DidYouMean(m.Name, ContentKeys.Object)} (expected {ContentKeys.Listed(ContentKeys.Object)})");
            }
        }

        var name = json.Get("name") is { } n ? _ctx.ReadString(n, id, "name") ?? id : id;
        var node = new NodeDefinition
        {
            Index = _all.Count,
            Id = id,
            Name = name,
            Active = json.Get("active") is not { } a || (_ctx.ReadBool(a, id, "active") ?? true),
            Position = json.Get("position") is { } pos ? _ctx.ReadVector3(pos, id, "position", 0f) ?? default : default,
            Rotation = json.Get("rotation") is { } rot ? _ctx.ReadRotation(rot, id) : default,
            Scale = json.Get("scale") is { } sc ? _ctx.ReadScale(sc, id) : Vector3.One,
        };
        // Uses is copied because ReadObject removes its entries once this object has been read.
        var pending = new Pending(node, json) { Recolors = _objectRecolors.TryGetValue(json, out var recolors) ? recolors : [], Uses = _ctx.Uses.Count == 0 ? [] : [.. _ctx.Uses] };
        // Must come before the children are read: Index is the count at creation, so parents are
        // numbered ahead of their children and Index equals the position in _all.
        _all.Add(pending);
        if (idNode is not null && !id.StartsWith('('))
        {
            // On a duplicate the first object keeps the id, and references go to it.
            if (!_byId.TryAdd(id, pending))
            {
                _ctx.Error(idNode, id, "id", "this id is already used by another object in the file");
            }
        }

        // Runs before "components", so a renderer written in short form takes component index 0
        // and is the first counted by "#id/Type:n".
        ReadDrawing(json, pending);
        ForEachItem(json, "components", "a list of components", id, c => ReadComponent(c, pending));
        ForEachItem(json, "children", "a list of objects", id, c =>
        {
            if (ReadObject(c) is { } child)
            {
                node.Children.Add(child.Node);
            }
        });

        return pending;
    }

    /// <summary>Reads each item of an optional list key, or reports a value there that is not a list.</summary>
    private void ForEachItem(JsonNode json, string key, string expected, string id, Action<JsonNode> read)
    {
        if (json.Get(key) is not { } list)
        {
            return;
        }

        if (list.Kind != JsonKind.Array)
        {
            _ctx.Error(list, id, key, $"expected {expected}, got {list.Describe()}");
            return;
        }

        foreach (var item in list.Items)
        {
            read(item);
        }
    }

    /// <summary>"sprite" and "text" on an object are short for a SpriteRenderer or TextRenderer.</summary>
    private void ReadDrawing(JsonNode json, Pending pending)
    {
        var sprite = json.Get("sprite");
        var text = json.Get("text");
        var color = json.Get("color");
        var order = json.Get("sortingOrder");
        var id = pending.Node.Id;
        if (sprite is not null && text is not null)
        {
            _ctx.Error(text, id, "text", "an object draws a sprite or a text, not both; put one on a child");
            return;
        }

        if (sprite is null && text is null)
        {
            if (color is not null || order is not null)
            {
                _ctx.Error((color ?? order)!, id, color is not null ? "color" : "sortingOrder", "needs a \"sprite\" or \"text\" on the same object");
            }

            return;
        }

        var fields = new List<JsonMember>();
        Type type;
        if (sprite is not null)
        {
            type = typeof(SpriteRenderer);
            fields.Add(new JsonMember("Sprite", sprite.Line, sprite));
        }
        else
        {
            type = typeof(TextRenderer);
            // An object supplies TextRenderer fields directly; any other value becomes its Text
            // field.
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

        // The sprite or text node is passed as the component's place, since the short form has no
        // component object of its own.
        AddComponent(pending, type, enabled: true, fields, (sprite ?? text)!);
    }

    private void ReadComponent(JsonNode json, Pending pending)
    {
        var id = pending.Node.Id;
        if (json.Kind != JsonKind.Object)
        {
            _ctx.Error(json, id, null, $"a component is an object with a \"type\", got {json.Describe()}");
            return;
        }

        var typeNode = json.Get("type");
        if (typeNode is null || typeNode.Kind != JsonKind.String)
        {
            _ctx.Error(json, id, "type", typeNode is null ? "missing: a component needs a \"type\"" : $"expected a type name, got {typeNode.Describe()}");
            // The component is missing from the node, so Reference and CallTarget must not report
            // a search for it as a second fault.
            _broken.Add(id);
            return;
        }

        if (!_registry.TryGet(typeNode.Text, out var type))
        {
            _ctx.Error(typeNode, id, "type", $"unknown component type '{typeNode.Text}'{NearestName.DidYouMean(typeNode.Text, _registry.Names)}");
            _broken.Add(id);
            return;
        }

        var enabled = json.Get("enabled") is not { } e || (_ctx.ReadBool(e, id, "enabled") ?? true);
        var fields = json.Members.Where(m => !ContentKeys.Component.Contains(m.Name)).ToList();
        if (json.Get("style") is { } styleNode)
        {
            // The style is looked up in the file where the component is written, so a prefab's
            // components use the prefab's styles.
            fields = WithStyle(styleNode, json.File ?? _ctx.File, typeNode.Text, id, fields);
        }

        AddComponent(pending, type, enabled, fields, json);
    }

    /// <summary>
    /// Components, Fields and At grow together: entry i of each belongs to the same component, and
    /// i is also the index a component reference stores.
    /// </summary>
    private void AddComponent(Pending pending, Type type, bool enabled, List<JsonMember> fields, JsonNode at)
    {
        pending.Node.Components.Add(new ComponentDefinition(type, enabled));
        pending.Fields.Add(fields);
        pending.At.Add(at);
    }
}
