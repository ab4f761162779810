using System.Reflection;

namespace Rux.Engine.Content;

/// <summary>Files a content file refers to: images, sounds and other templates. Must be safe to call from a worker.</summary>
public interface IContentAssets
{
    /// <summary>Loads a PNG under the content root as a texture; throws with the reason when it cannot.</summary>
    Texture2D LoadImage(string path);

    AudioClip LoadClip(string path);

    /// <summary>Null when the address names a file in the store, else why not.</summary>
    string? CheckAddress(string address);

    /// <summary>A template file holding one root object, parsed, for using it as a prefab; throws with the reason when it cannot.</summary>
    JsonNode LoadPrefab(string address) => throw new NotSupportedException("prefabs cannot be used here");

    /// <summary>The sprite designs named in the shared design file, by name; throws <see cref="ContentException"/> when that file does not read.</summary>
    IReadOnlyDictionary<string, JsonNode> Designs => new Dictionary<string, JsonNode>();
}

/// <summary>
/// Checks a parsed content file against the registered component types and turns it into a
/// <see cref="TemplateDefinition"/>. Every problem is collected; any problem means no definition.
/// </summary>
public sealed partial class TemplateCompiler
{
    private static readonly HashSet<string> ObjectKeys = ["$schema", .. ContentKeys.Object];

    private readonly ComponentRegistry _registry;
    private readonly CompileContext _ctx;
    private readonly SpriteCompiler _sprites;
    private readonly Dictionary<string, Pending> _byId = new(StringComparer.Ordinal);
    private readonly List<Pending> _all = [];
    private readonly Dictionary<JsonNode, List<Dictionary<Color32, Color32>>> _objectRecolors = new(ReferenceEqualityComparer.Instance);

    // Objects that could not be read (a prefab that does not load) or that have a component of no known type: what
    // refers to them is not reported too, so the first error read is the cause.
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    // Each prefab use's colour swaps, checked at the end against the colours its drawing has.
    private readonly List<(Dictionary<Color32, Color32> Map, JsonNode At, string Id, string Prefab, List<UseSite> Around)> _prefabRecolors = [];

    private TemplateCompiler(ComponentRegistry registry, IContentAssets assets, string file)
    {
        _registry = registry;
        _ctx = new CompileContext(assets, file);
        _sprites = new SpriteCompiler(_ctx);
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
            root = JsonTree.Parse(utf8, file);
        }
        catch (JsonSyntaxException ex)
        {
            throw new ContentException([new ContentError(file, ex.Line, null, null, ex.Message)]);
        }

        return new TemplateCompiler(registry, assets, file).Run(root);
    }

    /// <summary>The [Data] fields of a type by the names files may use: the C# name, and camelCase of PascalCase.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> DataFieldsOf(Type type) => DataModel.Of(type).FieldsByName;

    private TemplateDefinition Run(JsonNode root)
    {
        if (root.Kind != JsonKind.Object)
        {
            _ctx.Error(root, null, null, $"the file must hold an object with \"objects\", not {root.Describe()}");
            throw new ContentException(_ctx.Errors);
        }

        foreach (var m in root.Members)
        {
            if (!ContentKeys.File.Contains(m.Name))
            {
                _ctx.Error(m, null, m.Name, $"unknown top-level key; expected {ContentKeys.Listed(ContentKeys.File.Select(k => $"\"{k}\""))}{NearestName.DidYouMean(m.Name, ContentKeys.File)}");
            }
        }

        _sprites.ReadOwnDesigns(root);
        ReadStyles(root, _ctx.File);
        var objects = root.Get("objects");
        var roots = new List<Pending>();
        if (objects is null)
        {
            _ctx.Error(root, null, "objects", "missing: the file needs a list of objects");
        }
        else if (objects.Kind != JsonKind.Array)
        {
            _ctx.Error(objects, null, "objects", $"expected a list of objects, got {objects.Describe()}");
        }
        else
        {
            foreach (var item in objects.Items)
            {
                if (ReadObject(item) is { } p)
                {
                    roots.Add(p);
                }
            }
        }

        foreach (var p in _all)
        {
            CompileFields(p);
        }

        _ctx.ObjectUses = null;

        _sprites.CheckUnusedDesigns();
        CheckUnusedStyles();
        if (_ctx.Errors.Count == 0)
        {
            CheckRecolors();
        }

        if (_ctx.Errors.Count > 0)
        {
            throw new ContentException(ContentError.Merge(_ctx.Errors));
        }

        return new TemplateDefinition(_ctx.File, roots.ConvertAll(p => p.Node), _all.Count);
    }

    /// <summary>Each prefab use's colour swap checked against the colours its prefab's drawing has (after every sprite is read).</summary>
    private void CheckRecolors()
    {
        foreach (var (map, at, id, prefab, around) in _prefabRecolors)
        {
            _ctx.ObjectUses = around;
            _sprites.CheckRecolor(map, at, id, "recolor", c => $"no shape of {prefab} has the colour {c}");
        }

        _ctx.ObjectUses = null;
    }

    private static string TypeName(Type t) => t switch
    {
        _ when t == typeof(int) => "int",
        _ when t == typeof(float) => "float",
        _ when t == typeof(bool) => "bool",
        _ when t == typeof(string) => "string",
        _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => $"List<{TypeName(t.GetGenericArguments()[0])}>",
        _ => t.Name,
    };

    private sealed class Pending(NodeDefinition node, JsonNode json)
    {
        public NodeDefinition Node { get; } = node;

        public JsonNode Json { get; } = json;

        public List<List<JsonMember>> Fields { get; } = [];

        /// <summary>Where each component is written.</summary>
        public List<JsonNode> At { get; } = [];

        /// <summary>The prefab uses this object came from, innermost first.</summary>
        public IReadOnlyList<UseSite> Uses { get; init; } = [];

        /// <summary>Colour swaps of the prefabs this object came from, innermost first.</summary>
        public List<Dictionary<Color32, Color32>> Recolors { get; init; } = [];
    }
}