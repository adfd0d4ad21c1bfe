using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using GV = Zarnfall.Core.Util_GlobalValues;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Play;

/// <summary>Awards handed over by real tile breaks in the headless game scene.</summary>
public class AwardSceneTests
{
    /// <summary>The game scene with the field's own awards switched off, so only the test's award acts.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(int theme = 4, double frameLength = 1.0 / 60.0)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt("Theme", theme);
            Game = new TestGame(prefs, seed: 3, frameLength: frameLength);
            var ctx = Game.Host.Context;
            Game.RegisterScenes();
            Input = InputSystem.Scripted(ctx)!;
            Game.Host.LoadScene(GameScenes.Game);
            var tm = TileManager.inst!;
            tm.awardBall = null;
            tm.awardSpecial = Array.Empty<ObjectTemplate>();
            tm.canHuntZarn = false;
            Game.Host.StepFrames(2);
            foreach (var t in Tiles)
            {
                if (t.award is Award a)
                {
                    t.award = null;
                    RuntimeObject.Destroy(a.GameObject);
                }
            }
            Game.Host.RunFor(0.5);
        }

        public TestGame Game { get; }

        public ScriptedInputSource Input { get; }

        public BallManager Stock => BallManager.inst!;

        public BallLauncher Launcher => BallLauncher.inst!;

        public UIManager Hud => UIManager.inst!;

        public Util_VisualEffects Effects => Util_VisualEffects.inst!;

        public Theme Theme => ThemeManager.inst!.GetCurrentTheme();

        /// <summary>The cannon body's local turn in (-180, 180]: 240 reads -120.</summary>
        public float BodyTurn => Around0(Launcher.cannonBody!.Transform.LocalEulerAngles.Z);

        public IEnumerable<Tile> Tiles => TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>().Where(t => t.isAlive);

        public List<GameObject> StockBalls()
        {
            var list = new List<GameObject>();
            var t = Stock.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).GameObject.GetComponent<Ball>() is not null)
                {
                    list.Add(t.GetChild(i).GameObject);
                }
            }
            return list;
        }

        /// <summary>Free balls made by awards this scene broke, as <see cref="Break"/> tracks them.</summary>
        public List<GameObject> FreeBalls { get; } = new();

        private ObjectTemplate? _freeBall;

        /// <summary>Puts a copy of <paramref name="template"/> on a live tile, as the field places a special award, and breaks the tile.</summary>
        public Award Break(ObjectTemplate template, Action<Award>? configure = null)
        {
            var tile = Tiles.First();
            var award = template.Instantiate(tile.awardPos).GetComponent<Award>()!;
            if (award.itemTemplate == CannonContent.FreeShotBall)
            {
                award.itemTemplate = _freeBall ??= new ObjectTemplate("Free ball", go =>
                {
                    CannonContent.BuildFreeShotBall(go);
                    FreeBalls.Add(go);
                });
            }
            configure?.Invoke(award);
            award.parentTile = tile;
            tile.Set_Award(award);
            tile.OnHit(tile.Heath, DamageType.Hit);
            return award;
        }

        public void Dispose() => Game.Dispose();
    }

    private static float Around0(float z)
    {
        float a = z % 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    private static void BallColourIsTheTheme(Scene s)
        => Assert.Equal(s.Theme.col_ballN, s.Stock.ballMat!.Multiplier);

    [Theory]
    [InlineData(AwardType.TimeFeeze, 5f, "Freeze")]
    [InlineData(AwardType.MultiDamage, 8f, "Power")]
    [InlineData(AwardType.UltiBalls, 5f, "Unlimited")]
    public void A_timed_award_runs_its_screen_effect_and_the_timer_bar_for_its_value_then_both_end(AwardType type, float seconds, string effect)
    {
        using var s = new Scene();
        var template = type switch
        {
            AwardType.TimeFeeze => AwardTemplates.Freeze,
            AwardType.MultiDamage => AwardTemplates.Power,
            _ => AwardTemplates.Unlimited,
        };
        var award = s.Break(template);
        Assert.Equal(seconds, award.value);
        var bar = s.Hud.powerUpTimer!;

        s.Game.Host.RunFor(seconds / 2);
        Assert.True(s.Effects.IsRunning(effect));
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0.5f, bar.LocalScale.X, 1);
        Assert.Equal(award.pwpColor, ((SpriteRenderer)s.Hud.powerUpRend!).Color);

        s.Game.Host.RunFor(seconds / 2 + 0.1);
        Assert.False(s.Effects.IsRunning(effect));
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(award.IsAlive);
        BallColourIsTheTheme(s);
    }

    [Fact]
    public void A_power_award_multiplies_every_hit_by_five_with_bigger_power_coloured_balls_then_gives_all_back()
    {
        using var s = new Scene();
        var during = new List<int>();
        var after = new List<int>();
        List<int>? window = null;
        int last = (int)GV.Get_Value(GameManager.GV_SCORE)!;
        GV.Add_Listener(GameManager.GV_SCORE, v =>
        {
            window?.Add((int)v! - last);
            last = (int)v!;
        }, false);

        s.Break(AwardTemplates.Power);
        s.Game.Host.RunFor(0.6);
        Assert.Equal(120f, s.BodyTurn, 1);
        Assert.Equal(s.Theme.col_ballP, s.Stock.ballMat!.Multiplier);
        Assert.All(s.StockBalls(), b => Assert.Equal(new Vector3(1.4f), b.Transform.LocalScale));
        window = during;
        s.Game.Host.RunFor(7.2);
        window = null;

        s.Game.Host.RunFor(0.8);
        window = after;
        s.Game.Host.RunFor(4);
        window = null;

        Assert.NotEmpty(during);
        Assert.All(during, d => Assert.Equal(25, d));
        Assert.NotEmpty(after);
        Assert.All(after, d => Assert.Equal(5, d));
        Assert.Equal(0f, s.BodyTurn, 1);
        Assert.All(s.StockBalls(), b => Assert.Equal(Vector3.One, b.Transform.LocalScale));
        Assert.Equal(Vector3.One, s.Stock.GetComponentsInChildren<BallCollector>().First().Transform.LocalScale);
        BallColourIsTheTheme(s);
    }

    [Theory]
    [InlineData(5f, 0.25f, 20)]
    [InlineData(5f, 0.3f, 17)]
    [InlineData(1f, 0.4f, 3)]
    [InlineData(0.5f, 1f, 1)]
    public void An_unlimited_award_fires_its_free_shots_turns_the_cannon_and_leaves_the_stock_as_it_was(float value, float value2, int shots)
    {
        using var s = new Scene();
        int count = (int)GV.Get_Value(GameManager.GV_BALL_AMT)!;
        int stocked = s.StockBalls().Count;
        int fired = AwardTally.Current.FreeShots;

        s.Break(AwardTemplates.Unlimited, a =>
        {
            a.value = value;
            a.value2 = value2;
        });
        s.Game.Host.RunFor(0.6);
        Assert.Equal(-120f, s.BodyTurn, 1);
        Assert.True(s.Launcher.canQuickShoot);
        Assert.Contains(s.FreeBalls, b => b.IsAlive && b.ActiveSelf);

        s.Game.Host.RunFor(value + 0.7);
        Assert.Equal(shots, AwardTally.Current.FreeShots - fired);
        // A long stream fires balls that came back early a second time.
        Assert.InRange(s.FreeBalls.Count, 1, shots);
        Assert.Equal(0f, s.BodyTurn, 1);
        Assert.False(s.Launcher.canQuickShoot);

        // Every free ball goes on its first return: idle, out of the stock, kept for the next award.
        s.Game.Host.RunFor(6);
        Assert.All(s.FreeBalls, b => Assert.False(b.IsAlive && b.ActiveSelf));
        Assert.All(s.FreeBalls, b => Assert.False(b.Transform.IsChildOf(s.Stock.Transform)));
        Assert.Equal(stocked, s.StockBalls().Count);
        Assert.Equal(count, (int)GV.Get_Value(GameManager.GV_BALL_AMT)!);
        Assert.Equal(count, s.Stock.totalBalls);
        BallColourIsTheTheme(s);
    }

    [Fact]
    public void A_second_unlimited_award_fires_the_first_one_s_free_balls_again_and_each_still_goes_on_its_first_return()
    {
        using var s = new Scene();
        int stocked = s.StockBalls().Count;
        s.Break(AwardTemplates.Unlimited, a => (a.value, a.value2) = (1f, 0.4f));
        s.Game.Host.RunFor(8);
        int made = s.FreeBalls.Count;
        int fired = AwardTally.Current.FreeShots;
        Assert.Equal(3, made);

        s.Break(AwardTemplates.Unlimited, a => (a.value, a.value2) = (1f, 0.4f));
        s.Game.Host.RunFor(1.7);
        Assert.Equal(3, AwardTally.Current.FreeShots - fired);
        Assert.Equal(made, s.FreeBalls.Count);
        Assert.Contains(s.FreeBalls, b => b.ActiveSelf);

        s.Game.Host.RunFor(6);
        Assert.All(s.FreeBalls, b => Assert.False(b.ActiveSelf));
        Assert.Equal(stocked, s.StockBalls().Count);
        Assert.Equal(s.Stock.totalBalls, (int)GV.Get_Value(GameManager.GV_BALL_AMT)!);
    }

    [Fact]
    public void An_unlimited_award_handed_out_again_from_the_field_s_shelf_fires_its_shots_again_at_its_new_pace()
    {
        using var s = new Scene();
        Award HandOut(float value2)
        {
            var tile = s.Tiles.First();
            var award = TileManager.inst!.awards.Take(AwardTemplates.Unlimited, tile.awardPos ?? tile.Transform)!;
            (award.value, award.value2) = (1f, value2);
            award.parentTile = tile;
            tile.Set_Award(award);
            tile.OnHit(tile.Heath, DamageType.Hit);
            return award;
        }

        int fired = AwardTally.Current.FreeShots;
        var first = HandOut(0.4f);
        s.Game.Host.RunFor(8);
        Assert.Equal(3, AwardTally.Current.FreeShots - fired);
        Assert.False(first.GameObject.ActiveSelf);

        fired = AwardTally.Current.FreeShots;
        var again = HandOut(0.25f);
        s.Game.Host.RunFor(0.6);
        Assert.True(s.Launcher.canQuickShoot);
        s.Game.Host.RunFor(7);

        Assert.Same(first, again);
        Assert.Equal(4, AwardTally.Current.FreeShots - fired);
        Assert.False(s.Launcher.canQuickShoot);
        Assert.Equal(0f, s.BodyTurn, 1);
        Assert.False(again.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_balls_come_back_to_the_exact_theme_colour_after_two_power_ups_in_a_row(int theme)
    {
        using var s = new Scene(theme);
        BallColourIsTheTheme(s);

        s.Break(AwardTemplates.Power);
        s.Game.Host.RunFor(8.2);
        BallColourIsTheTheme(s);
        s.Break(AwardTemplates.Power);
        s.Game.Host.RunFor(8.2);

        BallColourIsTheTheme(s);
    }

    [Fact]
    public void Two_power_awards_end_together_when_the_first_ends_while_the_effect_and_bar_follow_the_second()
    {
        using var s = new Scene();
        s.Break(AwardTemplates.Power);
        s.Game.Host.RunFor(3);
        s.Break(AwardTemplates.Power);

        s.Game.Host.RunFor(5.1);
        Assert.Equal(1f, Ball.hitMultiplier);
        BallColourIsTheTheme(s);
        Assert.True(s.Effects.IsRunning("Power"));
        Assert.True(s.Hud.powerUpTimer!.GameObject.ActiveSelf);

        s.Game.Host.RunFor(3.1);
        Assert.False(s.Effects.IsRunning("Power"));
        Assert.False(s.Hud.powerUpTimer!.GameObject.ActiveSelf);
        Assert.Equal(1f, Ball.hitMultiplier);
    }

    [Fact]
    public void A_pause_during_a_power_up_slows_its_bar_effect_and_end_to_the_paused_time_scale()
    {
        using var s = new Scene();
        s.Break(AwardTemplates.Power);
        s.Game.Host.RunFor(2);
        var bar = s.Hud.powerUpTimer!;
        float before = bar.LocalScale.X;

        GamePlayManager.inst!.PauseGame(true);
        s.Game.Host.RunFor(10);
        float paused = bar.LocalScale.X;
        Assert.InRange(before - paused, 0.005f, 0.03f);
        Assert.Equal(5f, Ball.hitMultiplier);
        Assert.True(s.Effects.IsRunning("Power"));

        GamePlayManager.inst!.PauseGame(false);
        s.Game.Host.RunFor(5.7);
        Assert.Equal(5f, Ball.hitMultiplier);
        s.Game.Host.RunFor(0.5);
        Assert.Equal(1f, Ball.hitMultiplier);
        Assert.False(s.Effects.IsRunning("Power"));
    }

    [Theory]
    [InlineData(AwardType.Ball, 1, 0)]
    [InlineData(AwardType.Gem, 0, 2)]
    [InlineData(AwardType.DualCannon, 0, 0)]
    [InlineData(AwardType.Missile, 0, 0)]
    [InlineData(AwardType.Lazer, 0, 0)]
    public void An_untimed_award_adds_its_ball_or_currency_or_nothing_and_starts_no_power_up(AwardType type, int balls, int coins)
    {
        using var s = new Scene();
        int count = (int)GV.Get_Value(GameManager.GV_BALL_AMT)!;
        int zarn = (int)GV.Get_Value(GameManager.GV_CurCoin)!;
        var template = type switch
        {
            AwardType.Ball => AwardTemplates.Ball,
            AwardType.Gem => AwardTemplates.Coin,
            _ => AwardTemplates.Ball,
        };

        s.Break(template, a => a.type = type);
        s.Game.Host.RunFor(2.2);

        Assert.Equal(count + balls, (int)GV.Get_Value(GameManager.GV_BALL_AMT)!);
        Assert.Equal(zarn + coins, (int)GV.Get_Value(GameManager.GV_CurCoin)!);
        Assert.False(s.Hud.powerUpTimer!.GameObject.ActiveSelf);
        Assert.Equal(-1, s.Effects.effectIndex);
        Assert.Equal(1f, Ball.hitMultiplier);
    }

    [Fact]
    public void Held_keys_through_long_frames_stop_the_cannon_at_the_limit_it_turns_towards()
    {
        // Frames of 0.3 s: each turns the cannon by 21 degrees, more than is left at the limit.
        using var s = new Scene(frameLength: 0.3);
        var seen = new List<float>();
        s.Input.KeyDown(Key.Right);
        for (int i = 0; i < 12; i++)
        {
            s.Input.NextFrame();
        }
        s.Input.KeyUp(Key.Right).KeyDown(Key.Left);
        for (int i = 0; i < 12; i++)
        {
            s.Input.NextFrame();
        }
        s.Input.KeyUp(Key.Left);
        for (int i = 0; i < 25; i++)
        {
            s.Game.Host.StepFrames(1);
            seen.Add(s.Launcher.AimAngle);
        }

        Assert.Equal(15f, seen[11], 3);
        Assert.Equal(165f, seen[^1], 3);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(Math.Abs(seen[i] - seen[i - 1]) < 30f, $"the cannon jumped from {seen[i - 1]} to {seen[i]}");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_drag_sweeping_far_past_a_limit_in_one_frame_leaves_the_cannon_at_that_limit(int side)
    {
        using var s = new Scene();
        var cam = Camera.Main!;
        var origin = s.Launcher.cannon!.Position;
        Vector2 Window(float degrees)
        {
            float r = degrees * MathF.PI / 180f;
            var p = cam.WorldToScreenPoint(origin + new Vector3(MathF.Cos(r), MathF.Sin(r), 0f) * 2f);
            return new Vector2(p.X, cam.PixelHeight - p.Y);
        }
        // 140 degrees around the cannon in one frame, twice: the second starts at the limit.
        float from = side < 0 ? 160f : 20f;
        float to = side < 0 ? 20f : 160f;
        float limit = side < 0 ? 15f : 165f;
        for (int i = 0; i < 2; i++)
        {
            s.Input.Drag(Window(from), Window(to), 1);
            s.Game.Host.StepFrames(4);
            Assert.Equal(limit, s.Launcher.AimAngle, 3);
        }
        // A small turn back from the limit still turns.
        s.Input.Drag(Window(90f + side * 10f), Window(90f), 1);
        s.Game.Host.StepFrames(4);
        Assert.Equal(limit - side * 10f, s.Launcher.AimAngle, 1);
    }
}
