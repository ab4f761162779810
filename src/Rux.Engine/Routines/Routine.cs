/*
 * Runs iterator bodies as routines spread over frames. Start runs a body at once up to its first
 * wait and lists it only if it is still running. Each later phase goes through Run, which asks
 * IsDue about a routine's wait and lets Advance step it; Advance then has SetWait record what was
 * yielded. Stopping only marks a routine, and Run drops it from the list on a later pass.
 */
using System.Collections;

namespace Rux.Engine;

/// <summary>Handle of a running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    // Nested iterators run as one routine; the innermost is on top.
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Wait { get; set; }

    /// <summary>
    /// Read against game time or real time, depending on Wait. SetWait leaves the old value in
    /// place for the other kinds, so it means something only for those two.
    /// </summary>
    internal double ResumeAt { get; set; }

    /// <summary>
    /// First frame count on which Run may resume the routine, whatever its wait says.
    /// </summary>
    internal long NotBeforeFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    /// <summary>
    /// The value Condition has to return for the routine to go on: false for WaitWhile, true for
    /// WaitUntil.
    /// </summary>
    internal bool ResumeWhen { get; set; }

    internal IAsyncOperation? Operation { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>
    /// The stack is never empty here, because Advance stops a routine at depth 1 instead of popping
    /// its last iterator.
    /// </summary>
    internal IEnumerator Top => _stack.Peek();

    internal int Depth => _stack.Count;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();

    /// <summary>Stops the routine; it will not resume again.</summary>
    public void Stop()
    {
        // Only the flag ends the routine; clearing the rest lets go of what it was waiting for. A
        // routine awaiting this one sees the flag and goes on.
        IsRunning = false;
        Condition = null;
        Operation = null;
        Awaited = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    Condition,
    Operation,
    Routine,
}

/// <summary>Steps the routines of one engine at the frame's routine phase and its end-of-frame phase.</summary>
public sealed class RoutineScheduler
{
    // Summed frame durations drift below round numbers (ten 0.1 s frames are 0.99999...); a microsecond early is on time.
    private const double TimeTolerance = 1e-6;

    private readonly RuxEngine _engine;
    /// <summary>
    /// In resume order. Run empties a slot by setting it to null, so indexes stay valid while
    /// routine code appends new entries.
    /// </summary>
    private readonly List<Routine?> _routines = [];
    private bool _hasGaps;

    internal RoutineScheduler(RuxEngine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            // Stopped routines can stay listed until the next pass, so the list's length would
            // count too many.
            var n = 0;
            foreach (var r in _routines)
            {
                if (r is { IsRunning: true })
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // The caller still gets a handle, already stopped, so yielding it does not hang: the wait
        // is over on the next frame.
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine not started: '{owner.Name}' is not active");
            routine.Stop();
            return routine;
        }

        // The first step runs inside this call. A body that ends without waiting never enters the
        // list.
        Advance(routine);
        if (routine.IsRunning)
        {
            _routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        // Marks without removing, so a routine may call this while Run is walking the list.
        foreach (var r in _routines)
        {
            if (r is not null && r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var r in _routines)
        {
            if (r is not null && r.Owner.GameObject == gameObject)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes every routine due in the main routine phase (after Update).</summary>
    internal void RunFramePhase() => Run(endOfFrame: false);

    internal void RunEndOfFramePhase() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var frame = _engine.Time.FrameCount;
        // Routines started during this pass land beyond this count. They have already taken their
        // first step in Start and wait for a later pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is null)
            {
                continue;
            }

            // Also ends routines whose owner died without StopAll being called.
            if (!r.IsRunning || !r.Owner.IsAlive())
            {
                r.Stop();
                _routines[i] = null;
                _hasGaps = true;
                continue;
            }

            // IsDue comes last because it may call the routine's own condition, which therefore
            // runs only in the main phase and not before the allowed frame.
            if (frame < r.NotBeforeFrame || (r.Wait == WaitKind.EndOfFrame) != endOfFrame || !IsDue(r))
            {
                continue;
            }

            Advance(r);
            if (!r.IsRunning)
            {
                _routines[i] = null;
                _hasGaps = true;
            }
        }

        if (_hasGaps)
        {
            _routines.RemoveAll(static r => r is null);
            _hasGaps = false;
        }
    }

    private bool IsDue(Routine r)
    {
        switch (r.Wait)
        {
            case WaitKind.NextFrame:
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.GameTime:
                return _engine.Time.GameTime >= r.ResumeAt - TimeTolerance;
            case WaitKind.RealTime:
                return _engine.Time.RealtimeSinceStartup >= r.ResumeAt - TimeTolerance;
            case WaitKind.Operation:
                return r.Operation is null || r.Operation.IsDone;
            case WaitKind.Routine:
                // An awaited routine in an earlier slot that ends in this pass releases its waiter
                // in the same pass; one in a later slot releases it on the next frame.
                return r.Awaited is null || !r.Awaited.IsRunning;
            case WaitKind.Condition:
                try
                {
                    return r.Condition is null || r.Condition() == r.ResumeWhen;
                }
                catch (Exception ex)
                {
                    // A condition that throws ends its routine. Returning false keeps Run from
                    // stepping it, and the next pass clears the slot.
                    _engine.ReportException(r.Owner, "a routine's wait condition", ex);
                    r.Stop();
                    return false;
                }

            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next wait, descending into nested iterators.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool moved;
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; the iterators that
                // yielded it get no chance to catch it.
                _engine.ReportException(r.Owner, "a routine", ex);
                r.Stop();
                return;
            }

            // The body may have stopped its own routine during MoveNext. What it yielded is then
            // ignored, so no wait is set on a stopped routine.
            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                if (r.Depth == 1)
                {
                    r.Stop();
                    return;
                }

                // A nested routine finished: its caller goes on in the same step.
                r.Pop();
                continue;
            }

            // A nested iterator starts in this same step, so descending costs no frame.
            if (r.Top.Current is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }

            SetWait(r, r.Top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? instruction)
    {
        var time = _engine.Time;
        // Every wait but an end-of-frame one lasts at least until the next frame, even
        // WaitForSeconds(0) or an operation already done. Yielded on frame 10, it resumes on frame
        // 11 at the earliest.
        r.NotBeforeFrame = time.FrameCount + 1;
        r.Condition = null;
        r.Operation = null;
        r.Awaited = null;
        switch (instruction)
        {
            case WaitForSeconds w:
                r.Wait = WaitKind.GameTime;
                // Counted from the moment of the yield: 0.5 seconds yielded at game time 2.0 is
                // due at 2.5.
                r.ResumeAt = time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime;
                r.ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                break;
            // When yielded inside the end-of-frame phase, the next-frame limit set above stands,
            // so a loop on this wait runs once per frame.
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                // Yielded before this frame's end-of-frame phase: resume in it.
                if (!_engine.InEndOfFramePhase)
                {
                    r.NotBeforeFrame = time.FrameCount;
                }

                break;
            case WaitWhile w:
                r.Wait = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ResumeWhen = false;
                break;
            case WaitUntil w:
                r.Wait = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ResumeWhen = true;
                break;
            case Routine other:
                r.Wait = WaitKind.Routine;
                r.Awaited = other;
                break;
            case IAsyncOperation op:
                r.Wait = WaitKind.Operation;
                r.Operation = op;
                break;
            // Null and any object not matched above wait one frame.
            default:
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
