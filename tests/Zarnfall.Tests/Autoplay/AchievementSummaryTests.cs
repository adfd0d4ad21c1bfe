/*
 * Runs short simulations and checks the achievements line of their play report, with a named local
 * player whose data folder outlives one run and with no player at all.
 */
using System.Text.RegularExpressions;
using Zarnfall.Autoplay;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Autoplay;

public sealed class AchievementSummaryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests do not share this folder; Dispose
    /// deletes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-autoplay-").FullName;

    private SimulationSummary Play(double minutes, string folder)
        => Simulation.Run(TestGame.OfflineSetup() with { GamesServices = LocalGamesServices.InDataFolder(folder, "Robo") }, seed: 5, minutes: minutes);

    /// <summary>
    /// Multiline lets ^ and $ match at line ends. Without such a line the result is empty and the
    /// comparison fails.
    /// </summary>
    private static string Line(SimulationSummary s) => Regex.Match(s.PlayReport(), "^  achievements  .*$", RegexOptions.Multiline).Value;

    [Fact]
    public void A_named_players_autoplay_unlocks_achievements_names_them_and_keeps_them_for_the_next_run()
    {
        var first = Play(2, _folder);

        Assert.True(first.Achievements!.Count >= 3, first.PlayReport());
        Assert.Equal($"  achievements  {first.Achievements.Count} unlocked: {string.Join(", ", first.Achievements)}", Line(first));
        Assert.Equal(0, first.Errors);

        var second = Play(0.05, _folder);

        // Intersect keeps the second run's order and drops what is new in it, so the first run's
        // achievements must all be there, in the same order, while extra ones are allowed.
        Assert.Equal(first.Achievements, second.Achievements!.Intersect(first.Achievements));
    }

    [Fact]
    public void Without_a_player_nobody_is_signed_in_and_the_summary_says_so()
    {
        var s = Simulation.Run(TestGame.OfflineSetup(), seed: 5, minutes: 0.05);

        Assert.Equal("  achievements  0 unlocked (nobody signed in)", Line(s));
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
