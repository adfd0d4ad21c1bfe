using System.Globalization;
using Zarnfall.Autoplay;

namespace Zarnfall.Bench;

/// <summary>
/// Headless simulation speed: game seconds per wall second of the autoplay run the command line makes
/// (`--headless --autoplay`), after a short warm-up run in the same process, and of a run with 50 balls.
/// </summary>
public static class SimulationBench
{
    private const double Minutes = 2;

    public static string Run()
    {
        Simulation.Run(BenchGame.OfflineSetup(), seed: 1, minutes: 0.25);
        var plain = Simulation.Run(BenchGame.OfflineSetup(), seed: 1, minutes: Minutes);
        var c = CultureInfo.InvariantCulture;
        string fifty = FiftyBalls(out double fiftySpeed);
        return string.Create(c, $"simulation: headless autoplay, {Minutes} game minutes each, 60 frames per game second\n")
            + string.Create(c, $"  the game as it starts (its own ball count)  {plain.Speed,6:F1}x real time  "
                + $"({plain.Frames / plain.WallSeconds:F0} frames/s, {plain.Scores.Count} games, peak {plain.PeakBallsInFlight} balls in flight)\n")
            + string.Create(c, $"  50 balls                                    {fiftySpeed,6:F1}x real time  ({fifty})");
    }

    private static string FiftyBalls(out double speed)
    {
        using var run = BenchGame.StartGame(seed: 1, balls: 50);
        long frames = run.FramesFor(Minutes);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        run.StepFrames(frames);
        double wall = sw.Elapsed.TotalSeconds;
        speed = frames * run.Host.FrameLength / wall;
        return string.Create(CultureInfo.InvariantCulture, $"{frames / wall:F0} frames/s, {run.Stats.GamesFinished} games, peak {run.Stats.PeakBallsInFlight} balls in flight");
    }
}
