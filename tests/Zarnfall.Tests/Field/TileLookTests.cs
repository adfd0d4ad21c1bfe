/*
 * Checks what the player sees of a tile, from its label and materials to hit effects, break bursts
 * and awards in flight. Tests of look alone use `MakeTile`, while those about pools, bursts or
 * reuse start the manager and call `GenerateBasic`. Most drive a tile with `OnHit` and then run
 * the game to just before or just after the moment an effect ends. For real particle bursts, a
 * test replaces the counting explosions of the fixture's theme.
 */
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Field;

/// <summary>What a tile shows: number, level colours and materials, hit effects and the shrink back into its pool.</summary>
public class TileLookTests
{
    [Fact]
    public void The_label_shows_the_compressed_number_in_the_level_colour_and_the_body_takes_the_level_material()
    {
        using var field = new FieldFixture();
        // No frame is stepped in this test after the split is set, so it stays at 1 and does not
        // take the theme's starting value of 2.
        Tile.curBaseSplit = 1f;
        var tile = field.MakeTile(12_345, baseHealth: 10_000);
        var theme = ThemeManager.inst!.GetCurrentTheme();

        Assert.Equal("12.3K", tile.healthText!.Text);
        // With a base of 10,000 and a split of 1, a health of 12,345 is 1.23 times the base and
        // falls on level 1. At 45,000 it is 4.5 times the base and falls on level 4, the last one.
        Assert.Equal(theme.textColors[1], tile.healthText.Color);
        Assert.Same(theme.tileMats[1], tile.renderers[0].Material);

        tile.Heath = 45_000;
        // Setting the health is enough: label and material change without a frame in between. A
        // round number loses its decimal, so this is 45K and not 45.0K.
        Assert.Equal("45K", tile.healthText.Text);
        Assert.Same(theme.tileMats[4], tile.renderers[0].Material);
    }

    [Fact]
    public void A_special_award_hides_the_number_and_reenabling_the_tile_shows_it_again()
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(5);
        var award = FieldFixture.AwardTemplate(AwardType.TimeFeeze).Instantiate(tile.awardPos).GetComponent<Award>();

        tile.Set_Award(award);
        Assert.False(tile.healthText!.Enabled);
        tile.Set_Award(null);
        Assert.True(tile.healthText.Enabled);
        tile.Set_Award(award);
        // Turning the tile off and on is what happens when a pool hands it out again. The hidden
        // number must not carry over into that next use.
        tile.GameObject.SetActive(false);
        tile.GameObject.SetActive(true);
        Assert.True(tile.healthText.Enabled);
    }

    [Fact]
    public void An_expanding_tile_pulses_its_effect_body_and_fades_its_flash()
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(50);
        var flash = tile.body_Effect!.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;

        // The flash is the tile's own colour lightened (the body's level material).
        tile.renderers[0].Material!.Color = Zarnfall.Runtime.Common.Color.FromHex("#3D5AFE");
        tile.OnHit(1, DamageType.Hit);
        var lit = Tile.FlashColorOf(tile.renderers[0].Material!.Color);
        // Only red, green and blue are compared, because alpha is the part that fades.
        Assert.Equal((lit.R, lit.G, lit.B), (flash.Color.R, flash.Color.G, flash.Color.B));
        Assert.True(flash.Color.A > 0.8f);
        field.Game.Host.RunFor(0.3);

        // After 0.3 seconds the effect body rests at its enlarged size with the flash fully faded.
        // It goes back to scale one only when `Effects_Stop` is called.
        Assert.Equal(new Vector3(1.25f), tile.body_Effect.Transform.LocalScale);
        Assert.Equal(0f, flash.Color.A);
        tile.Effects_Stop();
        Assert.Equal(Vector3.One, tile.body_Effect.Transform.LocalScale);
    }

    /// <summary>
    /// The two effects differ in what happens to the main body: `EffectOnly` hides it while the
    /// effect shows, and `ToggleEffect` leaves it in view.
    /// </summary>
    [Theory]
    [InlineData(EffectType.EffectOnly, false)]
    [InlineData(EffectType.ToggleEffect, true)]
    public void A_plain_hit_shows_the_effect_body_for_a_quarter_second(EffectType effect, bool mainStaysShown)
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(50);
        tile.hitEffect = effect;
        // The effect body starts hidden so that the hit has to be what shows it.
        tile.body_Effect!.SetActive(false);

        tile.OnHit(1, DamageType.Hit);
        Assert.True(tile.body_Effect.ActiveSelf);
        Assert.Equal(mainStaysShown, tile.body_Main!.ActiveSelf);
        field.Game.Host.RunFor(0.3);

        Assert.False(tile.body_Effect.ActiveSelf);
        Assert.True(tile.body_Main.ActiveSelf);
    }

    /// <summary>
    /// At scale 0.9 the tile reaches 0.45 above and below its centre, and the header's edge is at
    /// 5. At 6.0 its lower edge is at 5.55, still covered; at 5.3 it is at 4.85, so the tile has
    /// begun to show. At 4.9 the top is still covered, at 5.35, and at 4.5 the top is at 4.95,
    /// clear of the header. Only the sign of `shifted` matters: negative means the number is
    /// expected below the edge.
    /// </summary>
    [Theory]
    [InlineData(6.0f, 0f)]      // wholly under the header: the number stays in the centre, hidden with it
    [InlineData(5.3f, -1f)]     // sliding in: the number sits just under the header's edge
    [InlineData(4.9f, -1f)]
    [InlineData(4.5f, 0f)]      // clear of the header: back in the centre
    [InlineData(0f, 0f)]
    public void A_tile_sliding_in_from_under_the_header_shows_its_number_below_the_header(float y, float shifted)
    {
        using var field = new FieldFixture();
        Tile.headerEdgeY = 5f;
        var tile = field.MakeTile(50);
        tile.Transform.LocalScale = new Vector3(0.9f);
        tile.Transform.Position = new Vector3(0f, y, 0f);
        // Movement is off so that the tile is still at `y` when the label is measured.
        Tile.canMove = false;

        field.Game.Host.StepFrames(2);

        float numberY = tile.healthText!.Transform.Position.Y;
        if (shifted < 0f)
        {
            Assert.Equal(5f - Tile.NumberClearance, numberY, 3);
        }
        else
        {
            Assert.Equal(y, numberY, 3);
        }
    }

    [Fact]
    public void A_broken_tile_shrinks_away_and_returns_to_the_pool_it_came_from()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tile = field.Manager.GenerateBasic(true, true)!;
        var pool = tile.originPool!;

        tile.OnHit(tile.Heath, DamageType.Hit);
        // A tenth of a second falls inside the shrink: the tile is still active and smaller than
        // its normal 0.9.
        field.Game.Host.RunFor(0.1);
        Assert.True(tile.GameObject.ActiveSelf);
        Assert.True(tile.Transform.LocalScale.X is > 0f and < 0.9f);
        field.Game.Host.RunFor(0.2);

        Assert.False(tile.GameObject.ActiveSelf);
        // The tile goes back to the end of its pool's list.
        Assert.Same(tile.GameObject, pool.objPool[^1]);
        // It waits in the pool at scale zero, so whoever hands it out again has to restore the
        // scale.
        Assert.Equal(Vector3.Zero, tile.Transform.LocalScale);
    }

    /// <summary>
    /// Bursts prepared at the start must be enough for the first breaks. The copies are counted,
    /// idle ones included, before and after three tiles break in the same frame.
    /// </summary>
    [Fact]
    public void A_field_that_keeps_bursts_from_its_start_plays_them_without_making_copies()
    {
        var palette = Zarnfall.Content.ThemePalettes.All[0];
        using var field = new FieldFixture(m =>
        {
            m.autoSpawn = false;
            m.preparedBreakBursts = 3;
            m.preparedLevelBursts = 1;
        }, theme: t => t with
        {
            tileExplosions = Enumerable.Range(0, 5).Select(i => Zarnfall.Content.Explosions.Create(palette, i)).ToArray(),
        });
        field.Game.Host.StepFrames(1);
        var bursts = new List<ParticleBurst>();
        Runtime.Objects.Object.FindObjectsByType(bursts, includeInactive: true);
        // Three break bursts, plus one for each of the four other levels.
        Assert.Equal(3 + 4, bursts.Count);
        // Made idle: nothing plays at the field's start.
        field.Game.Host.StepFrames(1);
        Assert.All(bursts, b => Assert.False(b.IsPlaying));

        for (int i = 0; i < 3; i++)
        {
            var tile = field.Manager.GenerateBasic(true, true)!;
            tile.Transform.Position = new Vector3(i - 1f, 2f, 0f);
            tile.OnHit(tile.Heath, DamageType.Hit);
        }
        field.Game.Host.StepFrames(1);

        bursts.Clear();
        Runtime.Objects.Object.FindObjectsByType(bursts, includeInactive: true);
        // The count is unchanged, so the three breaks found their bursts among those already made.
        Assert.Equal(3 + 4, bursts.Count);
        Assert.Equal(3, bursts.Count(b => b.IsPlaying));
    }

    /// <summary>
    /// Copies grow with the number of bursts playing at one time, not with the number of breaks.
    /// </summary>
    [Fact]
    public void Break_bursts_are_played_again_once_over_and_two_at_once_get_two_copies()
    {
        var palette = Zarnfall.Content.ThemePalettes.All[0];
        using var field = new FieldFixture(theme: t => t with
        {
            tileExplosions = Enumerable.Range(0, 5).Select(i => Zarnfall.Content.Explosions.Create(palette, i)).ToArray(),
        });
        field.Game.Host.StepFrames(1);
        var bursts = new List<ParticleBurst>();
        // Searches again on each call but refills the same list, so a result holds only until the
        // next call.
        List<ParticleBurst> Bursts()
        {
            bursts.Clear();
            Runtime.Objects.Object.FindObjectsByType(bursts, includeInactive: true);
            return bursts;
        }
        Tile Break(float x)
        {
            var tile = field.Manager.GenerateBasic(true, true)!;
            tile.Transform.Position = new Vector3(x, 2f, 0f);
            tile.OnHit(tile.Heath, DamageType.Hit);
            return tile;
        }

        Break(-2f);
        Break(2f);
        field.Game.Host.StepFrames(1);
        Assert.Equal(2, Bursts().Count(b => b.IsPlaying));

        // Particles live at most 0.8 s; then both copies are free, and later breaks play them again.
        field.Game.Host.RunFor(1.0);
        Assert.All(Bursts(), b => Assert.False(b.IsPlaying));
        // Each round breaks one tile and then waits for its burst to end. One burst at a time must
        // be playing, and at the new tile's place, which shows that a reused copy is moved before
        // it plays.
        for (int i = 0; i < 5; i++)
        {
            Break(i - 2f);
            field.Game.Host.StepFrames(1);
            var shown = Assert.Single(Bursts(), b => b.IsPlaying);
            Assert.True(shown.IsPlaying);
            Assert.Equal(i - 2f, shown.Transform.Position.X, 3);
            field.Game.Host.RunFor(1.0);
        }
        // Seven breaks have happened in all, and the two from the overlapping pair still suffice.
        Assert.Equal(2, Bursts().Count);
    }

    /// <summary>
    /// Measures the managed memory that this thread allocates while four tiles break and shrink.
    /// Anything else that allocates has to stay outside the two readings.
    /// </summary>
    [Fact]
    public void Breaking_tiles_and_their_shrink_allocate_nothing_once_the_bursts_exist()
    {
        var palette = Zarnfall.Content.ThemePalettes.All[0];
        using var field = new FieldFixture(m => m.autoSpawn = false, theme: t => t with
        {
            tileExplosions = Enumerable.Range(0, 5).Select(i => Zarnfall.Content.Explosions.Create(palette, i)).ToArray(),
        });
        field.Game.Host.StepFrames(1);
        List<Tile> Spawn() => Enumerable.Range(0, 4).Select(i =>
        {
            var tile = field.Manager.GenerateBasic(true, true)!;
            tile.Transform.Position = new Vector3(i - 1.5f, 2f, 0f);
            return tile;
        }).ToList();
        void BreakAll(List<Tile> tiles)
        {
            foreach (var tile in tiles)
            {
                tile.OnHit(tile.Heath, DamageType.Hit);
            }
            field.Game.Host.RunFor(1.0);
        }
        // A warm-up with the same number of tiles makes the four bursts that have to play
        // together, so that the measured round can reuse them.
        BreakAll(Spawn());
        // Spawning uses LINQ and a new list, which allocate, so it is done before the first
        // reading. The two frames after it let the new tiles settle.
        var again = Spawn();
        field.Game.Host.StepFrames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        BreakAll(again);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the shrink did finish inside the measured second; otherwise a zero might
        // only mean that little had happened.
        Assert.All(again, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Burn_ticks_of_a_broken_tile_do_not_reach_it_once_it_is_handed_out_again()
    {
        // One pool makes sure that the very same tile comes back, which is checked below.
        using var field = new FieldFixture(pools: 1);
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        var tile = tm.GenerateBasic(true, true)!;
        tile.hitEffect = EffectType.ToggleEffect;
        tile.Heath = 3;
        // The fire hit leaves 2 of 3 health and burn ticks still to come. The next hit breaks the
        // tile before they are done.
        tile.OnHit(1, DamageType.Fire);
        tile.OnHit(5, DamageType.Hit);
        field.Game.Host.RunFor(0.3);
        Assert.Same(tile.GameObject, tile.originPool!.objPool[^1]);

        tm.healthBase = 40f;
        var again = tm.GenerateBasic(true, true)!;
        Assert.Same(tile, again);
        field.Game.Host.RunFor(1);

        // A full second gives any leftover tick time to land. An untouched 40 shows that none
        // reached the tile in its new life.
        Assert.Equal(40, again.Heath);
        Assert.False(again.isOnFire);
        Assert.True(again.isAlive);
    }

    [Fact]
    public void A_broken_tile_without_a_pool_is_destroyed()
    {
        using var field = new FieldFixture();
        var tile = field.MakeTile(2);

        tile.OnHit(2, DamageType.Hit);
        field.Game.Host.RunFor(0.3);

        Assert.False(tile.GameObject.IsAlive);
    }

    [Fact]
    public void A_currency_award_is_handed_over_on_break_and_counted_when_its_flight_ends()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tile = field.MakeTile(3);
        // This gem is made straight from its template and not taken from the shelf, which is why
        // it ends up destroyed and not idle.
        var gem = FieldFixture.AwardTemplate(AwardType.Gem, value: 3.9f).Instantiate(tile.awardPos).GetComponent<Award>()!;
        gem.parentTile = tile;
        tile.award = gem;

        tile.OnHit(3, DamageType.Hit);
        Assert.Null(tile.award);
        // The gem has to leave the tile at the break, because a tile without a pool is destroyed
        // long before the flight is over.
        Assert.Null(gem.Transform.Parent);
        field.Game.Host.RunFor(1.9);
        // The flight ends between 1.9 and 2.1 seconds, and the currency must not rise before then.
        Assert.Equal(0, GV.Get_Value("Zarn"));
        field.Game.Host.RunFor(0.2);

        // The fraction is dropped, not rounded: 3.9 counts as 3. The new total is also written to
        // the preferences.
        Assert.Equal(3, GV.Get_Value("Zarn"));
        Assert.Equal(3, field.Game.Prefs.GetInt("Zarn"));
        Assert.False(gem.IsAlive);
    }

    [Fact]
    public void A_time_freeze_award_stops_the_field_for_its_duration()
    {
        // Spawning has to be on beforehand, or its return after the freeze could not be told from
        // never having stopped.
        using var field = new FieldFixture(tm => tm.autoSpawn = true);
        field.Game.Host.StepFrames(1);
        var tile = field.LiveTiles.First();
        var freeze = FieldFixture.AwardTemplate(AwardType.TimeFeeze, value: 5f).Instantiate(tile.awardPos).GetComponent<Award>()!;
        freeze.parentTile = tile;
        tile.Set_Award(freeze);

        tile.OnHit(tile.Heath, DamageType.Hit);
        Assert.False(Tile.canMove);
        Assert.False(field.Manager.autoSpawn);
        // The checks at 4.9 and 5.1 seconds bracket the five-second freeze, leaving room for whole
        // frames.
        field.Game.Host.RunFor(4.9);
        Assert.False(Tile.canMove);
        field.Game.Host.RunFor(0.2);

        Assert.True(Tile.canMove);
        Assert.True(field.Manager.autoSpawn);
        Assert.False(freeze.IsAlive);
    }
}
