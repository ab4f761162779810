namespace Rux.Engine.Content;

/// <summary>
/// The component types content files may create, by the name files use. The game fills it at start-up;
/// anything not registered is a load error.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = [];

    public IEnumerable<string> Names => _byName.Keys;

    public ComponentRegistry Register<T>(string? name = null)
        where T : Component, new() => Register(typeof(T), name);

    public ComponentRegistry Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type with a parameterless constructor", nameof(type));
        }

        name ??= type.Name;
        if (_byName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new ArgumentException($"'{name}' is already registered for {existing.FullName}", nameof(name));
        }

        _byName[name] = type;
        _byType.TryAdd(type, name);
        return this;
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    /// <summary>The name a reference such as "#cup/DragDrop" uses for a type: its registered name, else its C# name.</summary>
    public string NameOf(Type type) => _byType.TryGetValue(type, out var name) ? name : type.Name;

    /// <summary>Types a component reference may name: registered ones and their base types (for "#obj/Renderer").</summary>
    public bool TryGetForReference(string name, out Type type)
    {
        if (TryGet(name, out type))
        {
            return true;
        }

        foreach (var registered in _byName.Values)
        {
            for (var t = registered.BaseType; t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == name)
                {
                    type = t;
                    return true;
                }
            }
        }

        type = null!;
        return false;
    }

    /// <summary>A registry holding the engine's own components.</summary>
    public static ComponentRegistry WithEngineTypes() => new ComponentRegistry().RegisterEngineTypes();

    /// <summary>The engine's own components, which every game's content may use.</summary>
    public ComponentRegistry RegisterEngineTypes() => this
        .Register<SpriteRenderer>()
        .Register<TextRenderer>()
        .Register<BoxCollider2D>()
        .Register<CircleCollider2D>()
        .Register<PolygonCollider2D>()
        .Register<Rigidbody2D>()
        .Register<AudioSource>()
        .Register<Camera>()
        .Register<SkeletonAnimation>()
        .Register<LocalizedText>()
        .Register<UIPanel>()
        .Register<UIImage>()
        .Register<UIText>()
        .Register<UIButton>()
        .Register<UIInputField>();
}
