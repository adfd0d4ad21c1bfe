/*
 * Checks a single tile: the short text for its number, its visual level, and what hits, fire,
 * awards and pooling do to it. The text and level tests call static methods of Tile directly; the
 * others make a tile through FieldFixture and drive it with OnHit or by assigning Heath, running
 * host time where tweens or burn ticks matter. Assigning Heath is what moves a live tile between
 * levels and sets off explosions, which the fixture counts per level. Tile.curBaseSplit is static,
 * so tests that depend on exact levels set it themselves.
 */
using Zarnfall.Field;
using Zarnfall.Play;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Field;

public class TileTests
{
    /// <summary>
    /// Numbers up to 9,998 and the top value 999,999,999 and beyond show in full; between them the
    /// text is rounded. 12,345 gives 12.3K, 999,500 rounds up to 1,000K and so shows 1M, 1,250,000
    /// is 1.25M and its half rounds up to 1.3M, and 123,456,789 is rounded to ten millions, 120M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(9_998, "9998")]
    [InlineData(9_999, "10K")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12.3K")]
    [InlineData(99_999, "100K")]
    [InlineData(123_456, "123K")]
    [InlineData(999_499, "999K")]
    [InlineData(999_500, "1M")]
    [InlineData(999_999, "1M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(1_250_000, "1.3M")]
    [InlineData(45_000_000, "45M")]
    [InlineData(99_000_000, "99M")]
    [InlineData(123_456_789, "120M")]
    [InlineData(999_999_999, "999999999")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Numbers_are_compressed_as_the_tile_shows_them(int value, string text)
        => Assert.Equal(text, Tile.CompressDigit(value, 3));

    [Fact]
    public void Showing_an_ordinary_number_again_allocates_nothing()
    {
        // A first pass over the same values gets one-time work out of the way, so the measured
        // pass sees only what showing a number again costs.
        for (int v = 0; v <= 9_998; v += 7)
        {
            int.Parse(Tile.CompressDigit(v, 0));
        }
        int wrong = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 0; v <= 9_998; v += 7)
        {
            // Mismatches are counted, not asserted, inside the measured loop, because an assertion
            // could allocate and spoil the figure.
            wrong += int.Parse(Tile.CompressDigit(v, 0)) == v ? 0 : 1;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void The_whole_number_rounding_of_large_numbers_shows_what_the_exact_rounding_shows()
    {
        // Around every half and power of ten of each rounding step, where the float quotient's own
        // rounding could tip the result, and a stride between.
        var values = new List<int>();
        var between = new List<int>();
        // Each row holds a rounding unit, the first and last value to check with it, and how far
        // to look to either side of an edge. The distance grows with the values because floats lie
        // further apart there: 8 apart just below 100 million, 64 apart just below a thousand
        // million.
        foreach (var (unit, from, to, near) in new[]
        {
            (100, 9_999L, 99_999L, 4), (1_000, 99_000L, 999_998L, 4), (100_000, 999_999L, 9_999_999L, 8),
            (1_000_000, 9_000_000L, 99_999_999L, 40), (10_000_000, 99_000_000L, 999_999_998L, 300),
        })
        {
            // Starts at the half step at or below from and runs one unit past to, so an edge just
            // outside the range still contributes its neighbours inside. For unit 100 the edge
            // 100,000 lies beyond 99,999 but adds 99,996 to 99,999.
            for (long edge = from - from % (unit / 2); edge <= to + unit; edge += unit / 2)
            {
                for (long v = Math.Max(edge - near, from); v <= Math.Min(edge + near, to); v++)
                {
                    values.Add((int)v);
                }
            }
            // The extra 7 keeps the stride out of step with the unit: for unit 100 it is 17, so
            // the values land on changing remainders.
            for (long v = from; v <= to; v += unit / 10 + 7)
            {
                between.Add((int)v);
            }
            values.Add((int)to);
        }
        values.AddRange(between);

        // Take(5) stops at the first five mismatches, which keeps a failure message readable.
        var wrong = values.Where(v => Tile.CompressDigit(v, 0) != Tile.CompressExactly(v)).Take(5).ToList();
        Assert.Empty(wrong);
        // Away from the edges nearly all go the fast way; the test would prove nothing if they did not.
        Assert.True(between.Count(v => Tile.RoundedTenths(v) >= 0) > 0.9 * between.Count);
    }

    [Fact]
    public void Thousands_and_millions_hit_again_show_the_same_text_without_allocating()
    {
        // A strong tile is hit many times between two changes of its text.
        var values = new List<int>();
        // Steps of 977 up to a million, then of 3,999,979, give over a thousand values spread
        // across both the K and the M texts.
        for (int v = 9_999; v < 999_999_999; v += v < 1_000_000 ? 977 : 3_999_979)
        {
            values.Add(v);
        }
        var first = values.Select(v => Tile.CompressDigit(v, 0)).ToList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int differ = 0;
        for (int i = 0; i < values.Count; i++)
        {
            // Comparing references, not contents, shows that the very same string comes back and
            // was not built again.
            differ += ReferenceEquals(first[i], Tile.CompressDigit(values[i], 0)) ? 0 : 1;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, differ);
        // Cached by value, not by slot: each text still says its own number.
        Assert.Equal("12.9K", first[values.IndexOf(12_930)]);
        // Many different texts must exist; a cache that gave one string for everything would pass
        // the reference check above.
        Assert.True(first.Distinct().Count() > 500, $"{first.Distinct().Count()} texts");
    }

    [Fact]
    public void Showing_a_number_for_the_first_time_allocates_nothing()
    {
        Tile.CompressDigit(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 8,761 is not a multiple of 7, so the repeated-number test above does not show it
        // beforehand. The call with 1 before the measurement covers one-time work only.
        string shown = Tile.CompressDigit(8_761, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("8761", shown);
    }

    /// <summary>
    /// The ratio is health / (base health * split), cut to a whole number and held between 0 and 4
    /// for five levels. With base 4 and split 2, 7 gives 0.875 and level 0, 39 gives 4.875 and
    /// level 4, and 40 gives 5, capped to 4. A base of zero gives the top level for positive health
    /// and level 0 for zero health; a negative ratio also gives 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 2f, 0)]
    [InlineData(8, 4, 2f, 1)]
    [InlineData(39, 4, 2f, 4)]
    [InlineData(40, 4, 2f, 4)]
    [InlineData(1_000_000, 4, 2f, 4)]
    [InlineData(5, 0, 2f, 4)]
    [InlineData(0, 0, 2f, 0)]
    [InlineData(-3, 1, 1f, 0)]
    [InlineData(3, 1, 0.5f, 4)]
    public void The_visual_level_is_the_truncated_health_ratio_capped_at_the_top(int health, int baseHealth, float split, int level)
        => Assert.Equal(level, Tile.VisualLevel(health, baseHealth, split, 5));

    [Fact]
    public void Leaving_a_level_of_one_or_more_makes_that_level_explode_and_nothing_else_does()
    {
        using var field = new FieldFixture();
        Tile.curBaseSplit = 1f;
        var tile = field.MakeTile(25, baseHealth: 10);
        Assert.Equal(2, tile.healthLevel);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, field.Explosions);

        // With base 10 and split 1 the levels run 2, 0, 1, 3, 3. Leaving 2 and leaving 1 each
        // count once, also when the health rises; leaving 0 counts nothing, and 35 to 39 stays on
        // level 3.
        tile.Heath = 5;
        Assert.Equal(new[] { 0, 0, 1, 0, 0 }, field.Explosions);
        tile.Heath = 15;
        Assert.Equal(new[] { 0, 0, 1, 0, 0 }, field.Explosions);
        tile.Heath = 35;
        Assert.Equal(new[] { 0, 1, 1, 0, 0 }, field.Explosions);
        tile.Heath = 39;
        Assert.Equal(new[] { 0, 1, 1, 0, 0 }, field.Explosions);
        Assert.Equal(3, tile.healthLevel);
    }

    [Fact]
    public void A_tile_that_is_not_alive_takes_the_number_but_keeps_its_level()
    {
        using var field = new FieldFixture();
        Tile.curBaseSplit = 1f;
        var tile = field.MakeTile(3);
        tile.isAlive = false;

        tile.Heath = 1;

        Assert.Equal(1, tile.Heath);
        // On a live tile health 1 would have brought the level down to 1.
        Assert.Equal(3, tile.healthLevel);
    }

    [Fact]
    public void Every_hit_scores_its_whole_damage_and_enough_damage_breaks_the_tile()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tile = field.MakeTile(3);

        tile.OnHit(10, DamageType.Hit);

        // Five points per point of damage, 10 * 5 = 50, although the tile had only 3 health left.
        Assert.Equal(50, GV.Get_Value("Score"));
        Assert.False(tile.isAlive);
        Assert.Equal(Tile.BreakingLayer, tile.GameObject.Layer);
        Assert.Equal(-1, tile.healthLevel);
        // The lethal hit does not write the health, so the tile keeps showing 3 and not -7.
        Assert.Equal(3, tile.Heath);
        Assert.Equal(1, field.Explosions[0]);

        // A broken tile ignores further hits, so the score stays at 50.
        tile.OnHit(4, DamageType.Hit);
        Assert.Equal(50, GV.Get_Value("Score"));
    }

    /// <summary>
    /// Only damage below the health is subtracted: 5 - 4 shows 1. From 5 upwards the tile breaks
    /// and its number stays at 5.
    /// </summary>
    [Theory]
    [InlineData(5, 4, true, 1)]
    [InlineData(5, 5, false, 5)]
    [InlineData(5, 6, false, 5)]
    public void Damage_equal_to_the_health_breaks_the_tile(int health, int damage, bool survives, int shown)
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(health);

        tile.OnHit(damage, DamageType.Hit);

        Assert.Equal(survives, tile.isAlive);
        Assert.Equal(shown, tile.Heath);
    }

    [Fact]
    public void Hits_in_quick_succession_restart_one_pulse_and_one_halo_instead_of_stacking_them()
    {
        using var field = new FieldFixture();
        var host = field.Game.Host;
        var tile = field.MakeTile(1_000);
        host.StepFrames(1);
        var effect = tile.body_Effect!.Transform;
        var flash = effect.GetChild(0).GameObject;

        tile.OnHit(1, DamageType.Hit);
        host.StepFrames(3);
        Assert.True(effect.LocalScale.X > 1f);
        tile.OnHit(1, DamageType.Hit);
        // The second hit puts the scale back to 1 at once, before any frame runs; otherwise the
        // new pulse would start from an already enlarged body.
        Assert.Equal(1f, effect.LocalScale.X);
        host.StepFrames(2);

        // What is still running on the two parts: exactly the second hit's tweens.
        Assert.Equal(1, Zarnfall.Runtime.Tweening.Tweens.Kill(effect));
        Assert.Equal(1, Zarnfall.Runtime.Tweening.Tweens.Kill(flash));
    }

    [Fact]
    public void Fire_on_an_expanding_tile_deals_its_damage_once_and_does_not_burn()
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(100);

        tile.OnHit(3, DamageType.Fire);
        // Two seconds would be enough for about twenty burn ticks, so a health of 97 shows that
        // none ran.
        field.Game.Host.RunFor(2);

        Assert.Equal(97, tile.Heath);
        Assert.False(tile.isOnFire);
    }

    [Fact]
    public void A_second_fire_hit_adds_a_tick_series_and_all_stop_five_seconds_after_it()
    {
        using var field = new FieldFixture();
        var host = field.Game.Host;
        var tile = field.MakeTile(1_000);
        tile.hitEffect = EffectType.ToggleEffect;

        tile.OnHit(1, DamageType.Fire);
        host.RunFor(1.0);
        // Counted from 999, the health after the hit's own damage, so only burn ticks are
        // included: one damage about every 0.1 seconds, 9 or 10 in a second.
        int oneSeries = 999 - tile.Heath;
        host.RunFor(1.0);
        tile.OnHit(1, DamageType.Fire);
        // Read after the second hit for the same reason. Two series over two seconds then take
        // about 2 * 20 = 40.
        int atSecondHit = tile.Heath;
        host.RunFor(2.0);
        int twoSeries = atSecondHit - tile.Heath;
        // Together with the two seconds above this is 5.2 seconds after the second hit, just past
        // the end of the burn.
        host.RunFor(3.2);
        Assert.False(tile.isOnFire);
        int stopped = tile.Heath;
        host.RunFor(2.0);

        Assert.InRange(oneSeries, 9, 10);
        Assert.InRange(twoSeries, 39, 41);
        Assert.Equal(stopped, tile.Heath);
        Assert.False(tile.body_Effect!.ActiveSelf);
        // Two hits of 1 damage score 5 each; the burn ticks between them add nothing.
        Assert.Equal(10, GV.Get_Value("Score"));
    }

    [Fact]
    public void Only_the_lethal_burn_tick_scores()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tile = field.MakeTile(3);
        tile.hitEffect = EffectType.EffectOnly;

        tile.OnHit(1, DamageType.Fire);
        Assert.False(tile.body_Main!.ActiveSelf);
        // The hit leaves 2 health. The tick at 0.1 seconds leaves 1 without scoring, and the one
        // at 0.2 equals the remaining health, breaks the tile and scores 5 more.
        field.Game.Host.RunFor(0.15);
        Assert.Equal(1, tile.Heath);
        Assert.Equal(5, GV.Get_Value("Score"));
        field.Game.Host.RunFor(0.1);

        Assert.False(tile.isAlive);
        Assert.Equal(10, GV.Get_Value("Score"));
    }

    [Fact]
    public void The_burn_stop_restores_the_bodies_of_an_effect_only_tile()
    {
        using var field = new FieldFixture();
        // Health is high enough to outlast about fifty ticks, so it is the stop after five seconds
        // that ends the burn and not the tile breaking.
        var tile = field.MakeTile(10_000);
        tile.hitEffect = EffectType.EffectOnly;

        tile.OnHit(1, DamageType.Fire);
        field.Game.Host.RunFor(5.1);

        Assert.False(tile.isOnFire);
        Assert.True(tile.body_Main!.ActiveSelf);
        Assert.False(tile.body_Effect!.ActiveSelf);
        Assert.False(tile.IsInvoking(nameof(Tile.OnFire)));
    }

    [Fact]
    public void Roll_back_returns_a_pooled_tile_and_does_nothing_without_a_pool()
    {
        using var field = new FieldFixture();
        var loose = field.MakeTile(5);
        loose.Rollback();
        Assert.True(loose.GameObject.ActiveSelf);

        field.Game.Host.StepFrames(1);
        var pool = field.Manager.tilePools[0];
        var pooled = pool.Take_From_Pool()!.GetComponent<Tile>()!;
        // Take_From_Pool is called directly here, so the test records the pool itself; Rollback
        // relies on originPool and leaves a tile without one active.
        pooled.originPool = pool;
        pooled.Rollback();

        Assert.Same(pooled.GameObject, pool.objPool[^1]);
        Assert.False(pooled.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_special_award_moves_the_anchor_to_the_centre_and_enabling_puts_it_back()
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(5);
        var authored = tile.awardPos!.LocalPosition;

        // Passing null is enough to move the anchor to the centre. Switching the object off and on
        // then restores the authored position, which oldAwawrdVal holds.
        tile.Set_Award(null);
        Assert.Equal(System.Numerics.Vector3.Zero, tile.awardPos.LocalPosition);
        tile.GameObject.SetActive(false);
        tile.GameObject.SetActive(true);

        Assert.Equal(authored, tile.awardPos.LocalPosition);
        Assert.Equal(authored, tile.oldAwawrdVal);
    }
}
