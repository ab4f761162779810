using Rux.Engine;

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
/// during it waits for the next raise. A listener that throws is logged under its own name and the delivery goes
/// on to the rest. A raise allocates nothing and searches no map: a per-type field holds the very list the map
/// holds for that type, set when the entry is made and cleared when it is dropped.
/// </remarks>
public static class VxEventManager
{
    private static readonly Dictionary<Type, Subscribers> _subscribersList = [];

    public static void AddListener<T>(VxEventListener<T> listener)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(listener);
        var type = typeof(T);
        if (!_subscribersList.TryGetValue(type, out var entry))
        {
            entry = new Subscribers<T>();
            _subscribersList[type] = entry;
        }

        if (SubscriptionExists(type, listener))
        {
            return;
        }

        var list = (Subscribers<T>)entry;
        list.Add(listener);
        Fast<T>.List = list;
    }

    public static void RemoveListener<T>(VxEventListener<T> listener)
        where T : struct
    {
        var type = typeof(T);
        if (listener is null || !_subscribersList.TryGetValue(type, out var entry))
        {
            return;
        }

        var list = (Subscribers<T>)entry;
        var i = list.IndexOf(listener);
        if (i < 0)
        {
            return;
        }

        if (list.Delivering > 0)
        {
            // Mid-delivery nothing shifts, so no one is served twice; the hole closes when the delivery ends.
            list.Items[i] = null;
            list.Holes = true;
        }
        else
        {
            list.RemoveAt(i);
            DropIfEmpty(type, list);
        }
    }

    public static void TriggerEvent<T>(T newEvent)
        where T : struct
    {
        // The same list the map holds for T, or null exactly when the map has no entry for T.
        var list = Fast<T>.List;
        if (list is null)
        {
            return;
        }

        if (list.Count == 1)
        {
            // One subscriber is served at once; nothing is left to protect from changes it makes, so the
            // delivery needs no bookkeeping (an outer delivery of T still compacts any hole this one leaves).
            DeliverToOnly(list.Items[0], newEvent);
            return;
        }

        list.Delivering++;
        // Subscribers added during the delivery sit past the starting count and wait for the next raise; the count
        // never shrinks while a delivery runs. The array is read afresh at every step: an add during the delivery
        // may replace it, a remove clears a slot in it.
        var i = list.Count - 1;
        VxEventListener<T>? current = null;
        while (true)
        {
            try
            {
                for (; i >= 0; i--)
                {
                    current = list.Items[i];
                    current?.OnVxEvent(newEvent);
                }

                break;
            }
#pragma warning disable CA1031 // One listener's failure must not cost the others their event, nor blame the raiser.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Report(current!, typeof(T), ex);
                i--;
            }
        }

        if (--list.Delivering == 0 && list.Holes)
        {
            list.Compact();
            DropIfEmpty(typeof(T), list);
        }
    }

    private static void DeliverToOnly<T>(VxEventListener<T>? only, T newEvent)
        where T : struct
    {
        try
        {
            only?.OnVxEvent(newEvent);
        }
#pragma warning disable CA1031 // As in the loop: the failure is the listener's, not the raiser's.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Report(only!, typeof(T), ex);
        }
    }

    /// <summary>How many listen to T; tests and diagnostics read it.</summary>
    public static int SubscriberCount<T>()
        where T : struct => _subscribersList.TryGetValue(typeof(T), out var list) ? list.Live : 0;

    /// <summary>True when the bus has an entry for T (entries exist only while someone listens).</summary>
    public static bool HasEntry<T>()
        where T : struct => _subscribersList.ContainsKey(typeof(T));

    /// <summary>
    /// Forgets every subscription: a fresh game in the same process (GameStatics.Reset), the level runner and the
    /// test hosts each start from an empty bus.
    /// </summary>
    public static void ClearAll()
    {
        foreach (var list in _subscribersList.Values)
        {
            list.Detach();
        }

        _subscribersList.Clear();
    }

    private static bool SubscriptionExists(Type type, VxEventListenerBase receiver) =>
        _subscribersList.TryGetValue(type, out var list) && list.Contains(receiver);

    private static void DropIfEmpty(Type type, Subscribers list)
    {
        if (list.Count == 0 && _subscribersList.TryGetValue(type, out var current) && ReferenceEquals(current, list))
        {
            _subscribersList.Remove(type);
            list.Detach();
        }
    }

    private static void Report(VxEventListenerBase listener, Type eventType, Exception ex)
    {
        var callback = $"OnVxEvent({eventType.Name})";
        if (!GameRuntime.HasEngine)
        {
            Console.Error.WriteLine($"{callback} of {listener?.GetType().Name} threw {ex}");
        }
        else if (listener is Component component)
        {
            GameRuntime.Engine.ReportException(component, callback, ex);
        }
        else
        {
            GameRuntime.Engine.Log.Error($"{callback} of {listener?.GetType().Name} threw {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    /// <summary>The list the map holds for T, kept where a raise finds it without a look-up.</summary>
    private static class Fast<T>
        where T : struct
    {
        public static Subscribers<T>? List;
    }

    private abstract class Subscribers
    {
        public int Count { get; protected set; }

        /// <summary>How many deliveries of this type are under way (a listener may raise the same type again).</summary>
        public int Delivering { get; set; }

        public bool Holes { get; set; }

        /// <summary>The map no longer holds this list: the per-type field lets go of it too.</summary>
        public abstract void Detach();

        public abstract int Live { get; }

        public abstract bool Contains(VxEventListenerBase receiver);
    }

    /// <summary>The subscribers of one type, oldest first, in an array a raise reads without casts.</summary>
    private sealed class Subscribers<T> : Subscribers
        where T : struct
    {
        public VxEventListener<T>?[] Items { get; private set; } = new VxEventListener<T>?[4];

        public override int Live
        {
            get
            {
                var n = 0;
                for (var i = 0; i < Count; i++)
                {
                    n += Items[i] is null ? 0 : 1;
                }

                return n;
            }
        }

        public void Add(VxEventListener<T> listener)
        {
            if (Count == Items.Length)
            {
                var grown = new VxEventListener<T>?[Items.Length * 2];
                Array.Copy(Items, grown, Count);
                Items = grown;
            }

            Items[Count++] = listener;
        }

        public int IndexOf(VxEventListenerBase listener)
        {
            for (var i = 0; i < Count; i++)
            {
                if (ReferenceEquals(Items[i], listener))
                {
                    return i;
                }
            }

            return -1;
        }

        public override bool Contains(VxEventListenerBase receiver) => IndexOf(receiver) >= 0;

        public override void Detach()
        {
            if (ReferenceEquals(Fast<T>.List, this))
            {
                Fast<T>.List = null;
            }
        }

        public void RemoveAt(int index)
        {
            Array.Copy(Items, index + 1, Items, index, Count - index - 1);
            Items[--Count] = null;
        }

        public void Compact()
        {
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                if (Items[i] is { } item)
                {
                    Items[kept++] = item;
                }
            }

            Array.Clear(Items, kept, Count - kept);
            Count = kept;
            Holes = false;
        }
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
