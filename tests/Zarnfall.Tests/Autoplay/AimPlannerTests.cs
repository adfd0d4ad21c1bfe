using System.Numerics;
using Zarnfall.Autoplay;

namespace Zarnfall.Tests.Autoplay;

public class AimPlannerTests
{
    [Theory]
    [InlineData(0f, 5f, 90f)]        // straight above
    [InlineData(3f, 3f, 45f)]        // up and to the right
    [InlineData(-3f, 3f, 135f)]      // up and to the left
    [InlineData(5f, 0.1f, 19f)]      // nearly level: held inside the limit less the margin
    [InlineData(-5f, 0.1f, 161f)]
    [InlineData(2f, -1f, 19f)]       // below the pivot: as far to its side as allowed
    [InlineData(-2f, -1f, 161f)]
    public void The_aim_angle_points_at_the_target_within_the_tilt_limit(float dx, float dy, float expected)
    {
        var pivot = new Vector2(0.5f, -5f);
        Assert.Equal(expected, AimPlanner.AngleTo(pivot, pivot + new Vector2(dx, dy), maxTilt: 75f), 2);
    }

    [Theory]
    [InlineData(90f, 0f, 2f)]
    [InlineData(45f, 1.41421f, 1.41421f)]
    [InlineData(150f, -1.73205f, 1f)]
    public void The_drag_point_lies_on_the_circle_in_the_aim_direction(float angle, float x, float y)
    {
        var p = AimPlanner.PointAt(new Vector2(1f, -5f), angle, 2f);
        Assert.Equal(1f + x, p.X, 3);
        Assert.Equal(-5f + y, p.Y, 3);
    }
}
