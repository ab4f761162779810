namespace Rux.Engine.Content;

/// <summary>
/// What the compilers of one content file share: the file, its assets, the errors found so far, the prefab and
/// design uses around what is being read (so an error is put on the file that holds it), and the colour swaps that
/// apply to the sprite being read.
/// </summary>
internal sealed partial class CompileContext(IContentAssets assets, string file)
{
    public const string FloatNumber = "a number from -3.4e38 to 3.4e38";

    public string File { get; } = file;

    public IContentAssets Assets { get; } = assets;

    public List<ContentError> Errors { get; } = [];

    /// <summary>The prefab and design uses around what is being read, innermost first (a fault inside one is in its file).</summary>
    public List<UseSite> Uses { get; } = [];

    /// <summary>While an object's fields are read, the prefab uses it came from (its design uses stay in <see cref="Uses"/>).</summary>
    public IReadOnlyList<UseSite>? ObjectUses { get; set; }

    /// <summary>The colour swaps of the sprite being read, innermost first.</summary>
    public List<Dictionary<Color32, Color32>> Recolors { get; } = [];

    public ValueDefinition? Fail(JsonNode json, string id, string field, string expected)
    {
        Error(json, id, field, $"expected {expected}, got {json.Describe()}");
        return null;
    }

    public void Error(JsonNode at, string? id, string? field, string message) => Error(at.File, at.Line, id, field, message);

    public void Error(JsonMember at, string? id, string? field, string message) => Error(at.Value.File, at.Line, id, field, message);

    /// <summary>
    /// A problem on a line of a file: this file's, or that of a prefab or design it uses, where the error then names
    /// the object as that file does and says where it is used.
    /// </summary>
    public void Error(string? file, int line, string? id, string? field, string message)
    {
        file ??= File;
        var uses = ObjectUses is null ? Uses : [.. Uses.Where(u => u.IsDesign), .. ObjectUses];
        var from = uses.FindIndex(u => u.Target == file);
        if (from >= 0)
        {
            id = uses[from].IsDesign ? null : LocalId(id, uses[from]);
        }

        Errors.Add(new ContentError(file, line, id, field, message) { UsedAt = from < 0 ? [] : [.. uses.Skip(from).Select(u => u.Shown)] });
    }

    /// <summary>An object's id as the prefab file of a use writes it: its root under the prefab's own id, its inner objects without the use's.</summary>
    public static string? LocalId(string? id, UseSite? use) =>
        id is null || use?.InstanceId is null ? id
        : id == use.InstanceId ? use.RootId
        : id.StartsWith(use.Prefix!, StringComparison.Ordinal) ? id[use.Prefix!.Length..]
        : id;

    /// <summary>A content address as errors name it ("content/prefabs/x.json"), beside this file's name.</summary>
    public string Shown(string address)
    {
        var slash = File.IndexOf('/', StringComparison.Ordinal);
        return (slash > 0 ? File[..(slash + 1)] : string.Empty) + address;
    }
}

/// <summary>
/// A prefab use (the object's id, and the start of its inner objects' ids) or a design use (no id), with the
/// file it brings in.
/// </summary>
internal sealed record UseSite(string Target, string Address, string? InstanceId, string? Prefix, string? RootId, ContentUse Shown)
{
    public bool IsDesign => InstanceId is null;
}
