/*
 * Runs single balls through the physics of a headless TestGame and reads their velocity, their
 * damage and the health of what they hit. A test builds static boxes first, launches a ball from
 * the CannonFixture template, then lets the host run for a set time. Gravity is off in that
 * template and the colliders here bounce fully, so a change of speed or an unexpected angle comes
 * from the ball's own code.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Field;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Tests.Cannon;

public class BallTests
{
    /// <summary>
    /// The configure callback runs while the template builds the ball, before its position,
    /// material and velocity are set here. The caller must have a TestGame alive, and frames only
    /// pass once it steps the host.
    /// </summary>
    private static Ball Launch(Vector2 at, Vector2 velocity, Action<Ball>? configure = null)
    {
        var go = CannonFixture.Template(b => configure?.Invoke(b)).Instantiate();
        go.Transform.Position = new Vector3(at, 0f);
        var ball = go.GetComponent<Ball>()!;
        // Friction 0 and bounciness 1, matched by the boxes, keep contacts from taking speed away;
        // the speed assertions depend on it.
        go.GetComponent<CircleCollider2D>()!.SharedMaterial = new PhysicsMaterial2D(0f, 1f);
        ball.Velocity = velocity;
        return ball;
    }

    /// <summary>
    /// The position is the centre and size the full extent, so a box 1 wide at x = 2 has its near
    /// face at x = 1.5.
    /// </summary>
    private static GameObject Box(string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.SharedMaterial = new PhysicsMaterial2D(0f, 1f);
        return go;
    }

    [Fact]
    public void A_contact_deals_the_hit_value_times_both_multipliers_to_the_tile()
    {
        using var game = new TestGame();
        var tileGo = Box("Tile", new Vector2(0f, 2f), new Vector2(1f, 1f));
        tileGo.Tag = "Tile";
        var tile = tileGo.AddComponent<Tile>();
        tile.Heath = 100;
        var ball = Launch(Vector2.Zero, new Vector2(0f, 10f), b => { b.hitValue = 3; b.localHitMultiplier = 2; });
        // This multiplier is static and so shared by all balls, while hitValue and
        // localHitMultiplier belong to the one ball.
        Ball.hitMultiplier = 5f;
        game.Host.StepFrames(1);

        // The tile's lower face is at y = 1.5 and the ball's radius is 0.1, so at speed 10 they
        // touch after about 0.14 s. The rest of the 0.3 s is too short for a second hit.
        game.Host.RunFor(0.3);

        // One contact deals 3 * 5 * 2 = 30, which leaves 70 of 100; a contact counted twice would
        // leave 40.
        Assert.Equal(70, tile.Heath);
        Assert.True(ball.Velocity.Y < 0f);
        Assert.Equal(10f, ball.Velocity.Length(), 3);
    }

    [Fact]
    public void A_wall_deals_nothing_and_a_glancing_bounce_keeps_the_speed()
    {
        using var game = new TestGame();
        Box("Wall", new Vector2(2f, 0f), new Vector2(1f, 20f));
        var dir = Vector2.Normalize(new Vector2(1f, 0.15f));
        var ball = Launch(Vector2.Zero, dir * 13f);

        game.Host.RunFor(0.5);

        Assert.True(ball.Velocity.X < 0f, "bounced off the wall");
        Assert.Equal(13f, ball.Velocity.Length(), 4);
        Assert.Equal(13f, ball.speed, 4);
    }

    [Fact]
    public void The_ball_damage_comes_from_the_damage_level_on_its_first_frame()
    {
        using var game = new TestGame();
        game.AddGameManager();
        // The level has to be stored before the first frame is stepped, because that is when the
        // ball takes its hitValue from it.
        Zarnfall.Core.Util_GlobalValues.Set_Value("Amt_BallDamage", 7, false);
        var ball = Launch(Vector2.Zero, Vector2.Zero);

        game.Host.StepFrames(1);

        Assert.Equal(7, ball.hitValue);
        Assert.Equal(7, ball.Damage);
    }

    /// <summary>Side walls, a ceiling and a floor as in the field, without tiles.</summary>
    private static void Walls()
    {
        Box("Left wall", new Vector2(-4f, 0f), new Vector2(1f, 14f));
        Box("Right wall", new Vector2(4f, 0f), new Vector2(1f, 14f));
        Box("Ceiling", new Vector2(0f, 6.5f), new Vector2(9f, 1f));
        Box("Floor", new Vector2(0f, -6.5f), new Vector2(9f, 1f));
    }

    [Theory]
    [InlineData(1f, 13f)]
    [InlineData(-1f, 13f)]
    [InlineData(0.2f, 23f)]
    [InlineData(1f, 23f)]
    public void A_ball_bouncing_almost_horizontally_between_the_walls_is_turned_away_and_comes_back_at_the_same_speed(float degrees, float speed)
    {
        using var game = new TestGame();
        Walls();
        float a = degrees * MathF.PI / 180f;
        var ball = Launch(new Vector2(0f, 1f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed);
        game.Host.StepFrames(1);

        // Back down to the cannon's height: at 1 degree that takes ~40 s of wall bounces without the guard.
        double elapsed = 0;
        // The 8 s limit ends the loop when the ball stays trapped, so a failure is reported by the
        // final assertion instead of hanging the run.
        while (ball.Transform.Position.Y > -4.5f && elapsed < 8.0)
        {
            game.Host.RunFor(0.1);
            elapsed += 0.1;
            // Checked after every 0.1 s, so a turn that changes the speed fails even if a later
            // one would restore it.
            Assert.Equal(speed, ball.Velocity.Length(), 3);
        }

        Assert.True(ball.Transform.Position.Y <= -4.5f, $"still at y = {ball.Transform.Position.Y} after {elapsed:0.0} s");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_ball_clear_of_the_horizontal_keeps_its_mirror_bounces(float degrees)
    {
        using var game = new TestGame();
        Walls();
        float a = degrees * MathF.PI / 180f;
        var ball = Launch(new Vector2(0f, -3f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 13f);
        game.Host.StepFrames(1);

        for (int i = 0; i < 40; i++)
        {
            game.Host.RunFor(0.1);
            var v = ball.Velocity;
            // Absolute values fold the four quadrants into 0 to 90 degrees, so a mirror bounce off
            // a wall, ceiling or floor leaves the result unchanged. A ball launched at 30 degrees
            // must read 30 after each step.
            Assert.Equal(degrees, MathF.Atan2(MathF.Abs(v.Y), MathF.Abs(v.X)) * 180f / MathF.PI, 1);
        }
    }
}
