namespace Varnix.Tools;

/// <summary>Marker of every bus listener; subscriber lists hold listeners by this type.</summary>
#pragma warning disable CA1040 // An empty marker is the point: lists of mixed listener types.
public interface VxEventListenerBase
#pragma warning restore CA1040
{
}

/// <summary>Listens to bus events of one record type.</summary>
public interface VxEventListener<in T> : VxEventListenerBase
    where T : struct
{
    void OnVxEvent(T eventType);
}

/// <summary>
/// The typed publish/subscribe bus: an event reaches every current subscriber of its type synchronously,
/// newest subscriber first. Records travel by value and are never stored.
/// </summary>
/// <remarks>
/// A delivery serves the subscribers present when it began, each at most once: one unsubscribed during the
/// delivery (by itself or by another listener) is skipped if its turn has not come yet, and one subscribed
/// during it waits for the next raise. A raise makes one map look-up and one interface call per subscriber and
/// allocates nothing.
/// </remarks>
public static class VxEventManager
{
    private static readonly Dictionary<Type, Subscribers> _subscribersList = [];

    public static void AddListener<T>(VxEventListener<T> listener)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(listener);
        var type = typeof(T);
        if (!_subscribersList.TryGetValue(type, out var list))
        {
            list = new Subscribers();
            _subscribersList[type] = list;
        }

        if (SubscriptionExists(type, listener))
        {
            return;
        }

        list.Items.Add(listener);
    }

    public static void RemoveListener<T>(VxEventListener<T> listener)
        where T : struct
    {
        var type = typeof(T);
        if (listener is null || !_subscribersList.TryGetValue(type, out var list))
        {
            return;
        }

        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (!ReferenceEquals(items[i], listener))
            {
                continue;
            }

            if (list.Delivering > 0)
            {
                // Mid-delivery nothing shifts, so no one is served twice; the hole closes when the delivery ends.
                items[i] = null;
                list.Holes = true;
            }
            else
            {
                items.RemoveAt(i);
                DropIfEmpty(type, list);
            }

            return;
        }
    }

    public static void TriggerEvent<T>(T newEvent)
        where T : struct
    {
        var type = typeof(T);
        if (!_subscribersList.TryGetValue(type, out var list))
        {
            return;
        }

        var items = list.Items;
        list.Delivering++;
        try
        {
            // Subscribers added during the delivery sit past n and wait for the next raise.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (i < items.Count && items[i] is VxEventListener<T> listener)
                {
                    listener.OnVxEvent(newEvent);
                }
            }
        }
        finally
        {
            if (--list.Delivering == 0 && list.Holes)
            {
                items.RemoveAll(static x => x is null);
                list.Holes = false;
                DropIfEmpty(type, list);
            }
        }
    }

    /// <summary>How many listen to T; tests and diagnostics read it.</summary>
    public static int SubscriberCount<T>()
        where T : struct => _subscribersList.TryGetValue(typeof(T), out var list) ? list.Items.Count(static x => x is not null) : 0;

    /// <summary>True when the bus has an entry for T (entries exist only while someone listens).</summary>
    public static bool HasEntry<T>()
        where T : struct => _subscribersList.ContainsKey(typeof(T));

    /// <summary>Forgets every subscription. The game never calls it; test hosts do between runs.</summary>
    public static void ClearAll() => _subscribersList.Clear();

    private static bool SubscriptionExists(Type type, VxEventListenerBase receiver)
    {
        if (!_subscribersList.TryGetValue(type, out var list))
        {
            return false;
        }

        foreach (var item in list.Items)
        {
            if (ReferenceEquals(item, receiver))
            {
                return true;
            }
        }

        return false;
    }

    private static void DropIfEmpty(Type type, Subscribers list)
    {
        if (list.Items.Count == 0 && _subscribersList.TryGetValue(type, out var current) && ReferenceEquals(current, list))
        {
            _subscribersList.Remove(type);
        }
    }

    private sealed class Subscribers
    {
        public List<VxEventListenerBase?> Items { get; } = [];

        /// <summary>How many deliveries of this type are under way (a listener may raise the same type again).</summary>
        public int Delivering { get; set; }

        public bool Holes { get; set; }
    }
}

/// <summary>Start- and stop-listening helpers in the form some components prefer.</summary>
public static class EventRegister
{
    public delegate void Delegate<in T>(T eventType);

    public static void VxEventStartListening<EventType>(this VxEventListener<EventType> caller)
        where EventType : struct => VxEventManager.AddListener(caller);

    public static void VxEventStopListening<EventType>(this VxEventListener<EventType> caller)
        where EventType : struct => VxEventManager.RemoveListener(caller);
}

/// <summary>A named game-wide happening.</summary>
public readonly record struct VxGameEvent(string EventName);

/// <summary>Asks for a sound effect to be played.</summary>
public readonly record struct VxSfxEvent(Rux.Engine.AudioClip? ClipToPlay);
