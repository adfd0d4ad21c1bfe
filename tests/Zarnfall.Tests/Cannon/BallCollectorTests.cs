/*
 * Checks that a BallCollector pushes balls lying in its trigger area towards its own object's
 * position and ignores things without the ball tag. Two bodies from the same template are put in
 * the area, the game runs three physics steps, and their velocities are compared.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Tests.Cannon;

public class BallCollectorTests
{
    [Fact]
    public void A_ball_inside_the_funnel_is_pushed_towards_its_centre_every_step_and_others_are_left_alone()
    {
        using var game = new TestGame();
        new ObjectTemplate("Funnel", go =>
        {
            var area = go.AddComponent<BoxCollider2D>();
            area.IsTrigger = true;
            area.Size = new Vector2(2f, 2f);
            // The offset keeps the area's centre apart from the object at the origin. The ball
            // sits on the area's centre, so its push along (-3, -2) shows which of the two points
            // attracts it.
            area.Offset = new Vector2(3f, 2f);
            go.AddComponent<BallCollector>();
        }).Instantiate();
        var ball = CannonFixture.Template(_ => { }).Instantiate();
        ball.Transform.Position = new Vector3(3f, 2f, 0f);
        ball.GetComponent<Rigidbody2D>()!.Mass = 1f;
        var stranger = CannonFixture.Template(_ => { }).Instantiate();
        // The stranger is inside the area too, so only its tag sets it apart from the ball.
        stranger.Tag = "Untagged";
        stranger.Transform.Position = new Vector3(3.5f, 2.5f, 0f);
        stranger.GetComponent<Rigidbody2D>()!.Mass = 1f;

        game.Host.StepFixed(3);

        var v = ball.GetComponent<Ball>()!.Velocity;
        var towards = Vector2.Normalize(new Vector2(-3f, -2f));
        Assert.True(v.Length() > 15f, $"pulled to {v}");
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(v), towards), 2);
        Assert.Equal(Vector2.Zero, stranger.GetComponent<Rigidbody2D>()!.Velocity);
    }
}
