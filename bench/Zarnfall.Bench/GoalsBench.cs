using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zarnfall.Autoplay;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>
/// Every performance goal as one line, each figure measured in this run (ratios side by side, so they
/// hold on a busy machine): the fixed step against a bare engine world, cold headless speed, bytes per
/// frame, drawing against a hand-written frame, start-up and memory against a bare window, the soak's
/// heap and the step's drift. The details behind each line are printed above the lines.
/// </summary>
public static class GoalsBench
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    private sealed record Goal(string Name, double Measured, string Relation, double Target, string Format)
    {
        public bool Met => double.IsFinite(Measured) && Relation switch
        {
            "<=" => Measured <= Target,
            ">=" => Measured >= Target,
            _ => Measured == Target,
        };

        public override string ToString()
            => string.Create(C, $"goal {Name} {(double.IsFinite(Measured) ? Measured.ToString(Format, C) : "failed")} {Relation} {Target.ToString(Format, C)} {(Met ? "ok" : "over")}");
    }

    public static string Run()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("goals: each figure from this run\n");
        void Note(string line)
        {
            notes.Append("  ").Append(line).Append('\n');
            Console.Error.WriteLine(line);
        }

        // Cold speed first: the child is a fresh process whatever ran here before.
        AddColdGoals(goals, Note);

        AddFixedStepGoals(goals, Note);

        var bytes = SteadyBytes();
        Note(SteadyLine(bytes));
        goals.Add(new Goal("game-bytes-per-frame", bytes.Game, "=", 0, "F1"));
        goals.Add(new Goal("engine-bytes-per-step", bytes.Engine, "<=", 1000, "F0"));

        foreach (var (size, ratio, line) in RenderBench.Ratios())
        {
            Note(line);
            goals.Add(new Goal($"render-ratio-{size}", ratio, "<=", 1.10, "F2"));
        }

        AddWindowGoals(goals, Note);

        var soak = SoakHeapGrowth(out string soakNote);
        Note(soakNote);
        goals.Add(new Goal("soak-heap-growth", soak, "<=", 1.0, "F2"));

        var drift = SoakDrift(out string driftNote);
        Note(driftNote);
        goals.Add(new Goal("soak-drift", drift, "<=", 1.10, "F2"));

        return Close(notes, goals);
    }

    /// <summary>The goals measured on the packaged game alone: cold headless speed, start-up and window memory.</summary>
    public static string Package()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("package goals: each figure from this run\n");
        void Note(string line)
        {
            notes.Append("  ").Append(line).Append('\n');
            Console.Error.WriteLine(line);
        }
        AddColdGoals(goals, Note);
        AddWindowGoals(goals, Note);
        return Close(notes, goals);
    }

    /// <summary>The fixed step's two goals alone, from fresh processes as in the goals run.</summary>
    public static string FixedStep()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("fixed step goals: each figure from this run\n");
        void Note(string line)
        {
            notes.Append("  ").Append(line).Append('\n');
            Console.Error.WriteLine(line);
        }
        AddFixedStepGoals(goals, Note);
        return Close(notes, goals);
    }

    private const int FixedStepProcesses = 3;

    private static void AddFixedStepGoals(List<Goal> goals, Action<string> note)
    {
        // The fixed step in fresh processes of the bench, so what ran here before (the autoplays above)
        // cannot weigh on it; one process's reading moves by several hundredths from run to run on a
        // shared machine, so the median of three.
        var fresh = GameStepBench.InFreshProcesses(FixedStepProcesses);
        for (int i = 0; i < fresh.Count; i++)
        {
            note(string.Create(C, $"fixed step, fresh process {i + 1} of {fresh.Count}: game / copies doing the same work {fresh[i].Ratio:F3}, step growth {fresh[i].Growth:F2}"));
        }
        foreach (var line in fresh.OrderBy(f => double.IsNaN(f.Ratio) ? double.MaxValue : f.Ratio).ElementAt(fresh.Count / 2).Description.Split('\n'))
        {
            note(line);
        }
        // Against copies doing the same work: the game finds its trigger overlaps in its own scan (counted in
        // its step), the copies through the engine's sensors. A failed process counts as the worst reading.
        goals.Add(new Goal("fixed-step-ratio", Median(fresh.Select(f => f.Ratio)), "<=", 1.15, "F2"));
        goals.Add(new Goal("step-growth", Median(fresh.Select(f => f.Growth)), "<=", 1.2, "F2"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Select(v => double.IsNaN(v) ? double.PositiveInfinity : v).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static string Close(StringBuilder notes, List<Goal> goals)
    {
        foreach (var g in goals)
        {
            notes.Append(g).Append('\n');
        }
        notes.Append(C, $"goals: {goals.Count(g => g.Met)} ok, {goals.Count(g => !g.Met)} over");
        return notes.ToString();
    }

    private static void AddColdGoals(List<Goal> goals, Action<string> note)
    {
        var cold = ColdHeadless(out string form, out string? coldPlay);
        var (warm, warmPlay) = WarmHeadless();
        note(form);
        note(string.Create(C, $"headless 2-minute autoplay: fresh process of the package {cold.Speed:F1}x real time ({cold.Wall:F2} s wall, start-up included, median of 3); warmed process {warm:F1}x"));
        // Only a comparison of the same play means anything.
        bool same = coldPlay == warmPlay;
        if (!same)
        {
            note("the fresh and the warmed runs played differently: no ratio");
        }
        goals.Add(new Goal("headless-cold-ratio", same ? cold.Speed / warm : double.NaN, ">=", 0.80, "F2"));
        goals.Add(new Goal("headless-speed-cold", cold.Speed, ">=", 100, "F1"));
    }

    private static void AddWindowGoals(List<Goal> goals, Action<string> note)
    {
        var menu = StartupBench.MenuReadyExtra(out string menuNote);
        note(menuNote);
        goals.Add(new Goal("menu-ready-extra", menu, "<=", 0.30, "F2"));

        var rss = MemoryBench.WindowRssExtra(out string rssNote);
        note(rssNote);
        goals.Add(new Goal("window-rss-extra", rss, "<=", 40, "F1"));
    }

    private const double HeadlessMinutes = 2;

    /// <summary>
    /// The game's own headless autoplay in a fresh process of the packaged game (what a player runs):
    /// game seconds over the child's whole wall time. Three runs, the median. It plays the same fresh
    /// in-memory save as the warmed run (no --data-dir, whose real save is a new player's and which keeps
    /// replay and resume files); only its log goes to a folder of its own. <paramref name="play"/> is the
    /// summary's play report, to check that both played alike.
    /// </summary>
    private static (double Speed, double Wall) ColdHeadless(out string form, out string? play)
    {
        play = null;
        string? exe = PackagedGame.Executable(out form);
        if (exe is null)
        {
            return (double.NaN, double.NaN);
        }
        var walls = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            string logs = Directory.CreateTempSubdirectory("zarnfall-bench").FullName;
            try
            {
                var child = GameProcess.Start(exe, null, TimeSpan.FromMinutes(10),
                    ["--headless", "--autoplay", "--seed", "1", "--minutes", HeadlessMinutes.ToString(C)], data: false,
                    new Dictionary<string, string> { [Zarnfall.Core.GameSettings.DataFolderVariable] = logs });
                if (child.ExitCode == 0)
                {
                    walls.Add(child.Seconds);
                    int timing = child.Output.IndexOf("  (timing and memory", StringComparison.Ordinal);
                    int start = child.Output.IndexOf("Autoplay, seed", StringComparison.Ordinal);
                    play ??= timing > start && start >= 0 ? child.Output[start..timing] : child.Output;
                }
            }
            finally
            {
                Directory.Delete(logs, recursive: true);
            }
        }
        if (walls.Count == 0)
        {
            return (double.NaN, double.NaN);
        }
        double wall = walls.Order().ElementAt(walls.Count / 2);
        return (HeadlessMinutes * 60 / wall, wall);
    }

    /// <summary>
    /// The same run replayed in this process once it has run it before, on the services the command line
    /// gives the fresh process (its ad network among them, which changes the play), with its play report.
    /// </summary>
    private static (double Speed, string Play) WarmHeadless()
    {
        var cmd = CommandLine.Parse(["--headless", "--autoplay", "--seed", "1", "--minutes", HeadlessMinutes.ToString(C)]);
        string logs = Directory.CreateTempSubdirectory("zarnfall-bench").FullName;
        try
        {
            Zarnfall.Core.GameSetup Setup() => GameLauncher.Setup(cmd,
                name => name == Zarnfall.Core.GameSettings.DataFolderVariable ? logs : Environment.GetEnvironmentVariable(name));
            Simulation.Run(Setup(), seed: 1, minutes: HeadlessMinutes);
            var summary = Simulation.Run(Setup(), seed: 1, minutes: HeadlessMinutes);
            return (summary.Speed, summary.PlayReport());
        }
        finally
        {
            Directory.Delete(logs, recursive: true);
        }
    }

    /// <summary>
    /// Managed bytes per frame outside the engine's step, and the engine's bytes per step, from a few seconds
    /// into a game with 50 balls to its end. The seeds are played once uncounted first: the first time the
    /// process meets a path (a type's static set-up, a generic made for a new type, a lazily built table)
    /// it allocates once, which says nothing about steady play; the counted pass replays the same seeds.
    /// </summary>
    private static string SteadyLine((double Game, double Engine, long Frames, long[] PerSeed) bytes)
        => string.Create(C, $"steady play, 50 balls: {bytes.Game:F1} B/frame outside the engine's World.Step over {bytes.Frames} frames (per seed {string.Join(" / ", bytes.PerSeed)} B); the engine {bytes.Engine:F0} B/step");

    private static (double Game, double Engine, long Frames, long[] PerSeed) SteadyBytes()
    {
        SteadyPass();
        return SteadyPass();
    }

    private static (double Game, double Engine, long Frames, long[] PerSeed) SteadyPass()
    {
        long frames = 0, outside = 0, engine = 0, steps = 0;
        var perSeed = new long[3];
        for (int seed = 21; seed < 24; seed++)
        {
            using var run = BenchGame.StartGame(seed, balls: 50);
            run.StepFrames(300);
            var game = GamePlayManager.inst;
            var world = PhysicsWorld2D.For(run.Host.Context);
            world.MeasureEngine = true;
            run.StepFrames(1);
            world.EngineAllocatedBytes = 0;
            long steps0 = run.Host.Context.Clock.FixedStepCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2100 && BenchGame.RunningGame() is GamePlayManager g && ReferenceEquals(g, game); i++)
            {
                run.StepFrames(1);
                frames++;
            }
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            outside += all - world.EngineAllocatedBytes;
            perSeed[seed - 21] = all - world.EngineAllocatedBytes;
            engine += world.EngineAllocatedBytes;
            steps += run.Host.Context.Clock.FixedStepCount - steps0;
            world.MeasureEngine = false;
        }
        return ((double)outside / Math.Max(1, frames), (double)engine / Math.Max(1, steps), frames, perSeed);
    }

    private const double SoakMinutes = 180;

    /// <summary>The game's own soak in a fresh process: its managed heap after a full collection at the end minus the same at the start.</summary>
    private static double SoakHeapGrowth(out string note)
    {
        var (output, seconds) = GameProcess.RunAnyExit(null, TimeSpan.FromMinutes(20),
            "--soak", "--minutes", SoakMinutes.ToString(C), "--seed", "1");
        double? start = null, end = null;
        foreach (var line in (output ?? "").Split('\n'))
        {
            if (line.Contains("memory at start", StringComparison.Ordinal))
            {
                start = HeapMegabytes(line);
            }
            else if (line.Contains("memory at end", StringComparison.Ordinal))
            {
                end = HeapMegabytes(line);
            }
        }
        if (start is not double s || end is not double e)
        {
            note = "soak: no memory lines from the game";
            return double.NaN;
        }
        note = string.Create(C, $"soak, {SoakMinutes} headless game minutes in a fresh process ({seconds:F0} s): managed heap after a full collection {s:F2} MB -> {e:F2} MB");
        return e - s;
    }

    private static double? HeapMegabytes(string line)
    {
        const string key = "managed heap ";
        int at = line.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var rest = line[(at + key.Length)..];
        int end = rest.IndexOf(' ');
        return end > 0 && double.TryParse(rest[..end], NumberStyles.Float, C, out double mb) ? mb : null;
    }

    private const int DriftMinutes = 60;

    /// <summary>The soak-drift line alone, with its details.</summary>
    /// <summary>The two steady-play allocation goals alone.</summary>
    public static string Bytes()
    {
        var bytes = SteadyBytes();
        return SteadyLine(bytes)
            + "\n" + new Goal("game-bytes-per-frame", bytes.Game, "=", 0, "F1")
            + "\n" + new Goal("engine-bytes-per-step", bytes.Engine, "<=", 1000, "F0");
    }

    public static string Drift()
    {
        double drift = SoakDrift(out string note);
        return note + "\n" + new Goal("soak-drift", drift, "<=", 1.10, "F2");
    }

    /// <summary>
    /// The fixed step's cost in the last of 60 headless game minutes over its cost in the first (code
    /// already warm in this process), each as the game's step over bare engine copies of the same bodies
    /// stepped beside it: the first minute of a game holds fewer tiles and balls than a minute deep in
    /// one, and the machine is busier at one moment than another, but both weigh on the two alike, so
    /// what is left is what the game itself gained in cost over the hour.
    /// </summary>
    private static double SoakDrift(out string note)
    {
        // A throwaway minute first, so the first measured minute pays no compiling, run alone or not.
        using (var warm = BenchGame.StartGame(seed: 4, balls: null))
        {
            SideBySide.Run(warm, warm.Host.Context.AddSystem(new FixedStepClock(threadCpu: true)), (int)warm.FramesFor(1), blocks: 30);
        }
        using var run = BenchGame.StartGame(seed: 3, balls: null);
        // After the physics system, which the game scene brought; on the thread's CPU time, which a
        // busy machine does not stretch the way it stretches wall time.
        var clock = run.Host.Context.AddSystem(new FixedStepClock(threadCpu: true));
        int frames = (int)run.FramesFor(1);
        (double Game, double Bare, double Ratio, long Steps) Minute()
        {
            clock.Reset();
            var bare = SideBySide.Run(run, clock, frames, blocks: 30);
            return (clock.FixedMicroseconds / Math.Max(1, clock.Steps), bare.StepUs, bare.MedianRatio, clock.Steps);
        }
        var first = Minute();
        run.StepFrames(frames * (DriftMinutes - 2));
        var last = Minute();
        double a = first.Ratio, b = last.Ratio;
        note = string.Create(C, $"drift over {DriftMinutes} headless game minutes: fixed step {first.Game:F1} us against bare copies {first.Bare:F1} us (median of 30 blocks {a:F2}) in the first minute ({first.Steps} steps), "
            + $"{last.Game:F1} us against {last.Bare:F1} us ({b:F2}) in the last ({last.Steps} steps), games {run.Stats.GamesFinished}");
        return b / a;
    }
}
