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
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(5);
        run.Player.Enabled = false;
        // Paused, no ball hits anything: the only breaks are the test's.
        GamePlayManager.inst!.PauseGame(true);
        var tiles = TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>().Where(t => t.isAlive).Take(2).ToArray();
        long before = run.Stats.TilesBroken;

        tiles[0].OnHit(100_000, DamageType.Hit);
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
        run.Player.Enabled = false;
        run.StepFrames(200);
        TileManager.inst!.GameOver = true;

        run.StepFrames(120);

        Assert.Single(run.Stats.Scores);
        Assert.Equal(GamePlayManager.inst!.score, run.Stats.Scores[0]);
        Assert.Equal(1, run.Stats.GamesStarted);
        Assert.Equal(0, run.Stats.RunningScore);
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
        Assert.Equal(balls - stock.passiveBall.Count, run.Stats.BallsInFlight);
        Assert.InRange(run.Stats.PeakBallsInFlight, 1, balls);
    }
}
