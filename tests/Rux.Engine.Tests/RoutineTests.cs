/*
 * Checks when routines start, wait, resume and end. Most tests run `RoutineRunner.Body` with
 * chosen waits and read its journal after a known number of frames; the private iterators at the
 * bottom cover nesting, end-of-frame waits and exceptions. A routine runs up to its first wait as
 * soon as it is started, so "begin" is there before a step, and later entries need `host.Step()`.
 */
using System.Collections;
using Rux.Engine;

namespace Rux.Engine.Tests;

public class RoutineTests
{
    // Each row: how the routine's owner goes away (or the routine is stopped), whether the object is brought back
    // afterwards (which must not bring the routine back), and what the routine wrote in all.
    public static TheoryData<string, Action<RoutineOwner>, bool, string[]> Endings => new()
    {
        { "deactivate", o => o.Runner.GameObject.SetActive(false), true, ["begin", "after 0"] },
        { "deactivate parent", o => o.Parent.SetActive(false), true, ["begin", "after 0"] },
        // Destroy is deferred to the end of the frame, so the routine takes one more step first.
        { "destroy", o => o.Host.Engine.Destroy(o.Runner.GameObject), false, ["begin", "after 0", "after 1"] },
        { "destroy component", o => o.Host.Engine.DestroyImmediate(o.Runner), false, ["begin", "after 0"] },
        { "stop handle", o => o.Runner.StopRoutine(o.Routine), false, ["begin", "after 0"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_when_its_object_goes_away_or_it_is_stopped(string how, Action<RoutineOwner> end, bool reactivate, string[] expected)
    {
        // The name only labels the row in the test results.
        _ = how;
        using var host = TestHosts.New();
        var parent = host.Engine.CreateObject("parent");
        var runner = host.Engine.CreateObject("runner", parent.Transform).AddComponent<RoutineRunner>();
        var journal = new List<string>();
        // Three waits leave two more steps open after the first frame, so a routine that wrongly
        // survives its ending would have something left to write.
        var routine = runner.StartRoutine(RoutineRunner.Body(journal, null, null, null));
        host.Step();
        Assert.Equal(["begin", "after 0"], journal);

        end(new RoutineOwner(host, parent, runner, routine));
        host.Step(3);
        if (reactivate)
        {
            // Both are switched on because a row may have deactivated either one, and the runner
            // is active only when its parent is too.
            runner.GameObject.SetActive(true);
            parent.SetActive(true);
            host.Step(3);
        }

        Assert.False(routine.IsRunning);
        Assert.Equal(expected, journal);
    }

    /// <summary>The routine of an ending row and what owns it.</summary>
    public sealed record RoutineOwner(HeadlessHost Host, GameObject Parent, RoutineRunner Runner, Routine Routine);

    /// <summary>
    /// Unlike deactivating the object, disabling the component leaves its routines running to the
    /// end.
    /// </summary>
    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        using var host = TestHosts.New();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        var journal = new List<string>();
        runner.StartRoutine(RoutineRunner.Body(journal, null, null));
        runner.Enabled = false;
        host.Step(2);
        Assert.Equal(["begin", "after 0", "after 1"], journal);
    }

    // Game-time waits follow the time scale; real-time waits do not. Frames are 0.1 s.
    [Theory]
    [InlineData("game", 1f, 1.0f, 10)]
    [InlineData("game", 0.5f, 1.0f, 20)]
    [InlineData("game", 0f, 1.0f, -1)]
    [InlineData("real", 0f, 1.0f, 10)]
    [InlineData("real", 2f, 1.0f, 10)]
    public void Timed_waits_count_the_right_clock(string clock, float timeScale, float seconds, int expectedFrame)
    {
        using var host = TestHosts.New(frame: 0.1);
        host.Engine.Time.TimeScale = timeScale;
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        var journal = new List<string>();
        object wait = clock == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        runner.StartRoutine(RoutineRunner.Body(journal, wait));

        var resumedAt = -1;
        // The cap of 40 frames lets the row whose wait never ends finish, and is twice the longest
        // wait expected.
        for (var frame = 1; frame <= 40 && resumedAt < 0; frame++)
        {
            host.Step();
            if (journal.Contains("after 0"))
            {
                resumedAt = frame;
            }
        }

        Assert.Equal(expectedFrame, resumedAt);
    }

    /// <summary>
    /// No wait may be skipped within the same advance, even when its condition already holds;
    /// otherwise "after 0" would appear before the step. The "next frame" row falls to the default
    /// arm and yields null.
    /// </summary>
    [Theory]
    [InlineData("zero seconds")]
    [InlineData("zero real seconds")]
    [InlineData("next frame")]
    [InlineData("until already true")]
    [InlineData("while already false")]
    [InlineData("finished operation")]
    public void A_wait_that_is_already_over_still_ends_on_a_later_frame(string kind)
    {
        using var host = TestHosts.New();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        var journal = new List<string>();
        var done = new AsyncOperation();
        done.Complete();
        object? wait = kind switch
        {
            "zero seconds" => new WaitForSeconds(0f),
            "zero real seconds" => new WaitForSecondsRealtime(0f),
            "until already true" => new WaitUntil(() => true),
            "while already false" => new WaitWhile(() => false),
            "finished operation" => done,
            _ => null,
        };

        runner.StartRoutine(RoutineRunner.Body(journal, wait));
        Assert.Equal(["begin"], journal);
        host.Step();
        Assert.Equal(["begin", "after 0"], journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var order = new List<string>();
        using var host = new HeadlessHost(new HeadlessOptions { Renderer = new RecordingRenderer(order) });
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        // Draws one frame before the routine exists; `Skip(1)` drops its entry from the
        // comparison.
        host.Step();
        runner.StartRoutine(EndOfFrame(order));
        host.Step(2);
        // Each frame draws first and then resumes the routine once. The second wait, begun at the
        // end of the first frame, has to last until the end of the next.
        Assert.Equal(["draw", "eof 0", "draw", "eof 1"], order.Skip(1));
    }

    [Fact]
    public void Conditions_operations_nested_routines_and_handles_are_waited_on()
    {
        using var host = TestHosts.New();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineRunner>();
        var journal = new List<string>();
        var gate = false;
        var op = new AsyncOperation<int>();
        var inner = runner.StartRoutine(RoutineRunner.Body(journal, new WaitUntil(() => gate)));
        runner.StartRoutine(Outer(journal, inner, op));

        // With the gate closed the inner routine waits, and the outer one waits on its handle, so
        // three frames add nothing.
        host.Step(3);
        Assert.Equal(["begin"], journal);
        gate = true;
        host.Step();
        // One step carries the whole chain: the inner routine ends, the outer resumes in that
        // frame, and the nested body starts at once.
        Assert.Equal(["begin", "after 0", "inner done", "nested"], journal);
        // The operation is still pending, so these frames must leave the journal unchanged; its
        // result of 7 is read only after it succeeds.
        host.Step(2);
        op.Succeed(7);
        host.Step();
        Assert.Equal(["begin", "after 0", "inner done", "nested", "op 7"], journal);
    }

    /// <summary>
    /// The failing routine is started first, so the other one's progress shows that the exception
    /// did not break off the frame's remaining routines.
    /// </summary>
    [Fact]
    public void A_throwing_routine_is_logged_and_ends_without_stopping_others()
    {
        using var host = TestHosts.New();
        var runner = host.Engine.CreateObject("thrower").AddComponent<RoutineRunner>();
        var journal = new List<string>();
        var bad = runner.StartRoutine(Throwing());
        runner.StartRoutine(RoutineRunner.Body(journal, null, null));
        host.Step(2);
        Assert.False(bad.IsRunning);
        Assert.Equal(["begin", "after 0", "after 1"], journal);
        Assert.Equal(["a routine of RoutineRunner on 'thrower' threw InvalidOperationException: late"], host.LogCapture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing_but_warn()
    {
        using var host = TestHosts.New();
        var go = host.Engine.CreateObject("sleeper");
        var runner = go.AddComponent<RoutineRunner>();
        go.SetActive(false);
        var journal = new List<string>();
        // The cast makes the null one wait in the array; a bare null would be passed as the array
        // itself.
        var routine = runner.StartRoutine(RoutineRunner.Body(journal, (object?)null));
        // The caller still gets a handle, one that is not running, and the empty journal shows
        // that the body was never entered.
        Assert.False(routine.IsRunning);
        Assert.Empty(journal);
        Assert.Equal(["Routine not started: 'sleeper' is not active"], host.LogCapture.LinesAt(LogLevel.Warning));
    }

    private static IEnumerator Outer(List<string> journal, Routine inner, AsyncOperation<int> op)
    {
        yield return inner;
        journal.Add("inner done");
        // Yielding an iterator runs it as part of this routine, which goes on when the iterator
        // ends.
        yield return Nested(journal);
        yield return op;
        journal.Add($"op {op.Result}");
    }

    private static IEnumerator Nested(List<string> journal)
    {
        journal.Add("nested");
        yield break;
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        for (var i = 0; i < 2; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"eof {i}");
        }
    }

    private static IEnumerator Throwing()
    {
        // Waiting once first makes the exception occur during a step and not inside
        // `StartRoutine`.
        yield return null;
        throw new InvalidOperationException("late");
    }

    /// <summary>
    /// Shares its list with the `EndOfFrame` routine, which makes the order of drawing and resuming
    /// visible in one sequence.
    /// </summary>
    private sealed class RecordingRenderer(List<string> order) : IRenderer
    {
        public void Render(RuxEngine engine) => order.Add("draw");
    }
}
