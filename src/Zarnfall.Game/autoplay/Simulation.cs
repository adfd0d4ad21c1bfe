using System.Diagnostics;
using Zarnfall.Platform;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>Plays headless with the autoplay player for a number of game minutes, as fast as the CPU allows.</summary>
public static class Simulation
{
    public static SimulationSummary Run(GameSetup setup, int seed, double minutes, params ILogSink[] logSinks)
        => Run(setup, seed, minutes, new RuntimeOptions(), logSinks);

    /// <summary>
    /// A run on the save and quit signal of <paramref name="options"/>; a quit (a termination signal)
    /// ends it early, after the normal quit path saved, and the summary covers what was played.
    /// </summary>
    public static SimulationSummary Run(GameSetup setup, int seed, double minutes, RuntimeOptions options, params ILogSink[] logSinks)
    {
        using var run = new SimulationRun(setup, seed, options, SimulationRun.DefaultFrameLength, logSinks);
        var sw = Stopwatch.StartNew();
        run.StepFrames(run.FramesFor(minutes));
        string? challenge = ChallengeSummary.Finish(run, setup);
        sw.Stop();
        (setup.GamesServices as LocalGamesServices)?.Flush();
        return SimulationSummary.Of(run, sw.Elapsed.TotalSeconds) with { Challenge = challenge };
    }
}
