/*
 * Checks how VxEventManager delivers events: who hears one, in what order, and what a subscription
 * change or an exception in the middle of a delivery does to the rest. Ear listeners append what
 * they hear to the test's single _heard list, so one comparison covers both the calls and their
 * order. An ear's OnPing hook lets a test act from inside a delivery. The throwing case uses the
 * Bomb component and is read from the captured log.
 */
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

public readonly record struct Ping(int Value);

public readonly record struct Pong(int Value);

/// <summary>
/// One ear handles two event types, so a test can drop it from one and see that the other still
/// reaches it.
/// </summary>
public sealed class Ear(string name, List<string> heard) : VxEventListener<Ping>, VxEventListener<Pong>
{
    public Action<Ear>? OnPing { get; set; }

    public void OnVxEvent(Ping eventType)
    {
        // The entry goes in before the hook runs, so whatever the hook raises is listed after the
        // call that caused it.
        heard.Add($"{name}:{eventType.Value}");
        OnPing?.Invoke(this);
    }

    public void OnVxEvent(Pong eventType) => heard.Add($"{name}:pong{eventType.Value}");
}

public sealed class EventBusTests : GameTestBase
{
    private readonly List<string> _heard = [];

    [Fact]
    public void Newest_subscriber_hears_first_and_duplicates_collapse()
    {
        var (a, b, c) = (Ear("A"), Ear("B"), Ear("C"));
        VxEventManager.AddListener<Ping>(a);
        VxEventManager.AddListener<Ping>(b);
        VxEventManager.AddListener<Ping>(c);
        // B is already subscribed: this adds no second call and does not move B to the front, so
        // the order stays C, B, A.
        VxEventManager.AddListener<Ping>(b);

        VxEventManager.TriggerEvent(new Ping(1));
        Assert.Equal(["C:1", "B:1", "A:1"], _heard);

        VxEventManager.RemoveListener<Ping>(b);
        _heard.Clear();
        VxEventManager.TriggerEvent(new Ping(2));
        Assert.Equal(["C:2", "A:2"], _heard);
    }

    [Fact]
    public void Types_are_independent_and_an_emptied_type_loses_its_entry()
    {
        var a = Ear("A");
        VxEventManager.AddListener<Ping>(a);
        VxEventManager.AddListener<Pong>(a);
        VxEventManager.RemoveListener<Ping>(a);
        // The entry goes with the last listener of its type, while the Pong subscription of the
        // same object stays.
        Assert.False(VxEventManager.HasEntry<Ping>());

        VxEventManager.TriggerEvent(new Ping(1));
        VxEventManager.TriggerEvent(new Pong(2));
        Assert.Equal(["A:pong2"], _heard);

        // Unsubscribing what is not there changes nothing.
        VxEventManager.RemoveListener<Ping>(a);
        VxEventManager.AddListener<Ping>(a);
        VxEventManager.TriggerEvent(new Ping(3));
        Assert.Equal(["A:pong2", "A:3"], _heard);
    }

    /// <summary>The four ears subscribed in a delivery test, and E, who is not subscribed at first.</summary>
    public sealed record Cast(Ear A, Ear B, Ear C, Ear D, Ear E)
    {
        /// <summary>
        /// Subscribing follows this order. E is left out so that a case can bring it in during a
        /// delivery.
        /// </summary>
        public Ear[] Subscribed => [A, B, C, D];
    }

    // A, B, C and D subscribe in that order and the newest hears first, so a delivery runs D, C, B, A.
    public static TheoryData<string, Action<Cast>, string[]> ChangesDuringDelivery => new()
    {
        { "C removes itself", e => e.C.OnPing = self => VxEventManager.RemoveListener<Ping>(self), ["D:1", "C:1", "B:1", "A:1", "|", "D:2", "B:2", "A:2"] },
        {
            "D removes B and C",
            e => e.D.OnPing = _ =>
            {
                // D hears first, so B and C are dropped before their turn and already miss this
                // delivery.
                VxEventManager.RemoveListener<Ping>(e.B);
                VxEventManager.RemoveListener<Ping>(e.C);
            },
            ["D:1", "A:1", "|", "D:2", "A:2"]
        },
        {
            "D removes everyone",
            e => e.D.OnPing = _ =>
            {
                foreach (var ear in e.Subscribed)
                {
                    VxEventManager.RemoveListener<Ping>(ear);
                }
            },
            ["D:1", "|"]
        },
        {
            "C subscribes E",
            e => e.C.OnPing = self =>
            {
                // The hook acts on the first Ping only. E joins too late for the running delivery
                // and hears from Ping 2 on, in front as the newest.
                self.OnPing = null;
                VxEventManager.AddListener<Ping>(e.E);
            },
            ["D:1", "C:1", "B:1", "A:1", "|", "E:2", "D:2", "C:2", "B:2", "A:2"]
        },
        { "B removes D, already served", e => e.B.OnPing = _ => VxEventManager.RemoveListener<Ping>(e.D), ["D:1", "C:1", "B:1", "A:1", "|", "C:2", "B:2", "A:2"] },
        {
            "D removes B and raises again",
            e => e.D.OnPing = self =>
            {
                // Without this the nested raise would call the hook again, and D would raise
                // without end.
                self.OnPing = null;
                VxEventManager.RemoveListener<Ping>(e.B);
                // The nested raise runs to its end (D, C, A) before the outer one goes on with C
                // and A. Those are two raises, and neither calls anyone twice.
                VxEventManager.TriggerEvent(new Ping(1));
            },
            ["D:1", "D:1", "C:1", "A:1", "C:1", "A:1", "|", "D:2", "C:2", "A:2"]
        },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDelivery))]
    public void Changes_during_a_delivery_never_call_anyone_twice(string change, Action<Cast> arrange, string[] expected)
    {
        _ = change;
        var cast = new Cast(Ear("A"), Ear("B"), Ear("C"), Ear("D"), Ear("E"));
        foreach (var ear in cast.Subscribed)
        {
            VxEventManager.AddListener<Ping>(ear);
        }

        arrange(cast);
        VxEventManager.TriggerEvent(new Ping(1));
        // The bar separates the two deliveries, which shows whether a change took effect at once
        // or only from the next raise.
        _heard.Add("|");
        VxEventManager.TriggerEvent(new Ping(2));
        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void A_lone_listener_that_swaps_itself_for_another_is_not_followed_by_it_in_the_same_delivery()
    {
        var (a, e) = (Ear("A"), Ear("E"));
        a.OnPing = self =>
        {
            VxEventManager.RemoveListener<Ping>(self);
            VxEventManager.AddListener<Ping>(e);
        };
        VxEventManager.AddListener<Ping>(a);

        VxEventManager.TriggerEvent(new Ping(1));
        VxEventManager.TriggerEvent(new Ping(2));
        Assert.Equal(["A:1", "E:2"], _heard);
    }

    [Fact]
    public void Raising_with_nobody_listening_does_nothing()
    {
        VxEventManager.TriggerEvent(new Ping(1));
        Assert.Empty(_heard);
        // Raising must not leave an empty entry behind for the type.
        Assert.False(VxEventManager.HasEntry<Ping>());
    }

    [Fact]
    public void A_throwing_listener_is_logged_under_its_own_name_and_the_rest_still_hear()
    {
        var (a, c) = (Ear("A"), Ear("C"));
        var bomb = Engine.CreateObject("bomb").AddComponent<Bomb>();
        VxEventManager.AddListener<Ping>(a);
        VxEventManager.AddListener<Ping>(bomb);
        VxEventManager.AddListener<Ping>(c);

        // The raise itself does not fail, so whoever raised is not blamed.
        VxEventManager.TriggerEvent(new Ping(1));
        VxEventManager.TriggerEvent(new Ping(2));

        // Alone, it takes the shorter path of a single subscriber: still caught and logged.
        VxEventManager.RemoveListener<Ping>(a);
        VxEventManager.RemoveListener<Ping>(c);
        VxEventManager.TriggerEvent(new Ping(3));

        // The bomb subscribed between A and C, so A's entries prove that delivery went on after
        // the throw. Ping 3 reached the bomb alone and shows only in the log.
        Assert.Equal(["C:1", "A:1", "C:2", "A:2"], _heard);
        Assert.Equal(
            ["OnVxEvent(Ping) of Bomb on 'bomb' threw InvalidOperationException: boom 1", "OnVxEvent(Ping) of Bomb on 'bomb' threw InvalidOperationException: boom 2", "OnVxEvent(Ping) of Bomb on 'bomb' threw InvalidOperationException: boom 3"],
            Host.LogCapture.LinesAt(LogLevel.Error));
    }

    private Ear Ear(string name) => new(name, _heard);

    private sealed class Bomb : Component, VxEventListener<Ping>
    {
        public void OnVxEvent(Ping eventType) => throw new InvalidOperationException($"boom {eventType.Value}");
    }
}
