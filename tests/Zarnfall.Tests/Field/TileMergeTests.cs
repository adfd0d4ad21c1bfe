/*
 * Checks how the tile manager merges four tiles around one point and how it hands a coin award to
 * a tile. Ready builds a fixture with a single pool, runs the first frame and turns off the static
 * Tile.canMove; Place, Block and GiveAward then lay out tiles and awards by hand. The tests call
 * Tile_Merge or Tile_AwardCoin directly, except for the timer test, which lets frames run instead.
 * Tiles given back to the pool are inactive, so a merged tile is looked up in LiveTiles by its
 * ActiveSelf flag.
 */
using System.Numerics;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Field;

/// <summary>Four tiles meeting at the merge point become one; the timed coin award finds a tile without an award.</summary>
public class TileMergeTests
{
    // With a 1 x 1 area the search point is always the manager's position + (0.5, offset - 0.5): (0.5, 0) here.
    private static readonly Vector2 Point = new(0.5f, 0f);

    private static FieldFixture Field(int maxPerPool = 200) => new(tm =>
    {
        tm.mergeOffset = new Vector3(0, 0.5f, 0);
        tm.mergeArea = new Vector3(1, 1, 0);
        tm.awardCoinOffset = new Vector3(0, 0.5f, 0);
        tm.awardCoinArea = new Vector3(1, 1, 0);
        tm.awardCoin = FieldFixture.AwardTemplate(AwardType.Gem, 2f);
        // Pools start empty, so each tile is made on demand and the idle count after a merge comes
        // from the test's own tiles alone.
        foreach (var p in tm.tilePools)
        {
            p.initLength = 0;
            p.maxLenght = maxPerPool;
        }
    }, pools: 1);

    private static Tile Place(FieldFixture f, int health, float dx, float dy, int baseHealth = 1)
    {
        var tile = f.Manager.GenerateBasic(true, true)!;
        // Base health goes in before Heath, because assigning Heath works out the visual level
        // from the ratio of the two.
        tile.baseHealthValue = baseHealth;
        tile.Heath = health;
        tile.Transform.Position = new Vector3(Point.X + dx, Point.Y + dy, 0);
        return tile;
    }

    /// <summary>
    /// Puts up to four tiles on the corners of a square around Point, 0.515 away on each axis. Base
    /// healths run 1, 2, 3, 4 in argument order, so a merged tile's base value can be traced to one
    /// of them.
    /// </summary>
    private static Tile[] Block(FieldFixture f, params int[] healths)
    {
        var offsets = new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) };
        return healths.Select((h, i) => Place(f, h, offsets[i].Item1 * 0.515f, offsets[i].Item2 * 0.515f, baseHealth: i + 1)).ToArray();
    }

    /// <summary>
    /// Links award and tile in both directions and parents the award to the tile's anchor, the same
    /// three links the tests expect after a merge or a coin award.
    /// </summary>
    private static Award GiveAward(Tile tile, AwardType type)
    {
        var award = FieldFixture.AwardTemplate(type).Instantiate(tile.awardPos).GetComponent<Award>()!;
        award.parentTile = tile;
        tile.award = award;
        return award;
    }

    private static FieldFixture Ready(int maxPerPool = 200)
    {
        var f = Field(maxPerPool);
        f.Game.Host.StepFrames(1);
        Tile.canMove = false;
        return f;
    }

    [Fact]
    public void Four_tiles_become_one_at_their_centre_with_their_summed_health_and_double_size()
    {
        using var f = Ready();
        var four = Block(f, 10, 12, 5, 3);
        // Score starts from zero here, so the later check shows that merging scores nothing.
        GV.Set_Value("Score", 0, false);

        f.Manager.Tile_Merge();

        var merged = f.LiveTiles.Where(t => t.GameObject.ActiveSelf).ToList();
        var tile = Assert.Single(merged);
        Assert.Equal(30, tile.Heath);
        Assert.Equal(30, tile.initialHealth);
        Assert.Contains(tile.baseHealthValue, new[] { 1, 2, 3, 4 });
        Assert.Equal(Point.X, tile.Transform.Position.X, 4);
        Assert.Equal(Point.Y, tile.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(1.8f), tile.Transform.LocalScale);
        Assert.Equal(0, GV.Get_Value("Score"));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, f.Explosions);
        // Four tiles go back and one is taken out again, which leaves 3. Had the replacement been
        // taken before the returns, a fifth tile would have been made and 4 would be idle.
        Assert.Equal(3, f.Manager.tilePools[0].objPool.Count);
        Assert.Contains(tile, four);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Anything_but_exactly_four_tiles_at_the_point_is_left_alone(int count)
    {
        using var f = Ready();
        // The first four spots are the corners Block uses and the fifth is the point itself, so 3
        // leaves a corner free and 5 adds a tile in the middle.
        var spots = new[] { (-0.515f, -0.515f), (0.515f, -0.515f), (-0.515f, 0.515f), (0.515f, 0.515f), (0f, 0f) };
        for (int i = 0; i < count; i++)
        {
            Place(f, i + 1, spots[i].Item1, spots[i].Item2);
        }
        // ToList takes the snapshot before the merge. The tuples compare the same tile with the
        // same health in the same order, so a replaced tile would fail even if its number matched.
        var before = f.LiveTiles.Select(t => (t, t.Heath)).ToList();

        f.Manager.Tile_Merge();

        Assert.Equal(count, before.Count);
        Assert.Equal(before, f.LiveTiles.Select(t => (t, t.Heath)).ToList());
    }

    [Fact]
    public void The_first_award_found_moves_to_the_merged_tile_and_the_others_are_destroyed()
    {
        using var f = Ready();
        var four = Block(f, 10, 10, 10, 10);
        var first = GiveAward(four[0], AwardType.TimeFeeze);
        var second = GiveAward(four[2], AwardType.Ball);

        f.Manager.Tile_Merge();
        // Runs a frame before IsAlive is read, so that the destruction of the surplus award has
        // taken effect.
        f.Game.Host.StepFrames(1);

        var merged = f.LiveTiles.Single(t => t.GameObject.ActiveSelf);
        // Either award may be the one the search meets first, so the test takes the survivor and
        // only demands that exactly one is left.
        var kept = first.IsAlive ? first : second;
        Assert.NotEqual(first.IsAlive, second.IsAlive);
        Assert.Same(kept, merged.award);
        Assert.Same(merged, kept.parentTile);
        Assert.Same(merged.awardPos, kept.Transform.Parent);
        Assert.Equal(Vector3.Zero, kept.Transform.LocalPosition);
        Assert.Null(f.Manager.reserved);
        // The survivor decides whether the number shows: a Ball leaves it on, a TimeFeeze turns it
        // off.
        Assert.Equal(kept.type == AwardType.Ball, merged.healthText!.Enabled);
    }

    [Theory]
    [InlineData(AwardType.Gem, true)]
    [InlineData(AwardType.Ball, true)]
    [InlineData(AwardType.TimeFeeze, false)]
    public void A_reserved_coin_or_ball_leaves_the_number_visible_and_a_special_hides_it(AwardType type, bool numberShown)
    {
        using var f = Ready();
        var four = Block(f, 4, 4, 4, 4);
        GiveAward(four[1], type);

        f.Manager.Tile_Merge();

        var merged = f.LiveTiles.Single(t => t.GameObject.ActiveSelf);
        Assert.Equal(type, merged.award!.type);
        Assert.Equal(numberShown, merged.healthText!.Enabled);
    }

    [Fact]
    public void When_no_tile_can_be_made_the_four_are_gone_and_so_is_their_award()
    {
        using var f = Ready();
        var four = Block(f, 5, 5, 5, 5);
        var award = GiveAward(four[3], AwardType.TimeFeeze);
        var ownPool = f.Manager.tilePools[0];
        // The replacement must come from a pool that has nothing left to give.
        var empty = new GameObject("Empty pool").AddComponent<Util_ObjPool>();
        empty.initLength = 0;
        empty.maxLenght = 0;
        // Swapped in after the four tiles were made: they still return to the pool they came from,
        // while the replacement is asked of the empty one.
        f.Manager.tilePools = new[] { empty };

        f.Manager.Tile_Merge();
        f.Game.Host.StepFrames(1);

        Assert.DoesNotContain(f.LiveTiles, t => t.GameObject.ActiveSelf);
        Assert.Equal(4, ownPool.objPool.Count);
        Assert.False(award.IsAlive);
        Assert.Null(f.Manager.reserved);
    }

    [Fact]
    public void A_coin_goes_to_a_tile_without_an_award_and_never_to_one_that_has_one()
    {
        using var f = Ready();
        var tile = Place(f, 8, 0f, 0f);

        // The template set in Field is a Gem, so that is the type expected on the tile. The second
        // call finds the same tile, now with an award, and returns false without replacing it.
        Assert.True(f.Manager.Tile_AwardCoin());
        var coin = tile.award!;
        Assert.Equal(AwardType.Gem, coin.type);
        Assert.Same(tile, coin.parentTile);
        Assert.Same(tile.awardPos, coin.Transform.Parent);
        Assert.True(tile.healthText!.Enabled);

        Assert.False(f.Manager.Tile_AwardCoin());
        Assert.Same(coin, tile.award);
    }

    [Fact]
    public void A_coin_attempt_on_an_empty_point_fails_and_is_tried_again_half_a_second_later()
    {
        using var f = Ready();
        var tm = f.Manager;
        tm.autoSpawn = true;
        tm.spawnArea = new Vector3(1, -1, 0);
        tm.awardCoinDelta = 2f;
        // Just short of the 2 second delta, so the attempt falls within the two frames. With no
        // tile placed it fails, and the timer goes back to 2 - 0.5 = 1.5; the range leaves room
        // for the frame time added afterwards.
        tm.awardCoinTimer = 1.99f;

        f.Game.Host.StepFrames(2);

        Assert.InRange(tm.awardCoinTimer, 1.5f, 1.55f);
    }

    [Fact]
    public void A_breaking_tile_is_no_longer_found_by_the_field_searches()
    {
        using var f = Ready();
        var tile = Place(f, 2, 0f, 0f);

        // Damage 5 against health 2 breaks the tile and changes its layer. It still stands on the
        // point without an award, so only the layer change keeps the coin search from finding it.
        tile.OnHit(5, DamageType.Hit);

        Assert.Equal(Tile.BreakingLayer, tile.GameObject.Layer);
        Assert.False(f.Manager.Tile_AwardCoin());
    }
}
