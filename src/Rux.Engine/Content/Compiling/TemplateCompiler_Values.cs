/*
 * Turns the JSON written for a node's components into ValueDefinition objects, which are added to
 * the matching ComponentDefinition and run later when templates are built. CompileFields walks one
 * pending node, looks up each member in its component's table of data fields and hands the JSON to
 * Value. Value picks a reader by the C# field type and calls itself for list elements and for
 * members of data types, extending the field path as it goes. Problems are reported through the
 * shared _ctx and compilation carries on, so one run can report several of them.
 */
using System.Numerics;
using System.Reflection;

namespace Rux.Engine.Content;

// Pass two: field values by their C# type, now that every id is known.
public sealed partial class TemplateCompiler
{
    /// <summary>
    /// Expects pending.At and pending.Fields to run parallel to pending.Node.Components, as one
    /// index i is used for all three. Results go into component.Fields, so a second call for the
    /// same node would add its fields again.
    /// </summary>
    private void CompileFields(Pending pending)
    {
        // The context is shared between nodes, so its recolors and object uses are swapped for
        // this node's own before any value is read. Without the Clear, recolors of the previous
        // node would still be in the list.
        _ctx.Recolors.Clear();
        _ctx.Recolors.AddRange(pending.Recolors);
        _ctx.ObjectUses = pending.Uses;
        var id = pending.Node.Id;
        // Gathered before the loop so that a requirement is checked against the whole object,
        // including components listed after the one that needs them.
        var present = pending.Node.Components.ConvertAll(c => c.Type);
        for (var i = 0; i < pending.Node.Components.Count; i++)
        {
            var component = pending.Node.Components[i];
            var table = DataFieldsOf(component.Type);
            var typeName = _registry.NameOf(component.Type);
            // An id in _broken skips just this requirement check; its fields are still compiled
            // below.
            foreach (var missing in _broken.Contains(id) ? [] : RequireComponentAttribute.Missing(component.Type, present))
            {
                _ctx.Error(pending.At[i], id, typeName, $"{typeName} needs a {missing.Name} on the same object");
            }

            foreach (var member in pending.Fields[i])
            {
                if (!table.TryGetValue(member.Name, out var field))
                {
                    _ctx.Error(member, id, $"{typeName}.{member.Name}", $"{typeName} has no data field named '{member.Name}'{NearestName.DidYouMean(member.Name, table.Keys)}");
                    continue;
                }

                var value = Value(member.Value, field.FieldType, id, $"{typeName}.{member.Name}");
                // A null here means the value was rejected, so the field is left out and the loop
                // goes on. A JSON null on a reference type arrives as a LiteralValue holding null,
                // which is stored and overwrites what the constructor set.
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
        // Tested before the type cases, so strings, lists, references and data classes accept null
        // without reaching their own checks, while an int or a struct is refused.
        if (json.Kind == JsonKind.Null)
        {
            if (type.IsValueType)
            {
                return _ctx.Fail(json, id, field, TypeName(type));
            }

            return new LiteralValue(null);
        }

        // Types are compared exactly, with no widening: a long or byte field matches none of the
        // numeric cases and ends at the error on the last lines.
        if (type == typeof(int))
        {
            return json.TryGetInt(out var v) ? new LiteralValue(v) : _ctx.Fail(json, id, field, "a whole number");
        }

        if (type == typeof(float))
        {
            return json.TryGetFloat(out var v) ? new LiteralValue(v) : _ctx.Fail(json, id, field, CompileContext.FloatNumber);
        }

        if (type == typeof(double))
        {
            return json.TryGetDouble(out var v) ? new LiteralValue(v) : _ctx.Fail(json, id, field, "a finite number");
        }

        if (type == typeof(bool))
        {
            return json.IsBool ? new LiteralValue(json.Kind == JsonKind.True) : _ctx.Fail(json, id, field, "true or false");
        }

        if (type == typeof(string))
        {
            return json.Kind == JsonKind.String ? new LiteralValue(json.Text) : _ctx.Fail(json, id, field, "a string");
        }

        if (type.IsEnum)
        {
            return _ctx.ReadEnum(json, type, id, field) is { } e ? new LiteralValue(e) : null;
        }

        if (type == typeof(Vector2))
        {
            return _ctx.ReadVector(json, 2, 2, 0f, id, field) is { } v ? new LiteralValue(new Vector2(v[0], v[1])) : null;
        }

        if (type == typeof(Vector3))
        {
            return _ctx.ReadVector3(json, id, field, 0f) is { } v ? new LiteralValue(v) : null;
        }

        if (type == typeof(Color32))
        {
            return _ctx.ReadColor(json, id, field) is { } c ? new LiteralValue(c) : null;
        }

        if (type == typeof(Sprite))
        {
            return _sprites.ReadSprite(json, id, field) is { } s ? new LiteralValue(s) : null;
        }

        if (type == typeof(Texture2D))
        {
            // Read by the same rules as a sprite, after which just the sprite's texture is kept.
            return _sprites.ReadSprite(json, id, field) is { } s ? new LiteralValue(s.Texture) : null;
        }

        if (type == typeof(AudioClip))
        {
            return _ctx.ReadAsset(json, id, field, "a WAV file path under content/", _ctx.Assets.LoadClip) is { } clip ? new LiteralValue(clip) : null;
        }

        // Has to come before the [Data] case, because AssetReference carries that attribute too
        // and its plain address string would be refused there for not being an object.
        if (type == typeof(AssetReference))
        {
            if (json.Kind != JsonKind.String)
            {
                return _ctx.Fail(json, id, field, "an asset address");
            }

            if (_ctx.Assets.CheckAddress(json.Text) is { } problem)
            {
                _ctx.Error(json, id, field, problem);
                return null;
            }

            var address = json.Text;
            // A DataObjectValue makes a new AssetReference per build. Its Address can be changed,
            // so one instance in a LiteralValue would let a change in one build show up in the
            // others.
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
            // int[] and List<int> both give int here; ListValue later uses the full type to decide
            // which of the two to create.
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (json.Kind != JsonKind.Array)
            {
                return _ctx.Fail(json, id, field, $"a list of {TypeName(element)}");
            }

            var items = new ValueDefinition[json.Items.Count];
            var ok = true;
            for (var i = 0; i < items.Length; i++)
            {
                var item = Value(json.Items[i], element, id, $"{field}[{i}]");
                // The loop continues after a bad item so that later ones are checked too. For an
                // int[] given [1, "x", 3], the error names index [1], ok becomes false and the
                // array with its null slot is dropped.
                ok &= item is not null;
                items[i] = item!;
            }

            return ok ? new ListValue(type, element, items) : null;
        }

        if (type.IsDefined(typeof(DataAttribute), inherit: true))
        {
            if (json.Kind != JsonKind.Object)
            {
                return _ctx.Fail(json, id, field, $"an object of {type.Name} fields");
            }

            var table = DataFieldsOf(type);
            var members = new List<(FieldInfo, ValueDefinition)>();
            var ok = true;
            foreach (var m in json.Members)
            {
                // Stricter than at component level: one unknown or bad member rejects the whole
                // object, though the remaining members are still read for their errors.
                if (!table.TryGetValue(m.Name, out var f))
                {
                    _ctx.Error(m, id, $"{field}.{m.Name}", $"{type.Name} has no data field named '{m.Name}'{NearestName.DidYouMean(m.Name, table.Keys)}");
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

        _ctx.Error(json, id, field, $"fields of type {TypeName(type)} cannot be set from data");
        return null;
    }
}
