using System.Collections;

namespace Rux.Engine;

/// <summary>
/// Deep copies of object trees for Instantiate. Copies names, active flags, local poses, component order and
/// enabled flags, and every [Data] field. References to objects and components inside the original tree are
/// remapped to their copies; references outside it are kept; lists and arrays are new; [Data] classes are copied
/// member by member; anything else (textures, clips) is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>Copies several trees at once; references from one tree into another go to the other's copy.</summary>
    public static GameObject[] CloneTrees(RuxEngine engine, IReadOnlyList<GameObject> originals)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var roots = new GameObject[originals.Count];
        for (var i = 0; i < roots.Length; i++)
        {
            roots[i] = CloneObject(engine, originals[i], map, pairs);
        }

        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return roots;
    }

    public static GameObject CloneTree(RuxEngine engine, GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneObject(engine, original, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return root;
    }

    private static GameObject CloneObject(RuxEngine engine, GameObject original, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = engine.NewObject(original.Name);
        copy.ActiveSelf = original.ActiveSelf;
        copy.Transform.CopyLocalFrom(original.Transform);
        map[original] = copy;
        foreach (var c in original.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            clone.SetEnabledRaw(c.Enabled);
            engine.AttachRaw(copy, clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneObject(engine, child.GameObject, map, pairs);
            childCopy.Transform.SetParentRaw(copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in DataModel.Of(from.GetType()).Fields)
        {
            field.SetValue(to, CloneValue(field.GetValue(from), map));
        }
    }

    private static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Transform t:
                return map.TryGetValue(t.GameObject, out var mappedObject) ? ((GameObject)mappedObject).Transform : t;
            case Delegate:
                return null;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CloneValue(array.GetValue(i), map), i);
                }

                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                copy.Add(CloneValue(item, map));
            }

            return copy;
        }

        if (type.IsDefined(typeof(DataAttribute), inherit: true))
        {
            // A struct gets a fresh box so remapping its fields leaves the original alone.
            var copy = type.IsValueType
                ? System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(value)!
                : Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }

        return value;
    }
}
