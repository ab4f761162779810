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
    // A held button runs its list every frame: calls go through a cached invoker with the parameter type read
    // once, so a run allocates no argument array.
    private static readonly ConcurrentDictionary<MethodInfo, (MethodInvoker Invoker, Type? Parameter)> Invokers = new();

    [Data]
    public List<ListenerCall> Calls = [];

    private List<Action>? _runtime;
    private List<Action<object?>>? _runtimeWithValue;

    public int RuntimeCount => (_runtime?.Count ?? 0) + (_runtimeWithValue?.Count ?? 0);

    /// <summary>The callable method a stored call names, or null when the target type has none with that name.</summary>
    public static MethodInfo? FindCallable(Type targetType, string method)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        return DataModel.Of(targetType).FindCallable(method);
    }

    /// <summary>The operations data may call on a type, one per name, by name.</summary>
    public static IReadOnlyList<MethodInfo> CallableOf(Type targetType)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        return DataModel.Of(targetType).Callable;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_runtime ??= []).Add(listener);
    }

    public void RemoveListener(Action listener) => _runtime?.Remove(listener);

    /// <summary>A run-time listener that hears the value passed to <see cref="Invoke(EngineLog, object?)"/> (null from the plain Invoke).</summary>
    public void AddListener(Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_runtimeWithValue ??= []).Add(listener);
    }

    public void RemoveListener(Action<object?> listener) => _runtimeWithValue?.Remove(listener);

    public void RemoveAllListeners()
    {
        _runtime?.Clear();
        _runtimeWithValue?.Clear();
    }

    /// <summary>Runs every stored call with its stored argument, then every run-time listener.</summary>
    /// <param name="owner">The component whose list this is (a button), named in the log when a listener throws.</param>
    public void Invoke(EngineLog log, Component? owner = null) => Run(log, hasValue: false, value: null, owner);

    /// <summary>
    /// Runs the list passing a value, as a list that carries one (a held direction, say) does: stored calls whose
    /// operation takes a parameter of the value's type get the value in place of their stored argument; others
    /// keep theirs.
    /// </summary>
    public void Invoke(EngineLog log, object? value, Component? owner = null) => Run(log, hasValue: true, value, owner);

    /// <summary>
    /// Runs every stored call, then every run-time listener, in order. A failing call is logged and the rest still run;
    /// a call whose target has been destroyed is skipped.
    /// </summary>
    private void Run(EngineLog log, bool hasValue, object? value, Component? owner)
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
                var (invoker, parameter) = Invokers.GetOrAdd(method, static m =>
                {
                    var parameters = m.GetParameters();
                    return (MethodInvoker.Create(m), parameters.Length == 0 ? null : parameters[0].ParameterType);
                });
                if (parameter is null)
                {
                    invoker.Invoke(call.Target);
                }
                else
                {
                    var argument = hasValue && value is not null && parameter.IsInstanceOfType(value) ? value : call.Argument;
                    invoker.Invoke(call.Target, argument);
                }
            }
#pragma warning disable CA1031 // A failing call is logged and the rest still run.
            catch (Exception thrown)
#pragma warning restore CA1031
            {
                // The invoker passes the call's own exception through; plain reflection would wrap it.
                var ex = thrown is TargetInvocationException { InnerException: { } inner } ? inner : thrown;
                log.Error($"Listener call {call.Target.GetType().Name}.{call.Method} on '{call.Target.Name}' threw {ex.GetType().Name}: {ex.Message}", ex);
            }
        }

        // A listener may remove itself or others while running; walk a snapshot.
        if (_runtime is { Count: > 0 })
        {
            foreach (var listener in _runtime.ToArray())
            {
                try
                {
                    listener();
                }
                catch (Exception ex)
                {
                    log.Error($"{Describe(listener, owner)} threw {ex.GetType().Name}: {ex.Message}", ex);
                }
            }
        }

        if (_runtimeWithValue is { Count: > 0 })
        {
            foreach (var listener in _runtimeWithValue.ToArray())
            {
                try
                {
                    listener(hasValue ? value : null);
                }
                catch (Exception ex)
                {
                    log.Error($"{Describe(listener, owner)} threw {ex.GetType().Name}: {ex.Message}", ex);
                }
            }
        }
    }

    /// <summary>
    /// A run-time listener as a log line names it: its component and object when it is a component's method, and
    /// the component and object whose list it is on.
    /// </summary>
    private static string Describe(Delegate listener, Component? owner)
    {
        var what = Declarer(listener) is { } c && c.IsAlive()
            ? $"Listener {c.GetType().Name}.{listener.Method.Name} on '{c.GameObject.Name}'"
            : $"Listener {listener.Method.Name}";
        return owner.IsAlive() ? $"{what} of {owner.GetType().Name} on '{owner.GameObject.Name}'" : what;
    }

    /// <summary>
    /// The component a listener belongs to: its target, or, for a lambda that captured locals, the component the
    /// compiler's closure keeps (its captured "this").
    /// </summary>
    private static Component? Declarer(Delegate listener) => listener.Target switch
    {
        Component c => c,
        { } closure when closure.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) =>
            closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) && f.Name.Contains("this", StringComparison.Ordinal))
                .Select(f => f.GetValue(closure) as Component)
                .FirstOrDefault(),
        _ => null,
    };
}
