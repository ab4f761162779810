using Rux.Engine;

namespace Varnix.Tools;

/// <summary>
/// One global instance of a component class, kept across scene loads. The first one created wins; a later copy
/// (for example in a scene loaded again) destroys its own object when it is created.
/// </summary>
public abstract class PersistentSingleton<T> : Component
    where T : Component
{
    private static T? _instance;

    /// <summary>The registered instance, found in the loaded scenes or created on a new object if there is none.</summary>
    public static T Instance => SingletonRegistry.FindOrCreate(ref _instance);

    /// <summary>The registration as it is, possibly empty.</summary>
    public static T? InstanceRaw => SingletonRegistry.IsLive(_instance) ? _instance : null;

    /// <summary>The creation step: register, or give way to the instance already registered.</summary>
    protected override void Awake()
    {
        if (!SingletonRegistry.IsLive(_instance))
        {
            _instance = this as T;
            Engine.Scenes.KeepAcrossLoads(GameObject);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Engine.Destroy(GameObject);
        }
    }
}

/// <summary>
/// One global instance of a component class, not kept across loads. With <see cref="replaceNew"/> (the default)
/// the newest component takes over the registration.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component
{
    private static T? _instance;

    [Data]
    public bool replaceNew = true;

    public static T Instance => SingletonRegistry.FindOrCreate(ref _instance);

    public static T? InstanceRaw
    {
        get => SingletonRegistry.IsLive(_instance) ? _instance : null;
        set => _instance = value;
    }

    protected override void Awake()
    {
        if (replaceNew || !SingletonRegistry.IsLive(_instance))
        {
            _instance = this as T;
        }
    }

    /// <summary>The destruction step: clear the registration if it names this component.</summary>
    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}

internal static class SingletonRegistry
{
    /// <summary>The registration if live; else any active T in the loaded scenes; else a new one on a new object.</summary>
    public static T FindOrCreate<T>(ref T? registered)
        where T : Component
    {
        if (!IsLive(registered))
        {
            registered = GameRuntime.Engine.FindFirst<T>();
        }

        if (!IsLive(registered))
        {
            // Adding the component runs its creation step, which registers it too.
            registered = (T)GameRuntime.Engine.CreateObject(typeof(T).Name).AddComponent(typeof(T));
        }

        return registered;
    }

    /// <summary>Alive, and in the engine that runs the game now (a registration left by an earlier engine is empty).</summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? c) => c.IsAlive() && GameRuntime.HasEngine && ReferenceEquals(c.Engine, GameRuntime.Engine);
}
