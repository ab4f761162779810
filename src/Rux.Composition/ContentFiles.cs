using System.Globalization;
using Rux.Engine;
using Rux.Engine.Content;

namespace Rux.Composition;

/// <summary>Where a content file uses a text key: as a localised text's "Key", or as a "@key" string.</summary>
internal sealed record TextUse(string File, int Line, string? ObjectId, string? Field, string Key);

/// <summary>
/// The content folder's files read as JSON trees with line numbers, for checks that name where something is written:
/// the text keys content uses, every locale's table (with the file and line of each key), the boot scene's maxLevel.
/// </summary>
internal sealed class ContentFiles
{
    private readonly Dictionary<string, JsonNode> _trees = new(StringComparer.Ordinal);

    public List<TextUse> TextUses { get; } = [];

    /// <summary>Locale code → key → where it is written and its text.</summary>
    public SortedDictionary<string, Dictionary<string, (string File, int Line, string Text)>> Locales { get; } = new(StringComparer.Ordinal);

    public (int Value, int Line)? MaxLevel { get; private set; }

    public static ContentFiles Read(string root)
    {
        var files = new ContentFiles();
        foreach (var folder in new[] { "scenes", "levels", "prefabs" })
        {
            var dir = Path.Combine(root, folder);
            foreach (var path in Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray() : [])
            {
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (Parse(path) is { } tree)
                {
                    files._trees[relative] = tree;
                    files.FindTextUses(relative, tree, null);
                }
            }
        }

        var locales = Path.Combine(root, "locales");
        foreach (var path in Directory.Exists(locales) ? Directory.GetFiles(locales, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [])
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (Parse(path) is not { } tree || tree.Get("code") is not { Kind: JsonKind.String } code || tree.Get("strings") is not { Kind: JsonKind.Object } strings)
            {
                continue;
            }

            if (!files.Locales.TryGetValue(code.Text, out var table))
            {
                files.Locales[code.Text] = table = new Dictionary<string, (string, int, string)>(StringComparer.Ordinal);
            }

            foreach (var m in strings.Members)
            {
                table.TryAdd(m.Name, (relative, m.Line, m.Value.Text));
            }
        }

        if (files._trees.TryGetValue("scenes/Boot.json", out var boot))
        {
            files.MaxLevel = FindMaxLevel(boot);
        }

        return files;
    }

    /// <summary>The id and line of each object of a level's template, matched to its file by position in the tree.</summary>
    public ObjectLines ObjectLines(string file, GameObject template)
    {
        var lines = new ObjectLines(file, address => _trees.GetValueOrDefault(address));
        if (_trees.TryGetValue(file, out var tree) && tree.Get("objects") is { Kind: JsonKind.Array, Items.Count: > 0 } objects)
        {
            lines.Match(objects.Items[0], template, file, []);
        }

        return lines;
    }

    /// <summary>The file's tree, or null when it does not read (the file checks report that).</summary>
    private static JsonNode? Parse(string path)
    {
        try
        {
            return JsonTree.Parse(ContentLocator.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is JsonSyntaxException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void FindTextUses(string file, JsonNode node, string? objectId)
    {
        if (node.Kind == JsonKind.Object)
        {
            if (node.Get("id") is { Kind: JsonKind.String } id && (node.Get("components") is not null || node.Get("children") is not null || node.Get("position") is not null || node.Get("name") is not null || node.Get("prefab") is not null))
            {
                objectId = id.Text;
            }

            var isLocalizedText = node.Get("type") is { Kind: JsonKind.String, Text: "LocalizedText" };
            var isPrefabUse = node.Get("prefab") is not null;
            foreach (var m in node.Members)
            {
                if (isPrefabUse && m.Name == "set" && m.Value.Kind == JsonKind.Object)
                {
                    foreach (var entry in m.Value.Members.Where(ContentKeys.SetsTextKey))
                    {
                        TextUses.Add(new TextUse(file, entry.Line, objectId, $"set.{entry.Name}", entry.Value.Text));
                    }
                }
                else if (isLocalizedText && m.Name == "Key" && m.Value.Kind == JsonKind.String)
                {
                    TextUses.Add(new TextUse(file, m.Line, objectId, "LocalizedText.Key", m.Value.Text));
                }
                else if (m.Value is { Kind: JsonKind.String, Text: { Length: > 1 } text } && text[0] == '@' && m.Name != "$schema")
                {
                    TextUses.Add(new TextUse(file, m.Line, objectId, m.Name, text[1..]));
                }
                else
                {
                    FindTextUses(file, m.Value, objectId);
                }
            }
        }
        else if (node.Kind == JsonKind.Array)
        {
            foreach (var item in node.Items)
            {
                FindTextUses(file, item, objectId);
            }
        }
    }

    private static (int, int)? FindMaxLevel(JsonNode node)
    {
        if (node.Kind == JsonKind.Object)
        {
            if (node.Get("type") is { Kind: JsonKind.String, Text: "LevelManager" })
            {
                var member = node.Members.FirstOrDefault(m => m.Name == "maxLevel");
                return member is not null && member.Value.TryGetInt(out var v) ? (v, member.Line) : (30, node.Line);
            }

            foreach (var m in node.Members)
            {
                if (FindMaxLevel(m.Value) is { } found)
                {
                    return found;
                }
            }
        }
        else if (node.Kind == JsonKind.Array)
        {
            foreach (var item in node.Items)
            {
                if (FindMaxLevel(item) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}

/// <summary>
/// Where each object of a template is written: its file, id and line. An object a prefab brings in is written in the
/// prefab's file, used at the prefab use.
/// </summary>
internal sealed class ObjectLines(string file, Func<string, JsonNode?> prefabTree)
{
    private readonly Dictionary<GameObject, (string File, string? Id, int Line, ContentUse[] Uses)> _at = [];

    public string FileOf(GameObject go) => _at.TryGetValue(go, out var at) ? at.File : file;

    public int LineOf(GameObject go) => _at.TryGetValue(go, out var at) ? at.Line : 0;

    public string? IdOf(GameObject go) => _at.TryGetValue(go, out var at) ? at.Id : null;

    public IReadOnlyList<ContentUse> UsesOf(GameObject go) => _at.TryGetValue(go, out var at) ? at.Uses : [];

    public void Match(JsonNode node, GameObject go, string inFile, ContentUse[] uses)
    {
        var id = node.Members.FirstOrDefault(m => m.Name == "id" && m.Value.Kind == JsonKind.String);
        var line = id?.Line ?? node.Line;
        _at[go] = (inFile, id?.Value.Text, line, uses);
        var children = node.Get("children") is { Kind: JsonKind.Array } list ? list.Items : [];
        var objects = go.Transform.Children;

        // A prefab use's own objects come first (written in the prefab), then the children the use adds.
        var own = 0;
        if (node.Get("prefab") is { Kind: JsonKind.String } address)
        {
            own = Math.Max(0, objects.Count - children.Count);
            ContentUse[] via = [new ContentUse(inFile, line, $"the prefab use '{id?.Value.Text}'"), .. uses];
            var root = prefabTree(address.Text)?.Get("objects") is { Kind: JsonKind.Array, Items.Count: 1 } objectsOf ? objectsOf.Items[0] : null;
            var inner = root?.Get("prefab") is null && root?.Get("children") is { Kind: JsonKind.Array } innerList ? innerList.Items : null;
            for (var i = 0; i < own; i++)
            {
                if (inner is not null && inner.Count == own)
                {
                    Match(inner[i], objects[i].GameObject, address.Text, via);
                }
                else
                {
                    AtUse(objects[i].GameObject, inFile, line, uses);
                }
            }
        }

        for (var i = 0; i < Math.Min(children.Count, objects.Count - own); i++)
        {
            Match(children[i], objects[own + i].GameObject, inFile, uses);
        }
    }

    // Not matched to the prefab's file (a prefab that is another's use): shown at the use.
    private void AtUse(GameObject go, string inFile, int line, ContentUse[] uses)
    {
        _at[go] = (inFile, null, line, uses);
        foreach (var child in go.Transform.Children)
        {
            AtUse(child.GameObject, inFile, line, uses);
        }
    }
}
