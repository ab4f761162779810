namespace Rux.Engine.Content;

// Designs named in a level, scene or prefab file: { "designs": { "name": sprite }, "objects": [...] }, and the shared design file.
internal sealed partial class SpriteCompiler
{
    // Design uses that came from a prefab file, with that file's designs (every other use is this file's).
    private readonly Dictionary<JsonNode, DesignScope> _designScopes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, DesignScope> _prefabDesigns = new(StringComparer.Ordinal);
    private DesignScope _ownDesigns = DesignScope.Empty("this file's \"designs\"", string.Empty);

    // A shared design's own uses see only the shared file.
    private readonly DesignScope _sharedScope = DesignScope.Empty(ContentKeys.DesignFile, ContentKeys.DesignFile);

    // Reads a design without drawing it: a named design no object uses is still checked.
    private bool _checkOnly;

    /// <summary>The design file at the top of the content folder, as errors name it.</summary>
    private string SharedDesignFile => _ctx.Shown(ContentKeys.DesignFile);

    /// <summary>The compiled file's own "designs" section.</summary>
    public void ReadOwnDesigns(JsonNode fileRoot) => _ownDesigns = ReadDesignSection(fileRoot, _ctx.File, "this file's \"designs\"");

    /// <summary>A file's "designs" section; a name the shared design file also has is refused (one name, one design).</summary>
    private DesignScope ReadDesignSection(JsonNode fileRoot, string file, string label)
    {
        var scope = DesignScope.Empty(label, file);
        if (fileRoot.Kind != JsonKind.Object || fileRoot.Get("designs") is not { } section)
        {
            return scope;
        }

        void Fault(int line, string field, string message) => _ctx.Errors.Add(new ContentError(file, line, null, field, message));
        if (section.Kind != JsonKind.Object)
        {
            Fault(section.Line, "designs", $"expected {{ \"name\": sprite, ... }}, got {section.Describe()}");
            return scope;
        }

        IReadOnlyDictionary<string, JsonNode> shared;
        try
        {
            shared = _ctx.Assets.Designs;
        }
        catch (ContentException)
        {
            // Reported where a shared design is used, and by the check of the design file itself.
            shared = new Dictionary<string, JsonNode>();
        }

        foreach (var m in section.Members)
        {
            if (m.Name.Length == 0)
            {
                Fault(m.Line, "designs", "a design needs a name");
            }
            else if (shared.ContainsKey(m.Name))
            {
                Fault(m.Line, $"designs.{m.Name}", $"'{m.Name}' is also a design in {SharedDesignFile}; one name is one design, so rename this one or use the shared one");
            }
            else
            {
                scope.Designs[m.Name] = m.Value;
            }
        }

        return scope;
    }

    /// <summary>The designs of a prefab file, for the design uses written in it.</summary>
    public void AddPrefabDesigns(string address, JsonNode prefabFile, JsonNode prefabRoot)
    {
        if (!_prefabDesigns.TryGetValue(address, out var scope))
        {
            scope = ReadDesignSection(prefabFile, prefabFile.File ?? _ctx.Shown(address), $"the \"designs\" of {address}");
            _prefabDesigns[address] = scope;
        }

        var pending = new Stack<JsonNode>([prefabRoot]);
        while (pending.TryPop(out var node))
        {
            if (node.Kind == JsonKind.Object && node.Get("design") is not null)
            {
                _designScopes[node] = scope;
            }

            foreach (var m in node.Members)
            {
                pending.Push(m.Value);
            }

            foreach (var item in node.Items)
            {
                pending.Push(item);
            }
        }
    }

    /// <summary>Each of this file's designs that no object used, checked as if drawn.</summary>
    public void CheckUnusedDesigns()
    {
        _ctx.Recolors.Clear();
        _checkOnly = true;
        try
        {
            foreach (var (name, design) in _ownDesigns.Designs)
            {
                if (!_ownDesigns.Used.Contains(name))
                {
                    ReadDesignSprite(design, null, $"designs.{name}");
                }
            }
        }
        finally
        {
            _checkOnly = false;
        }
    }

    private sealed record DesignScope(string Label, string File, Dictionary<string, JsonNode> Designs, HashSet<string> Used)
    {
        public static DesignScope Empty(string label, string file) => new(label, file, new(StringComparer.Ordinal), new(StringComparer.Ordinal));
    }
}
