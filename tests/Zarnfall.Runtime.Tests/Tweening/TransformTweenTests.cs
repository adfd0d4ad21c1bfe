/*
 * Drives transform tweens on a headless host and checks where positions, angles and scales end up
 * and, for rotations, which way they travel. Each test creates its own host first, then objects
 * and tweens, and then advances the frames by hand. The rotation tests read angles through
 * SampleUnwrapped, which joins wrapped readings into one continuous path, so that full turns and
 * direction can be measured.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Runtime.Tests.Tweening;

public class TransformTweenTests
{
    [Fact]
    public void Turn_of_1440_degrees_about_the_vertical_axis_passes_four_times_through_zero()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var gem = new GameObject("gem").Transform;
        gem.TweenRotate(new Vector3(0f, 1440f, 0f), 1f).SetEase(Ease.Linear);

        var path = SampleUnwrapped(host, () => gem.EulerAngles.Y, 70);

        int passes = 0;
        for (int i = 1; i < path.Count; i++)
        {
            // A linear 1440 degrees in 1 s at 60 frames a second is 24 degrees a frame, and no
            // step may go backwards.
            Assert.InRange(path[i] - path[i - 1], 0f, 24.01f);
            // A pass is counted when the path enters a new block of 360 degrees. The added 0.01
            // lets a last angle of 1439.995 count as 1440, the fourth pass.
            if (MathF.Floor((path[i] + 0.01f) / 360f) > MathF.Floor((path[i - 1] + 0.01f) / 360f))
            {
                passes++;
            }
        }
        Assert.Equal(4, passes);
        Assert.Equal(1440f, path[^1], 0.01f);
        Assert.Equal(Vector3.UnitZ.Z, gem.Forward.Z, 1e-4f);
    }

    // The way round a rotation tween takes from an angle to another.
    [Theory]
    [InlineData(true, -30f, 0f)]
    [InlineData(false, -30f, 0f)]
    [InlineData(true, 240f, 120f)]
    [InlineData(true, 0f, 240f)]
    [InlineData(false, 90f, -30f)]
    [InlineData(true, 1440f, 1800f)]
    public void Rotation_turns_from_the_angle_it_was_left_at_to_its_target(bool leftByTween, float from, float to)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var cannon = new GameObject("cannon").Transform;
        if (leftByTween)
        {
            cannon.TweenLocalRotate(new Vector3(0f, 0f, from), 0.1f);
            host.RunFor(0.2);
        }
        else
        {
            cannon.LocalEulerAngles = new Vector3(0f, 0f, from);
        }
        // The turn must start from the angle as it was given, not from an equal orientation: after
        // -30 a target of 0 turns +30, and after 1440 a target of 1800 makes a full turn.
        cannon.TweenLocalRotate(new Vector3(0f, 0f, to), 0.5f).SetEase(Ease.Linear);

        var path = SampleUnwrapped(host, () => cannon.LocalEulerAngles.Z, 40);

        float turned = path[^1] - path[0];
        float sweep = path.Max() - path.Min();
        Assert.Equal(to - from, turned, 0.01f);
        // Turn and sweep of the same size rule out an overshoot or a detour.
        Assert.Equal(MathF.Abs(to - from), sweep, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_and_local_moves_reach_the_same_place_under_a_moved_and_scaled_parent(bool local)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var parent = new GameObject("canvas").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("panel", parent).Transform;

        // The parent sits at X 10 and doubles lengths, so local (1, 2, 0) is world (10 + 2 * 1, 2
        // * 2, 0) = (12, 4, 0).
        if (local)
        {
            child.TweenLocalMove(new Vector3(1f, 2f, 0f), 0.5f);
        }
        else
        {
            child.TweenMove(new Vector3(12f, 4f, 0f), 0.5f);
        }
        host.RunFor(0.6);

        AssertNear(new Vector3(12f, 4f, 0f), child.Position);
        AssertNear(new Vector3(1f, 2f, 0f), child.LocalPosition);
    }

    [Fact]
    public void Axis_tweens_run_side_by_side_and_leave_the_other_axes_alone()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var parent = new GameObject("field").Transform;
        parent.Position = new Vector3(0f, 5f, 0f);
        var t = new GameObject("sweeper", parent).Transform;
        t.LocalPosition = new Vector3(1f, 1f, 7f);

        // The three overlap but end at different times, so a tween that wrote back a whole
        // position remembered from its start would undo the others. With the parent at Y 5, world
        // Y 2 is local Y -3.
        t.TweenMoveX(-3f, 0.5f);
        t.TweenMoveY(2f, 1f);
        t.TweenLocalMoveZ(4f, 0.25f);
        host.RunFor(1.1);

        AssertNear(new Vector3(-3f, 2f, 4f), t.Position);
        AssertNear(new Vector3(-3f, -3f, 4f), t.LocalPosition);
    }

    [Fact]
    public void While_two_tweens_drive_the_same_value_the_newer_one_wins()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var t = new GameObject("tile").Transform;
        t.TweenScale(new Vector3(3f), 1f);
        host.RunFor(0.2);
        t.TweenScale(Vector3.Zero, 0.25f);

        var seen = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            host.StepFrame();
            seen.Add(t.LocalScale.X);
        }

        Assert.Equal(seen.OrderByDescending(x => x), seen);
        Assert.Equal(0f, seen[^1]);
        // The older tween is overridden but not killed: once the newer one has ended, it shows
        // again and finishes at 3.
        host.RunFor(1.0);
        AssertNear(new Vector3(3f), t.LocalScale);
    }

    private static List<float> SampleUnwrapped(HeadlessHost host, Func<float> angle, int frames)
    {
        var path = new List<float> { angle() };
        float previous = angle();
        for (int i = 0; i < frames; i++)
        {
            host.StepFrame();
            float a = angle();
            float delta = a - previous;
            // Takes the shorter way between two readings: 350 to 10 gives -340, which rounds to -1
            // turn and becomes +20. This holds only while a frame turns by less than 180 degrees.
            delta -= 360f * MathF.Round(delta / 360f);
            path.Add(path[^1] + delta);
            previous = a;
        }
        return path;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
