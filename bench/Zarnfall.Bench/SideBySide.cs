using System.Diagnostics;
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

    /// <summary>What one run of blocks found: the bare copies' step and the first copy's size.</summary>
    public sealed record Bare(double StepUs, int Bodies, int MovingBodies);

    /// <summary>
    /// Plays <paramref name="frames"/> frames in <paramref name="blocks"/> blocks with <paramref name="clock"/>
    /// timing the game's fixed steps, calling <paramref name="perFrame"/> after each frame.
    /// </summary>
    public static Bare Run(SimulationRun run, FixedStepClock clock, int frames, int blocks, Action? perFrame = null)
    {
        var world = PhysicsWorld2D.For(run.Host.Context);
        var bare = new Stopwatch();
        BareCopy? first = null;
        for (int b = 0; b < blocks; b++)
        {
            clock.Running = true;
            for (int i = 0; i < frames / blocks; i++)
            {
                run.StepFrames(1);
                perFrame?.Invoke();
            }
            clock.Running = false;
            var copy = new BareCopy(world.Aether, Tile.moveSpeed);
            first ??= copy;
            bare.Start();
            for (int k = 0; k < CopySteps; k++)
            {
                copy.Step(Dt);
            }
            bare.Stop();
        }
        return new Bare(bare.Elapsed.TotalMilliseconds * 1000 / (blocks * CopySteps), first?.Bodies ?? 0, first?.MovingBodies ?? 0);
    }
}
