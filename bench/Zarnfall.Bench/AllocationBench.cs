/*
 * Plays the same seeded game twice, reads allocation counters around single frames and turns the
 * differences into a text report. Run calls Measure once per mode, then adds the sampled type
 * names and the cost of two overlap tests. Measure warms the game up, puts its probes in, and
 * files each frame's bytes under what happened in that frame. The byte counts cover the calling
 * thread, so the game has to be stepped on the thread that reads them. The sampler is handed to
 * the second run alone, which is why the listed types belong to the cannon left alone.
 */
using System.Globalization;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using System.Text;
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Bench;

/// <summary>
/// Managed bytes allocated per frame in steady play (goal 0): the game with 50 balls, headless at 60
/// frames per second, from a few seconds into a game until it ends (at most 35 s), once with the autoplay
/// player writing its gestures and once with the cannon left alone. Frames are told apart by what
/// happened in them (a hit scored, a tile broke, a tile appeared) to show where the bytes come from, and
/// the runtime's allocation ticks name the types.
/// </summary>
public static class AllocationBench
{
    private const int Balls = 50;
    /// <summary>
    /// 300 frames are 5 s of play at 60 frames per second, and the 2100 below are 35 s.
    /// </summary>
    private const int WarmupFrames = 300;
    private const int MaxFrames = 2100;

    /// <summary>
    /// Running totals for one group of frames. EngineBytes is a part of Bytes, not an addition to
    /// it, so the share outside the engine is Bytes - EngineBytes.
    /// </summary>
    private sealed class Kind
    {
        public long Frames;
        public long Bytes;
        public long EngineBytes;

        public void Add(long bytes, long engine)
        {
            Frames++;
            Bytes += bytes;
            EngineBytes += engine;
        }
    }

    public static string Run()
    {
        var sb = new StringBuilder("allocations: managed bytes per frame in steady play, 50 balls, 60 frames/s\n");
        using var sampler = new AllocationSampler();
        sb.Append(Measure("with the autoplay player", player: true, sampler: null));
        sb.Append(Measure("cannon left alone       ", player: false, sampler));
        // The rows come ordered by sampled bytes while the tick count is what gets printed, so
        // that column need not fall steadily.
        var top = sampler.Top(8);
        sb.Append(CultureInfo.InvariantCulture, $"  sampled types (cannon left alone; {sampler.Ticks} allocation ticks of about 100 KB):").AppendLine();
        foreach (var (type, ticks, bytes) in top)
        {
            sb.Append(CultureInfo.InvariantCulture, $"    {ticks,4} x  {type}").AppendLine();
        }
        sb.Append(CultureInfo.InvariantCulture, $"  exact overlap test of a ball against a box: the engine's Collision.TestOverlap allocates {OverlapTestBytes(engine: true):F0} B a call, "
            + $"the trigger scan's cached-proxy test {OverlapTestBytes(engine: false):F0} B").AppendLine();
        return sb.ToString().TrimEnd();
    }

    /// <summary>Bytes one overlap test of a ball against a box allocates, by the engine's call or ours.</summary>
    private static double OverlapTestBytes(bool engine)
    {
        // The box spans x from -0.1 to 0.9 and the ball sits at the origin, so the two shapes do
        // overlap.
        var ball = new CircleShape(0.11f, 1f);
        var box = new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f);
        var xa = new Transform(new AVec(0f, 0f), 0f);
        var xb = new Transform(new AVec(0.4f, 0f), 0f);
        const int n = 1000;
        bool Test() => engine
            ? Collision.TestOverlap(ball, 0, box, 0, ref xa, ref xb)
            : Zarnfall.Runtime.Physics.ShapeOverlap.Test(ball, 0, ref xa, box, 0, ref xb);
        // One call ahead of the first reading keeps one-time costs, such as compiling the methods,
        // out of the average.
        Test();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            Test();
        }
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }

    private static string Measure(string label, bool player, AllocationSampler? sampler)
    {
        var stages = new StageAllocations();
        using var run = BenchGame.StartGame(seed: 21, balls: Balls, earlySystem: stages.BeforePhysics);
        run.StepFrames(WarmupFrames);
        // The mode is set only after the warm-up, so both runs pass through those frames with the
        // same seed and settings.
        run.Player.Enabled = player;
        var game = GamePlayManager.inst;
        var world = PhysicsWorld2D.For(run.Host.Context);
        world.MeasureEngine = true;
        run.Host.Context.AddSystem(stages);
        // One frame runs with the probes in place but uncounted, so their first-use costs stay out
        // of the figures.
        run.StepFrames(1);
        stages.Running = true;
        var kinds = new SortedDictionary<string, Kind>(StringComparer.Ordinal);
        var all = new Kind();
        long steps0 = run.Host.Context.Clock.FixedStepCount;
        long skipped = 0, swept = 0;
        if (sampler is not null)
        {
            // Ticks from the warm-up may still be on their way. Waiting while Recording is off
            // lets them arrive and be dropped; the wait after the loop comes before switching off,
            // so late ticks of the window still count.
            AllocationSampler.Settle();
            sampler.Recording = true;
        }
        // Ends early when no game is running or when another game has replaced the one that was
        // warmed up.
        for (int i = 0; i < MaxFrames && BenchGame.RunningGame() is GamePlayManager g && ReferenceEquals(g, game); i++)
        {
            // Taken before the byte counter is read, so whatever these look-ups allocate is not
            // charged to the frame.
            int score = Score(), tiles = Tiles();
            long broken = run.Stats.TilesBroken;
            long engineBefore = world.EngineAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.StepFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long engine = world.EngineAllocatedBytes - engineBefore;
            skipped += world.Sweeps.Skipped;
            swept += world.Sweeps.Swept;
            // The first match wins: a frame that broke a tile and also raised the score counts as
            // "a tile broke".
            string kind = run.Stats.TilesBroken > broken ? "a tile broke"
                : Tiles() > tiles ? "new tile copies made"
                : Score() != score ? "hits scored, nothing broke"
                : "quiet (no hit, break or new tile)";
            if (!kinds.TryGetValue(kind, out var k))
            {
                kinds[kind] = k = new Kind();
            }
            k.Add(bytes, engine);
            all.Add(bytes, engine);
        }
        if (sampler is not null)
        {
            AllocationSampler.Settle();
            sampler.Recording = false;
        }
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"  {label}  {Per(all.Bytes, all),7:F0} B/frame ({Per(all.EngineBytes, all):F0} in the engine's World.Step, "
            + $"{Per(all.Bytes - all.EngineBytes, all):F0} outside it) over {all.Frames} frames").AppendLine();
        // At least 1, so the division below holds even if the loop never ran.
        long steps = Math.Max(1, run.Host.Context.Clock.FixedStepCount - steps0);
        sb.Append(c, $"    the engine {(double)all.EngineBytes / steps:F0} B/step over {steps} steps; its continuous collision swept "
            + $"{100.0 * swept / Math.Max(1, swept + skipped):F1} % of the bullets' steps (the rest met nothing in their path)").AppendLine();
        sb.Append("    by what happened in the frame").AppendLine();
        foreach (var (name, k) in kinds)
        {
            sb.Append(c, $"      {Per(k.Bytes, k),7:F0} B/frame ({Per(k.Bytes - k.EngineBytes, k),5:F0} outside the engine) {k.Frames,5} frames  {name}").AppendLine();
        }
        sb.Append("    by stage of the frame").AppendLine();
        foreach (int i in new[] { 6, 0, 1, 2, 3, 4, 5 })
        {
            // The engine's step falls inside stage 0 and is taken out here: 5000 B in the stage
            // with 3000 B from the engine leaves 2000 B to share among the frames.
            long b = stages.Bytes[i] - (i == 0 ? all.EngineBytes : 0);
            sb.Append(c, $"      {Per(b, all),7:F0} B/frame  {StageAllocations.Names[i]}{(i == 0 ? ", less the engine's own step" : "")}").AppendLine();
        }
        return sb.ToString();
    }

    private static double Per(long bytes, Kind k) => k.Frames == 0 ? 0 : (double)bytes / k.Frames;

    private static int Score() => Util_GlobalValues.Get_Value(GameManager.GV_SCORE) is int s ? s : 0;

    /// <summary>
    /// A missing manager or mover counts as zero tiles.
    /// </summary>
    private static int Tiles() => TileManager.inst?.tileMover?.ChildCount ?? 0;
}
