/*
 * Turns pointer actions given in world units into frames of the headless engine, and collects what
 * reacts to them in two lists. The constructor places the camera and then subscribes to the bus,
 * so a checker event adds its object's name to Fired, while a call built by Probe writes to
 * Journal through a HookProbe component. A test builds objects with Box or Checker, drives them
 * with Press, MoveTo, Release or Tap, then reads the lists.
 */
using System.Numerics;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game.Tests;

/// <summary>Records, in order, what the test's hooks were called with.</summary>
public sealed class HookProbe : Component
{
    /// <summary>
    /// Null until Probe hands over the test's list; until then Hit drops what it is given.
    /// </summary>
    public List<string>? Journal { get; set; }

    [Callable]
    public void Hit(string what) => Journal?.Add(what);
}

/// <summary>A camera over a 10-unit-wide portrait world, the pointer in world units, and the checker firings heard on the bus.</summary>
public abstract class RulesTestBase : GameTestBase, VxEventListener<CheckerEvent>
{
    protected RulesTestBase()
    {
        var camera = Engine.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = CameraScaler.PortraitOrthographicSize;
        camera.Transform.Position = new Vector3(0, 0, -10);
        Camera = camera;
        // The event type is inferred because this class listens to a single one. The base class's
        // Dispose clears the bus, which ends the subscription.
        VxEventManager.AddListener(this);
    }

    protected Camera Camera { get; }

    /// <summary>Names of the objects of the checkers that fired, in order.</summary>
    protected List<string> Fired { get; } = [];

    /// <summary>What hooks and listeners wrote, in order.</summary>
    protected List<string> Journal { get; } = [];

    void VxEventListener<CheckerEvent>.OnVxEvent(CheckerEvent eventType) => Fired.Add(eventType.checker.GameObject.Name);

    protected GameObject Box(string name, Vector2 at, float size = 1f, bool trigger = false)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Without a body the checker is a bare object with no collider, so size and trigger have no
    /// effect.
    /// </summary>
    protected T Checker<T>(string name, GameObject? target, Vector2 at = default, float size = 1f, bool trigger = true, bool body = false)
        where T : EventConditionChecker, new()
    {
        GameObject go;
        if (body)
        {
            go = Box(name, at, size, trigger);
            go.AddComponent<Rigidbody2D>();
        }
        else
        {
            go = Engine.CreateObject(name);
            go.Transform.Position = new Vector3(at, 0);
        }

        var checker = go.AddComponent<T>();
        checker.objectTarget = target;
        return checker;
    }

    protected ListenerCall Probe(string what)
    {
        // Reuses the engine's first probe, so several hooks write to one Journal in call order.
        var probe = Engine.FindFirst<HookProbe>() ?? Engine.CreateObject("probe").AddComponent<HookProbe>();
        probe.Journal = Journal;
        return new ListenerCall(probe, nameof(HookProbe.Hit), what);
    }

    protected Vector2 Screen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    protected void Press(Vector2 world)
    {
        Host.Input.PressPrimary(Screen(world));
        Host.Step();
    }

    protected void MoveTo(Vector2 world)
    {
        Host.Input.MovePointer(Screen(world));
        Host.Step();
    }

    protected void Release()
    {
        Host.Input.ReleasePrimary();
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up.
    /// </summary>
    protected void Tap(Vector2 world)
    {
        Press(world);
        Release();
    }

    protected static Vector2 XY(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    /// <summary>
    /// Compares straight-line distance, bound included: 0.0008 off on both axes is about 0.0011 and
    /// fails.
    /// </summary>
    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
