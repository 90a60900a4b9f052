/*
 * Runs a scene's coroutine-style routines by storing, on each Routine handle, what it waits for
 * and testing that wait at fixed points of the loop. Start steps a new body at once through
 * Advance, which keeps going until the body ends or yields something to wait on, and SetWait
 * records that wait. The three Resume methods share Walk, which asks a phase-specific test whether
 * a live routine is due and hands it back to Advance. Finished routines stay in the shared list,
 * marked as not running, until the outermost walk removes them.
 */
using System.Collections;
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Routines;

/// <summary>
/// Steps the routines of one scene. A new routine runs its first step inside the start call; afterwards it is
/// resumed in the loop phase its wait names (after a physics step, after Update, or at the end of the frame).
/// A routine that throws is logged and ends. Frame waits never resume in the frame they were yielded in.
/// </summary>
internal sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for accumulated rounding in the clock. With ResumeAt 2.5 and a frame time
    /// of 2.4999995, the sum 2.5000005 passes, so the wait does not slip a whole frame.
    /// </summary>
    private const double TimeTolerance = 1e-6;
    private readonly List<Routine> _all = [];
    private GameClock _clock = new();
    private bool _inEndOfFrame;
    /// <summary>
    /// Depth of nested Walk calls. Entries are removed only when it returns to 0, because removal
    /// would shift the indexes an outer walk is still using.
    /// </summary>
    private int _walking;

    /// <summary>Live routines (diagnostics and tests).</summary>
    public int Count
    {
        // Counts by flag instead of using the list's size, since stopped routines remain listed
        // until a walk ends.
        get
        {
            var n = 0;
            foreach (var r in _all)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Bind(GameClock clock) => _clock = clock;

    public Routine Start(Component host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"A routine cannot start on '{host.SceneObject.Name}': the object is inactive or destroyed.");
            // The caller still gets a non-null handle, but one that has already ended; the body is
            // never stepped.
            routine.Finish();
            return routine;
        }

        (host.HostedRoutines ??= []).Add(routine);
        // Registered with host and list before the first step, so code in that step can already
        // stop the routine through its host.
        _all.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops every routine hosted on <paramref name="host"/>.</summary>
    public static void StopAllOf(Component host)
    {
        var hosted = host.HostedRoutines;
        if (hosted is null)
        {
            return;
        }

        // Finish removes the routine from this same list, so going backwards keeps the remaining
        // indexes valid. The scheduler's own list is left for the next walk to tidy.
        for (var i = hosted.Count - 1; i >= 0; i--)
        {
            if (i < hosted.Count)
            {
                hosted[i].Finish();
            }
        }
    }

    /// <summary>Resumes routines waiting for a physics step (called once the step has simulated).</summary>
    public void ResumeFixedStep()
    {
        // Compares step counts, not frames: a wait recorded at step 7 is due once the count
        // reaches 8, so a routine can resume several times in a frame that runs several steps.
        Walk(static (s, r) => r.Kind == WaitKind.FixedStep && s._clock.FixedStepCount > r.WaitStep);
    }

    /// <summary>Resumes frame waits whose time or condition has come (called after Update).</summary>
    public void ResumeFrame()
    {
        Walk(static (s, r) => s.IsFrameWaitDue(r));
    }

    /// <summary>Resumes routines waiting for the end of the frame (called after rendering).</summary>
    public void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            Walk(static (s, r) => r.Kind == WaitKind.EndOfFrame && s._clock.FrameCount > r.WaitFrame);
        }
        finally
        {
            _inEndOfFrame = false;
        }
    }

    private void Walk(Func<RoutineScheduler, Routine, bool> isDue)
    {
        _walking++;
        try
        {
            // An index loop with a live Count, because a resumed body may start routines that
            // append to the list; a foreach would throw. Those newcomers are visited in this walk
            // too, but their freshly recorded frame or step keeps them from being due.
            for (var i = 0; i < _all.Count; i++)
            {
                var routine = _all[i];
                if (!routine.IsRunning)
                {
                    continue;
                }

                bool due;
                try
                {
                    due = isDue(this, routine);
                }
#pragma warning disable CA1031 // a throwing condition ends its routine only
                catch (Exception ex)
                {
                    EngineLog.Exception(new InvalidOperationException($"A routine's wait condition on '{routine.Host.SceneObject.Name}' threw: {ex.Message}", ex));
                    routine.Finish();
                    continue;
                }
#pragma warning restore CA1031

                if (due)
                {
                    if (LoopProfile.Enabled)
                    {
                        var start = LoopProfile.Begin();
                        // Read before Advance, which may finish the routine and empty its stack.
                        // Index 0 is the outermost body, so time spent in nested enumerators is
                        // booked to it.
                        var body = routine.Stack.Count > 0 ? routine.Stack[0].GetType() : typeof(Routine);
                        Advance(routine);
                        LoopProfile.End("routine", body, start);
                    }
                    else
                    {
                        Advance(routine);
                    }
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0)
            {
                _all.RemoveAll(static r => !r.IsRunning);
            }
        }
    }

    private bool IsFrameWaitDue(Routine r)
    {
        // Tested before the kind, so a zero-second wait or an already true condition still costs
        // one frame, and conditions are not called in the frame they were yielded.
        if (_clock.FrameCount <= r.WaitFrame)
        {
            return false;
        }

        // Fixed-step and end-of-frame waits fall to false, as their own phases resume them. A task
        // counts as completed when faulted or cancelled too, so the body must read the task to
        // learn the outcome.
        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => _clock.FrameTime + TimeTolerance >= r.ResumeAt,
            WaitKind.RealSeconds => _clock.UnscaledTime + TimeTolerance >= r.ResumeAt,
            WaitKind.Until => ((Func<bool>)r.WaitTarget!)(),
            WaitKind.While => !((Func<bool>)r.WaitTarget!)(),
            WaitKind.Custom => !((CustomWait)r.WaitTarget!).KeepWaiting,
            WaitKind.Routine => !((Routine)r.WaitTarget!).IsRunning,
            WaitKind.Task => ((Task)r.WaitTarget!).IsCompleted,
            _ => false,
        };
    }

    private void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            // Only the innermost enumerator is stepped; those below it are paused at the yield
            // that started it.
            var top = routine.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
#pragma warning disable CA1031 // a throwing routine ends; the loop goes on
            catch (Exception ex)
            {
                EngineLog.Exception(new InvalidOperationException($"A routine on '{routine.Host.SceneObject.Name}' threw: {ex.Message}", ex));
                // An exception in a nested enumerator ends the whole routine; it is not passed to
                // the enclosing body.
                routine.Finish();
                return;
            }
#pragma warning restore CA1031

            // The body may have stopped its own routine during MoveNext. Finish has then cleared
            // the stack, so popping it or recording a wait would be wrong.
            if (!routine.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                routine.Stack.RemoveAt(routine.Stack.Count - 1);
                if (routine.Stack.Count == 0)
                {
                    routine.Finish();
                    return;
                }

                // The parent resumes immediately, in the same call, so returning from a nested
                // enumerator costs no frame.
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Stack.Add(nested);
                continue;
            }

            SetWait(routine, yielded);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.WaitFrame = _clock.FrameCount;
        // Drops the previous condition, task or routine so that a finished wait does not keep it
        // alive.
        r.WaitTarget = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds seconds:
                r.Kind = WaitKind.GameSeconds;
                r.ResumeAt = _clock.FrameTime + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                r.Kind = WaitKind.RealSeconds;
                r.ResumeAt = _clock.UnscaledTime + real.Seconds;
                break;
            case WaitForFixedStep:
                r.Kind = WaitKind.FixedStep;
                r.WaitStep = _clock.FixedStepCount;
                break;
            // Yielded during Update of frame 10, WaitFrame becomes 9 and 10 > 9 resumes it that
            // frame; yielded in the end phase it becomes 10, so it waits for frame 11.
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;

                // Yielded before this frame's end: resume at its end; yielded during it: at the next one.
                r.WaitFrame = _inEndOfFrame ? _clock.FrameCount : _clock.FrameCount - 1;
                break;
            case WaitUntil until:
                r.Kind = WaitKind.Until;
                r.WaitTarget = until.Condition;
                break;
            case WaitWhile whileWait:
                r.Kind = WaitKind.While;
                r.WaitTarget = whileWait.Condition;
                break;
            case CustomWait custom:
                r.Kind = WaitKind.Custom;
                r.WaitTarget = custom;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.WaitTarget = other;
                break;
            case Task task:
                r.Kind = WaitKind.Task;
                r.WaitTarget = task;
                break;
            // An unrecognised value, such as a yielded number, waits one frame just as null does.
            default:
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }
}
