using System.Collections;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Timing;

/// <summary>
/// Runs routines: synchronously up to their first yield when started, then resumed by the frame
/// loop at the point their yield asks for (frame phase, after a fixed step, or at the end of a frame).
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Clock _clock;
    // Room for the routines of a busy scene, so the first moment with many of them grows nothing.
    private readonly List<Routine> _routines = new(32);
    private readonly List<Routine> _buffer = new(32);

    public RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _routines.Count;

    public Routine Start(Behaviour? owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// Starts <paramref name="body"/> on <paramref name="reuse"/> when that is a finished handle of the same
    /// owner that nothing is stepping: it runs exactly as a new routine would, at the end of the list.
    /// Otherwise a new handle is made.
    /// </summary>
    public Routine Start(Behaviour? owner, IEnumerator body, Routine? reuse)
    {
        Routine r;
        if (reuse is not null && owner is not null && !reuse.IsRunning && !reuse.Stepping
            && ReferenceEquals(reuse.Owner, owner) && !_buffer.Contains(reuse))
        {
            // Finished but not swept yet: it must be listed once, where a new one would be.
            _routines.Remove(reuse);
            reuse.Restart(body);
            r = reuse;
        }
        else
        {
            r = new Routine(owner, body);
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        // A stocked ball's behaviours never ran a routine: no walk over everyone's for each of them.
        if (!owner.OwnedRoutine)
        {
            return;
        }
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Frame phase: next-frame, seconds, real-time, condition and routine waits.</summary>
    public void ResumeFrame() => Resume(static (r, c) => r.Wait switch
    {
        RoutineWait.NextFrame => c.FrameCount >= r.WaitAfterFrame,
        RoutineWait.Seconds => c.FrameCount >= r.WaitAfterFrame && c.Time + Clock.DueEpsilon >= r.WaitUntilTime,
        RoutineWait.Realtime => c.FrameCount >= r.WaitAfterFrame && c.Realtime + Clock.DueEpsilon >= r.WaitUntilTime,
        RoutineWait.Other => r.WaitingOn is null || !r.WaitingOn.IsRunning,
        RoutineWait.Until => c.FrameCount >= r.WaitAfterFrame && SafeCondition(r),
        _ => false,
    });

    public void ResumeFixedStep() => Resume(static (r, _) => r.Wait == RoutineWait.FixedStep);

    public void ResumeEndOfFrame() => Resume(static (r, c) => r.Wait == RoutineWait.EndOfFrame && c.FrameCount >= r.WaitAfterFrame);

    private void Resume(Func<Routine, Clock, bool> ready)
    {
        _buffer.Clear();
        foreach (var r in _routines)
        {
            if (r.IsRunning && ready(r, _clock))
            {
                _buffer.Add(r);
            }
        }
        foreach (var r in _buffer)
        {
            if (r.IsRunning)
            {
                Advance(r);
            }
        }
        _buffer.Clear();
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        bool outer = !r.Stepping;
        r.Stepping = true;
        try
        {
            Step(r);
        }
        finally
        {
            if (outer)
            {
                r.Stepping = false;
            }
        }
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner is not null && r.Owner.IsDestroyed)
            {
                r.Stop();
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.Owner?.GetType().Name ?? "?"} failed: {e}", r.Owner);
                r.Stop();
                return;
            }
            if (!r.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                continue;
            }
            if (SetWait(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Returns false when the yielded value is a nested enumerator to run at once.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        long nextFrame = _clock.NextFrameIndex;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                r.WaitAfterFrame = nextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = RoutineWait.Seconds;
                r.WaitUntilTime = _clock.Time + w.Seconds;
                r.WaitAfterFrame = nextFrame;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = RoutineWait.Realtime;
                r.WaitUntilTime = _clock.Realtime + w.Seconds;
                r.WaitAfterFrame = nextFrame;
                return true;
            case WaitForFixedStep:
                r.Wait = RoutineWait.FixedStep;
                return true;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                // Asked during the end-of-frame phase itself, it means the next frame's end.
                r.WaitAfterFrame = _inEndOfFrame ? nextFrame : _clock.FrameCount;
                return true;
            case WaitUntil u:
                r.Wait = RoutineWait.Until;
                r.Condition = u.Condition;
                r.WaitAfterFrame = _clock.FrameCount;
                return true;
            case Routine other:
                r.Wait = RoutineWait.Other;
                r.WaitingOn = other;
                return other.IsRunning || SetNextFrame(r);
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                r.Wait = RoutineWait.NextFrame;
                r.WaitAfterFrame = nextFrame;
                return true;
        }
    }

    private bool _inEndOfFrame;

    public void BeginEndOfFrame() => _inEndOfFrame = true;

    public void FinishEndOfFrame() => _inEndOfFrame = false;

    private bool SetNextFrame(Routine r)
    {
        // Waiting on a finished routine continues at once.
        r.WaitingOn = null;
        return false;
    }

    private static bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition is null || r.Condition();
        }
        catch (Exception e)
        {
            Log.Error($"Routine condition failed: {e}", r.Owner);
            r.Stop();
            return false;
        }
    }
}
