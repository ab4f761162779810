/*
 * Checks how the object tree is destroyed, copied and rearranged, and that Euler angles survive
 * being written and read back. Linker carries data fields of several shapes, so the instantiate
 * test can tell which references are redirected into the copy, which keep pointing outside it and
 * which values are left behind. AwakeReader records what a field held at the moment Awake ran.
 * Each test works on a headless host of its own, and positions that went through a parent's
 * rotation are compared with a small tolerance.
 */
using System.Numerics;
using Rux.Engine;

namespace Rux.Engine.Tests;

/// <summary>A component with every kind of copied field, pointing inside and outside its tree.</summary>
public sealed class Linker : Component
{
    [Data]
    public GameObject? Target;

    [Data]
    public Linker? Peer;

    [Data]
    public Transform? Anchor;

    [Data]
    public List<GameObject> Group = [];

    [Data]
    public Linker?[] Peers = [];

    [Data]
    public ListenerList OnFire = new();

    [Data]
    public int Count;

    [Data]
    public Setting Tuning = new();

    // Not data: every copy starts from the constructor's value.
    public int RuntimeState;

    [Data]
    public sealed class Setting
    {
        [Data]
        public float Speed;

        [Data]
        public GameObject? Goal;
    }

    /// <summary>
    /// Reached by name through a ListenerCall; whichever component's Count grows is the one the
    /// listener was bound to.
    /// </summary>
    [Callable]
    public void Fire(int amount) => Count += amount;
}

public class ObjectTreeTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_nothing_is_alive()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (victim, probe) = host.Probe(journal, "victim");
        var (_, killer) = host.Probe(journal, "killer");
        // Sits below the victim, so its end shows that destroying an object takes its descendants
        // along.
        var child = host.Engine.CreateObject("child", victim.Transform).AddComponent<RoutineRunner>();
        host.Step();

        var seenInFrame = new List<bool>();
        killer.OnUpdate = k =>
        {
            k.OnUpdate = null;
            k.Engine.Destroy(victim);
            // Read straight after Destroy, inside the same callback: the object and its component
            // still count as alive because removal is deferred.
            seenInFrame.Add(victim.IsAlive() && probe.IsAlive());
        };
        // Drops the creation and first-frame lines, so the comparison below covers the destroying
        // frame alone.
        journal.Clear();
        host.Step();

        Assert.Equal([true], seenInFrame);
        // The victim still updated in the destroying frame; removal came after LateUpdate.
        Assert.Equal(["victim:Update", "killer:Update", "victim:LateUpdate", "killer:LateUpdate", "victim:OnDisable", "victim:OnDestroy"], journal);
        Assert.False(victim.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.False(child.IsAlive());
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check before it.
        Assert.False(((EngineObject?)null).IsAlive());
        Assert.Null(host.Engine.FindFirst<RoutineRunner>());
        Assert.DoesNotContain(victim, host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroy_immediate_removes_at_once()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (go, probe) = host.Probe(journal);
        // Given a component, it removes that component and leaves the object. OnDisable and
        // OnDestroy run inside the call, with no step taken.
        host.Engine.DestroyImmediate(probe);
        Assert.False(probe.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal(["p:Awake", "p:OnEnable", "p:OnDisable", "p:OnDestroy"], journal);
    }

    [Fact]
    public void An_instantiated_tree_points_at_its_own_copies_and_keeps_outside_references()
    {
        using var host = TestHosts.New();
        var outside = host.Engine.CreateObject("outside");
        var template = host.Engine.CreateTemplate("cup");
        template.Transform.LocalPosition = new Vector3(1, 2, 0);
        var handle = host.Engine.CreateObject("handle", template.Transform);
        handle.SetActive(false);
        var a = template.AddComponent<Linker>();
        var b = handle.AddComponent<Linker>();
        b.Enabled = false;
        // From here a on the root and b on the handle are wired so that references run within the
        // tree, while outside is the one target that is not part of it.
        a.Target = handle;
        a.Peer = b;
        a.Anchor = handle.Transform;
        a.Group = [template, handle, outside];
        a.Peers = [b, null];
        a.OnFire.Calls.Add(new ListenerCall(b, nameof(Linker.Fire), 3));
        a.Count = 5;
        a.Tuning.Speed = 2.5f;
        a.Tuning.Goal = handle;
        a.RuntimeState = 99;
        b.Target = outside;

        // The position passed here replaces the template's own (1, 2, 0).
        var copy = host.Engine.Instantiate(template, new Vector3(4, 5, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linker>()!;
        var copyHandle = copy.Transform.Find("handle")!.GameObject;
        var cb = copyHandle.GetComponent<Linker>()!;

        Assert.NotSame(template, copy);
        Assert.NotEqual(template.InstanceId, copy.InstanceId);
        Assert.Equal(new Vector3(4, 5, 0), copy.Transform.Position);
        Assert.False(copyHandle.ActiveSelf);
        Assert.False(cb.Enabled);
        Assert.Same(copyHandle, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(copyHandle.Transform, ca.Anchor);
        // Entries are judged one by one and keep their order: the template and the handle turn
        // into their copies, the outside object stays itself.
        Assert.Equal([copy, copyHandle, outside], ca.Group);
        Assert.Equal([cb, null], ca.Peers);
        Assert.Same(outside, cb.Target);
        Assert.Equal(5, ca.Count);
        Assert.Equal(0, ca.RuntimeState);
        Assert.NotSame(a.Tuning, ca.Tuning);
        Assert.Equal(2.5f, ca.Tuning.Speed);
        Assert.Same(copyHandle, ca.Tuning.Goal);

        // The copy's listener list is its own and calls the copy's component.
        Assert.NotSame(a.OnFire, ca.OnFire);
        // Runs Fire(3) on the copied handle's Linker; a call still bound to the template would
        // raise b.Count instead.
        ca.OnFire.Invoke(host.Engine.Log);
        Assert.Equal(3, cb.Count);
        Assert.Equal(0, b.Count);

        // The template's own list is untouched by changes to the copy's.
        ca.Group.Clear();
        Assert.Equal(3, a.Group.Count);
    }

    [Fact]
    public void Instantiating_wakes_the_copy_after_all_fields_are_in_place()
    {
        using var host = TestHosts.New();
        var template = host.Engine.CreateTemplate("t");
        var probe = template.AddComponent<AwakeReader>();
        probe.Value = 42;
        // A copy woken before its fields were filled would have recorded 0 in Awake, not 42.
        var copy = host.Engine.Instantiate(template).GetComponent<AwakeReader>()!;
        Assert.Equal(42, copy.SeenInAwake);
        Assert.Equal(0, probe.SeenInAwake);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_follows_the_parents_activity()
    {
        using var host = TestHosts.New();
        var parent = host.Engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = host.Engine.CreateObject("child");
        child.Transform.Position = new Vector3(10, 4, 0);

        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // The child is (0, 4) away from the parent in the world. Turning that back by the parent's
        // 90 degrees gives (4, 0), and dividing by its scale of 2 gives (2, 0).
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Assert.Equal(0f, child.Transform.EulerAngles.Z, 3);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag was never switched off, so leaving the inactive parent is enough to
        // make it active in the hierarchy again.
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // An object cannot become its own parent; the attempt throws instead of closing a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(350f, 10f, 359f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        using var host = TestHosts.New();
        var t = host.Engine.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Different angle triples can describe one rotation, so the result is compared as a
        // quaternion. The dot product of two unit quaternions is the cosine of half the angle
        // between them, so the limit of 0.9999 allows about 1.6 degrees.
        var back = EulerMath.FromEuler(t.LocalEulerAngles);
        // Same rotation (q and -q are equal rotations).
        Assert.True(MathF.Abs(Quaternion.Dot(back, EulerMath.FromEuler(new Vector3(x, y, z)))) > 0.9999f);
        // For a turn about Z alone the number itself must come back, so 270 may not return as -90.
        if (x == 0f && y == 0f)
        {
            Assert.Equal(z, t.LocalEulerAngles.Z, 3);
        }
    }

    /// <summary>
    /// Compares by distance, because rotation leaves rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class AwakeReader : Component
    {
        [Data]
        public int Value;

        public int SeenInAwake { get; private set; }

        protected internal override void Awake() => SeenInAwake = Value;
    }
}
