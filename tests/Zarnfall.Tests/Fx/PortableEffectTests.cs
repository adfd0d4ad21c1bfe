/*
 * Tests PortableEffect, a component that spins or holds a rotation, fills an image, moves, turns,
 * fades and plays named effects. Add builds an object with its settings applied before it comes to
 * life, and the tests then call a tween method and run the game for a stretch of time. Expected
 * values follow from start, target, delay and duration. Angles are compared through ZAngle and
 * Normalize so that wrapping past a full turn does not matter.
 */
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Fx;

public class PortableEffectTests
{
    /// <summary>
    /// The context is made current first so that the new object belongs to this test's game. The
    /// settings are applied within the template callback because enabling already reads some of
    /// them, such as the random direction.
    /// </summary>
    private static PortableEffect Add(TestGame game, Action<PortableEffect> configure, Transform? parent = null)
    {
        game.Host.Context.MakeCurrent();
        PortableEffect? fx = null;
        new ObjectTemplate("Fx", go =>
        {
            fx = go.AddComponent<PortableEffect>();
            configure(fx);
        }).Instantiate(parent);
        return fx!;
    }

    private static float ZAngle(Transform t) => Normalize(t.EulerAngles.Z);

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180. Adding 540 keeps the
    /// value positive before the second remainder: 270 becomes 810, then 90, then -90.
    /// </summary>
    private static float Normalize(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// The default speed is 90 degrees per second of scaled time, so one second at a scale of 0.01
    /// turns 0.9 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, 90f)]
    [InlineData(1f, 0.5, 45f)]
    [InlineData(0.5f, 1.0, 45f)]
    [InlineData(0.01f, 1.0, 0.9f)]
    public void The_spin_turns_a_quarter_per_second_of_game_time(float timeScale, double seconds, float expected)
    {
        using var game = new TestGame();
        var fx = Add(game, f => f.rotate_Enable = true);
        game.Host.StepFrames(1);
        // One frame has already turned the object, so the expected turn is measured from this
        // angle and not from zero.
        float start = ZAngle(fx.Transform);
        Time.TimeScale = timeScale;

        game.Host.RunFor(seconds);

        Assert.Equal(expected, Normalize(ZAngle(fx.Transform) - start), 1);
    }

    [Fact]
    public void A_random_direction_is_drawn_at_each_enabling_and_keeps_the_speed()
    {
        using var game = new TestGame(seed: 3);
        var fx = Add(game, f =>
        {
            f.rotate_RandomDir = true;
            f.rotate_Speed = 90f;
        });
        var seen = new HashSet<float>();

        // Twenty enablings give both signs a chance to turn up. Comparing the whole set also fails
        // if repeated sign changes ever altered the size of the speed.
        for (int i = 0; i < 20; i++)
        {
            fx.GameObject.SetActive(false);
            fx.GameObject.SetActive(true);
            seen.Add(fx.rotate_Speed);
        }

        Assert.Equal(new HashSet<float> { 90f, -90f }, seen);
    }

    [Fact]
    public void A_held_rotation_stays_in_world_space_under_a_spinning_parent_and_wins_over_its_own_spin()
    {
        using var game = new TestGame();
        var parent = Add(game, f =>
        {
            f.rotate_Enable = true;
            f.rotate_Speed = 200f;
        });
        var child = Add(game, f =>
        {
            f.rotate_Enable = true;
            f.fixedRotation = true;
            f.rotation_Fixed = new Vector3(0f, 0f, 30f);
        }, parent.Transform);

        // The parent turns 200 × 1.3 = 260 degrees, which ZAngle reads as about -100, while the
        // child must still read 30.
        game.Host.RunFor(1.3);

        Assert.NotEqual(0f, ZAngle(parent.Transform), 1);
        Assert.Equal(30f, ZAngle(child.Transform), 2);
    }

    /// <summary>
    /// The time spans the whole way, not a full fill: 0.8 to 0.2 in 2 seconds is 0.3 per second, so
    /// 0.5 after one second. A time of 0 does not jump but covers 0.25 in a quarter of a second. A
    /// target of 4 ends at 1, the full image.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.2f, 2f, 1.0, 0.5f)]
    [InlineData(0.8f, 0.2f, 2f, 2.1, 0.2f)]
    [InlineData(0.5f, 1f, 0f, 0.25, 0.75f)]
    [InlineData(0.5f, 1f, 0f, 0.55, 1f)]
    [InlineData(0.3f, 0.3f, 1f, 0.5, 0.3f)]
    [InlineData(0.2f, 4f, 1f, 1.5, 1f)]
    public void The_fill_moves_at_a_steady_rate_and_stops_exactly_at_its_target(float start, float target, float time, double after, float expected)
    {
        using var game = new TestGame();
        var fx = Add(game, f =>
        {
            f.GameObject.AddComponent<UIImage>().FillAmount = start;
            f.twnTime = time;
        });

        fx.Tween_UIFillTo(target);
        game.Host.RunFor(after);

        Assert.Equal(expected, fx.img!.FillAmount, 2);
    }

    [Fact]
    public void A_second_fill_later_runs_the_same_way_and_an_object_without_an_image_ignores_it()
    {
        using var game = new TestGame();
        var fx = Add(game, f =>
        {
            f.GameObject.AddComponent<UIImage>().FillAmount = 0.8f;
            f.twnTime = 2f;
        });
        fx.Tween_UIFillTo(0.2f);
        game.Host.RunFor(2.1);
        // Putting the fill back by hand shows that the second run is worked out afresh from the
        // current amount and not from leftovers of the first.
        fx.img!.FillAmount = 0.8f;

        fx.Tween_UIFillTo(0.2f);
        game.Host.RunFor(1.0);
        Assert.Equal(0.5f, fx.img.FillAmount, 2);
        game.Host.RunFor(1.1);
        Assert.Equal(0.2f, fx.img.FillAmount);

        var bare = Add(game, f => f.twnTime = 1f);
        bare.Tween_UIFillTo(1f);
        game.Host.StepFrames(5);
        Assert.Null(bare.img);
    }

    [Fact]
    public void Setting_the_position_moves_at_once_locally_or_in_the_world()
    {
        using var game = new TestGame();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var fx = Add(game, f =>
        {
            f.tweenXPos = 1f;
            f.tweenYPos = 2f;
            f.tweenZPos = 3f;
            f.twnTime = 5f;
        }, parent.Transform);

        // With true the values are local, so the parent's 10 is added to X; with false they are
        // world coordinates. The position is read without stepping a frame, so the 5 second
        // duration plays no part.
        fx.Tween_Pos(true);
        Assert.Equal(new Vector3(11f, 2f, 3f), fx.Transform.Position);
        fx.Tween_Pos(false);
        Assert.Equal(new Vector3(1f, 2f, 3f), fx.Transform.Position);
    }

    [Fact]
    public void A_delayed_turn_waits_its_delay_then_turns_over_its_duration()
    {
        using var game = new TestGame();
        var fx = Add(game, f =>
        {
            f.twnDelay = 0.5f;
            f.twnTime = 1f;
        });

        fx.Tween_ZAngleTo(-30f);
        // The checks fall at 0.45, 0.95 and 1.55 seconds, around a turn that runs from 0.5 to 1.5.
        // The middle one accepts a wide range so that it does not depend on the easing curve.
        game.Host.RunFor(0.45);
        Assert.Equal(0f, ZAngle(fx.Transform), 3);
        game.Host.RunFor(0.5);
        float midway = ZAngle(fx.Transform);
        game.Host.RunFor(0.6);

        Assert.InRange(midway, -29f, -1f);
        Assert.Equal(-30f, ZAngle(fx.Transform), 2);
    }

    [Fact]
    public void A_named_effect_plays_the_first_entry_of_that_name_after_the_delay()
    {
        using var game = new TestGame();
        var played = new List<string>();
        var fx = Add(game, f =>
        {
            f.twnDelay = 0.3f;
            var first = new Effect { name = "Turn" };
            first.onExecute.AddListener(() => played.Add("first"));
            var second = new Effect { name = "Turn" };
            second.onExecute.AddListener(() => played.Add("second"));
            f.effects = new[] { first, second };
        });

        fx.Execute_Effect("Turn");
        fx.Execute_Effect("Missing");
        // The delay is 0.3 seconds, so nothing may have played at 0.25 and the effect must have
        // played by 0.35.
        game.Host.RunFor(0.25);
        Assert.Empty(played);
        game.Host.RunFor(0.1);

        Assert.Equal(new[] { "first" }, played);
    }

    [Fact]
    public void Delayed_starts_of_a_destroyed_object_end_quietly_while_those_of_a_live_one_run()
    {
        using var game = new TestGame();
        var fx = Add(game, f =>
        {
            f.GameObject.AddComponent<SpriteRenderer>();
            f.twnDelay = 0.2f;
            f.twnTime = 0.1f;
        });
        var fading = Add(game, f =>
        {
            f.GameObject.AddComponent<SpriteRenderer>();
            f.twnDelay = 0.2f;
            f.twnTime = 0.1f;
        });

        fx.Tween_AlphaTo(0f);
        fading.Tween_AlphaTo(0f);
        fading.Tween_ScaleTo(2f);
        // The transform is fetched before the destruction so that its IsAlive can be asked
        // afterwards.
        var kept = fading.Transform;
        Zarnfall.Runtime.Objects.Object.Destroy(fading.GameObject);
        // Half a second passes both the delay of 0.2 and the duration of 0.1, so the pending
        // starts of the destroyed object come due within the run.
        game.Host.RunFor(0.5);

        Assert.Equal(0f, fx.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(0, game.Errors());
        Assert.False(kept.IsAlive);
    }
}
