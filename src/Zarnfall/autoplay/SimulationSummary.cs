/*
 * Holds the figures of one autoplay run and turns them into text. Of reads them from the run's
 * counters, so it belongs after the last frame that should count; both reports then work from the
 * stored values alone, and ToString joins them. Wall time enters only the timing text, which keeps
 * the play text comparable between runs.
 */
using System.Globalization;
using System.Text;

namespace Zarnfall.Autoplay;

/// <summary>
/// What an autoplay run reports. <see cref="PlayReport"/> depends only on the seed and the length
/// (the same seed prints the same text); <see cref="TimingReport"/> is the machine's wall time and speed.
/// </summary>
public sealed record SimulationSummary
{
    public required int Seed { get; init; }
    public required double GameMinutes { get; init; }
    public required long Frames { get; init; }
    public required int GamesStarted { get; init; }
    /// <summary>
    /// Finished games only; a game still being played shows up in GamesStarted and RunningScore
    /// instead.
    /// </summary>
    public required IReadOnlyList<int> Scores { get; init; }
    public required int RunningScore { get; init; }
    public required long TilesBroken { get; init; }
    public required int PeakBallsInFlight { get; init; }
    public required int Aims { get; init; }
    public required int Taps { get; init; }
    public required int BoostersUsed { get; init; }
    public required long Warnings { get; init; }
    public required long Errors { get; init; }
    public required IReadOnlyList<string> FirstErrors { get; init; }
    /// <summary>
    /// May be zero: Speed then gives 0. Otherwise 10 game minutes in 20 wall seconds give 600 / 20
    /// = 30.
    /// </summary>
    public required double WallSeconds { get; init; }

    /// <summary>Game seconds per wall second.</summary>
    public double Speed => WallSeconds > 0 ? GameMinutes * 60.0 / WallSeconds : 0;

    /// <summary>
    /// GameMinutes comes from the game time the run reached, not the length asked for: 90 game
    /// seconds give 1.5. Scores is copied, so games finished later do not alter the summary.
    /// </summary>
    public static SimulationSummary Of(SimulationRun run, double wallSeconds) => new()
    {
        Seed = run.Seed,
        GameMinutes = run.GameSeconds / 60.0,
        Frames = run.Host.FramesRun,
        GamesStarted = run.Stats.GamesStarted,
        Scores = run.Stats.Scores.ToArray(),
        RunningScore = run.Stats.RunningScore,
        TilesBroken = run.Stats.TilesBroken,
        PeakBallsInFlight = run.Stats.PeakBallsInFlight,
        Aims = run.Player.Aims,
        Taps = run.Player.Taps,
        BoostersUsed = run.Player.BoostersUsed,
        Warnings = run.LogCounter.Warnings,
        Errors = run.LogCounter.Errors,
        FirstErrors = run.LogCounter.FirstErrors,
        WallSeconds = wallSeconds,
    };

    /// <summary>The figures of the play itself: identical for identical seeds and lengths.</summary>
    public string PlayReport()
    {
        // A fixed culture keeps separators the same on every machine; a local one could print a
        // decimal comma and change the text for the same seed.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Autoplay, seed {Seed}").AppendLine();
        sb.Append(c, $"  game minutes played     {GameMinutes:F2}").AppendLine();
        sb.Append(c, $"  frames                  {Frames}").AppendLine();
        sb.Append(c, $"  games                   {Scores.Count} finished, {GamesStarted} started").AppendLine();
        // The line stays open here because the running score may still follow.
        sb.Append("  score per game          ").Append(Scores.Count == 0 ? "-" : string.Join(' ', Scores.Select(s => s.ToString("#,0", c))));
        // With 3 games started and 2 scores, the third is unfinished and its score so far is
        // added.
        if (GamesStarted > Scores.Count)
        {
            sb.Append(c, $" (running: {RunningScore:#,0})");
        }
        sb.AppendLine();
        // Max and Average throw on an empty list. Scores of 1000 and 2000 print as 2,000 / 1,500.
        if (Scores.Count > 0)
        {
            sb.Append(c, $"  score best / mean       {Scores.Max():#,0} / {Scores.Average():#,0}").AppendLine();
        }
        sb.Append(c, $"  tiles broken            {TilesBroken:#,0}").AppendLine();
        sb.Append(c, $"  balls in flight at peak {PeakBallsInFlight}").AppendLine();
        sb.Append(c, $"  player input            {Aims} aiming drags, {Taps} taps ({BoostersUsed} on boosters)").AppendLine();
        sb.Append(c, $"  log                     {Errors} errors, {Warnings} warnings").AppendLine();
        foreach (var e in FirstErrors)
        {
            sb.Append("    error: ").AppendLine(e);
        }
        return sb.ToString();
    }

    /// <summary>Wall time and speed: these differ from run to run.</summary>
    public string TimingReport()
    {
        var c = CultureInfo.InvariantCulture;
        // The lower bound of 1e-9 keeps the frame rate from dividing by zero.
        return string.Create(c, $"  (timing, differs between runs)\n  wall time               {WallSeconds:F2} s\n"
            + $"  simulated-to-real speed {Speed:F1}x ({Frames / Math.Max(WallSeconds, 1e-9):F0} frames/s)\n");
    }

    public override string ToString() => PlayReport() + TimingReport();
}
