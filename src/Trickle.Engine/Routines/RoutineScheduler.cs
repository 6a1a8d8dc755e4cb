/*
 * Drives each routine as a stack of iterators, advancing the innermost until it yields a wait.
 * Start runs a routine at once up to its first wait; Step records that wait on the routine, and
 * the Resume methods later compare it with the clock through IsDue. Stopping only marks a routine
 * as finished, and the list is cleaned at the end of a Resume pass.
 */
using System.Collections;

namespace Trickle.Engine.Routines;

/// <summary>
/// Runs the timed routines of all components. The frame loop resumes them at three points: after each
/// physics step (next-step waits), in stage 6 (frame, seconds and condition waits) and in stage 10
/// (end-of-frame waits). A wait never resumes in the frame it was yielded in, except end-of-frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];
    /// <summary>
    /// Set by Stop and consumed by Resume. Removal is put off because Stop can be called from a
    /// routine's own step while Resume is indexing the list.
    /// </summary>
    private bool _needsCompaction;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes finished routines that have not been removed yet; CountFor leaves them out.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so the returned routine may already
    /// be finished. For a destroyed or inactive owner it is returned finished and never enters the
    /// list.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.Destroyed || !owner.Owner.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Routine not started: '{owner.Owner.Name}' is inactive.");
            routine.IsFinished = true;
            return routine;
        }

        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsFinished)
        {
            routine.IsFinished = true;
            _needsCompaction = true;
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                Stop(_routines[i]);
            }
        }
    }

    /// <summary>Number of unfinished routines owned by <paramref name="owner"/>.</summary>
    public int CountFor(Component owner)
    {
        int n = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner && !_routines[i].IsFinished)
            {
                n++;
            }
        }

        return n;
    }

    internal void ResumePhysicsStep() => Resume(WaitKind.PhysicsStep);

    internal void ResumeFrame() => Resume(WaitKind.Frame);

    internal void ResumeEndOfFrame() => Resume(WaitKind.EndOfFrame);

    private void Resume(WaitKind stage)
    {
        Clock clock = _runtime.Clock;
        // Fixed before the loop: routines started by a step are appended past this count, and
        // Start has already run their first step.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsFinished || !IsDue(r, stage, clock))
            {
                continue;
            }

            Step(r);
        }

        if (_needsCompaction)
        {
            _needsCompaction = false;
            _routines.RemoveAll(static r => r.IsFinished);
        }
    }

    private bool IsDue(Routine r, WaitKind stage, Clock clock)
    {
        switch (r.Kind)
        {
            // No frame check applies here, so a routine that waits for physics steps resumes on
            // each such pass, even when several fall in one frame.
            case WaitKind.PhysicsStep:
                return stage == WaitKind.PhysicsStep;
            case WaitKind.EndOfFrame:
                return stage == WaitKind.EndOfFrame;
            default:
                // A wait yielded in frame 10 is first looked at in frame 11, so even a wait of
                // zero seconds lasts until the next frame.
                if (stage != WaitKind.Frame || clock.FrameCount <= r.ScheduledFrame)
                {
                    return false;
                }

                return r.Kind switch
                {
                    WaitKind.Seconds => clock.TimePrecise >= r.Due,
                    WaitKind.RealSeconds => clock.UnscaledTimePrecise >= r.Due,
                    WaitKind.Until => Check(r),
                    _ => true,
                };
        }
    }

    /// <summary>
    /// Called once per frame pass while the wait is pending. A condition that throws ends its
    /// routine, so it is not asked again.
    /// </summary>
    private bool Check(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"{r.Owner.Owner.Name}: routine condition failed: {ex.Message}");
            Stop(r);
            return false;
        }
    }

    /// <summary>
    /// Loops until the routine waits or ends, so entering or leaving a nested iterator costs no
    /// frame. If a parent yields a nested iterator that yields 2 seconds at time 5, Due becomes 7;
    /// once resumed and finished, the nested one is popped and the parent continues in the same
    /// call.
    /// </summary>
    private void Step(Routine r)
    {
        Clock clock = _runtime.Clock;
        while (!r.IsFinished)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; it is not passed to
                // the parent iterator.
                _runtime.Log.Error($"{r.Owner.Owner.Name}: {r.Owner.GetType().Name} routine failed: {ex}");
                Stop(r);
                return;
            }

            if (r.IsFinished)
            {
                return; // stopped from inside its own step
            }

            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }

                continue; // the parent goes on at once
            }

            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }

            r.ScheduledFrame = clock.FrameCount;
            r.Condition = null;
            switch (current)
            {
                case null:
                    r.Kind = WaitKind.Frame;
                    break;
                case WaitInstruction w:
                    r.Kind = w.Kind;
                    if (w is WaitSeconds s)
                    {
                        r.Due = clock.TimePrecise + s.Seconds;
                    }
                    else if (w is WaitRealSeconds rs)
                    {
                        r.Due = clock.UnscaledTimePrecise + rs.Seconds;
                    }
                    else if (w is WaitUntil u)
                    {
                        r.Condition = u.Condition;
                    }

                    break;
                // A yielded object of another type counts as a one-frame wait, just like null.
                default:
                    r.Kind = WaitKind.Frame;
                    break;
            }

            return;
        }
    }
}
