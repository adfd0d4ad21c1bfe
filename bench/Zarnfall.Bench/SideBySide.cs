using Zarnfall.Autoplay;
using Zarnfall.Field;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>
/// Game frames and bare engine copies of the game's bodies in alternating blocks, so both meet the same
/// machine: after each block of frames a copy of the world as it is then steps a little on its own (a
/// copy soon stops being the game: no stock takes the balls back, no funnel pulls them).
/// </summary>
internal static class SideBySide
{
    public const float Dt = 0.02f;
    public const int CopySteps = 50;

    /// <summary>
    /// What one run of blocks found: the bare copies' step, the first copy's size, and the median over the
    /// blocks of the game's step over the copy's (a load spike that lands on one side of a block skews
    /// that block only); when asked for, also the step of copies that leave the triggers to the engine
    /// (NaN otherwise).
    /// </summary>
    public sealed record Bare(double StepUs, int Bodies, int MovingBodies, double MedianRatio, double EngineTriggersStepUs = double.NaN);

    /// <summary>
    /// Plays <paramref name="frames"/> frames in <paramref name="blocks"/> blocks with <paramref name="clock"/>
    /// timing the game's fixed steps, calling <paramref name="perFrame"/> after each frame and
    /// <paramref name="betweenBlocks"/> after each block's copies, outside all timing.
    /// </summary>
    public static Bare Run(SimulationRun run, FixedStepClock clock, int frames, int blocks, Action? perFrame = null,
        bool engineTriggers = false, Action? betweenBlocks = null)
    {
        var world = PhysicsWorld2D.For(run.Host.Context);
        // The copies are timed on the game's clock, wall or CPU time alike.
        long bareTicks = 0, triggerTicks = 0;
        BareCopy? first = null;
        var ratios = new List<double>(blocks);
        for (int b = 0; b < blocks; b++)
        {
            long ticks = clock.FixedTicks, steps = clock.Steps;
            clock.Running = true;
            for (int i = 0; i < frames / blocks; i++)
            {
                run.StepFrames(1);
                perFrame?.Invoke();
            }
            clock.Running = false;
            var copy = new BareCopy(world.Aether, Tile.moveSpeed);
            first ??= copy;
            long t0 = clock.Now();
            for (int k = 0; k < CopySteps; k++)
            {
                copy.Step(Dt);
            }
            long spent = Math.Max(0, clock.Now() - t0 - clock.ReadCost);
            bareTicks += spent;
            if (engineTriggers)
            {
                var plain = new BareCopy(world.Aether, Tile.moveSpeed, engineTriggers: true);
                long t1 = clock.Now();
                for (int k = 0; k < CopySteps; k++)
                {
                    plain.Step(Dt);
                }
                triggerTicks += Math.Max(0, clock.Now() - t1 - clock.ReadCost);
            }
            double game = (double)(clock.FixedTicks - ticks) / Math.Max(1, clock.Steps - steps);
            double copyTicks = (double)spent / CopySteps;
            if (clock.Steps > steps && copyTicks > 0)
            {
                ratios.Add(game / copyTicks);
            }
            betweenBlocks?.Invoke();
        }
        ratios.Sort();
        double median = ratios.Count == 0 ? double.NaN : ratios[ratios.Count / 2];
        double perStep = 1e6 / clock.Frequency / (blocks * CopySteps);
        return new Bare(bareTicks * perStep, first?.Bodies ?? 0, first?.MovingBodies ?? 0, median,
            engineTriggers ? triggerTicks * perStep : double.NaN);
    }
}
