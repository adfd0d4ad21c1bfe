using System.Diagnostics;
using System.Globalization;
using Zarnfall.Autoplay;
using Zarnfall.Field;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>
/// The full game's fixed step with 50 balls and a full field, played by the autoplay player: what the
/// game spends per step (every FixedUpdate, our physics step, the contact callbacks) against the engine's
/// World.Step inside it, and against bare engine worlds holding copies of the same bodies, taken after
/// each of ten blocks of game frames and stepped a little right then (a copy soon stops being the game:
/// no stock takes the balls back, no funnel pulls them). Frames are one fixed step long.
/// </summary>
public static class GameStepBench
{
    private const int Balls = 50;
    private const float Dt = 0.02f;
    private const int WarmupFrames = 250;
    private const int MeasuredFrames = 1000;
    private const int Blocks = 10;
    private const int CopySteps = 50;

    public static string Run()
    {
        // A long throwaway game first: the just-in-time compiler keeps improving the hot paths for
        // several seconds, and the measured game must not pay for it.
        using (var warm = BenchGame.StartGame(seed: 12, balls: Balls, frameLength: Dt))
        {
            for (int i = 0; i < 40; i++)
            {
                warm.StepFrames(125);
                var copy = new BareCopy(PhysicsWorld2D.For(warm.Host.Context).Aether, Tile.moveSpeed);
                for (int k = 0; k < CopySteps; k++)
                {
                    copy.Step(Dt);
                }
            }
        }
        using var run = BenchGame.StartGame(seed: 11, balls: Balls, frameLength: Dt);
        run.StepFrames(WarmupFrames);
        var ctx = run.Host.Context;
        var world = PhysicsWorld2D.For(ctx);
        var clock = ctx.AddSystem(new FixedStepClock());
        world.MeasureEngine = true;
        world.EngineTicks = 0;
        world.EngineAllocatedBytes = 0;
        long tiles = 0, balls = 0, pausedFrames = 0;
        var bare = new Stopwatch();
        BareCopy? first = null;
        // Game frames and bare copies alternate in blocks, so both meet the same machine.
        for (int b = 0; b < Blocks; b++)
        {
            clock.Running = true;
            for (int i = 0; i < MeasuredFrames / Blocks; i++)
            {
                run.StepFrames(1);
                tiles += BenchGame.TilesInView();
                balls += run.Stats.BallsInFlight;
                pausedFrames += BenchGame.RunningGame() is null ? 1 : 0;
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
        world.MeasureEngine = false;
        double bareUs = bare.Elapsed.TotalMilliseconds * 1000 / (Blocks * CopySteps);
        return Report(clock, world, first!, bareUs, (double)tiles / MeasuredFrames, (double)balls / MeasuredFrames, pausedFrames);
    }

    private static string Report(FixedStepClock clock, PhysicsWorld2D world, BareCopy copy, double bareUs, double tiles, double balls, long paused)
    {
        long steps = Math.Max(1, clock.Steps);
        double gameUs = clock.FixedMicroseconds / steps;
        double engineUs = world.EngineTicks * 1e6 / Stopwatch.Frequency / steps;
        double frameUs = clock.FrameMicroseconds / Math.Max(1, clock.Frames);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"gamestep: the game scene with {Balls} balls ({balls:F1} in flight on average) and {tiles:F1} live tiles in view, "
            + $"{clock.Steps} fixed steps after {WarmupFrames} warm-up frames{(paused > 0 ? $" ({paused} frames paused)" : "")}\n")
            + string.Create(c, $"  game fixed step (FixedUpdates, physics step, contact callbacks) {gameUs,8:F1} us\n")
            + string.Create(c, $"  the engine's World.Step inside it                               {engineUs,8:F1} us   game step / engine step = {gameUs / engineUs:F2}\n")
            + string.Create(c, $"  bare World.Step on copies of the same bodies ({copy.Bodies}, {copy.MovingBodies} moving), {CopySteps} steps after each of {Blocks} blocks\n")
            + string.Create(c, $"                                                                  {bareUs,8:F1} us   game step / bare step = {gameUs / bareUs:F2}\n")
            + string.Create(c, $"  whole frame (fixed step, updates, tweens, null drawing, autoplay)  {frameUs,8:F1} us");
    }
}
