namespace Rux.Engine;

/// <summary>
/// Something the engine owns and can destroy: a scene object or a component.
/// Identity is the instance id, never the name.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Unique within one engine for the life of the process.</summary>
    public int InstanceId { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been removed; destroyed objects count as empty.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; it happens at the end of the frame's late update.</summary>
    internal bool DestroyPending { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name} #{InstanceId})";
}

public static class Liveness
{
    /// <summary>The engine's emptiness test: null and destroyed objects are both "not alive".</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}
