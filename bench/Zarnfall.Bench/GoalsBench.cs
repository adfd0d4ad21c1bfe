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
        var note = Noter(notes);

        // Cold speed first: the child is a fresh process whatever ran here before.
        AddColdGoals(goals, note);

        AddFixedStepGoals(goals, note);

        var bytes = SteadyBytes();
        note(SteadyLine(bytes));
        goals.Add(new Goal("game-bytes-per-frame", bytes.Game, "=", 0, "F1"));
        goals.Add(new Goal("engine-bytes-per-step", bytes.Engine, "<=", 1000, "F0"));

        foreach (var (size, ratio, line) in RenderBench.Ratios())
        {
            note(line);
            goals.Add(new Goal($"render-ratio-{size}", ratio, "<=", 1.10, "F2"));
        }

        AddWindowGoals(goals, note);

        var soak = SoakHeapGrowth(out string soakNote);
        note(soakNote);
        goals.Add(new Goal("soak-heap-growth", soak, "<=", 1.0, "F2"));

        var drift = SoakDrift(out string driftNote);
        note(driftNote);
        goals.Add(new Goal("soak-drift", drift, "<=", 1.10, "F2"));

        return Close(notes, goals);
    }

    /// <summary>The goals measured on the packaged game alone: cold headless speed, start-up and window memory.</summary>
    public static string Package()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("package goals: each figure from this run\n");
        var note = Noter(notes);
        AddColdGoals(goals, note);
        AddWindowGoals(goals, note);
        return Close(notes, goals);
    }

    /// <summary>The two headless speed goals alone, on the packaged game.</summary>
    public static string Cold()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("cold goals: each figure from this run\n");
        AddColdGoals(goals, Noter(notes));
        return Close(notes, goals);
    }

    /// <summary>The fixed step's two goals alone, from fresh processes as in the goals run.</summary>
    public static string FixedStep()
    {
        var goals = new List<Goal>();
        var notes = new StringBuilder("fixed step goals: each figure from this run\n");
        var note = Noter(notes);
        AddFixedStepGoals(goals, note);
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

    /// <summary>Each detail line goes to the report and, as it comes, to the console.</summary>
    private static Action<string> Noter(StringBuilder notes) => line =>
    {
        notes.Append("  ").Append(line).Append('\n');
        Console.Error.WriteLine(line);
    };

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
        var (cold, warm) = HeadlessSideBySide(out string form);
        note(form);
        note(string.Create(C, $"headless 2-minute autoplay, fresh and warmed runs taken in turn ({ColdRuns} each, medians): fresh process of the package {cold.Speed:F1}x real time ({cold.Wall:F3} s wall, start-up and exit included; runs {Walls(cold.Walls)}); warmed process {warm.Speed:F1}x ({warm.Wall:F3} s, the launcher's whole headless run; runs {Walls(warm.Walls)})"));
        // Only a comparison of the same play means anything.
        bool same = cold.Play is not null && cold.Play == warm.Play;
        if (!same)
        {
            note("the fresh and the warmed runs played differently (or one failed): no ratio");
        }
        goals.Add(new Goal("headless-cold-ratio", same ? cold.Speed / warm.Speed : double.NaN, ">=", 0.80, "F2"));
        goals.Add(new Goal("headless-speed-cold", cold.Speed, ">=", 100, "F1"));
    }

    private static string Walls(List<double> walls) => string.Join(" ", walls.Select(w => w.ToString("F3", C)));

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
    // A run is about half a second: enough of them that one disturbed by the rest of the machine moves no median.
    private const int ColdRuns = 7;

    private static readonly string[] HeadlessArgs = ["--headless", "--autoplay", "--seed", "1", "--minutes", HeadlessMinutes.ToString(C)];

    /// <summary>Wall times of one side, their median, the speed it gives and the play report both sides must share.</summary>
    private sealed record Side(List<double> Walls, string? Play)
    {
        public double Wall => Walls.Count == 0 ? double.NaN : Walls.Order().ElementAt(Walls.Count / 2);

        public double Speed => HeadlessMinutes * 60 / Wall;
    }

    /// <summary>
    /// The game's own headless autoplay (seed 1, two game minutes) in a fresh process of the packaged game,
    /// what a player runs, timed from the start of the process to its exit; and the same command run by the
    /// game's launcher in a warmed process (a child of the bench that has run it once before, so the JIT
    /// has compiled what it uses), timed over the same work: the command line, setup, save and log
    /// folders, the run, the summary, the flush at the end. The warmed process is a child of its own so
    /// that nothing the runs leave behind (heap, timers, caches) weighs on the benches run here after it.
    /// Both play the same fresh in-memory save (no --data-dir) with their log in a folder of their own.
    /// The two are taken in turn, so a machine busier at one moment weighs on both; each side's median is kept.
    /// </summary>
    private static (Side Cold, Side Warm) HeadlessSideBySide(out string form)
    {
        var cold = new Side(new List<double>(), null);
        var warm = new Side(new List<double>(), null);
        string? exe = PackagedGame.Executable(out form);
        if (exe is null)
        {
            return (cold, warm);
        }
        using var warmed = WarmedGame.Start();
        if (warmed is null)
        {
            form += "; the warmed process did not start";
            return (cold, warm);
        }
        string? coldPlay = null, warmPlay = null;
        for (int i = 0; i < ColdRuns; i++)
        {
            if (ColdRun(exe, out string? play) is double c)
            {
                cold.Walls.Add(c);
                coldPlay ??= play;
            }
            if (warmed.Run(out play) is double w)
            {
                warm.Walls.Add(w);
                warmPlay ??= play;
            }
        }
        return (cold with { Play = coldPlay }, warm with { Play = warmPlay });
    }

    /// <summary>Flag of the warmed child: it runs the command once, says "ready", then runs it again for each "run" line.</summary>
    public const string WarmChildFlag = "--warmed-headless";

    /// <summary>The warmed child's side of <see cref="WarmedGame"/>: one line "wall S" (or "failed"), the play report, "end".</summary>
    public static int RunWarmChild()
    {
        var reply = Console.Out;
        // Compiles what the measured runs use; its time counts nowhere.
        WarmRun(out _);
        reply.WriteLine("ready");
        reply.Flush();
        while (Console.In.ReadLine() == "run")
        {
            double? wall = WarmRun(out string? play);
            reply.WriteLine(wall is double w ? string.Create(C, $"wall {w:R}") : "failed");
            reply.Write(play ?? "");
            reply.WriteLine();
            reply.WriteLine(EndOfReply);
            reply.Flush();
        }
        return 0;
    }

    private const string EndOfReply = "end of run";

    /// <summary>The bench's warmed child process, asked for one run at a time.</summary>
    private sealed class WarmedGame : IDisposable
    {
        private readonly Process _child;

        private WarmedGame(Process child) => _child = child;

        public static WarmedGame? Start()
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(GoalsBench).Assembly.Location);
            psi.ArgumentList.Add(WarmChildFlag);
            var child = Process.Start(psi);
            if (child is null)
            {
                return null;
            }
            var game = new WarmedGame(child);
            if (child.StandardOutput.ReadLine() != "ready")
            {
                game.Dispose();
                return null;
            }
            return game;
        }

        public double? Run(out string? play)
        {
            play = null;
            _child.StandardInput.WriteLine("run");
            _child.StandardInput.Flush();
            string? first = _child.StandardOutput.ReadLine();
            var report = new StringBuilder();
            for (string? line = _child.StandardOutput.ReadLine(); line is not null && line != EndOfReply; line = _child.StandardOutput.ReadLine())
            {
                report.Append(line).Append('\n');
            }
            if (first is null || !first.StartsWith("wall ", StringComparison.Ordinal)
                || !double.TryParse(first["wall ".Length..], NumberStyles.Float, C, out double wall))
            {
                return null;
            }
            // The report as the fresh process's is cut: its last line ends where the timing lines begin.
            play = report.ToString().TrimEnd('\n') + "\n";
            return wall;
        }

        public void Dispose()
        {
            try
            {
                _child.StandardInput.Close();
                if (!_child.WaitForExit(10_000))
                {
                    _child.Kill(true);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
            _child.Dispose();
        }
    }

    private static double? ColdRun(string exe, out string? play)
    {
        play = null;
        string logs = Directory.CreateTempSubdirectory("zarnfall-bench").FullName;
        try
        {
            var child = GameProcess.Start(exe, null, TimeSpan.FromMinutes(10), HeadlessArgs, data: false,
                new Dictionary<string, string> { [Zarnfall.Core.GameSettings.DataFolderVariable] = logs });
            if (child.ExitCode != 0)
            {
                return null;
            }
            play = PlayOf(child.Output);
            return child.Seconds;
        }
        finally
        {
            Directory.Delete(logs, recursive: true);
        }
    }

    private static double? WarmRun(out string? play)
    {
        play = null;
        string logs = Directory.CreateTempSubdirectory("zarnfall-bench").FullName;
        string variable = Zarnfall.Core.GameSettings.DataFolderVariable;
        string? folderBefore = Environment.GetEnvironmentVariable(variable);
        var outBefore = Console.Out;
        var logBefore = Zarnfall.Runtime.Logging.Log.Fallback;
        var output = new StringWriter(C);
        try
        {
            Environment.SetEnvironmentVariable(variable, logs);
            Console.SetOut(output);
            var sw = Stopwatch.StartNew();
            int code = GameLauncher.Run(CommandLine.Parse(HeadlessArgs));
            sw.Stop();
            if (code != 0)
            {
                return null;
            }
            play = PlayOf(output.ToString());
            return sw.Elapsed.TotalSeconds;
        }
        finally
        {
            Console.SetOut(outBefore);
            Zarnfall.Runtime.Logging.Log.Fallback = logBefore;
            Environment.SetEnvironmentVariable(variable, folderBefore);
            Directory.Delete(logs, recursive: true);
        }
    }

    /// <summary>The summary's play report: what depends on the seed alone, without the timing lines.</summary>
    private static string PlayOf(string output)
    {
        int start = output.IndexOf("Autoplay, seed", StringComparison.Ordinal);
        int timing = output.IndexOf("  (timing and memory", StringComparison.Ordinal);
        return timing > start && start >= 0 ? output[start..timing] : output;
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
