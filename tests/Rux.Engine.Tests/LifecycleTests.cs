/*
 * Pins down when the engine calls a component's Awake, OnEnable, Start, Update, LateUpdate,
 * OnDisable and OnDestroy, and where routines resume between them. Probe components append
 * "tag:callback" lines to a shared journal, the test steps the host frame by frame, and the
 * journal is compared with the expected sequence. The scenario table feeds one theory through a
 * Run record, whose Frame method also writes "|" after the step. The separate tests cover inactive
 * parents, templates, throwing callbacks and components added in the middle of a frame.
 */
using System.Collections;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class LifecycleTests
{
    // Each row: what is done to a fresh probe, and the callbacks it sees; "|" marks the end of a frame.
    public static TheoryData<string, Action<Run>, string[]> Scenarios => new()
    {
        // First frames, then destroyed: the frame that destroys still updates; removal comes after LateUpdate.
        {
            "lifetime",
            run =>
            {
                run.Frame();
                run.Frame();
                // The handler is set after two full frames, so Destroy is called inside the third
                // Update. LateUpdate still follows in that frame, then OnDisable and OnDestroy.
                run.Probe.OnUpdate = p => p.Engine.Destroy(p.GameObject);
                run.Host.Step();
            },
            ["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "|", "p:Update", "p:LateUpdate", "|",
             "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnDestroy"]
        },
        // A routine started in Update resumes the next frame between Update and LateUpdate; an end-of-frame wait
        // resumes after LateUpdate (after drawing) of its frame.
        {
            "routines",
            run =>
            {
                run.Probe.OnUpdate = p =>
                {
                    // The handler clears itself first, otherwise each later Update would start one
                    // more routine.
                    p.OnUpdate = null;
                    p.StartRoutine(Steps(p.Journal));
                };
                // Frame 1 starts the routine, which reaches its first yield without writing. Frame
                // 2 resumes it after Update and again at the end of the frame; frame 3 writes the
                // last "routine" line and the routine ends.
                run.Frame();
                run.Frame();
                run.Frame();
            },
            ["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "|", "p:Update", "p:routine", "p:LateUpdate", "p:endOfFrame", "|",
             "p:Update", "p:routine", "p:LateUpdate"]
        },
        // Disabled before its first frame: no Start and no Update until it is enabled again.
        {
            "disabled first",
            run =>
            {
                // The probe has already had Awake and OnEnable when the scenario begins, so this
                // gives OnDisable at once. The two frames after it leave only their marks.
                run.Probe.Enabled = false;
                run.Frame();
                run.Frame();
                // Start was held back, not lost: it comes in the first frame the probe is enabled,
                // after the second OnEnable.
                run.Probe.Enabled = true;
                run.Frame();
            },
            ["p:Awake", "p:OnEnable", "p:OnDisable", "|", "|", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate"]
        },
        // Object deactivated and reactivated: disable and enable again, Awake and Start only once.
        {
            "reactivated",
            run =>
            {
                run.Frame();
                run.Object.SetActive(false);
                run.Frame();
                // The second OnEnable is not followed by Start, because Start already ran in the
                // first frame.
                run.Object.SetActive(true);
                run.Frame();
            },
            ["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "|", "p:OnDisable", "|", "p:OnEnable", "p:Update", "p:LateUpdate"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_the_documented_order(string scenario, Action<Run> act, string[] expected)
    {
        // The name only labels the case in the test list; the discard marks the parameter as used.
        _ = scenario;
        using var host = TestHosts.New();
        var journal = new List<string>();
        // Creating the probe on an active object writes Awake and OnEnable immediately, so those
        // two lines head each expected list.
        var (go, probe) = host.Probe(journal);
        act(new Run(host, journal, go, probe));
        Assert.Equal(expected, Trim(journal));
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active_in_a_loaded_scene()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var parent = host.Engine.CreateObject("parent");
        // The parent has to be inactive before the child exists; otherwise the child would get its
        // Awake on creation.
        parent.SetActive(false);
        var (child, _) = host.Probe(journal, "c", parent.Transform);

        Assert.Empty(journal);
        // The child's own flag stays true. Only the parent keeps it inactive in the hierarchy, and
        // that is enough to hold back Awake.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // The first activation gives Awake and OnEnable, the later switches only OnDisable and
        // OnEnable. No frame is stepped, so no Start appears.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable"], journal);
    }

    [Fact]
    public void Templates_never_run_and_inactive_objects_are_hidden_from_find()
    {
        using var host = TestHosts.New();
        var template = host.Engine.CreateTemplate("template");
        var journal = new List<string>();
        template.AddComponent<Probe>().Journal = journal;
        host.Step(2);
        Assert.Empty(journal);
        // The search passes over the template although it carries a Probe.
        Assert.Null(host.Engine.FindFirst<Probe>());

        var live = host.Engine.CreateObject("live").AddComponent<RoutineRunner>();
        Assert.Same(live, host.Engine.FindFirst<RoutineRunner>());
        live.GameObject.SetActive(false);
        Assert.Null(host.Engine.FindFirst<RoutineRunner>());
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_other_components_still_run()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (_, bad) = host.Probe(journal, "bad");
        // This handler stays in place and throws in both frames, so two errors are expected. The
        // LateUpdate of the same component must run all the same.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Probe(journal, "good");

        host.Step(2);

        Assert.Equal(2, journal.Count(l => l == "good:Update"));
        Assert.Equal(2, journal.Count(l => l == "bad:LateUpdate"));
        Assert.Equal(
            ["Update of Probe on 'bad' threw InvalidOperationException: boom", "Update of Probe on 'bad' threw InvalidOperationException: boom"],
            host.LogCapture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Components_added_during_an_update_start_next_frame()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var (go, probe) = host.Probe(journal, "a");
        probe.OnUpdate = p =>
        {
            p.OnUpdate = null;
            // The component is added while the engine is going through this frame's updates; it
            // must not join that pass.
            var b = p.GameObject.AddComponent<Probe>();
            b.Journal = journal;
            b.Tag = "b";
        };

        Frame(host, journal);
        // In the second frame b:Start comes before a:Update, so waiting Starts run before the
        // updates of the frame. The comparison skips the first two lines, a's Awake and OnEnable,
        // which were written at creation.
        Frame(host, journal);

        // b's own Awake went to its default journal; what matters is that it did not update in the frame it was made.
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate", "|", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "|"], journal.Skip(2));
        Assert.Equal(2, go.Components.Count);
    }

    /// <summary>
    /// One wait for the next frame, one for the end of that frame, then one more frame. Each line
    /// is written on the resume after a wait, so its place in the journal shows when the engine
    /// resumed.
    /// </summary>
    private static IEnumerator Steps(List<string> journal)
    {
        yield return null;
        journal.Add("p:routine");
        yield return new WaitForEndOfFrame();
        journal.Add("p:endOfFrame");
        yield return null;
        journal.Add("p:routine");
    }

    /// <summary>A scenario's probe, its object and the journal it writes to.</summary>
    public sealed record Run(HeadlessHost Host, List<string> Journal, GameObject Object, Probe Probe)
    {
        public void Frame() => LifecycleTests.Frame(Host, Journal);
    }

    private static void Frame(HeadlessHost host, List<string> journal)
    {
        host.Step();
        journal.Add("|");
    }

    /// <summary>
    /// Drops the marks at the end only, so a scenario may finish with Frame or with a bare Step:
    /// "a", "|", "|" becomes "a", while empty frames in the middle still count. It works on a copy
    /// and leaves the journal as it was.
    /// </summary>
    private static string[] Trim(List<string> journal)
    {
        var list = journal.ToList();
        while (list.Count > 0 && list[^1] == "|")
        {
            list.RemoveAt(list.Count - 1);
        }

        return [.. list];
    }
}
