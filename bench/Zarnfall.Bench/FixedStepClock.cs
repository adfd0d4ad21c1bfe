using System.Diagnostics;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Bench;

/// <summary>
/// Times the fixed part of each frame: added after the physics system, its BeginFrame comes before the
/// frame's fixed steps and its FixedStep right after each physics step, so the spans between them hold
/// every FixedUpdate (the cannon firing, funnels, tiles moving), the physics step and its contact
/// callbacks. Whole frames are timed from the same start. Reading the thread's CPU time is a system call
/// that itself costs about a microsecond of it, more than a tenth of what our own work per step may
/// cost: what one reading costs is measured once and taken off each span it falls into.
/// </summary>
internal sealed class FixedStepClock : IRuntimeSystem
{
    private readonly bool _cpu;
    private long _mark;
    private long _frameStart;
    private int _frameReads;

    /// <summary>A clock of wall time, or with <paramref name="threadCpu"/> of the game thread's own CPU time.</summary>
    public FixedStepClock(bool threadCpu = false)
    {
        _cpu = threadCpu;
        ReadCost = MeasureReadCost();
    }

    /// <summary>What one reading of <see cref="Now"/> costs, in its own ticks, as measured at creation.</summary>
    public long ReadCost { get; }

    /// <summary>Ticks per second of <see cref="Now"/>.</summary>
    public long Frequency => _cpu ? ThreadCpuClock.Frequency : Stopwatch.Frequency;

    /// <summary>This clock's time, in its own ticks.</summary>
    public long Now() => _cpu ? ThreadCpuClock.Now() : Stopwatch.GetTimestamp();

    /// <summary>Right after physics in each stage, so each fixed step ends when the physics step has.</summary>
    public int Order => SystemOrder.Physics + 1;

    public bool Running { get; set; }

    public long FixedTicks { get; private set; }

    public long FrameTicks { get; private set; }

    public long Steps { get; private set; }

    public long Frames { get; private set; }

    public double FixedMicroseconds => FixedTicks * 1e6 / Frequency;

    public double FrameMicroseconds => FrameTicks * 1e6 / Frequency;

    public void Reset()
    {
        FixedTicks = FrameTicks = Steps = Frames = 0;
    }

    void IRuntimeSystem.BeginFrame()
    {
        _mark = _frameStart = Now();
        _frameReads = 0;
    }

    void IRuntimeSystem.FixedStep(float dt)
    {
        long now = Now();
        _frameReads++;
        if (Running)
        {
            FixedTicks += Math.Max(0, now - _mark - ReadCost);
            Steps++;
        }
        _mark = now;
    }

    void IRuntimeSystem.EndOfFrame()
    {
        if (Running)
        {
            FrameTicks += Math.Max(0, Now() - _frameStart - (_frameReads + 1) * ReadCost);
            Frames++;
        }
    }

    private long MeasureReadCost()
    {
        const int Reads = 2000;
        for (int i = 0; i < 100; i++)
        {
            Now();
        }
        long t0 = Now();
        for (int i = 0; i < Reads; i++)
        {
            Now();
        }
        return (Now() - t0) / (Reads + 1);
    }
}
