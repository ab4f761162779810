/*
 * Holds the compiled plan of a content file and builds template trees from it. BuildTemplates
 * works in two passes: CreateTree makes all objects and components and records them by node index,
 * then SetFields runs the ValueDefinitions and writes their results by reflection. The split lets
 * a field refer to an object that comes later in the file, since everything exists before the
 * first reference is resolved. The ValueDefinition subclasses reach the objects of the current
 * build through a BuildContext, so one definition can be built repeatedly without its trees
 * pointing into each other.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Rux.Engine.Content;

/// <summary>
/// A content file checked and converted into a plan that builds objects without reading or parsing again.
/// It holds no engine objects, so it is made on a worker thread and built on the main thread.
/// </summary>
public sealed class TemplateDefinition
{
    /// <summary>
    /// Node indexes must be unique and lie between 0 and nodeCount - 1, since they address the
    /// arrays that BuildTemplates sizes from this count.
    /// </summary>
    internal TemplateDefinition(string file, IReadOnlyList<NodeDefinition> roots, int nodeCount)
    {
        File = file;
        Roots = roots;
        NodeCount = nodeCount;
    }

    /// <summary>The file it came from, as errors name it.</summary>
    public string File { get; }

    /// <summary>
    /// Counts nodes at all depths, unlike RootCount: two roots with three children each give 8 here
    /// and 2 there.
    /// </summary>
    public int NodeCount { get; }

    internal IReadOnlyList<NodeDefinition> Roots { get; }

    public int RootCount => Roots.Count;

    /// <summary>Builds detached template trees (they never run; Instantiate copies them), one per root object.</summary>
    public IReadOnlyList<GameObject> BuildTemplates(RuxEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var nodes = new GameObject[NodeCount];
        var components = new List<Component>[NodeCount];
        var roots = new List<GameObject>(Roots.Count);
        foreach (var root in Roots)
        {
            roots.Add(CreateTree(engine, root, null, nodes, components));
        }

        var context = new BuildContext(nodes, components);
        try
        {
            foreach (var root in Roots)
            {
                SetFields(root, context);
            }
        }
        catch
        {
            // A value that cannot be created or assigned undoes the build: the roots made so far
            // are destroyed and the same exception goes on, so the caller gets all the roots or
            // none.
            foreach (var r in roots)
            {
                engine.DestroyImmediate(r);
            }

            throw;
        }

        return roots;
    }

    /// <summary>
    /// Goes depth first, creating a parent before its children because each child is attached to
    /// the parent's transform. No data fields are set here, as their targets may not exist yet.
    /// </summary>
    private static GameObject CreateTree(RuxEngine engine, NodeDefinition node, GameObject? parent, GameObject[] nodes, List<Component>[] components)
    {
        var go = engine.CreateTemplate(node.Name);
        go.ActiveSelf = node.Active;
        var t = go.Transform;
        t.LocalPosition = node.Position;
        t.LocalEulerAngles = node.Rotation;
        t.LocalScale = node.Scale;
        if (parent is not null)
        {
            t.SetParentRaw(parent.Transform);
        }

        nodes[node.Index] = go;
        // Keeps the order of node.Components. SetFields and ReferenceValue both find a component
        // by its position, so skipping or reordering one would send values to the wrong component.
        var list = new List<Component>(node.Components.Count);
        foreach (var c in node.Components)
        {
            // Needs a public parameterless constructor on the component type. Whatever that
            // constructor sets stays in place for fields the content file does not name.
            var component = (Component)Activator.CreateInstance(c.Type)!;
            component.SetEnabledRaw(c.Enabled);
            engine.AttachRaw(go, component);
            list.Add(component);
        }

        components[node.Index] = list;
        foreach (var child in node.Children)
        {
            CreateTree(engine, child, go, nodes, components);
        }

        return go;
    }

    /// <summary>
    /// Must run after CreateTree has finished for all roots, since a value may refer to a node
    /// under a different root. Fields are written in list order, so a field listed twice ends with
    /// the later value.
    /// </summary>
    private static void SetFields(NodeDefinition node, BuildContext context)
    {
        var list = context.Components[node.Index];
        for (var i = 0; i < node.Components.Count; i++)
        {
            var target = list[i];
            foreach (var (field, value) in node.Components[i].Fields)
            {
                field.SetValue(target, value.Create(context));
            }
        }

        foreach (var child in node.Children)
        {
            SetFields(child, context);
        }
    }
}

internal sealed class NodeDefinition
{
    /// <summary>
    /// The node's slot in the arrays of BuildContext, and the number by which a ReferenceValue
    /// finds it.
    /// </summary>
    public int Index { get; init; }

    public string Id { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    public Vector3 Rotation { get; init; }

    /// <summary>
    /// Set explicitly because a Vector3 defaults to zero, which would shrink an object without a
    /// given scale to nothing.
    /// </summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentDefinition> Components { get; } = [];

    public List<NodeDefinition> Children { get; } = [];
}

internal sealed class ComponentDefinition(Type type, bool enabled)
{
    public Type Type { get; } = type;

    public bool Enabled { get; } = enabled;

    /// <summary>
    /// Starts empty and is filled by the compiler once ids are known; a rejected field has no
    /// entry.
    /// </summary>
    public List<(FieldInfo Field, ValueDefinition Value)> Fields { get; } = [];
}

/// <summary>
/// Made anew for each BuildTemplates call, after both arrays are filled, so lookups give objects of
/// that build.
/// </summary>
internal sealed class BuildContext(GameObject[] nodes, List<Component>[] components)
{
    public GameObject[] Nodes { get; } = nodes;

    public List<Component>[] Components { get; } = components;
}

/// <summary>How to make one field's value for each build.</summary>
internal abstract class ValueDefinition
{
    /// <summary>
    /// Runs again for each build, so an implementation should keep nothing from the context and
    /// should return a new object where the value can be modified.
    /// </summary>
    public abstract object? Create(BuildContext context);
}

/// <summary>Immutable values and shared assets (sprites, clips); the same object goes into every build.</summary>
internal sealed class LiteralValue(object? value) : ValueDefinition
{
    public object? Value { get; } = value;

    public override object? Create(BuildContext context) => Value;
}

internal enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

/// <summary>
/// The component number is a position in the node's component list and is read just for the
/// Component kind. Node 2 with component 1 gives context.Components[2][1].
/// </summary>
internal sealed class ReferenceValue(int node, ReferenceKind kind, int component) : ValueDefinition
{
    public override object? Create(BuildContext context) => kind switch
    {
        ReferenceKind.Object => context.Nodes[node],
        ReferenceKind.Transform => context.Nodes[node].Transform,
        _ => context.Components[node][component],
    };
}

internal sealed class ListValue(Type collectionType, Type elementType, ValueDefinition[] items) : ValueDefinition
{
    public override object? Create(BuildContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(context), i);
            }

            return array;
        }

        // The length is passed as capacity, so a list for three items starts with Count 0 and is
        // filled through Add. The non-generic IList is used because the element type is known only
        // at run time.
        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Create(context));
        }

        return list;
    }
}

/// <summary>A [Data] class or struct built member by member; members not named keep their constructor values.</summary>
internal sealed class DataObjectValue(Type type, (FieldInfo Field, ValueDefinition Value)[] fields) : ValueDefinition
{
    public override object? Create(BuildContext context)
    {
        // Also accepts a non-public parameterless constructor. A struct stays boxed in obj, so
        // SetValue changes that box and the members survive; unboxing it to a copy first would
        // lose them.
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (field, value) in fields)
        {
            field.SetValue(obj, value.Create(context));
        }

        return obj;
    }
}

/// <summary>
/// Each build gets its own ListenerList whose calls point at that build's components, while the
/// argument object is passed on unchanged to all of them.
/// </summary>
internal sealed class ListenerListValue((ValueDefinition Target, string Method, object? Argument)[] calls) : ValueDefinition
{
    public override object? Create(BuildContext context)
    {
        var list = new ListenerList();
        foreach (var (target, method, argument) in calls)
        {
            // The target definition has to yield a Component; one that gives a GameObject would
            // fail this cast and so abort the build.
            list.Calls.Add(new ListenerCall((Component)target.Create(context)!, method, argument));
        }

        return list;
    }
}
