namespace Rux.Engine.Content;

/// <summary>
/// A level object that is a prefab with overrides, turned into the plain object it stands for:
/// <code>{ "id": "red", "prefab": "prefabs/apple.json", "position": [3, 0], "recolor": { "#9BE564": "#EF476F" },
///   "set": { "TouchColliderCheck.stepAction": ["#crossRed/Enable"] }, "children": [ ... ] }</code>
/// The prefab's root takes the object's id; the prefab's own objects get "id." in front of theirs (their names stay),
/// and its references follow. Position, rotation, scale, active, name and drawing replace the prefab's (a text
/// replaces only the fields it gives, a string only the words); "set" sets
/// fields of its root's components ("Type.field", "Type:1.field" for the second of a type); "components" and
/// "children" are added after the prefab's own.
/// </summary>
internal static class PrefabExpander
{
    /// <summary>The keys of a prefab use, besides the root's own transform and drawing keys.</summary>
    public static readonly IReadOnlyList<string> Keys = ContentKeys.PrefabUse;

    private static readonly string[] Replaced = ["name", "position", "rotation", "scale", "active", "sprite", "text", "color", "sortingOrder"];

    /// <summary>The expanded object, and every object node that came from the prefab with the node it copies (for its recolour).</summary>
    /// <param name="error">A problem of the use: the file and line it is on, the field and what is wrong.</param>
    /// <param name="isType">Whether a component type name is registered: a "set" naming a type the prefab misspells is that misspelling's fault, reported there.</param>
    public static (JsonNode Expanded, List<(JsonNode Source, JsonNode Copy)> FromPrefab) Expand(
        JsonNode use, JsonNode prefabRoot, string instanceId, Action<string?, int, string, string> error, Func<string, bool> isType)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        CollectIds(prefabRoot, ids, isRoot: true, out var rootId);
        string RenameId(string id) => id == rootId ? instanceId : $"{instanceId}.{id}";
        string Rewrite(string text)
        {
            if (text.Length < 2 || text[0] != '#')
            {
                return text;
            }

            var end = text.IndexOf('/', StringComparison.Ordinal);
            var id = end < 0 ? text[1..] : text[1..end];
            return ids.Contains(id) || id == rootId ? "#" + RenameId(id) + (end < 0 ? string.Empty : text[end..]) : text;
        }

        var fromPrefab = new List<(JsonNode Source, JsonNode Copy)>();
        var root = CopyObject(prefabRoot, isRoot: true, RenameId, Rewrite, fromPrefab);

        // The use's own keys over the prefab root's.
        var members = root.Members.Where(m => !Replaced.Contains(m.Name) || use.Get(m.Name) is null).ToList();
        foreach (var m in use.Members.Where(m => Replaced.Contains(m.Name)))
        {
            members.Add(m.Name == "text" && root.Get("text") is { Kind: JsonKind.Object or JsonKind.String } own ? m with { Value = MergeText(own, m.Value) } : m);
        }

        if (use.Get("set") is { } set)
        {
            if (set.Kind != JsonKind.Object)
            {
                error(set.File, set.Line, "set", "expected { \"Type.field\": value, ... }");
            }
            else
            {
                var components = root.Get("components")?.Items.ToList() ?? [];
                foreach (var m in set.Members)
                {
                    var dot = m.Name.LastIndexOf('.');
                    var (type, nth) = dot > 0 ? TypeAndIndex(m.Name[..dot]) : (string.Empty, 0);
                    var matches = components.Select((c, i) => (c, i)).Where(p => p.c.Get("type") is { Kind: JsonKind.String } t && t.Text == type).ToList();
                    if (dot <= 0 || nth < 0 || nth >= matches.Count)
                    {
                        var known = components.Select(c => c.Get("type")?.Text).OfType<string>().Distinct().ToList();
                        if (dot > 0 && nth >= 0 && components.Any(c => c.Get("type") is not { Kind: JsonKind.String } t || !isType(t.Text)))
                        {
                            // The prefab has a component of no known type (reported where it is written): this may well be it.
                            continue;
                        }

                        error(m.Value.File, m.Line, $"set.{m.Name}", dot <= 0
                            ? "name a component field as \"Type.field\" (\"Type:1.field\" for the second of a type)"
                            : $"the prefab's root has no {(nth > 0 ? $"component number {nth} of type " : string.Empty)}{type}{NearestName.DidYouMean(type, known)}");
                        continue;
                    }

                    var (component, index) = matches[nth];
                    var field = m.Name[(dot + 1)..];
                    var fields = component.Members.Where(f => f.Name != field).Append(new JsonMember(field, m.Line, m.Value)).ToList();
                    components[index] = new JsonNode(JsonKind.Object, component.Line) { File = component.File, Members = fields };
                }

                members = members.Select(x => x.Name == "components" ? x with { Value = new JsonNode(JsonKind.Array, x.Value.Line) { File = x.Value.File, Items = components } } : x).ToList();
            }
        }

        // The use's own components come after the prefab's ("set" above names only the prefab's).
        if (use.Get("components") is { } more)
        {
            var components = (members.FirstOrDefault(x => x.Name == "components")?.Value.Items ?? []).Concat(more.Kind == JsonKind.Array ? more.Items : [more]).ToList();
            members = members.Where(x => x.Name != "components").Append(new JsonMember("components", more.Line, new JsonNode(JsonKind.Array, more.Line) { File = more.File, Items = components })).ToList();
        }

        if (use.Get("children") is { } extra)
        {
            var children = (root.Get("children")?.Items ?? []).Concat(extra.Kind == JsonKind.Array ? extra.Items : [extra]).ToList();
            members = members.Where(x => x.Name != "children").Append(new JsonMember("children", extra.Line, new JsonNode(JsonKind.Array, extra.Line) { File = extra.File, Items = children })).ToList();
        }

        members = members.Where(x => x.Name != "id").Prepend(new JsonMember("id", use.Line, Text(instanceId, use))).ToList();
        var expanded = new JsonNode(JsonKind.Object, use.Line) { File = use.File, Members = members };
        fromPrefab[0] = (prefabRoot, expanded);
        return (expanded, fromPrefab);
    }

    /// <summary>
    /// A use's text over the prefab's: a string replaces the words and keeps the prefab's size, width and outline;
    /// an object replaces the fields it names.
    /// </summary>
    private static JsonNode MergeText(JsonNode own, JsonNode use)
    {
        List<JsonMember>? given = use.Kind switch
        {
            JsonKind.String => [new JsonMember("text", use.Line, use)],
            JsonKind.Object => use.Members.ToList(),
            _ => null,
        };
        if (given is null)
        {
            return use;
        }

        // The prefab's "text": "Hi" is short for { "text": "Hi" }.
        var owned = own.Kind == JsonKind.String ? [new JsonMember("text", own.Line, own)] : own.Members;
        var fields = owned.Where(m => given.All(g => g.Name != m.Name)).Concat(given).ToList();
        return new JsonNode(JsonKind.Object, use.Line) { File = use.File, Members = fields };
    }

    private static (string Type, int Nth) TypeAndIndex(string text)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (text, 0) : (text[..colon], int.TryParse(text[(colon + 1)..], out var n) ? n : -1);
    }

    private static void CollectIds(JsonNode node, HashSet<string> ids, bool isRoot, out string rootId)
    {
        rootId = node.Get("id") is { Kind: JsonKind.String } id ? id.Text : string.Empty;
        if (!isRoot && rootId.Length > 0)
        {
            ids.Add(rootId);
        }

        foreach (var child in node.Get("children")?.Items ?? [])
        {
            CollectIds(child, ids, isRoot: false, out _);
        }
    }

    /// <summary>A copy of one of the prefab's objects with its id renamed (its name kept) and its references followed.</summary>
    private static JsonNode CopyObject(JsonNode node, bool isRoot, Func<string, string> renameId, Func<string, string> rewrite, List<(JsonNode Source, JsonNode Copy)> fromPrefab)
    {
        if (node.Kind != JsonKind.Object)
        {
            return node;
        }

        var members = new List<JsonMember>();
        var hasName = node.Get("name") is not null;
        foreach (var m in node.Members)
        {
            members.Add(m.Name switch
            {
                "id" when m.Value.Kind == JsonKind.String => m with { Value = Text(renameId(m.Value.Text), m.Value) },
                "children" when m.Value.Kind == JsonKind.Array => m with
                {
                    Value = new JsonNode(JsonKind.Array, m.Value.Line) { File = m.Value.File, Items = [.. m.Value.Items.Select(c => CopyObject(c, false, renameId, rewrite, fromPrefab))] },
                },
                "components" => m with { Value = CopyValue(m.Value, rewrite) },
                _ => m,
            });
        }

        // An object named by its id keeps the name it had in the prefab (scripts and rules find objects by name).
        if (!isRoot && !hasName && node.Get("id") is { Kind: JsonKind.String } id)
        {
            members.Add(new JsonMember("name", id.Line, Text(id.Text, id)));
        }

        var copy = new JsonNode(JsonKind.Object, node.Line) { File = node.File, Members = members };
        if (isRoot)
        {
            fromPrefab.Insert(0, (node, copy));
        }
        else
        {
            fromPrefab.Add((node, copy));
        }

        return copy;
    }

    /// <summary>The value with its references followed; a part with none to follow stays the same node (design uses are found by node).</summary>
    private static JsonNode CopyValue(JsonNode node, Func<string, string> rewrite)
    {
        switch (node.Kind)
        {
            case JsonKind.String:
                var text = rewrite(node.Text);
                return text == node.Text ? node : Text(text, node);
            case JsonKind.Array:
                var items = node.Items.Select(i => CopyValue(i, rewrite)).ToList();
                return items.SequenceEqual(node.Items, ReferenceEqualityComparer.Instance) ? node : new JsonNode(JsonKind.Array, node.Line) { File = node.File, Items = items };
            case JsonKind.Object:
                var members = node.Members.Select(m => m with { Value = CopyValue(m.Value, rewrite) }).ToList();
                return members.Zip(node.Members).All(p => ReferenceEquals(p.First.Value, p.Second.Value))
                    ? node
                    : new JsonNode(JsonKind.Object, node.Line) { File = node.File, Members = members };
            default:
                return node;
        }
    }

    private static JsonNode Text(string text, JsonNode at) => new(JsonKind.String, at.Line) { File = at.File, Text = text };
}
