using System.Diagnostics;
using System.Globalization;
using Zarnfall.Autoplay;
using Zarnfall.Field;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>
/// The full game's fixed step with 50 balls and a full field, played by the autoplay player: what the
/// game spends per step (every FixedUpdate, our physics step, the contact callbacks) against bare engine
/// worlds holding copies of the same bodies, taken after
/// each of ten blocks of game frames and stepped a little right then (a copy soon stops being the game:
/// no stock takes the balls back, no funnel pulls them); then, from a second game that also reads the clock
/// between the stages of each physics step, the engine's World.Step inside it and where the rest goes.
/// Frames are one fixed step long. All are timed on the game thread's CPU time, which other work on a
/// shared machine does not stretch.
/// </summary>
public static class GameStepBench
{
    private const float Dt = SideBySide.Dt;
    private const int WarmupFrames = 250;
    private const int MeasuredFrames = 1000;
    private const int Blocks = 10;
    private const int BlockFrames = MeasuredFrames / Blocks;
    private const int CopySteps = SideBySide.CopySteps;
    private static bool _warmed;

    /// <summary>What one measurement found.</summary>
    public sealed record Result(int Balls, double GameUs, double BareUs, double FrameUs, double Tiles, double InFlight,
        long Steps, long Paused, int CopyBodies, int CopyMoving, double[]? StageUs = null, double EngineTriggersUs = double.NaN,
        (double Game, double Bare)? HotUs = null, float Creep = 0f, float MaxSunk = 0f)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"fixed step, {Balls} balls ({InFlight:F1} in flight on average), full field ({Tiles:F1} live tiles in view, creeping {Creep:F2}/s, lifted back after each block), {Steps} steps{(Paused > 0 ? $" ({Paused} frames paused)" : "")}: "
            + $"game {GameUs:F1} us, bare World.Step on copies doing the same work ({CopyBodies} bodies, {CopyMoving} moving; the engine finds the trigger overlaps the game scans for) {EngineTriggersUs:F1} us; game / bare {GameUs / EngineTriggersUs:F2} "
            + $"(copies finding no trigger overlaps at all {BareUs:F1} us, {GameUs / BareUs:F2})");
    }

    /// <summary>Runs <see cref="RunChild"/> in a child process of the bench.</summary>
    public const string ChildFlag = "--fixed-step";
    private const string DataPrefix = "fixed-step-data ";

    /// <summary>
    /// In a fresh process, the step with 50 balls and then with 10, each printed as its description and one
    /// line of figures for the parent: what ran before in another process (a heap grown by earlier games, code
    /// compiled for other paths) cannot weigh on either side.
    /// </summary>
    public static int RunChild()
    {
        var c = CultureInfo.InvariantCulture;
        foreach (int balls in (int[])[50, 10])
        {
            var r = Measure(balls);
            Console.WriteLine(r.Describe());
            Console.WriteLine(string.Create(c, $"{DataPrefix}{balls} {r.GameUs:R} {r.EngineTriggersUs:R}"));
        }
        return 0;
    }

    /// <summary>One fresh process's figures: each step against its copies doing the same work, and the growth per ball.</summary>
    public sealed record Fresh(double Ratio, double Growth, string Description);

    /// <summary>
    /// <see cref="RunChild"/> in <paramref name="processes"/> fresh child processes, one after the other;
    /// a child that failed gives NaN figures and says so.
    /// </summary>
    public static List<Fresh> InFreshProcesses(int processes)
    {
        var c = CultureInfo.InvariantCulture;
        var found = new List<Fresh>(processes);
        for (int i = 0; i < processes; i++)
        {
            var child = GameProcess.Start(typeof(GameStepBench).Assembly.Location, null, TimeSpan.FromMinutes(5), [ChildFlag], data: false);
            var figures = new Dictionary<int, (double Game, double Copies)>();
            var described = new List<string>();
            foreach (var line in child.Output.Split('\n'))
            {
                if (line.StartsWith(DataPrefix, StringComparison.Ordinal))
                {
                    var parts = line[DataPrefix.Length..].Trim().Split(' ');
                    if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.Integer, c, out int balls)
                        && double.TryParse(parts[1], NumberStyles.Float, c, out double game)
                        && double.TryParse(parts[2], NumberStyles.Float, c, out double copies))
                    {
                        figures[balls] = (game, copies);
                    }
                }
                else if (line.StartsWith("fixed step,", StringComparison.Ordinal))
                {
                    described.Add(line.Trim());
                }
            }
            if (child.ExitCode == 0 && figures.TryGetValue(50, out var at50) && figures.TryGetValue(10, out var at10))
            {
                found.Add(new Fresh(at50.Game / at50.Copies, at50.Game / 50 / (at10.Game / 10), string.Join("\n", described)));
            }
            else
            {
                found.Add(new Fresh(double.NaN, double.NaN, string.Create(c, $"fixed step: the child process failed ({child.ExitCode?.ToString(c) ?? "timed out"})")));
            }
        }
        return found;
    }

    public static string Run()
    {
        var r = Measure(50);
        var s = Measure(50, stages: true);
        double engineUs = s.StageUs![StepStage.Engine];
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"gamestep: the game scene with {r.Balls} balls ({r.InFlight:F1} in flight on average) and a full field ({r.Tiles:F1} live tiles in view), "
            + $"{r.Steps} fixed steps after {WarmupFrames} warm-up frames{(r.Paused > 0 ? $" ({r.Paused} frames paused)" : "")}\n")
            + string.Create(c, $"  the field creeps at the game's speed ({r.Creep:F2} units/s, the copies' tiles too), sinking up to {r.MaxSunk:F2} in a block;\n")
            + string.Create(c, $"  between blocks, outside all timing, it is lifted back and the rows that came on top meanwhile taken back\n")
            + string.Create(c, $"  game fixed step (FixedUpdates, physics step, contact callbacks) {r.GameUs,8:F1} us\n")
            + string.Create(c, $"  the engine's World.Step inside it (from the breakdown's run)    {engineUs,8:F1} us   game step / engine step = {r.GameUs / engineUs:F2}\n")
            + string.Create(c, $"  bare World.Step on copies of the same bodies doing the same work ({r.CopyBodies}, {r.CopyMoving} moving; the engine finds the\n")
            + string.Create(c, $"  trigger overlaps the game scans for itself), {CopySteps} steps after each of {Blocks} blocks\n")
            + string.Create(c, $"                                                                  {r.EngineTriggersUs,8:F1} us   game step / bare step = {r.GameUs / r.EngineTriggersUs:F2}\n")
            + string.Create(c, $"  the same copies finding no trigger overlaps at all (for reference: less work than the game's step does)\n")
            + string.Create(c, $"                                                                  {r.BareUs,8:F1} us   game step / that step = {r.GameUs / r.BareUs:F2}\n")
            + string.Create(c, $"  whole frame (fixed step, updates, tweens, null drawing, autoplay)  {r.FrameUs,8:F1} us\n")
            + Breakdown(s);
    }

    /// <summary>
    /// Where a step's time goes, from a run of its own (the ratio's run reads the clock only at the ends of
    /// each step): the FixedUpdates before the physics step, then each stage of that step, each with the
    /// cost of the clock reading that ends it taken off.
    /// </summary>
    private static string Breakdown(Result r)
    {
        var c = CultureInfo.InvariantCulture;
        var stages = r.StageUs!;
        var sb = new System.Text.StringBuilder();
        sb.Append(string.Create(c, $"  step breakdown (a run of its own: {r.GameUs:F1} us per step, {r.GameUs / r.EngineTriggersUs:F2} x its bare copies):\n"));
        sb.Append(string.Create(c, $"    {"FixedUpdates, pending starts",-34} {r.GameUs - stages.Sum(),8:F1} us\n"));
        for (int i = 0; i < stages.Length; i++)
        {
            sb.Append(string.Create(c, $"    {StepStage.Names[i],-34} {stages[i],8:F1} us\n"));
        }
        if (r.HotUs is { } hot)
        {
            sb.Append(string.Create(c, $"  after the run, {HotSteps} steps in a row with nothing between them (caches warm), the choice of balls to sweep\n"));
            sb.Append(string.Create(c, $"    and World.Step on the game's own world {hot.Game,8:F1} us, World.Step on its bare copies {hot.Bare,8:F1} us\n"));
        }
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// A game with <paramref name="balls"/> balls whose field is filled first: no slot skipped, tiles too
    /// strong to break, sunk until the lowest row is just above the game-over line. Measured, the field
    /// creeps at the game's speed (the copies' tiles too), new rows coming on top; between blocks,
    /// outside all timing, it is lifted back to where it was and those rows taken back.
    /// </summary>
    public static Result Measure(int balls, bool stages = false)
    {
        if (!_warmed)
        {
            // A long throwaway game first: the just-in-time compiler keeps improving the hot paths for
            // several seconds, and the measured game must not pay for it.
            _warmed = true;
            using var warm = FullField(seed: 12, balls: balls, out var warmLift);
            for (int i = 0; i < 50; i++)
            {
                warm.StepFrames(BlockFrames);
                var copy = new BareCopy(PhysicsWorld2D.For(warm.Host.Context).Aether, Tile.moveSpeed);
                for (int k = 0; k < CopySteps; k++)
                {
                    copy.Step(Dt);
                }
                warmLift.Lift();
            }
        }
        using var run = FullField(seed: 11, balls: balls, out var lift);
        for (int left = WarmupFrames; left > 0; left -= BlockFrames)
        {
            run.StepFrames(Math.Min(left, BlockFrames));
            lift.Lift();
        }
        // The warm-up game and the field's filling leave garbage whose collection would land in the
        // first blocks, on either side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ctx = run.Host.Context;
        var world = PhysicsWorld2D.For(ctx);
        var clock = ctx.AddSystem(new FixedStepClock(threadCpu: true));
        // Only the stages' run reads the clock inside the step.
        world.EngineClock = clock.Now;
        world.StageTicks = stages ? new long[StepStage.Count] : null;
        long tiles = 0, inFlight = 0, pausedFrames = 0;
        float sunk = 0f;
        var bare = SideBySide.Run(run, clock, MeasuredFrames, Blocks, () =>
        {
            tiles += BenchGame.TilesInView();
            inFlight += run.Stats.BallsInFlight;
            pausedFrames += BenchGame.RunningGame() is null ? 1 : 0;
        }, engineTriggers: true, betweenBlocks: () =>
        {
            sunk = Math.Max(sunk, lift.Sunk);
            lift.Lift();
        });
        world.EngineClock = System.Diagnostics.Stopwatch.GetTimestamp;
        var stageTicks = world.StageTicks;
        world.StageTicks = null;
        var hot = stages ? Hot(run, clock, lift) : ((double, double)?)null;
        long steps = Math.Max(1, clock.Steps);
        // Each stage ends with one reading of the clock; the first stage's start is one more, inside the
        // FixedUpdates' share.
        double readUs = clock.ReadCost * 1e6 / clock.Frequency;
        double gameUs = clock.FixedMicroseconds / steps - (stages ? readUs * (StepStage.Count + 1) : 0);
        return new Result(balls, gameUs, bare.StepUs, clock.FrameMicroseconds / Math.Max(1, clock.Frames),
            (double)tiles / MeasuredFrames, (double)inFlight / MeasuredFrames, clock.Steps, pausedFrames, bare.Bodies, bare.MovingBodies,
            stageTicks?.Select(t => Math.Max(0, t * 1e6 / clock.Frequency / steps - readUs)).ToArray(), bare.EngineTriggersStepUs, hot,
            Tile.moveSpeed, sunk);
    }

    private const int HotSteps = 50;

    /// <summary>
    /// The game's own engine world and bare copies of it, each stepped <see cref="HotSteps"/> times in a row
    /// (the game's world through the sweep choice and World.Step only, as the game's step leaves it to the
    /// engine), three times over with game frames between: what the engine costs on the game's bodies
    /// when nothing else has passed through the caches since its last step. Ends the measurement (the
    /// game's world is stepped without its game).
    /// </summary>
    private static (double Game, double Bare) Hot(SimulationRun run, FixedStepClock clock, FieldLift lift)
    {
        var world = PhysicsWorld2D.For(run.Host.Context);
        long game = 0, bare = 0;
        for (int rep = 0; rep < 3; rep++)
        {
            lift.Lift();
            run.StepFrames(50);
            var copy = new BareCopy(world.Aether, Tile.moveSpeed);
            long t0 = clock.Now();
            for (int i = 0; i < HotSteps; i++)
            {
                copy.Step(Dt);
            }
            long t1 = clock.Now();
            for (int i = 0; i < HotSteps; i++)
            {
                world.Sweeps.Prepare(Dt);
                world.Aether.Step(Dt);
            }
            long t2 = clock.Now();
            bare += t1 - t0 - clock.ReadCost;
            game += t2 - t1 - clock.ReadCost;
        }
        double perStep = 1e6 / clock.Frequency / (3 * HotSteps);
        return (game * perStep, bare * perStep);
    }

    /// <summary>
    /// A game started with a full field: every slot filled, unbreakable, sunk fast to just above the
    /// game-over line, then creeping at the game's speed; <paramref name="lift"/> puts it back there.
    /// </summary>
    private static SimulationRun FullField(int seed, int balls, out FieldLift lift)
    {
        var run = BenchGame.StartGame(seed, balls, frameLength: Dt);
        // Boosters clear whole rows; the field must stay full.
        run.Player.UsesBoosters = false;
        var tm = TileManager.inst!;
        Unbreakable(tm);
        // The field's start, which may come on the next frame, sets the tiles' health from the cannon.
        run.StepFrames(1);
        Unbreakable(tm);
        float speed = Tile.moveSpeed, managerSpeed = tm.moveSpeed;
        Tile.moveSpeed = speed * 20f;
        tm.moveSpeed = managerSpeed * 20f;
        for (int guard = 0; LowestTileY() > Content.GameSceneLayout.GameOverLineY + 1.3f; guard++)
        {
            if (guard > 20000)
            {
                throw new InvalidOperationException("the field never filled");
            }
            run.StepFrames(1);
        }
        // From here the field creeps at the game's own speed, as in play; lifts between measured
        // stretches keep it full and off the line.
        Tile.moveSpeed = speed;
        tm.moveSpeed = managerSpeed;
        // Tiles spawned before the settings took hold would break and leave the field thinning out.
        var mover = tm.tileMover;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var tile = mover.GetChild(i).GameObject.GetComponent<Tile>();
            if (tile is not null && tile.GameObject.ActiveSelf && tile.GameObject.Layer == Tile.LiveLayer && tile.Heath < UnbreakableHealth)
            {
                tile.Heath = tile.initialHealth = UnbreakableHealth;
            }
        }
        lift = new FieldLift(tm);
        return run;
    }

    private const int UnbreakableHealth = 1_000_000;

    private static void Unbreakable(TileManager tm)
    {
        tm.canSkip = false;
        tm.canMerge = false;
        // No awards either: special ones clear rows, and a collected one changes the balls.
        tm.rnd1 = tm.rnd2 = 0f;
        tm.healthBase = UnbreakableHealth;
        tm.healthVariation = 0f;
        tm.healthBaseInc = 0f;
    }

    private static float LowestTileY()
    {
        var mover = TileManager.inst?.tileMover;
        float y = float.MaxValue;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            if (go.ActiveSelf && go.Layer == Tile.LiveLayer)
            {
                y = MathF.Min(y, go.Transform.Position.Y);
            }
        }
        return y;
    }
}
