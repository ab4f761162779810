/*
 * Lets components share named sets of fields: the sets are read per file, merged into the
 * components that name them, and checked for use at the end. ReadStyles must run for a file before
 * its components are read, which Run does for the compiled file and ExpandPrefab for a prefab's.
 * ReadComponent then calls WithStyle, and CheckUnusedStyles comes after all objects, when
 * _usedStyles is complete.
 */
namespace Rux.Engine.Content;

// Styles: component fields named once in a file's "styles" and shared by its components, as in
// { "styles": { "tinted": { "type": "UIButton", "normalColor": "#FFFFFF" } } } and { "type": "UIButton", "style": "tinted" }.
public sealed partial class TemplateCompiler
{
    // Each file's styles (this file's and those of the prefab files it uses), and the names used of this file's.
    private readonly Dictionary<string, Dictionary<string, (JsonNode Style, string Type)>> _styles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _usedStyles = new(StringComparer.Ordinal);

    private void ReadStyles(JsonNode fileRoot, string file)
    {
        // A prefab used several times comes here once per use; stopping early keeps its faults
        // from being reported again.
        if (_styles.ContainsKey(file))
        {
            return;
        }

        // The table is stored before any check, so a file with no styles or a malformed section
        // also counts as read.
        var styles = _styles[file] = new(StringComparer.Ordinal);
        if (fileRoot.Kind != JsonKind.Object || fileRoot.Get("styles") is not { } section)
        {
            return;
        }

        // Faults are added with the given file's name, because the section may belong to a prefab
        // and not to the file being compiled.
        void Fault(int line, string field, string message) => _ctx.Errors.Add(new ContentError(file, line, null, field, message));
        if (section.Kind != JsonKind.Object)
        {
            Fault(section.Line, "styles", $"expected {{ \"name\": {{ \"type\": \"ComponentType\", field: value, ... }} }}, got {section.Describe()}");
            return;
        }

        foreach (var m in section.Members)
        {
            var style = m.Value;
            var typeNode = style.Kind == JsonKind.Object ? style.Get("type") : null;
            if (style.Kind != JsonKind.Object || typeNode is not { Kind: JsonKind.String })
            {
                Fault(m.Line, $"styles.{m.Name}", "a style is { \"type\": \"ComponentType\", field: value, ... }: the component type it is for and the fields it gives");
            }
            else if (!_registry.TryGet(typeNode.Text, out _))
            {
                Fault(typeNode.Line, $"styles.{m.Name}.type", $"unknown component type '{typeNode.Text}'{NearestName.DidYouMean(typeNode.Text, _registry.Names)}");
            }
            else if (style.Members.FirstOrDefault(f => f.Name is "enabled" or "style") is { } own)
            {
                // Refusing "style" here also means that styles cannot build on one another, so
                // WithStyle needs a single lookup.
                Fault(own.Line, $"styles.{m.Name}.{own.Name}", "a style gives data fields only; write \"enabled\" and \"style\" on the component");
            }
            else
            {
                styles[m.Name] = (style, typeNode.Text);
            }
        }
    }

    /// <summary>A component's fields with its style's in front: a field the component writes itself wins.</summary>
    private List<JsonMember> WithStyle(JsonNode styleNode, string file, string type, string id, List<JsonMember> own)
    {
        var styles = _styles.TryGetValue(file, out var s) ? s : [];
        if (styleNode.Kind != JsonKind.String)
        {
            _ctx.Fail(styleNode, id, "style", "the name of a style in this file's \"styles\"");
            return own;
        }

        if (!styles.TryGetValue(styleNode.Text, out var style))
        {
            _ctx.Error(styleNode, id, "style", $"no style named '{styleNode.Text}' in this file's \"styles\"{NearestName.DidYouMean(styleNode.Text, styles.Keys)}");
            return own;
        }

        // Type names must be equal; a style for a base type does not fit a derived one.
        if (style.Type != type)
        {
            _ctx.Error(styleNode, id, "style", $"style '{styleNode.Text}' is for {style.Type}, not {type}");
            return own;
        }

        if (file == _ctx.File)
        {
            _usedStyles.Add(styleNode.Text);
        }

        var written = own.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // With a style giving normalColor and size, and a component writing size, the result is
        // the style's normalColor followed by the component's size.
        return [.. style.Style.Members.Where(m => m.Name != "type" && !written.Contains(m.Name)), .. own];
    }

    /// <summary>
    /// Looks at the compiled file's styles only, so a prefab may hold styles that go unused here.
    /// An unused one counts as an error and stops the compilation.
    /// </summary>
    private void CheckUnusedStyles()
    {
        var root = _styles.TryGetValue(_ctx.File, out var own) ? own : [];
        foreach (var (name, (style, _)) in root)
        {
            if (!_usedStyles.Contains(name))
            {
                _ctx.Errors.Add(new ContentError(_ctx.File, style.Line, null, $"styles.{name}", $"style '{name}' is used by no component of this file; use it or remove it"));
            }
        }
    }
}
