/*
 * Runs whole headless games through Simulation.Run and checks the summary it returns. PlayReport
 * holds what the seed decides, while ToString adds timing and memory, which vary between runs;
 * comparisons of runs therefore use PlayReport.
 */
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Tests.Autoplay;

public class SimulationTests
{
    [Fact]
    public void The_same_seed_plays_the_same_half_minute()
    {
        var first = Simulation.Run(TestGame.OfflineSetup(), seed: 42, minutes: 0.5);
        var second = Simulation.Run(TestGame.OfflineSetup(), seed: 42, minutes: 0.5);

        // 0.5 minutes at 60 frames a second gives the 1,800 frames expected below.
        Assert.Equal(first.PlayReport(), second.PlayReport());
        // The run really played: the menu's Play was tapped, the cannon aimed and broke tiles.
        Assert.Equal(1800, first.Frames);
        Assert.True(first.GamesStarted >= 1, first.PlayReport());
        Assert.True(first.Aims > 5, first.PlayReport());
        Assert.True(first.TilesBroken > 0, first.PlayReport());
        Assert.Equal(0, first.Errors);
    }

    [Fact]
    public void Another_seed_plays_another_game()
    {
        var a = Simulation.Run(TestGame.OfflineSetup(), seed: 1, minutes: 0.25);
        var b = Simulation.Run(TestGame.OfflineSetup(), seed: 2, minutes: 0.25);

        // The report names its seed, so that text is cut out first; otherwise two identical games
        // would still compare as different.
        Assert.NotEqual(a.PlayReport().Replace("seed 1", ""), b.PlayReport().Replace("seed 2", ""));
    }

    [Fact]
    public void The_summary_prints_the_play_before_the_timing()
    {
        var s = Simulation.Run(TestGame.OfflineSetup(), seed: 5, minutes: 0.1);
        string text = s.ToString();

        foreach (var line in new[] { "game minutes played", "games", "score per game", "tiles broken", "balls in flight at peak",
            "frames", "wall time", "simulated-to-real speed", "peak memory" })
        {
            Assert.Contains(line, text);
        }
        Assert.True(text.IndexOf("tiles broken", StringComparison.Ordinal) < text.IndexOf("wall time", StringComparison.Ordinal));
        Assert.DoesNotContain("wall time", s.PlayReport());
    }

    [Fact]
    public void Between_games_the_player_shops_and_the_save_holds_every_level_the_summary_counts()
    {
        // The test keeps this save and hands it to the run, so that it can read the bought levels
        // afterwards.
        var save = SimulationRun.FreshSave();
        var s = Simulation.Run(TestGame.OfflineSetup(), seed: 4, minutes: 4, new RuntimeOptions { Preferences = save });

        Assert.True(s.Shop.Upgrades > 0 && s.Shop.Boosters > 0 && s.Shop.Spent > 0, s.PlayReport());
        Assert.Contains($"shop  upgrades {s.Shop.Upgrades}, boosters {s.Shop.Boosters}, spent {s.Shop.Spent}", s.PlayReport());
        // Sums the levels above the starting values 4, 13 and 1, which also stand in for a missing
        // key, so an upgrade not bought adds 0. Saved values of 6, 14 and 1 give 2 + 1 + 0 = 3
        // levels.
        int levels = save.GetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 4) - 4 + save.GetInt(GameManager.GV_UPGRADE_BALLSPEED_AMT, 13) - 13
            + save.GetInt(GameManager.GV_UPGRADE_BALLDAMAGE_AMT, 1) - 1;
        Assert.Equal(s.Shop.Upgrades, levels);
    }
}
