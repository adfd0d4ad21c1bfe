/*
 * Checks the ball stock: its cap of 50 built balls, the surplus kept as extra damage, and balls
 * that leave after a number of uses or a span of time. Balls enter through AddBall, GiveBall or
 * Intake and leave through GetBall, and the permanent count is published as the global value
 * "BallAmount". The launcher is disabled before the first frame so that it takes no balls from the
 * stock. Checks on a destroyed ball come after one more frame.
 */
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Cannon;

public class BallManagerTests
{
    [Fact]
    public void A_count_over_the_cap_creates_the_cap_and_the_first_balls_handed_out_carry_the_surplus()
    {
        using var f = new CannonFixture(ballCount: 60);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);

        // Inactive children are included because stocked balls are inactive.
        var balls = f.Stock.GameObject.GetComponentsInChildren<Ball>(includeInactive: true);
        Assert.Equal(50, balls.Length);
        // 60 asked for and 50 built leave 10 over, held both as extra balls and as extra damage,
        // while the published count stays 60.
        Assert.Equal((10, 10), (f.Stock.extraBalls, f.Stock.extraDamage));
        Assert.Equal(60, Util_GlobalValues.Get_Value("BallAmount"));

        // The starting balls are out of the stock at first, so they are returned before GetBall
        // can hand them out.
        f.ReturnAll();
        var factors = new List<int>();
        // GetBall gives null once the stock is empty, which ends the loop.
        while (f.Stock.GetBall() is Ball b)
        {
            factors.Add(b.localHitMultiplier);
        }
        // Each of the first ten balls takes one unit of surplus and hits twice as hard; the other
        // forty keep a factor of 1, and the surplus is used up.
        Assert.Equal(Enumerable.Repeat(2, 10).Concat(Enumerable.Repeat(1, 40)), factors);
        Assert.Equal(0, f.Stock.extraDamage);
    }

    [Fact]
    public void A_ball_award_at_the_cap_becomes_surplus_and_raises_the_count()
    {
        using var f = new CannonFixture(ballCount: 50);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);

        var extra = f.BallTemplate.Instantiate();
        f.Stock.AddBall(extra);
        f.Game.Host.StepFrames(1);

        // The ball object itself goes, and only its worth is kept as surplus, so the total still
        // rises to 51.
        Assert.False(extra.IsAlive);
        Assert.Equal((51, 1, 1), (f.Stock.totalBalls, f.Stock.extraBalls, f.Stock.extraDamage));
        Assert.Equal(51, Util_GlobalValues.Get_Value("BallAmount"));
    }

    /// <summary>
    /// At 50 no object is made and the ball becomes surplus; at 4 one is built and there is no
    /// surplus. The total rises by one either way.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 51, 1)]
    [InlineData(4, 1, 5, 0)]
    public void A_ball_given_from_the_stock_template_is_built_only_under_the_cap(int count, int built, int total, int surplus)
    {
        using var f = new CannonFixture(ballCount: count);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        // Counted before and after the gift, so the check concerns only what GiveBall adds.
        int before = f.Stock.GameObject.GetComponentsInChildren<Ball>(includeInactive: true).Length;

        f.Stock.GiveBall(f.Stock.ballTemplate!);
        f.Game.Host.StepFrames(1);

        int after = f.Stock.GameObject.GetComponentsInChildren<Ball>(includeInactive: true).Length;
        Assert.Equal(built, after - before);
        Assert.Equal((total, surplus, surplus), (f.Stock.totalBalls, f.Stock.extraBalls, f.Stock.extraDamage));
        Assert.Equal(total, Util_GlobalValues.Get_Value("BallAmount"));
    }

    [Fact]
    public void A_ball_added_under_the_cap_is_stocked_inactive_at_the_stock_and_counted()
    {
        using var f = new CannonFixture(ballCount: 4);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);

        var extra = f.BallTemplate.Instantiate();
        f.Stock.AddBall(extra);

        Assert.False(extra.ActiveSelf);
        Assert.Same(f.Stock.Transform, extra.Transform.Parent);
        Assert.Equal(f.Stock.Transform.Position, extra.Transform.Position);
        Assert.Equal(5, Util_GlobalValues.Get_Value("BallAmount"));
        // New balls go to the end of the passive list.
        Assert.Same(extra.GetComponent<Ball>(), f.Stock.passiveBall[^1]);
        Assert.True(extra.GetComponent<Ball>()!.isActivated);
    }

    [Fact]
    public void A_limited_use_ball_is_destroyed_on_its_last_return_and_never_counts()
    {
        using var f = new CannonFixture();
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        // A limit of 2 means two returns: the first puts the ball back in stock, the second
        // destroys it. Adding it with AddBall does not use one up.
        var go = CannonFixture.Template(b => { b.isLimitedUse = true; b.useLimit = 2; }).Instantiate();
        var ball = go.GetComponent<Ball>()!;

        f.Stock.AddBall(go);
        Assert.Equal(4, f.Stock.totalBalls);
        // The four starting balls are still out, so this is the only ball the stock can hand out.
        Assert.Same(ball, f.Stock.GetBall());
        f.Stock.Intake(ball);
        Assert.True(go.IsAlive);
        Assert.Same(ball, f.Stock.GetBall());
        f.Stock.Intake(ball);
        f.Game.Host.StepFrames(1);

        Assert.False(go.IsAlive);
        Assert.Equal(4, Util_GlobalValues.Get_Value("BallAmount"));
    }

    [Fact]
    public void The_last_use_switch_makes_any_ball_go_on_its_next_return()
    {
        using var f = new CannonFixture();
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        var ball = f.BallTemplate.Instantiate().GetComponent<Ball>()!;

        // The ball has no use limit of its own, so this switch alone makes the return destroy it.
        ball.Set_LastUse(true);
        f.Stock.Intake(ball);
        f.Game.Host.StepFrames(1);

        Assert.False(ball.IsAlive);
    }

    /// <summary>
    /// Four quarters are exactly the life of 1 s and still count as within it; five make 1.25 s,
    /// and the return destroys the ball.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_temporary_ball_returning_within_its_life_is_stocked_and_later_destroyed(int quarters, bool stocked)
    {
        // Quarter-second frames keep the times exact, so "exactly its life" is tested as such.
        using var f = new CannonFixture(frameLength: 0.25);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        var go = CannonFixture.Template(b => { b.isTempLifeBall = true; b.tempLife = 1f; }).Instantiate();
        var ball = go.GetComponent<Ball>()!;
        f.Stock.AddBall(go);
        Assert.Same(ball, f.Stock.GetBall());

        f.Game.Host.StepFrames(quarters);
        f.Stock.Intake(ball);
        f.Game.Host.StepFrames(1);

        Assert.Equal(stocked, go.IsAlive);
        // Temporary balls stay out of the total, whether the ball is kept or destroyed.
        Assert.Equal(4, f.Stock.totalBalls);
        Assert.Equal(4, Util_GlobalValues.Get_Value("BallAmount"));
    }

    [Fact]
    public void A_ball_award_hands_one_more_permanent_ball_to_the_stock()
    {
        using var f = new CannonFixture();
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        var award = new GameObject("Award").AddComponent<Zarnfall.Play.Award>();
        award.type = Zarnfall.Play.AwardType.Ball;

        award.GiveAward();
        f.Game.Host.StepFrames(1);

        Assert.Equal(5, Util_GlobalValues.Get_Value("BallAmount"));
        // Just the awarded ball is in stock, as the four starting ones were never returned; the
        // count of 5 covers them all.
        Assert.Single(f.Stock.passiveBall);
        // An award destroys itself once given, so it cannot be collected again.
        Assert.False(award.IsAlive);
    }
}
