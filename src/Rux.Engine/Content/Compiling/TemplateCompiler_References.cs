/*
 * Resolves the texts by which template data points at objects and components, and checks lists of
 * calls against the operations their targets offer. Reference cuts "#id/Type:n" apart, finds the
 * object in _byId and returns its node index plus, for a component, its position in that node's
 * component list. Listeners checks one call at a time: CallTarget picks the component and its
 * type, then the method and argument are matched to that type. The object tree must be read first,
 * because that pass fills _byId, the component lists and _broken. A failure gives null, and a
 * target already in _broken adds no second error.
 */
namespace Rux.Engine.Content;

// References to objects and components, and listener lists of calls.
public sealed partial class TemplateCompiler
{
    /// <summary>"#id" (an object, its transform, or its first component of the field's type), "#id/Transform" or "#id/Type" (":n" for the n-th).</summary>
    private ValueDefinition? Reference(JsonNode json, Type type, string id, string field)
    {
        if (json.Kind != JsonKind.String || !json.Text.StartsWith('#'))
        {
            return _ctx.Fail(json, id, field, $"a reference such as \"#id\" or \"#id/{(type == typeof(GameObject) || type == typeof(Transform) ? "Transform" : TypeName(type))}\"");
        }

        // "#door/UIButton:1" gives targetId "door" and part "UIButton:1". Cutting at the first
        // slash works because ReadPlainObject refuses ids that contain one.
        var text = json.Text[1..];
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        var targetId = slash < 0 ? text : text[..slash];
        var part = slash < 0 ? null : text[(slash + 1)..];
        // Written in a prefab: its messages name ids as that prefab file writes them.
        var use = (_ctx.ObjectUses ?? _ctx.Uses).FirstOrDefault(u => u.Target == (json.File ?? _ctx.File) && !u.IsDesign);
        var shownId = CompileContext.LocalId(targetId, use)!;
        var written = use is null ? json.Text : $"#{shownId}{(part is null ? string.Empty : "/" + part)}";
        if (!_byId.TryGetValue(targetId, out var target))
        {
            // Also true for ids below a broken one: when "box" failed to load, "#box.lid" is
            // passed over here, since the load error already explains it.
            if (IsBroken(targetId))
            {
                return null;
            }

            // Inside a prefab, suggestions come only from the ids that this use brought in, turned
            // back into the form the prefab file writes.
            var known = use is null ? _byId.Keys : _byId.Keys.Where(k => k == use.InstanceId || k.StartsWith(use.Prefix!, StringComparison.Ordinal)).Select(k => CompileContext.LocalId(k, use)!);
            _ctx.Error(json, id, field, $"dangling reference '{written}': no object with id '{targetId}' in this file{NearestName.DidYouMean(targetId, known)}");
            return null;
        }

        if (type == typeof(GameObject))
        {
            if (part is not null)
            {
                _ctx.Error(json, id, field, $"expects an object, written \"#{shownId}\", not '{written}'");
                return null;
            }

            return new ReferenceValue(target.Node.Index, ReferenceKind.Object, 0);
        }

        // A bare "#id" means the transform only when the field itself is a Transform; the written
        // "/Transform" is checked against the field's type.
        if (part == "Transform" || (part is null && type == typeof(Transform)))
        {
            if (type != typeof(Transform))
            {
                _ctx.Error(json, id, field, $"expects {TypeName(type)}, but '{written}' is a transform");
                return null;
            }

            return new ReferenceValue(target.Node.Index, ReferenceKind.Transform, 0);
        }

        // Reached only when a part other than "Transform" was written, because the branch above
        // has taken the two valid forms.
        if (type == typeof(Transform))
        {
            _ctx.Error(json, id, field, $"expects a transform (\"#{shownId}\" or \"#{shownId}/Transform\"), not '{written}'");
            return null;
        }

        // Without a part, the field's own type is searched for and the first match wins.
        var wanted = type;
        var nth = 0;
        if (part is not null)
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var typeName = colon < 0 ? part : part[..colon];
            // "UIButton:1" gives typeName "UIButton" and nth 1. Without a colon nth stays 0, and a
            // negative or unreadable number is refused.
            if (colon >= 0 && (!int.TryParse(part[(colon + 1)..], out nth) || nth < 0))
            {
                _ctx.Error(json, id, field, $"'{written}': after ':' comes the component's position among those of its type (0, 1, ...)");
                return null;
            }

            if (!_registry.TryGetForReference(typeName, out wanted))
            {
                _ctx.Error(json, id, field, $"'{written}' names '{typeName}', which is not a registered component type{NearestName.DidYouMean(typeName, _registry.Names.Append(nameof(Transform)))}");
                return null;
            }

            // The named type may be narrower than the field's type but must be assignable to it,
            // or the field could not hold the component.
            if (!type.IsAssignableFrom(wanted))
            {
                _ctx.Error(json, id, field, $"expects {TypeName(type)}, but '{written}' is {TypeName(wanted)}");
                return null;
            }
        }

        var seen = 0;
        var components = target.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // seen advances only on a component of a fitting type, derived types included. With
            // SpriteRenderer, UIButton, UIButton and "UIButton:1", i = 1 is passed over (seen 0)
            // and i = 2 matches (seen 1). The value returned is i, the position among all
            // components, not nth.
            if (wanted.IsAssignableFrom(components[i].Type) && seen++ == nth)
            {
                return new ReferenceValue(target.Node.Index, ReferenceKind.Component, i);
            }
        }

        // This object has a component whose type could not be resolved, or failed in some other
        // way already reported, so a missing match may only follow from that.
        if (_broken.Contains(targetId))
        {
            return null;
        }

        _ctx.Error(json, id, field, $"dangling reference '{written}': object '{shownId}' has no {(nth > 0 ? $"component number {nth} of type " : string.Empty)}{TypeName(wanted)}");
        return null;
    }

    /// <summary>A list of calls: { "target": "#id/Type", "method": "Name", "arg": value }.</summary>
    private ValueDefinition? Listeners(JsonNode json, string id, string field)
    {
        if (json.Kind != JsonKind.Array)
        {
            return _ctx.Fail(json, id, field, "a list of calls such as { \"target\": \"#id/Type\", \"method\": \"Name\" }");
        }

        var calls = new List<(ValueDefinition, string, object?)>();
        // One bad call makes the whole list null, but the loop goes on so that the faults of later
        // calls are reported in the same run.
        var ok = true;
        for (var i = 0; i < json.Items.Count; i++)
        {
            var call = json.Items[i];
            var where = $"{field}[{i}]";
            if (call.Kind != JsonKind.Object)
            {
                _ctx.Fail(call, id, where, "a call object with \"target\" and \"method\"");
                ok = false;
                continue;
            }

            foreach (var m in call.Members)
            {
                // An unknown key does not end the check of this call: its target, method and
                // argument are still examined.
                if (!ContentKeys.Call.Contains(m.Name))
                {
                    _ctx.Error(m, id, $"{where}.{m.Name}", $"unknown key in a call{NearestName.DidYouMean(m.Name, ContentKeys.Call)}; expected {ContentKeys.Listed(ContentKeys.Call)}");
                    ok = false;
                }
            }

            var targetNode = call.Get("target");
            var methodNode = call.Get("method");
            // Only the method's kind is tested here; a target that is not a string is reported by
            // Reference, through CallTarget.
            if (targetNode is null || methodNode is null || methodNode.Kind != JsonKind.String)
            {
                _ctx.Error(call, id, where, "a call needs \"target\" (a component reference) and \"method\" (a name)");
                ok = false;
                continue;
            }

            var target = CallTarget(targetNode, methodNode.Text, id, $"{where}.target", out var targetType);
            if (target is null)
            {
                ok = false;
                continue;
            }

            // The lookup uses the type CallTarget settled on, so with "#id/Type" an operation must
            // be callable on the type as named.
            var method = ListenerList.FindCallable(targetType!, methodNode.Text);
            if (method is null)
            {
                var callable = ListenerList.CallableOf(targetType!).Select(m => m.Name).ToList();
                _ctx.Error(methodNode, id, $"{where}.method", $"'{methodNode.Text}' is not an operation of {_registry.NameOf(targetType!)} that data may call{NearestName.DidYouMean(methodNode.Text, callable)}" +
                    (callable.Count > 0 ? $" (callable: {string.Join(", ", callable)})" : " (it has no callable operations)"));
                ok = false;
                continue;
            }

            var parameters = method.GetParameters();
            var argNode = call.Get("arg");
            object? argument = null;
            if (parameters.Length == 0)
            {
                if (argNode is not null)
                {
                    _ctx.Error(argNode, id, $"{where}.arg", $"{methodNode.Text} takes no argument");
                    ok = false;
                    continue;
                }
            }
            else
            {
                var p = parameters[0].ParameterType;
                if (argNode is null)
                {
                    // An omitted argument is accepted only when the parameter is optional; its
                    // default is then stored, so the compiled call carries the value to pass.
                    if (!parameters[0].HasDefaultValue)
                    {
                        _ctx.Error(call, id, $"{where}.arg", $"{methodNode.Text} takes {TypeName(p)}; give it as \"arg\"");
                        ok = false;
                        continue;
                    }

                    argument = parameters[0].DefaultValue;
                }
                else if (!(p == typeof(int) || p == typeof(float) || p == typeof(bool) || p == typeof(string) || p.IsEnum))
                {
                    _ctx.Error(argNode, id, $"{where}.arg", $"{methodNode.Text} takes {TypeName(p)}, which data cannot pass");
                    ok = false;
                    continue;
                }
                else if (Value(argNode, p, id, $"{where}.arg") is LiteralValue literal)
                {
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

        // An empty list is valid and gives a value with no calls; null is returned only after a
        // fault.
        return ok ? new ListenerListValue(calls.ToArray()) : null;
    }

    /// <summary>A call's target: "#id/Type", or "#id" for the first component of the object that has the operation.</summary>
    private ValueDefinition? CallTarget(JsonNode json, string method, string id, string field, out Type? targetType)
    {
        targetType = null;
        // A bare "#id" is resolved by operation, not by type: if only the second component has the
        // method, index 1 is returned. An unknown id fails this condition and goes on to
        // Reference, which reports it.
        if (json.Kind == JsonKind.String && json.Text.StartsWith('#') && !json.Text.Contains('/', StringComparison.Ordinal)
            && _byId.TryGetValue(json.Text[1..], out var target))
        {
            var components = target.Node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (ListenerList.FindCallable(components[i].Type, method) is not null)
                {
                    targetType = components[i].Type;
                    return new ReferenceValue(target.Node.Index, ReferenceKind.Component, i);
                }
            }

            if (_broken.Contains(target.Node.Id))
            {
                return null;
            }

            _ctx.Error(json, id, field, $"no component of '{json.Text[1..]}' has a callable operation '{method}'; name the component, as in \"{json.Text}/Type\"");
            return null;
        }

        // Component as the wanted type lets any component through, so the type written after the
        // slash decides what is found.
        var value = Reference(json, typeof(Component), id, field);
        // ReferenceValue holds only indexes, so the type is read from the text again:
        // "#door/UIButton:1" leaves "UIButton" once the position is cut off.
        if (value is ReferenceValue && json.Text.IndexOf('/', StringComparison.Ordinal) is var slash and > 0)
        {
            var t = json.Text[(slash + 1)..];
            var colon = t.IndexOf(':', StringComparison.Ordinal);
            _registry.TryGetForReference(colon < 0 ? t : t[..colon], out var resolved);
            targetType = resolved;
        }

        return targetType is null ? null : value;
    }

    /// <summary>An object that could not be read, or one inside it (what refers to it follows from that error).</summary>
    private bool IsBroken(string id) =>
        _broken.Contains(id) || _broken.Any(b => id.StartsWith(b + ".", StringComparison.Ordinal));
}
