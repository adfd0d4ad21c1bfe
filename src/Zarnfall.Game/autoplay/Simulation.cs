using System.Diagnostics;
using Zarnfall.Core;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>Plays headless with the autoplay player for a number of game minutes, as fast as the CPU allows.</summary>
public static class Simulation
{
    public static SimulationSummary Run(GameSetup setup, int seed, double minutes, params ILogSink[] logSinks)
    {
        using var run = new SimulationRun(setup, seed, SimulationRun.DefaultFrameLength, logSinks);
        var sw = Stopwatch.StartNew();
        run.StepFrames(run.FramesFor(minutes));
        sw.Stop();
        return SimulationSummary.Of(run, sw.Elapsed.TotalSeconds);
    }
}
