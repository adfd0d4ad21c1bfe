using System.Collections;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Timing;

/// <summary>Handle of a running resumable routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    /// <summary>A handle that is already finished (returned when a routine cannot start).</summary>
    public static readonly Routine Finished = new(null, null) { IsRunning = false };

    internal Routine(Behaviour? owner, IEnumerator? body)
    {
        Owner = owner;
        if (owner is not null)
        {
            owner.OwnedRoutine = true;
        }
        if (body is not null)
        {
            Stack.Push(body);
        }
        IsRunning = body is not null;
    }

    public bool IsRunning { get; internal set; }

    internal Behaviour? Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new(2);

    internal RoutineWait Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal long WaitAfterFrame { get; set; }

    internal Routine? WaitingOn { get; set; }

    internal Func<bool>? Condition { get; set; }

    /// <summary>True while the scheduler steps it (a handle cannot be started again from inside itself).</summary>
    internal bool Stepping { get; set; }

    /// <summary>Ready to run <paramref name="body"/> from its start, as a new handle would be.</summary>
    internal void Restart(IEnumerator body)
    {
        Stack.Clear();
        Stack.Push(body);
        IsRunning = true;
        Wait = default;
        WaitUntilTime = 0;
        WaitAfterFrame = 0;
        WaitingOn = null;
        Condition = null;
    }

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    Realtime,
    FixedStep,
    EndOfFrame,
    Other,
    Until,
}
