/*
 * These tests check the field's award shelf, `tm.awards`, through the whole life of an award:
 * built idle, taken for a tile, used up, and taken again. Each test steps one frame so that the
 * manager has started, then spawns tiles with `GenerateBasic` and hangs awards on them with
 * `Carry`. Breaking a tile sets its award working, and game time is then run until that work is
 * over. Checks on object identity tell a reused award from a newly made one.
 */
using System.Numerics;
using Zarnfall.Field;
using Zarnfall.Play;

namespace Zarnfall.Tests.Field;

/// <summary>The field's idle awards: an award that has done its work is handed out again, as good as new.</summary>
public class AwardShelfTests
{
    /// <summary>
    /// The same template object serves both calls to `Take`, so the second asks for the same kind.
    /// The value of 0.5 keeps the freeze to half a second, well inside the three seconds run below.
    /// </summary>
    [Theory]
    [InlineData(AwardType.Ball)]
    [InlineData(AwardType.TimeFeeze)]
    [InlineData(AwardType.Gem)]
    public void An_award_that_has_done_its_work_goes_to_the_next_tile_given_its_kind(AwardType type)
    {
        using var field = new FieldFixture(m => m.autoSpawn = false);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        var template = FieldFixture.AwardTemplate(type, value: 0.5f);
        var first = tm.GenerateBasic(true, true)!;
        var award = Carry(tm, first, template);

        // A hit for the tile's full health breaks it, and that sets the award off.
        first.OnHit(first.Heath, DamageType.Hit);
        // Long enough for the freeze to end and the coin to reach the counter.
        field.Game.Host.RunFor(3.0);

        Assert.False(award.GameObject.ActiveSelf);
        Assert.Null(first.award);
        var second = tm.GenerateBasic(true, true)!;
        var again = tm.awards.Take(template, second.awardPos!)!;
        // Being the same object is not enough: whatever its last use changed (active state,
        // parent, position, scale, owning tile) must be back to the start.
        Assert.Same(award, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Same(second.awardPos, again.Transform.Parent);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Null(again.parentTile);
    }

    [Fact]
    public void A_field_starts_with_its_awards_built_and_its_first_tiles_build_none()
    {
        using var field = new FieldFixture(m => m.autoSpawn = false);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        // The special count applies per special kind. The fixture sets up one kind, so the total
        // here is simply the two constants added.
        int prepared = TileManager.PreparedBallAwards + TileManager.PreparedSpecialAwards * tm.awardSpecial.Length;
        Assert.Equal(prepared, tm.awards.Made);
        Assert.Equal(prepared, tm.awards.Idle);

        for (int i = 0; i < TileManager.PreparedBallAwards; i++)
        {
            Carry(tm, tm.GenerateBasic(true, true)!, tm.awardBall!);
        }

        // `Made` must stay put while `Idle` drops by one for each ball award taken, which leaves
        // only the special ones idle.
        Assert.Equal(prepared, tm.awards.Made);
        Assert.Equal(prepared - TileManager.PreparedBallAwards, tm.awards.Idle);
    }

    [Fact]
    public void A_timed_award_ending_later_leaves_the_award_of_its_reused_tile_alone()
    {
        // With a single pool, the broken tile is the next one handed out, which the test needs in
        // order to reuse it.
        using var field = new FieldFixture(m => m.autoSpawn = false, pools: 1);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        var tile = tm.GenerateBasic(true, true)!;
        var freeze = Carry(tm, tile, FieldFixture.AwardTemplate(AwardType.TimeFeeze, value: 2f));
        tile.OnHit(tile.Heath, DamageType.Hit);
        // Half a second lets the tile shrink back into its pool while the two-second freeze still
        // runs.
        field.Game.Host.RunFor(0.5);

        var reused = tm.GenerateBasic(true, true)!;
        Assert.Same(tile, reused);
        var ball = Carry(tm, reused, FieldFixture.AwardTemplate(AwardType.Ball));
        // In all 2.5 seconds have now passed since the break, so the freeze has ended while its
        // old tile already carries the ball.
        field.Game.Host.RunFor(2.0);

        Assert.False(freeze.GameObject.ActiveSelf);
        Assert.Same(ball, reused.award);
        Assert.True(ball.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Links tile and award in both directions, by plain field assignment. A tile with only one of
    /// the two links would not stand for a properly carried award.
    /// </summary>
    private static Award Carry(TileManager tm, Tile tile, Runtime.Objects.ObjectTemplate template)
    {
        var award = tm.awards.Take(template, tile.awardPos!)!;
        tile.award = award;
        award.parentTile = tile;
        return award;
    }
}
