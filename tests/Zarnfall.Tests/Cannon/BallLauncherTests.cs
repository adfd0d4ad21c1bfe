/*
 * Drives BallLauncher through firing, aiming, barrel choice, power-up display and the aim line.
 * Each test builds a CannonFixture and steps frames before checking; those that need a quiet
 * launcher disable it before the first frame, so it cannot fire by itself. AimAngle is 90 straight
 * up, and a positive Turn swings the cannon left.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Cannon;

public class BallLauncherTests
{
    [Fact]
    public void Every_stocked_ball_leaves_in_one_physics_step_from_alternating_muzzles()
    {
        using var f = new CannonFixture(ballCount: 5);
        f.Launcher.Enabled = false;
        f.Game.Host.StepFrames(1);
        // Balls have to be back in the stock before the launcher is enabled, as it fires from
        // there.
        f.ReturnAll();
        var order = new List<int>();
        foreach (var b in f.Stock.passiveBall)
        {
            // The index is read while the shot event runs, so the list records the muzzle of each
            // single shot and not the final value.
            b.onShootEvent.AddListener(() => order.Add(f.Launcher.muzzleIndex));
        }
        Assert.Equal(0, f.Launcher.muzzleIndex);

        f.Launcher.Enabled = true;
        f.Game.Host.StepFixed(1);

        // The index advances before each shot, so the first of the five balls leaves from muzzle 1
        // although the index starts at 0.
        Assert.Equal(new[] { 1, 0, 1, 0, 1 }, order);
        Assert.Empty(f.Stock.passiveBall);
        Assert.True(f.Launcher.OutOfBalls());
    }

    [Fact]
    public void A_fired_ball_leaves_its_muzzle_at_the_ball_speed_along_the_muzzle_with_a_tiny_spread()
    {
        // The fixture's stock has no intake, so its own balls never come back to be fired.
        using var f = new CannonFixture();
        f.Game.Host.StepFrames(1);
        f.Launcher.Turn(30f);
        var ball = f.BallTemplate.Instantiate().GetComponent<Ball>()!;

        Assert.True(f.Launcher.Shoot(ball));

        // After a shot the index still names the muzzle just used, so it can be looked up here.
        var m = f.Launcher.activeMuzzles[f.Launcher.muzzleIndex];
        Assert.Equal(m.Position, ball.Transform.Position);
        Assert.Equal(13f, f.Launcher.throwSpeed);
        var v = ball.Velocity;
        // Splits the velocity into a part along the muzzle and a part across it; the spread may
        // only show in the second.
        float along = Vector2.Dot(v, new Vector2(m.Up.X, m.Up.Y));
        float across = Vector2.Dot(v, new Vector2(m.Right.X, m.Right.Y));
        Assert.Equal(13f, along, 3);
        // The bound is the default spread, 0.015 x 0.1 = 0.0015, with a little room for float
        // error.
        Assert.InRange(Math.Abs(across), 0f, 0.0015f + 1e-6f);
        Assert.Equal(v.Length(), ball.speed, 5);
        Assert.False(f.Launcher.OutOfBalls());
    }

    [Fact]
    public void An_empty_stock_reports_out_of_balls_until_a_ball_is_fired()
    {
        using var f = new CannonFixture();
        f.Game.Host.StepFrames(1);

        // A null ball is a valid argument that stands for an empty stock: nothing is fired and the
        // out-of-balls state is set. The next real shot clears it.
        Assert.False(f.Launcher.Shoot(null));
        Assert.True(f.Launcher.OutOfBalls());

        f.Launcher.Shoot(f.BallTemplate.Instantiate().GetComponent<Ball>());
        Assert.False(f.Launcher.OutOfBalls());
    }

    [Fact]
    public void A_drag_past_the_limit_stops_there_and_dragging_back_turns_back_at_once()
    {
        using var f = new CannonFixture();
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.FitWidth = 7.3125f;
        f.Game.Host.StepFrames(1);
        var input = InputSystem.Scripted(f.Game.Host.Context)!;
        Vector2 Window(float x, float y)
        {
            var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
            // Screen Y grows upwards and the scripted pointer's Y grows downwards, so Y is flipped
            // against the camera's height.
            return new Vector2(s.X, cam.PixelHeight - s.Y);
        }

        // Around the cannon at (0, -5): from its right, over the top, to its left (a half turn).
        input.Press(Window(3f, -5f)).NextFrame();
        f.Game.Host.StepFrames(1);
        f.Launcher.Trigger(true);
        // The pointer is moved in small steps, each followed by a frame and a CannonDrag, so the
        // turn adds up over the top; a single jump across would not tell which way round it went.
        foreach (var p in new[] { (3f, -4f), (2f, -2f), (0f, -2f), (-2f, -2f), (-3f, -4f), (-3f, -5f) })
        {
            input.MoveTo(Window(p.Item1, p.Item2)).NextFrame();
            f.Game.Host.StepFrames(1);
            f.Launcher.CannonDrag();
        }
        // The pointer has turned 180 degrees, but the cannon stops at its limit of 45 from
        // straight up: 135, not 270.
        Assert.Equal(135f, f.Launcher.AimAngle, 2);

        input.MoveTo(Window(-3f, -2f)).NextFrame();
        f.Game.Host.StepFrames(1);
        f.Launcher.CannonDrag();

        // The pointer goes back from 180 to 135 degrees around the cannon, and the full 45 comes
        // off at once: 135 - 45 = 90. The part of the drag beyond the limit was not stored up.
        Assert.Equal(90f, f.Launcher.AimAngle, 1);
        Assert.InRange(f.Launcher.aim_NAng, -46f, -44f);
    }

    [Fact]
    public void Releasing_the_aim_resets_the_reference_direction()
    {
        using var f = new CannonFixture();
        f.Game.Host.StepFrames(1);
        // A value other than the default, so that the reset can be seen.
        f.Launcher.targetUP = Vector3.UnitX;

        f.Launcher.Trigger(false);

        Assert.Equal(Vector3.UnitY, f.Launcher.targetUP);
        Assert.False(f.Launcher.isTriggerOn);
    }

    [Fact]
    public void Selecting_a_barrel_beyond_the_list_changes_nothing_and_a_narrow_barrel_clamps_the_aim()
    {
        using var f = new CannonFixture();
        f.Game.Host.StepFrames(1);
        f.Launcher.Turn(40f);
        var narrow = new CannonBarrel { name = "Narrow", cannon = new GameObject("N"), muzzlePoints = f.Launcher.activeMuzzles, maxTiltAngle = 20f };
        f.Launcher.gunBarrels = new[] { f.Launcher.gunBarrels[0], narrow };

        // There are two barrels, so index 2 is just past the end and both the barrel and the aim
        // must stay as they were.
        f.Launcher.CannonBarrelSelect(2);
        Assert.Equal(0, f.Launcher.curGunBarrel);
        Assert.Equal(130f, f.Launcher.AimAngle, 3);

        f.Launcher.CannonBarrelSelect(1);
        Assert.Equal(1, f.Launcher.curGunBarrel);
        // The new barrel allows 20 degrees either side of 90, so an aim of 130 is pulled in to 110
        // as it is selected.
        Assert.Equal(110f, f.Launcher.AimAngle, 3);
        Assert.True(narrow.cannon!.ActiveSelf);
    }

    [Theory]
    [InlineData(AwardType.MultiDamage, 120f)]
    [InlineData(AwardType.UltiBalls, 240f)]
    [InlineData(AwardType.Ball, 0f)]
    [InlineData(AwardType.Gem, 0f)]
    public void Presenting_a_power_up_turns_the_body_in_its_own_frame_only_for_two_kinds(AwardType type, float expected)
    {
        using var f = new CannonFixture();
        // A turned parent tells a local turn from a world one.
        var mount = new GameObject("Mount");
        // With the parent at 30 degrees, a turn to 120 in world space would leave the local angle
        // at 90, so only a local turn passes.
        mount.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var body = new GameObject("Body", mount.Transform);
        f.Launcher.cannonBody = body;
        f.Game.Host.StepFrames(1);

        f.Launcher.Select_Powerup(type);
        f.Game.Host.RunFor(0.6);

        Assert.Equal(expected, body.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void The_aim_line_is_drawn_up_to_its_height_even_straight_up()
    {
        using var f = new CannonFixture();
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        f.Launcher.aimLineRend = line;
        f.Game.Host.StepFrames(2);

        Assert.Equal(5, f.Launcher.aimPoints.Length);
        Assert.True(f.Launcher.aimPoints[1].Y > 100_000f);
        // The second path point is over 100,000 high, so the line is cut at the draw height and
        // only the origin and the cut remain.
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(f.Launcher.aimDrawHeight, line.GetPosition(1).Y, 3);

        f.Launcher.Turn(-45f);
        f.Game.Host.StepFrames(1);
        // A turn of -45 aims right at 45 degrees: the first bounce is at (3.5, 3.5) and the second
        // at (-3.5, 10.5).
        Assert.Equal(-3.5f, line.GetPosition(2).X, 4);
        Assert.Equal(10.5f, line.GetPosition(2).Y, 4);
        // One point fewer than the five computed, as the line ends at its height before the last
        // bounce at 24.5.
        Assert.Equal(4, line.PositionCount);
    }
}
