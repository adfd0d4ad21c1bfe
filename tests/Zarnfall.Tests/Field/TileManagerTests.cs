/*
 * Tests how the tile manager fills the field and how it gets harder over time. Some tests let
 * `autoSpawn` lay whole rows, while others call `GenerateBasic` for one tile at a time. Tests that
 * expect gaps pass false as its first argument, and tests that expect awards pass false as its
 * second. Chance is taken out by widening a probability window beyond 0 to 1, by closing it, or by
 * replaying the random sequence. Timed rules are checked shortly before and after they fall due.
 */
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Field;

public class TileManagerTests
{
    /// <summary>
    /// Positions relative to the manager, which is where rows and columns are laid out from.
    /// </summary>
    private static Vector3 Local(TileManager tm, Tile t) => t.Transform.Position - tm.Transform.Position;

    [Fact]
    public void The_first_frame_fills_two_rows_of_six_and_a_third_joins_once_the_cursor_sinks_below_the_top()
    {
        using var field = new FieldFixture(tm => tm.autoSpawn = true);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;

        var tiles = field.LiveTiles.ToList();
        Assert.Equal(12, tiles.Count);
        // Rounding absorbs small float differences, so that tiles of one row fall into one group.
        var rows = tiles.GroupBy(t => MathF.Round(Local(tm, t).Y, 3)).OrderBy(g => g.Key).ToList();
        Assert.Equal(new[] { 0f, 1.03f }, rows.Select(r => r.Key));
        foreach (var row in rows)
        {
            var xs = row.Select(t => Local(tm, t).X).OrderBy(x => x).ToArray();
            Assert.Equal(6, xs.Length);
            for (int i = 0; i < 6; i++)
            {
                // Tiles are spaced 1.03 apart, both along a row and from row to row.
                Assert.Equal(i * 1.03f, xs[i], 3);
            }
        }
        Assert.All(tiles, t => Assert.Same(tm.tileMover, t.Transform.Parent));
        Assert.All(tiles, t => Assert.Equal(new Vector3(0.9f), t.Transform.LocalScale));
        Assert.All(tiles, t => Assert.Contains(t.originPool, tm.tilePools));

        // 0.03 units of sinking at 0.3 units per second.
        field.Game.Host.RunFor(0.09);
        // The cursor starts at 1.03, and a new row needs it at the top of the area, at 1. After
        // 0.09 seconds it has sunk 0.027, not enough; after 0.14 seconds it has sunk 0.042, and
        // the third row is there.
        Assert.Equal(12, field.LiveTiles.Count());
        field.Game.Host.RunFor(0.05);
        Assert.Equal(18, field.LiveTiles.Count());
        // Filling a row lifts the cursor by 1.03 again, to about 2.02 after the sinking so far.
        Assert.InRange(tm.filledArea.Y, 1.99f, 2.06f);
    }

    [Fact]
    public void Without_skip_limits_every_skip_candidate_becomes_a_heavier_tile()
    {
        using var field = new FieldFixture(tm =>
        {
            tm.autoSpawn = true;
            tm.canSkip = true;
            // A window from -1 to 2 takes in every draw, so each tile that may be skipped is a
            // candidate.
            tm.skipProbMin = -1f;
            tm.skipProbMax = 2f;
            tm.spawnArea = new Vector3(6, 3, 0);
            // An empty award window keeps awards out, and with them the growth of base health that
            // would upset the comparison below.
            tm.rnd1 = tm.rnd2 = 0.5f;
        });
        field.Game.Host.StepFrames(1);

        var tiles = field.LiveTiles.ToList();
        // Four rows of six with no gap, so no candidate was left out.
        Assert.Equal(24, tiles.Count);
        int plain = (int)field.Manager.healthBase;
        // The result is cut to a whole number: a base of 3.47 gives plain tiles 3 and heavier ones
        // 5.
        Assert.Contains(tiles, t => t.Heath == (int)(field.Manager.healthBase * 1.5f));
        Assert.All(tiles, t => Assert.True(t.Heath >= plain));
    }

    [Fact]
    public void Skip_candidates_leave_gaps_until_the_limit_and_the_next_tile_carries_half_their_health()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        // These are set after the first frame because the manager works out its own base health
        // when it starts.
        tm.healthBase = 10f;
        tm.curSkipLimit = 3;
        tm.canSkip = true;
        tm.skipProbMin = -1f;
        tm.skipProbMax = 2f;

        Assert.Null(tm.GenerateBasic(false, true));
        Assert.Null(tm.GenerateBasic(false, true));
        var heavy = tm.GenerateBasic(false, true);

        Assert.NotNull(heavy);
        // The third candidate may not be skipped and weighs 10 × 1.5 = 15. Each of the two gaps
        // before it adds half a tile, 5, which makes 25.
        Assert.Equal(25, heavy!.Heath);
        Assert.Equal(25, heavy.initialHealth);
        Assert.Equal(0, tm.skipCounts);
        Assert.Equal(1, tm.curSkipLimit);
        // Gaps move the cursor on just as tiles do, so three places are used up although one tile
        // stands.
        Assert.Equal(3 * 1.03f, tm.filledArea.X, 4);
        // The saved-up health was spent on the heavy tile, so the next one is back to the plain
        // 10.
        Assert.Equal(10, tm.GenerateBasic(true, true)!.Heath);
    }

    [Fact]
    public void Extra_health_waits_for_the_next_tile_when_no_copy_is_available()
    {
        using var field = new FieldFixture(tm =>
        {
            foreach (var p in tm.tilePools)
            {
                // An empty pool that may grow to one copy: the first tile takes it, and the next
                // request finds none.
                p.initLength = 0;
                p.maxLenght = 1;
            }
        }, pools: 1);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        tm.healthBase = 4f;
        var first = tm.GenerateBasic(true, true)!;
        tm.extraTileHealth = 6f;

        Assert.Null(tm.GenerateBasic(true, true));
        // A failed spawn must not spend the extra health, or it would be lost from the field.
        Assert.Equal(6f, tm.extraTileHealth);
        first.Rollback();
        // Once the copy is back, the waiting 6 is added to the base of 4 and then cleared.
        Assert.Equal(10, tm.GenerateBasic(true, true)!.Heath);
        Assert.Equal(0f, tm.extraTileHealth);
    }

    /// <summary>
    /// The window is open at both ends: a draw equal to `rnd1` or `rnd2` gives no award. An award
    /// needs the draw strictly between them, as in the last case.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(-1e-6f, 0f, false)]
    [InlineData(-1e-6f, 1e-6f, true)]
    public void The_award_window_excludes_both_ends(float belowDraw, float aboveDraw, bool awarded)
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        // Rehearses the random sequence to learn the draw in advance. The pool choice comes first
        // and uses up one number, so it is repeated here before the award draw is read. If
        // `GenerateBasic` changed the order or number of its draws, this rehearsal would have to
        // change with it.
        GameRandom.InitState(77);
        GameRandom.Range(0, tm.tilePools.Length);
        float draw = GameRandom.Value;
        // The same seed again makes the real call repeat the rehearsed numbers.
        GameRandom.InitState(77);
        tm.rnd1 = draw + belowDraw;
        tm.rnd2 = draw + aboveDraw;
        float baseBefore = tm.healthBase;

        var tile = tm.GenerateBasic(true, false)!;

        Assert.Equal(awarded, tile.award is not null);
        // Each award given raises the base health by one increment, and a tile without one leaves
        // it alone.
        Assert.Equal(awarded ? baseBefore + tm.healthBaseInc : baseBefore, tm.healthBase);
    }

    [Fact]
    public void A_special_award_needs_fifteen_seconds_of_award_time_since_the_last_one()
    {
        using var field = new FieldFixture(tm =>
        {
            tm.canAward = true;
            // This window takes in every draw, so each tile gets an award and only its kind is in
            // question.
            tm.rnd1 = -1f;
            tm.rnd2 = 2f;
        });
        var host = field.Game.Host;
        host.StepFrames(1);
        var tm = field.Manager;
        // Starting at 10 shortens the wait: 5.05 more seconds bring the timer just past 15.
        tm.awardSpecialTimer = 10f;

        Assert.Equal(AwardType.Ball, tm.GenerateBasic(true, false)!.award!.type);
        host.RunFor(5.05);
        var special = tm.GenerateBasic(true, false)!;
        Assert.Equal(AwardType.TimeFeeze, special.award!.type);
        Assert.Same(special, special.award.parentTile);
        Assert.Same(special.awardPos, special.award.Transform.Parent);
        // The special award has set the timer back, so the very next award is a ball again.
        Assert.Equal(AwardType.Ball, tm.GenerateBasic(true, false)!.award!.type);
        host.RunFor(14.9);
        Assert.Equal(AwardType.Ball, tm.GenerateBasic(true, false)!.award!.type);
        // Now 15.1 seconds have passed since the last special one. The ball awards given meanwhile
        // did not restart the wait.
        host.RunFor(0.2);
        Assert.Equal(AwardType.TimeFeeze, tm.GenerateBasic(true, false)!.award!.type);
    }

    [Fact]
    public void Base_health_grows_only_with_the_awards_spawned()
    {
        using var none = new FieldFixture(tm =>
        {
            tm.autoSpawn = true;
            // Two equal ends leave no room between them, so no award is ever drawn.
            tm.rnd1 = 0.5f;
            tm.rnd2 = 0.5f;
        });
        none.Game.Host.StepFrames(1);
        float start = none.Manager.healthBase;
        none.Game.Host.RunFor(60);
        Assert.Equal(start, none.Manager.healthBase);
        // The increment has grown by more than two difficulty steps in the minute, yet the base
        // has not moved, since only an award applies it.
        Assert.True(none.Manager.healthBaseInc > 2.3833334f * 1.25f * 1.25f);

        using var all = new FieldFixture(tm =>
        {
            tm.autoSpawn = true;
            tm.rnd1 = -1f;
            tm.rnd2 = 2f;
        });
        all.Game.Host.StepFrames(1);
        // Twelve first-frame tiles with an award each add twelve increments: 3.47 + 12 × 2.38
        // comes to about 32.07.
        Assert.Equal(3.4666667f + 12 * 2.3833334f, all.Manager.healthBase, 3);
        Assert.All(all.LiveTiles, t => Assert.NotNull(t.award));
    }

    /// <summary>
    /// Checks the starting values both as published under their global names and as held by the
    /// manager, so the two cannot drift apart unnoticed.
    /// </summary>
    [Fact]
    public void Base_health_and_its_growth_follow_the_cannon_levels_in_classic()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);

        Assert.Equal(3.4666667f, (float)GV.Get_Value("Tile_Base")!);
        Assert.Equal(2.3833334f, (float)GV.Get_Value("Tile_BaseDifficultyInc")!);
        Assert.Equal(3.4666667f, field.Manager.healthBase);
        Assert.Equal(2.3833334f, field.Manager.healthBaseInc);
        Assert.Equal(1f, field.Manager.healthBaseTarget);
        Assert.Equal(3, field.Manager.GetTileBaseValue());
        Assert.Equal(2f, Tile.curBaseSplit);
        Assert.Equal(0, GV.Get_Value("Score"));
    }

    [Fact]
    public void Challenge_difficulty_comes_from_the_cloud_record()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        Zarnfall.Online.ChallengeUserData.Instance.LoadRecord(new Dictionary<string, object?>
        {
            ["Amt_BallCount"] = 6,
            ["Amt_BallSpeed"] = 15,
            ["Amt_BallDamage"] = 2,
            ["Tile_ChallengeDifficulty"] = 3,
        }, "p");
        // The first frame already worked out the classic values, so after the mode changes the
        // calculation has to be asked for again.
        GameManager.inst!.CurGameMode = GameMode.Challenge;

        field.Manager.Calculate_Difficulty();

        Assert.Equal(18f, GV.Get_Value("Tile_Base"));
        Assert.Equal(8.25f, GV.Get_Value("Tile_BaseDifficultyInc"));
    }

    /// <summary>
    /// No frame is stepped, or the manager's start would overwrite the health set here. The 3.5
    /// case shows that the value is not cut off, but it cannot tell rounding half up from rounding
    /// half to even, as both give 4.
    /// </summary>
    [Theory]
    [InlineData(3.4666667f, 3)]
    [InlineData(3.5f, 4)]
    [InlineData(0f, 0)]
    public void The_reported_base_value_is_rounded(float healthBase, int expected)
    {
        using var field = new FieldFixture();
        field.Manager.healthBase = healthBase;
        Assert.Equal(expected, field.Manager.GetTileBaseValue());
    }

    [Fact]
    public void Each_difficulty_step_lowers_the_split_a_fifth_of_the_way_down_to_its_limit()
    {
        using var field = new FieldFixture(tm => tm.autoSpawn = true);
        var host = field.Game.Host;
        host.StepFrames(1);
        var tm = field.Manager;
        float inc = tm.healthBaseInc, varInc = tm.healthVarInc;

        // Difficulty steps come every 8 seconds; these two runs stop just before and just after
        // the first.
        host.RunFor(7.9);
        Assert.Equal(2f, Tile.curBaseSplit);
        host.RunFor(0.2);
        // The split goes from 2 towards 1, so a step is (2 - 1) / 5 = 0.2.
        Assert.Equal(1.8f, Tile.curBaseSplit, 5);
        Assert.Equal(inc * 1.25f, tm.healthBaseInc, 5);
        Assert.Equal(varInc * 1.2f, tm.healthVarInc, 5);
        host.RunFor(8.1 * 5);
        // Five steps are enough to reach 1. The sixth, which also falls in this run, must not take
        // the split below its limit.
        Assert.Equal(1f, Tile.curBaseSplit, 5);
    }

    /// <summary>
    /// The limit acts as a lower bound even when it lies above the start. The step is (1 - 2) / 5 =
    /// -0.2, and taking it away adds 0.2: the first result, 1.2, is lifted to the bound of 2, and
    /// from there nothing holds the split back.
    /// </summary>
    [Fact]
    public void A_split_limit_above_the_start_makes_the_split_grow_at_every_step()
    {
        using var field = new FieldFixture(tm => tm.autoSpawn = true, theme: t =>
        {
            t.baseHealthSplit = 1f;
            t.basehealthMaxSplit = 2f;
            return t;
        });
        field.Game.Host.StepFrames(1);
        Assert.Equal(1f, Tile.curBaseSplit);
        // The first step lifts it to the limit (the larger of the two), every later one adds a fifth more.
        field.Game.Host.RunFor(8.1);
        Assert.Equal(2f, Tile.curBaseSplit, 4);
        field.Game.Host.RunFor(8.1 * 6);
        // Six more steps from 2 give 3.2, well past the limit.
        Assert.Equal(2f + 6 * 0.2f, Tile.curBaseSplit, 4);
    }

    [Fact]
    public void The_skip_limit_ceiling_chases_its_final_value()
    {
        using var field = new FieldFixture(tm =>
        {
            tm.autoSpawn = true;
            tm.skipMaxLimit = 1.2f;
        });
        field.Game.Host.StepFrames(1);
        field.Game.Host.RunFor(5.1);
        Assert.Equal(0.5f, field.Manager.curSkipMaxLimit);
        field.Game.Host.RunFor(5.1 * 3);
        // The ceiling ends exactly on 1.2, though that is no multiple of the first step's 0.5, so
        // the last move is cut short at the final value.
        Assert.Equal(1.2f, field.Manager.curSkipMaxLimit);
    }

    [Fact]
    public void Hits_raise_the_score_by_five_times_the_damage()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        field.Manager.OnTileHit(7);
        Assert.Equal(35, GV.Get_Value("Score"));
        field.Manager.OnTileHit(1);
        // Scores add up: 35 for the first hit, then 5 more.
        Assert.Equal(40, GV.Get_Value("Score"));
    }

    [Fact]
    public void Freezing_stops_the_field_and_unfreezing_restarts_spawning_merging_and_awards()
    {
        using var field = new FieldFixture(tm => tm.autoSpawn = true);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;

        tm.Freeze(true);
        float y = tm.filledArea.Y;
        int count = field.LiveTiles.Count();
        field.Game.Host.RunFor(2);
        // Neither the cursor nor the number of tiles may change in two seconds, time enough for
        // another row if the field were moving.
        Assert.Equal(y, tm.filledArea.Y);
        Assert.Equal(count, field.LiveTiles.Count());
        Assert.False(Tile.canMove);
        Assert.Equal(0f, tm.moveSpeedMulti);

        tm.Freeze(false);
        Assert.True(tm.autoSpawn && tm.canMerge && tm.canAward && Tile.canMove);
        Assert.Equal(1f, tm.moveSpeedMulti);
        field.Game.Host.RunFor(1);
        // One second sinks the cursor by 0.3, far more than the 0.03 needed for the next row.
        Assert.True(field.LiveTiles.Count() > count);
    }

    [Fact]
    public void A_game_over_raised_while_paused_is_reported_once_on_the_first_unpaused_frame()
    {
        using var field = new FieldFixture();
        var gp = new GameObject("GamePlay").AddComponent<GamePlayManager>();
        var host = field.Game.Host;
        host.StepFrames(1);
        int reports = 0;
        GV.Add_Listener("GameOverTont", _ => reports++, false);
        gp.gameOverTonts = new[] { "Nice", "Great" };
        GamePlayManager.isPaused = true;

        // The flag goes up during a pause, so the report has to wait, and it must not get lost
        // either.
        field.Manager.GameOver = true;
        host.StepFrames(3);
        Assert.Equal(0, reports);
        Assert.False(field.Manager.gameOverShown);

        GamePlayManager.isPaused = false;
        host.StepFrames(1);
        Assert.Equal(1, reports);
        Assert.True(field.Manager.gameOverShown);
        // Reporting the game over pauses the game again by itself.
        Assert.True(GamePlayManager.isPaused);

        // The pause is lifted by hand so that it cannot be what holds back a second report.
        // `GameOver` has not been cleared by the test, and `gameOverShown` marks it as already
        // reported.
        GamePlayManager.isPaused = false;
        host.StepFrames(3);
        Assert.Equal(1, reports);
    }
}
