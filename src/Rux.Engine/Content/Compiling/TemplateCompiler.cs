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
    private readonly IContentAssets _assets;
    private readonly string _file;
    private readonly List<ContentError> _errors = [];
    private readonly Dictionary<string, Pending> _byId = new(StringComparer.Ordinal);
    private readonly List<Pending> _all = [];
    private readonly List<Dictionary<Color32, Color32>> _recolors = [];
    private readonly Dictionary<Dictionary<Color32, Color32>, HashSet<Color32>> _recolorSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonNode, List<Dictionary<Color32, Color32>>> _objectRecolors = new(ReferenceEqualityComparer.Instance);
    // The prefab and design uses around what is being read, innermost first (a fault inside one is in its file).
    private readonly List<Use> _uses = [];
    private IReadOnlyList<Use>? _objectUses;

    // Objects that could not be read (a prefab that does not load) or that have a component of no known type: what
    // refers to them is not reported too, so the first error read is the cause.
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    // Each prefab use's colour swaps, checked at the end against the colours its drawing has.
    private readonly List<(Dictionary<Color32, Color32> Map, JsonNode At, string Id, string Prefab, List<Use> Around)> _prefabRecolors = [];
    private bool _inDesign;

    // The designs being drawn, innermost on top ("file#name"), so a design drawn inside itself is refused.
    private readonly Stack<string> _drawing = new();

    // While a design's shapes are read, the designs its own uses see (null: the file being compiled's).
    private DesignScope? _readingIn;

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
            Error(root, null, null, $"the file must hold an object with \"objects\", not {root.Describe()}");
            throw new ContentException(_errors);
        }

        foreach (var m in root.Members)
        {
            if (!ContentKeys.File.Contains(m.Name))
            {
                Error(m, null, m.Name, $"unknown top-level key; expected {ContentKeys.Listed(ContentKeys.File.Select(k => $"\"{k}\""))}{NearestName.DidYouMean(m.Name, ContentKeys.File)}");
            }
        }

        _ownDesigns = ReadDesignSection(root, _file, "this file's \"designs\"");
        var objects = root.Get("objects");
        var roots = new List<Pending>();
        if (objects is null)
        {
            Error(root, null, "objects", "missing: the file needs a list of objects");
        }
        else if (objects.Kind != JsonKind.Array)
        {
            Error(objects, null, "objects", $"expected a list of objects, got {objects.Describe()}");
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

        _objectUses = null;

        CheckUnusedDesigns();
        if (_errors.Count == 0)
        {
            CheckRecolors();
        }

        if (_errors.Count > 0)
        {
            throw new ContentException(ContentError.Merge(_errors));
        }

        return new TemplateDefinition(_file, roots.ConvertAll(p => p.Node), _all.Count);
    }

    // ----- errors -----

    private const string FloatNumber = "a number from -3.4e38 to 3.4e38";


    private ValueDefinition? Fail(JsonNode json, string id, string field, string expected)
    {
        Error(json, id, field, $"expected {expected}, got {json.Describe()}");
        return null;
    }

    private void Error(JsonNode at, string? id, string? field, string message) => Error(at.File, at.Line, id, field, message);

    private void Error(JsonMember at, string? id, string? field, string message) => Error(at.Value.File, at.Line, id, field, message);

    /// <summary>
    /// A problem on a line of a file: this file's, or that of a prefab or design it uses, where the error then names
    /// the object as that file does and says where it is used.
    /// </summary>
    private void Error(string? file, int line, string? id, string? field, string message)
    {
        file ??= _file;
        var uses = _objectUses is null ? _uses : [.. _uses.Where(u => u.IsDesign), .. _objectUses];
        var from = uses.FindIndex(u => u.Target == file);
        if (from >= 0)
        {
            id = uses[from].IsDesign ? null : LocalId(id, uses[from]);
        }

        _errors.Add(new ContentError(file, line, id, field, message) { UsedAt = from < 0 ? [] : [.. uses.Skip(from).Select(u => u.Shown)] });
    }

    /// <summary>An object's id as the prefab file of a use writes it: its root under the prefab's own id, its inner objects without the use's.</summary>
    private static string? LocalId(string? id, Use? use) =>
        id is null || use?.InstanceId is null ? id
        : id == use.InstanceId ? use.RootId
        : id.StartsWith(use.Prefix!, StringComparison.Ordinal) ? id[use.Prefix!.Length..]
        : id;

    /// <summary>
    /// A prefab use (the object's id, and the start of its inner objects' ids) or a design use (no id), with the
    /// file it brings in.
    /// </summary>
    private sealed record Use(string Target, string Address, string? InstanceId, string? Prefix, string? RootId, ContentUse Shown)
    {
        public bool IsDesign => InstanceId is null;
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
        public IReadOnlyList<Use> Uses { get; init; } = [];

        /// <summary>Colour swaps of the prefabs this object came from, innermost first.</summary>
        public List<Dictionary<Color32, Color32>> Recolors { get; init; } = [];
    }
}