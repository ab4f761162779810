namespace Rux.Engine;

/// <summary>
/// A scene object: a name, a transform, components and an active flag.
/// Made by <see cref="RuxEngine.CreateObject(string, Transform?)"/> (live in a scene) or
/// <see cref="RuxEngine.CreateTemplate(string)"/> (a detached template that never runs and is copied by Instantiate).
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;

    internal GameObject(RuxEngine engine, string name)
    {
        Engine = engine;
        _name = name;
        Transform = new Transform(this);
    }

    public RuxEngine Engine { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The scene of this object's root; null for templates.</summary>
    public Scene? Scene => RootScene;

    public bool IsTemplate => RootScene is null;

    public bool ActiveSelf { get; internal set; } = true;

    /// <summary>Active itself, all parents active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>Set on roots only; children read it through their root.</summary>
    internal Scene? OwnScene { get; set; }

    /// <summary>Where this root sits in its scene's root list, or -1.</summary>
    internal int RootSlot { get; set; } = -1;

    internal Scene? RootScene
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t.GameObject.OwnScene;
        }
    }

    public void SetActive(bool value) => Engine.SetActive(this, value);

    public T AddComponent<T>()
        where T : Component, new() => (T)Engine.AddComponent(this, new T());

    /// <summary>Adds a component of a run-time type, which must have a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        return Engine.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first live component assignable to T (a class or an interface).</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's or a descendant's component, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
