using System.Globalization;
using System.Text;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Play;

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
    public required IReadOnlyList<int> Scores { get; init; }
    public required int RunningScore { get; init; }
    public required long TilesBroken { get; init; }
    public required int PeakBallsInFlight { get; init; }
    public required IReadOnlyList<float> GameLengths { get; init; }
    public required float LongestFlight { get; init; }
    public required string Bot { get; init; }
    public required int Aims { get; init; }
    public required int Taps { get; init; }
    public required int BoostersUsed { get; init; }
    public required BoosterStats Boosters { get; init; }
    public required ShopStats Shop { get; init; }
    public required AwardStats Awards { get; init; }
    public required long Warnings { get; init; }
    public required long Errors { get; init; }
    public required IReadOnlyList<string> FirstErrors { get; init; }
    public required double WallSeconds { get; init; }

    /// <summary>Analytics events handed on during the run, by name.</summary>
    public IReadOnlyDictionary<string, int> AnalyticsEvents { get; init; } = new Dictionary<string, int>();

    /// <summary>Interstitials shown, rewarded videos played and of those the ones earned.</summary>
    public (int Interstitials, int Rewarded, int Earned) Ads { get; init; }

    /// <summary>Names of the player's unlocked achievements; null when nobody was signed in.</summary>
    public IReadOnlyList<string>? Achievements { get; init; }

    /// <summary>Largest managed heap seen during the run.</summary>
    public required long PeakHeapBytes { get; init; }

    /// <summary>The process's largest working set.</summary>
    public required long PeakWorkingSetBytes { get; init; }

    /// <summary>The Challenge line of a run started in Challenge mode (weekly rank and the record after the last save); null otherwise.</summary>
    public string? Challenge { get; init; }

    /// <summary>Where a resumed run took its game up: "score N at T game seconds"; null when it started afresh.</summary>
    public string? Resumed { get; init; }

    /// <summary>Game seconds per wall second.</summary>
    public double Speed => WallSeconds > 0 ? GameMinutes * 60.0 / WallSeconds : 0;

    public static SimulationSummary Of(SimulationRun run, double wallSeconds)
        => Of(run.Seed, run.GameSeconds, run.Stats, run.Player, run.LogCounter, wallSeconds);

    /// <summary>The summary of any run the player played and the statistics watched (a window's too).</summary>
    public static SimulationSummary Of(int seed, double gameSeconds, PlayStats stats, AutoPlayer player, CountingLogSink log, double wallSeconds)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return new SimulationSummary
        {
            Seed = seed,
            GameMinutes = gameSeconds / 60.0,
            Frames = stats.Frames,
            GamesStarted = stats.GamesStarted,
            Scores = stats.Scores.ToArray(),
            RunningScore = stats.RunningScore,
            TilesBroken = stats.TilesBroken,
            PeakBallsInFlight = stats.PeakBallsInFlight,
            GameLengths = stats.GameLengths.ToArray(),
            LongestFlight = stats.LongestFlight,
            Bot = player.Bot.ToString().ToLowerInvariant(),
            Aims = player.Aims,
            Taps = player.Taps,
            BoostersUsed = player.BoostersUsed,
            Boosters = stats.Boosters,
            Shop = stats.Shop,
            Awards = stats.Awards,
            Warnings = log.Warnings,
            Errors = log.Errors,
            FirstErrors = log.FirstErrors,
            WallSeconds = wallSeconds,
            PeakHeapBytes = stats.PeakHeapBytes,
            PeakWorkingSetBytes = self.PeakWorkingSet64,
            Achievements = UnlockedAchievements(),
            AnalyticsEvents = AnalyticsCounts(),
            Ads = AdCounts(),
        };
    }

    /// <summary>The events of the analytics contract, in its order, with how many the run sent.</summary>
    public static readonly string[] AnalyticsEventNames = { "GameStart", "GameEnd", "GameLeft", "CannonUpgrade", "BoosterPurchased", "BoosterUsed" };

    private static (int, int, int) AdCounts()
    {
        var n = Online.QuorvixAdsCtrl.Instance.Counts;
        return (n.Interstitials, n.Rewarded, n.Earned);
    }

    private static Dictionary<string, int> AnalyticsCounts()
    {
        var tally = Online.AnalyticsTally.Current;
        return AnalyticsEventNames.ToDictionary(n => n, tally.Of);
    }

    private static IReadOnlyList<string>? UnlockedAchievements()
    {
        if (Runtime.Hosting.RuntimeContext.CurrentOrNull?.GetService<Core.GameSetup>()?.GamesServices is not LocalGamesServices { IsAuthenticated: true } games)
        {
            return null;
        }
        return games.Achievements().Where(a => a.IsUnlocked).Select(a => a.Definition.Name).ToArray();
    }

    /// <summary>The figures of the play itself: identical for identical seeds and lengths.</summary>
    public string PlayReport()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (Resumed is not null)
        {
            sb.Append("resumed  ").AppendLine(Resumed);
        }
        sb.Append(c, $"Autoplay, seed {Seed}, {Bot} player").AppendLine();
        sb.Append(c, $"  game minutes played     {GameMinutes:F2}").AppendLine();
        sb.Append(c, $"  frames                  {Frames}").AppendLine();
        sb.Append(c, $"  games                   {Scores.Count} finished, {GamesStarted} started").AppendLine();
        sb.Append("  score per game          ").Append(Scores.Count == 0 ? "-" : string.Join(' ', Scores.Select(s => s.ToString("#,0", c))));
        if (GamesStarted > Scores.Count)
        {
            sb.Append(c, $" (running: {RunningScore:#,0})");
        }
        sb.AppendLine();
        if (Scores.Count > 0)
        {
            sb.Append(c, $"  score best / mean       {Scores.Max():#,0} / {Scores.Average():#,0}").AppendLine();
        }
        sb.Append("  game length  ").AppendLine(GameLengthLine(GameLengths));
        sb.Append(c, $"  longest flight  {LongestFlight:F0} s").AppendLine();
        sb.Append(c, $"  tiles broken            {TilesBroken:#,0}").AppendLine();
        sb.Append(c, $"  balls in flight at peak {PeakBallsInFlight}").AppendLine();
        sb.Append(c, $"  player input            {Aims} aiming drags, {Taps} taps ({BoostersUsed} on boosters)").AppendLine();
        var b = Boosters;
        sb.Append(c, $"  boosters used  super ball {b.SuperBallUses}, fire ball {b.FireBallUses}, laser {b.LaserUses}, tesla {b.TeslaUses}").AppendLine();
        sb.Append(c, $"  booster effects  laser strikes {b.LaserStrikes}, coil zaps {b.CoilZaps}, tiles set burning {b.TilesSetBurning}, super-ball hits {b.SuperBallHits}").AppendLine();
        sb.Append(c, $"  shop  upgrades {Shop.Upgrades}, boosters {Shop.Boosters}, spent {Shop.Spent}").AppendLine();
        var a = Awards;
        sb.Append(c, $"  awards  ball {a.Balls}, freeze {a.Freezes}, power {a.Powers}, unlimited {a.Unlimited}, gem {a.Gems}").AppendLine();
        sb.Append(c, $"  effects  freeze {a.FreezeSeconds:F0} s, power {a.PowerSeconds:F0} s, unlimited {a.UnlimitedSeconds:F0} s, free shots {a.FreeShots}").AppendLine();
        sb.Append("  achievements  ").Append(Achievements is null ? "0 unlocked (nobody signed in)"
            : Achievements.Count + " unlocked" + (Achievements.Count > 0 ? ": " + string.Join(", ", Achievements) : "")).AppendLine();
        if (Challenge is not null)
        {
            sb.Append("  challenge  ").AppendLine(Challenge);
        }
        int events = AnalyticsEvents.Values.Sum();
        sb.Append(c, $"  analytics  {events} events: ")
            .AppendJoin(", ", AnalyticsEventNames.Select(n => $"{n} {AnalyticsEvents.GetValueOrDefault(n)}")).AppendLine();
        sb.Append(c, $"  ads  interstitials {Ads.Interstitials}, rewarded {Ads.Rewarded}, earned {Ads.Earned}").AppendLine();
        sb.Append(c, $"  log                     {Errors} errors, {Warnings} warnings").AppendLine();
        foreach (var e in FirstErrors)
        {
            sb.Append("    error: ").AppendLine(e);
        }
        return sb.ToString();
    }

    /// <summary>"min N s, median N s, max N s" of the finished games' lengths; "-" when none finished.</summary>
    public static string GameLengthLine(IReadOnlyList<float> lengths)
    {
        if (lengths.Count == 0)
        {
            return "-";
        }
        var sorted = lengths.Order().ToArray();
        int n = sorted.Length;
        float median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
        return string.Create(CultureInfo.InvariantCulture, $"min {sorted[0]:F0} s, median {median:F0} s, max {sorted[n - 1]:F0} s");
    }

    /// <summary>Wall time and speed: these differ from run to run.</summary>
    public string TimingReport()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("  (timing and memory, differ between runs)\n");
        sb.Append(c, $"  wall time               {WallSeconds:F2} s").AppendLine();
        sb.Append(c, $"  simulated-to-real speed {Speed:F1}x ({Frames / Math.Max(WallSeconds, 1e-9):F0} frames/s)").AppendLine();
        sb.Append(c, $"  peak memory             managed heap {MemorySample.Megabytes(PeakHeapBytes)}, working set {MemorySample.Megabytes(PeakWorkingSetBytes)}").AppendLine();
        return sb.ToString();
    }

    public override string ToString() => PlayReport() + TimingReport();
}
