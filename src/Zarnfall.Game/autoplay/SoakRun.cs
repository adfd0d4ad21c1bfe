using System.Diagnostics;
using System.Globalization;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>
/// A long headless autoplay run that looks for what only time shows: errors, managed memory that
/// keeps growing, pools that keep filling. Prints a line every ten game minutes and a verdict; exits
/// 1 when an error was logged or the managed heap grew past the allowance.
/// </summary>
public static class SoakRun
{
    public const double DefaultMinutes = 60;

    /// <summary>Heap growth accepted between the first game minute and the end: GC noise and caches filling once.</summary>
    public const long HeapAllowanceBytes = 4L << 20;

    private const double ReportEveryMinutes = 10;

    public static int Run(GameSetup setup, int seed, double minutes, TextWriter output, params ILogSink[] logSinks)
        => Run(setup, seed, minutes, new RuntimeOptions(), output, logSinks);

    /// <summary>As above, with the quit signal of <paramref name="options"/>: a signal ends the soak early and it reports what it played.</summary>
    public static int Run(GameSetup setup, int seed, double minutes, RuntimeOptions options, TextWriter output, params ILogSink[] logSinks)
    {
        var c = CultureInfo.InvariantCulture;
        using var run = new SimulationRun(setup, seed, options, SimulationRun.DefaultFrameLength, logSinks);
        var pools = new PoolWatch();
        output.WriteLine(string.Create(c, $"Soak: {minutes:0.##} game minutes of headless autoplay, seed {seed}"));
        var sw = Stopwatch.StartNew();

        // The first minute loads every scene once and fills the caches; memory is measured from there,
        // each time as a new game begins, so both samples see the same kind of scene.
        double warmup = Math.Min(1.0, minutes);
        run.StepFrames(run.FramesFor(warmup));
        StepToNextGame(run);
        pools.Sample();
        var start = MemorySample.Take();
        output.WriteLine(string.Create(c, $"  start of game {run.Stats.GamesStarted} ({run.GameSeconds / 60:0.##} min)  {start}"));

        double played = warmup;
        while (played < minutes - 1e-9)
        {
            double next = Math.Min(minutes, Math.Floor(played / ReportEveryMinutes + 1) * ReportEveryMinutes);
            StepMinutes(run, pools, next - played);
            played = next;
            var s = run.Stats;
            output.WriteLine(string.Create(c,
                $"  {played,6:0.#} min  games {s.GamesFinished,4}  tiles broken {s.TilesBroken,7}  errors {run.LogCounter.Errors}"
                + $"  heap {MemorySample.Megabytes(GC.GetTotalMemory(false))}  ({sw.Elapsed.TotalSeconds:F0} s)"));
        }
        StepToNextGame(run);
        pools.Sample();
        var end = MemorySample.Take();
        sw.Stop();
        output.WriteLine(string.Create(c, $"  start of game {run.Stats.GamesStarted} ({run.GameSeconds / 60:0.##} min)  {end}"));

        var summary = SimulationSummary.Of(run, sw.Elapsed.TotalSeconds);
        output.Write(summary.PlayReport());
        output.Write(summary.TimingReport());
        output.WriteLine($"  memory at start          {start}");
        output.WriteLine($"  memory at end            {end}");
        long growth = end.HeapBytes - start.HeapBytes;
        bool flat = growth <= HeapAllowanceBytes;
        output.WriteLine($"  managed heap growth      {MemorySample.Megabytes(growth)} ({(flat ? "flat" : "GROWING")}; allowance {MemorySample.Megabytes(HeapAllowanceBytes)})");
        output.Write(pools.Report());
        bool clean = summary.Errors == 0;
        if (run.Host.Context.QuitRequested)
        {
            // Cut short by a signal: what was played is reported, but it is no pass.
            output.WriteLine(string.Create(c, $"Soak stopped early after {run.GameSeconds / 60:0.##} of {minutes:0.##} game minutes: {summary.Errors} errors logged"));
            return 1;
        }
        output.WriteLine($"Soak {(clean && flat ? "passed" : "FAILED")}: {summary.Errors} errors logged, heap {(flat ? "flat" : "growing")}");
        return clean && flat ? 0 : 1;
    }

    /// <summary>Plays on until the next game has begun (its first frame drawn), for at most five game minutes.</summary>
    private static void StepToNextGame(SimulationRun run)
    {
        int games = run.Stats.GamesStarted;
        long limit = run.FramesFor(5);
        for (long i = 0; i < limit && run.Stats.GamesStarted == games; i++)
        {
            run.StepFrames(1);
        }
    }

    /// <summary>Plays in one-minute slices, sampling the pools between them (a game lasts longer than a slice).</summary>
    private static void StepMinutes(SimulationRun run, PoolWatch pools, double minutes)
    {
        long frames = run.FramesFor(minutes);
        long slice = run.FramesFor(1.0);
        while (frames > 0)
        {
            long n = Math.Min(slice, frames);
            run.StepFrames(n);
            frames -= n;
            pools.Sample();
        }
    }
}
