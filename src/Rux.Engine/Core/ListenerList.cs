using System.Collections.Concurrent;
using System.Reflection;

namespace Rux.Engine;

/// <summary>Marks a public method as callable from a listener list in level or scene data.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class CallableAttribute : Attribute
{
}

/// <summary>One stored call of a listener list: a target component, an operation, at most one simple argument.</summary>
[Data]
public sealed class ListenerCall
{
    [Data]
    public Component? Target;

    [Data]
    public string Method = string.Empty;

    /// <summary>Null, or an int, float, bool, string or enum value.</summary>
    [Data]
    public object? Argument;

    public ListenerCall()
    {
    }

    public ListenerCall(Component target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }
}

/// <summary>
/// An ordered list of callbacks kept with a component: stored calls from data, then run-time listeners added in code.
/// Copies of a template get their own list, with targets remapped to the copy.
/// </summary>
[Data]
public sealed class ListenerList
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    [Data]
    public List<ListenerCall> Calls = [];

    private List<Action>? _runtime;

    public int RuntimeCount => _runtime?.Count ?? 0;

    /// <summary>The callable method a stored call names, or null when the target type has none with that name.</summary>
    public static MethodInfo? FindCallable(Type targetType, string method)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        return Methods.GetOrAdd((targetType, method), static key =>
        {
            foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name == key.Item2 && m.IsDefined(typeof(CallableAttribute), inherit: true) && m.GetParameters().Length <= 1)
                {
                    return m;
                }
            }

            return null;
        });
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_runtime ??= []).Add(listener);
    }

    public void RemoveListener(Action listener) => _runtime?.Remove(listener);

    public void RemoveAllListeners() => _runtime?.Clear();

    /// <summary>
    /// Runs every stored call, then every run-time listener, in order. A failing call is logged and the rest still run;
    /// a call whose target has been destroyed is skipped.
    /// </summary>
    public void Invoke(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (!call.Target.IsAlive())
            {
                continue;
            }

            var method = FindCallable(call.Target.GetType(), call.Method);
            if (method is null)
            {
                log.Error($"Listener call {call.Target.GetType().Name}.{call.Method} on '{call.Target.Name}' is not callable");
                continue;
            }

            try
            {
                method.Invoke(call.Target, method.GetParameters().Length == 0 ? null : [call.Argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                log.Error($"Listener call {call.Target.GetType().Name}.{call.Method} on '{call.Target.Name}' threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}", ex.InnerException);
            }
        }

        if (_runtime is null)
        {
            return;
        }

        // A listener may remove itself or others while running; walk a snapshot.
        foreach (var listener in _runtime.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                log.Error($"Listener threw {ex.GetType().Name}: {ex.Message}", ex);
            }
        }
    }
}
