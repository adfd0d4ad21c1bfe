/*
 * Steps a seeded SimulationRun by hand and checks the counters in its Stats against the game's own
 * objects. The tests first step until GamePlayManager.inst exists, since the autoplay player has
 * to start the game from the menu. Most then disable that player and cause the break, game over or
 * award themselves, so that the change in a counter can be told in advance.
 */
using Zarnfall.Autoplay;
using Zarnfall.Field;
using Zarnfall.Play;

namespace Zarnfall.Tests.Autoplay;

public class PlayStatsTests
{
    [Fact]
    public void A_broken_tile_counts_once_and_a_merged_away_tile_not_at_all()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 9);
        // Waits at most 600 frames, ten seconds at 60 a second; if no game has begun by then, the
        // use of inst below fails instead of the loop hanging.
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(5);
        run.Player.Enabled = false;
        // Paused, no ball hits anything: the only breaks are the test's.
        GamePlayManager.inst!.PauseGame(true);
        // The array fixes the two tiles before either is hit; a lazy query would run again and
        // could pick others once the first has died.
        var tiles = TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>().Where(t => t.isAlive).Take(2).ToArray();
        long before = run.Stats.TilesBroken;

        // Damage far above what the tile should hold, so that one hit breaks it.
        tiles[0].OnHit(100_000, DamageType.Hit);
        // Rollback takes the tile off the field without a hit, as a merge does, and must leave
        // TilesBroken alone.
        tiles[1].Rollback();
        // The break's shrink lasts many frames; it is still one tile.
        run.StepFrames(40);

        Assert.Equal(1, run.Stats.TilesBroken - before);
    }

    [Fact]
    public void A_game_over_records_the_score_once_while_the_panel_waits()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 10);
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        // With the player off, nobody taps the game over panel, so the run stays on it and
        // GamesStarted stays at 1.
        run.Player.Enabled = false;
        run.StepFrames(200);
        TileManager.inst!.GameOver = true;

        run.StepFrames(120);

        Assert.Single(run.Stats.Scores);
        Assert.Equal(GamePlayManager.inst!.score, run.Stats.Scores[0]);
        Assert.Equal(1, run.Stats.GamesStarted);
        // The score has moved to Scores, so leaving it here as well would count the game twice.
        Assert.Equal(0, run.Stats.RunningScore);
    }

    [Fact]
    public void A_revived_game_runs_until_it_ends_again_and_then_counts_once_with_its_final_score_and_length()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 10);
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.Player.Enabled = false;
        run.StepFrames(200);
        TileManager.inst!.GameOver = true;
        run.StepFrames(60);
        var gpm = GamePlayManager.inst!;
        // The game has a length as soon as the panel shows, though a revive can still take it back
        // into play.
        float firstLength = run.Stats.GameLengths[0];
        // Revive_Game needs its cost in coins, so exactly that amount is put in the purse first.
        Zarnfall.Core.Util_GlobalValues.Set_Value(Zarnfall.Core.GameManager.GV_CurCoin, GameOverRules.ReviveCost, false);
        gpm.Revive_Game(1);
        run.StepFrames(2);
        gpm.PauseGame(false);
        run.StepFrames(600);
        // Raises the score after the revive, so that a record still holding the score from the
        // panel would show up in the checks.
        Zarnfall.Core.Util_GlobalValues.Set_Value(Zarnfall.Core.GameManager.GV_SCORE, gpm.score + 1234, false);
        run.StepFrames(1);
        // Playing on after the continue: running, not finished at the score it had at the panel.
        Assert.Empty(run.Stats.Scores);
        Assert.Equal(Zarnfall.Core.Util_GlobalValues.GetInt(Zarnfall.Core.GameManager.GV_SCORE), run.Stats.RunningScore);
        Assert.True(run.Stats.RunningScore > 1234);
        TileManager.inst!.GameOver = true;
        run.StepFrames(120);

        Assert.True(gpm.IsGameOverShown);
        Assert.Single(run.Stats.Scores);
        Assert.Equal(gpm.score, run.Stats.Scores[0]);
        // The 600 frames after the revive are 10 s of play; asking for 9 s more leaves room for
        // the pause and the frames around it.
        Assert.True(run.Stats.GameLengths[0] > firstLength + 9f, $"length {run.Stats.GameLengths[0]} s, first game over at {firstLength} s");
        Assert.Equal(1, run.Stats.GamesStarted);
    }

    [Fact]
    public void Balls_out_of_the_stock_are_counted_in_flight()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 11);
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(300);

        var stock = Zarnfall.Cannon.BallManager.inst!;
        int balls = stock.GetComponentsInChildren<Zarnfall.Cannon.Ball>(true).Length;
        // The total includes inactive balls, so those at rest are in it too; with 4 balls and 1 in
        // the stock, 3 are in flight.
        Assert.Equal(balls - stock.passiveBall.Count, run.Stats.BallsInFlight);
        Assert.InRange(run.Stats.PeakBallsInFlight, 1, balls);
    }

    [Fact]
    public void Awards_are_counted_by_kind_and_each_effect_by_the_game_seconds_it_ran()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 11);
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(5);
        run.Player.Enabled = false;
        // Clears the special awards and strips the tiles of theirs, bar the Ball awards, so that
        // the counts below come from the three breaks this test makes.
        TileManager.inst!.awardSpecial = Array.Empty<Zarnfall.Runtime.Objects.ObjectTemplate>();
        foreach (var t in TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>().Where(t => t.award is not null && t.award.type != AwardType.Ball))
        {
            Zarnfall.Runtime.Objects.Object.Destroy(t.award!.GameObject);
            t.Set_Award(null);
        }
        var before = run.Stats.Awards;

        // Hangs a new award on a live tile that has none, then hits the tile for its full health
        // so that it breaks and gives the award out.
        void Break(Zarnfall.Runtime.Objects.ObjectTemplate template)
        {
            var tile = TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>().First(t => t.isAlive && t.award is null);
            var award = template.Instantiate(tile.awardPos).GetComponent<Award>()!;
            award.parentTile = tile;
            tile.Set_Award(award);
            tile.OnHit(tile.Heath, DamageType.Hit);
        }
        Break(Zarnfall.Content.AwardTemplates.Power);
        Break(Zarnfall.Content.AwardTemplates.Unlimited);
        run.StepFrames(3 * 60);
        Break(Zarnfall.Content.AwardTemplates.Freeze);
        // By now 12 s have passed since the first two breaks and 9 s since the freeze, so the
        // effects of 8 s and 5 s have run out and their totals are final.
        run.StepFrames(9 * 60);

        var a = run.Stats.Awards;
        Assert.Equal((1, 1, 1), (a.Powers - before.Powers, a.Unlimited - before.Unlimited, a.Freezes - before.Freezes));
        Assert.Equal(8.0, a.PowerSeconds - before.PowerSeconds, 1);
        Assert.Equal(5.0, a.UnlimitedSeconds - before.UnlimitedSeconds, 1);
        Assert.Equal(5.0, a.FreezeSeconds - before.FreezeSeconds, 1);
        Assert.Equal(20, a.FreeShots - before.FreeShots);
    }
}
