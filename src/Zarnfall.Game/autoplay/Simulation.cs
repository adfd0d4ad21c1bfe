using System.Diagnostics;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>Plays headless with the autoplay player for a number of game minutes, as fast as the CPU allows.</summary>
public static class Simulation
{
    public static SimulationSummary Run(int seed, double minutes, params ILogSink[] logSinks) => Run(seed, minutes, null, logSinks);

    /// <summary>As above, with the games services of the player who plays (see <see cref="SimulationRun"/>).</summary>
    public static SimulationSummary Run(int seed, double minutes, IGamesServices? games, params ILogSink[] logSinks)
    {
        using var run = new SimulationRun(seed, SimulationRun.DefaultFrameLength, games, logSinks);
        var sw = Stopwatch.StartNew();
        run.StepFrames(run.FramesFor(minutes));
        sw.Stop();
        (games as LocalGamesServices)?.Flush();
        return SimulationSummary.Of(run, sw.Elapsed.TotalSeconds);
    }
}
