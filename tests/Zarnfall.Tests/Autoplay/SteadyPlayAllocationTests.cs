using Zarnfall.Autoplay;
using Zarnfall.Cannon;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Platform;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Tests.Autoplay;

/// <summary>
/// Steady play allocates nothing on the game thread outside the engine's own step: no boxed values, no
/// closures, no new objects for balls, awards, bursts or tiles that come and go.
/// </summary>
[Collection(MemoryMeasuringCollection.Name)]
public sealed class SteadyPlayAllocationTests
{
    private const int Balls = 50;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1500;
    private const int CollectEvery = 100;

    // The player taps a stocked booster every 15 to 25 s, one of those it has at random: each case
    // stocks only the boosters it is about, so the stretch is sure to see them. No stretch here holds a
    // power award: it scales the stock's fifty balls, and the engine makes new data for every ball's
    // fixtures as they go back on their bodies at the new size.
    [Theory]
    [InlineData(22, "ball boosters")]
    [InlineData(23, "ball boosters")]
    [InlineData(21, "laser and coil")]
    [InlineData(22, "laser and coil")]
    public void Steady_fifty_ball_play_with_the_player_tapping_boosters_allocates_nothing_outside_the_engine(int seed, string stocked)
    {
        bool balls = stocked == "ball boosters";
        var setup = TestGame.OfflineSetup();
        var analytics = Assert.IsType<LocalAnalytics>(setup.Analytics);
        using var run = new SimulationRun(setup, seed);
        run.Host.StepFrames(1);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, Balls, false);
        Util_GlobalValues.Set_Value(GameManager.GV_BOOSTER_SUPER_AMT, balls ? 20 : 0, false);
        Util_GlobalValues.Set_Value(GameManager.GV_BOOSTER_FIRE_AMT, balls ? 20 : 0, false);
        Util_GlobalValues.Set_Value(GameManager.GV_BOOSTER_LAZER_AMT, balls ? 0 : 20, false);
        Util_GlobalValues.Set_Value(GameManager.GV_BOOSTER_TESLA_AMT, balls ? 0 : 20, false);
        // Analytics stays on, as players have it: each booster use is an event the service keeps.
        Assert.True(PlayerSettings.AnalyticsOn);
        for (int guard = 0; Running() is null; guard++)
        {
            Assert.True(guard < 3000, "the autoplay player never started a game");
            run.Host.StepFrames(1);
        }
        run.Host.StepFrames(WarmupFrames);
        var game = Running();
        Assert.NotNull(game);
        var world = PhysicsWorld2D.For(run.Host.Context);
        MeetPointerPick(world);
        world.MeasureEngine = true;
        run.Host.StepFrames(1);
        world.EngineAllocatedBytes = 0;
        var boosters = BoosterStats.Current;
        int ballBoosters = boosters.SuperBallUses + boosters.FireBallUses;
        int otherBoosters = boosters.LaserUses + boosters.TeslaUses;
        var awards = AwardTally.Current;
        int awardsBefore = AwardsGiven(awards);
        int powersBefore = awards.Collected(AwardType.MultiDamage);
        long brokenBefore = run.Stats.TilesBroken;
        int reportsBefore = BoosterReports(analytics);
        int frames = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (; frames < MeasuredFrames && ReferenceEquals(Running(), game); frames++)
        {
            // Full collections, which come at any time in a real run, empty the runtime's weakly held
            // caches (the tables behind enum parsing and names): state the game leans on must survive them.
            if (frames % CollectEvery == CollectEvery / 2)
            {
                GC.Collect();
            }
            run.Host.StepFrames(1);
        }
        long outside = GC.GetAllocatedBytesForCurrentThread() - before - world.EngineAllocatedBytes;
        world.MeasureEngine = false;

        Assert.True(frames > 600, $"the game ended after {frames} frames, too soon to show steady play");
        // The stretch saw its boosters used (booster balls handed out and taken back, or the beam or
        // the coil striking), awards handed out and tiles breaking, not only the stock's own balls.
        if (balls)
        {
            Assert.True(boosters.SuperBallUses + boosters.FireBallUses > ballBoosters, "no ball booster was used in the measured stretch");
        }
        else
        {
            Assert.True(boosters.LaserUses + boosters.TeslaUses > otherBoosters, "neither the laser nor the coil was used in the measured stretch");
        }
        Assert.True(BoosterReports(analytics) > reportsBefore, "no booster use reached the analytics service in the measured stretch");
        Assert.True(AwardsGiven(awards) > awardsBefore, "no award was handed out in the measured stretch");
        Assert.True(run.Stats.TilesBroken > brokenBefore + 10, "too few tiles broke in the measured stretch");
        Assert.True(BallManager.inst!.shelf.Made > 0);
        Assert.Equal(powersBefore, awards.Collected(AwardType.MultiDamage));
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// The physics world's pointer pick fills a list it makes empty, on the first press that meets a
    /// collider: a first use of each world, met here on a live tile before the stretch is measured.
    /// </summary>
    private static void MeetPointerPick(PhysicsWorld2D world)
    {
        var mover = TileManager.inst?.tileMover;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            if (go.ActiveInHierarchy && go.Layer == Tile.LiveLayer && world.Pick(new Vector2(go.Transform.Position.X, go.Transform.Position.Y)) is not null)
            {
                return;
            }
        }
        Assert.Fail("no live tile to press");
    }

    private static int BoosterReports(LocalAnalytics analytics) => analytics.Events.Count(e => e.Name == "BoosterUsed");

    private static int AwardsGiven(AwardTally tally)
    {
        int n = 0;
        foreach (var type in Enum.GetValues<AwardType>())
        {
            n += tally.Collected(type);
        }
        return n;
    }

    private static GamePlayManager? Running()
        => GamePlayManager.inst is GamePlayManager g && !g.IsGameOverShown && !GamePlayManager.isPaused ? g : null;
}
