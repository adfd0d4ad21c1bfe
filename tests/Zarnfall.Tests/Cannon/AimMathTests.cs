/*
 * Checks the static aiming functions with plain numbers and no running game: the bouncing aim
 * line, signed angles, tilt limits, pointer direction, muzzle order and spread. Angles are in
 * degrees, with 0 to the right, 90 straight up and larger values turning left. A tilt limit is
 * measured from straight up, so a limit of 75 allows 15 to 165.
 */
using System.Numerics;
using Zarnfall.Cannon;

namespace Zarnfall.Tests.Cannon;

public class AimMathTests
{
    [Fact]
    public void The_aim_line_at_45_degrees_bounces_between_walls_3_5_either_side()
    {
        // The array's length sets how many points are computed; the first is the origin.
        var points = new Vector3[5];

        AimMath.ComputeAimPoints(45f, 3.5f, points);

        // At 45 degrees the line climbs as far as it moves sideways: 3.5 to the first wall, then 7
        // for each full crossing.
        var expected = new[] { (0f, 0f), (3.5f, 3.5f), (-3.5f, 10.5f), (3.5f, 17.5f), (-3.5f, 24.5f) };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, points[i].X, 4);
            Assert.Equal(expected[i].Item2, points[i].Y, 4);
            Assert.Equal(0f, points[i].Z);
        }
    }

    [Fact]
    public void An_aim_to_the_left_mirrors_the_aim_to_the_right()
    {
        var right = new Vector3[5];
        var left = new Vector3[5];

        AimMath.ComputeAimPoints(60f, 3.5f, right);
        AimMath.ComputeAimPoints(120f, 3.5f, left);

        for (int i = 0; i < right.Length; i++)
        {
            Assert.Equal(-right[i].X, left[i].X, 4);
            Assert.Equal(right[i].Y, left[i].Y, 3);
        }
        Assert.True(left[1].X < 0f);
    }

    [Fact]
    public void Straight_up_is_drawn_for_89_999_degrees_leaning_slightly_right()
    {
        var points = new Vector3[2];

        AimMath.ComputeAimPoints(90f, 3.5f, points);

        Assert.Equal(3.5f, points[1].X);
        // The tangent has no finite value at 90 degrees, so 89.999 is used and the first wall is
        // met at a height of roughly 200,000. The same float product is repeated here so that its
        // rounding matches.
        Assert.Equal(3.5f * MathF.Tan(89.999f * 0.017453292f), points[1].Y, 0);
        Assert.True(points[1].Y > 100_000f);
    }

    /// <summary>
    /// The 0.00001 keeps the third target just above the axis, which makes the half turn +180 and
    /// not -180. The last row has a zero vector as its target and must give 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0.00001f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(0f, 1f, -1f, 1f, 45f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    public void The_signed_angle_is_counter_clockwise_positive(float fx, float fy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, AimMath.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 2);
    }

    /// <summary>
    /// Angles are first brought into one turn around straight up: 350 counts as -10 and stops at
    /// the right limit of 15, while 450 is the same as 90 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(100f, 45f, 100f)]
    [InlineData(140f, 45f, 135f)]
    [InlineData(30f, 45f, 45f)]
    [InlineData(-10f, 45f, 45f)]
    [InlineData(350f, 75f, 15f)]
    [InlineData(260f, 75f, 165f)]
    [InlineData(450f, 45f, 90f)]
    [InlineData(200f, 60f, 150f)]
    public void The_angle_is_held_at_the_tilt_limit_on_its_own_side_of_straight_up(float angle, float tilt, float expected)
    {
        Assert.Equal(expected, AimMath.ClampTilt(angle, tilt), 4);
    }

    /// <summary>
    /// With a limit of 75, 15 + 200 = 215 stops at 165 and 165 - 200 = -35 stops at 15; turns
    /// beyond a full circle also end at a limit.
    /// </summary>
    [Theory]
    [InlineData(15f, -16f, 15f)]
    [InlineData(15f, -400f, 15f)]
    [InlineData(16f, -1.5f, 15f)]
    [InlineData(165f, 16f, 165f)]
    [InlineData(165f, 400f, 165f)]
    [InlineData(15f, 200f, 165f)]
    [InlineData(165f, -200f, 15f)]
    [InlineData(90f, -10f, 80f)]
    [InlineData(90f, 1f, 91f)]
    public void A_turn_of_any_size_stops_at_the_limit_it_turns_towards(float current, float degrees, float expected)
    {
        Assert.Equal(expected, AimMath.ClampTurn(current, degrees, 75f), 4);
    }

    [Fact]
    public void A_pointer_on_the_cannon_or_out_of_range_has_no_direction()
    {
        // The two points differ only in Z, which is ignored, so no direction is left between them.
        Assert.False(AimMath.TryDirection(new Vector3(1, 2, 0), new Vector3(1, 2, 10), out _));
        Assert.False(AimMath.TryDirection(Vector3.Zero, new Vector3(float.NaN, 0, 0), out _));
        // Squaring these finite values overflows to infinity, so the length cannot be used to
        // normalise.
        Assert.False(AimMath.TryDirection(Vector3.Zero, new Vector3(float.MaxValue, float.MaxValue, 0), out _));

        Assert.True(AimMath.TryDirection(new Vector3(0, -5, 0), new Vector3(3, -1, 10), out var d));
        // The offset (3, 4) has length 5, which gives (0.6, 0.8).
        Assert.Equal(0.6f, d.X, 5);
        Assert.Equal(0.8f, d.Y, 5);
        Assert.Equal(0f, d.Z);
    }

    [Fact]
    public void Muzzles_take_turns_and_the_default_spread_is_small()
    {
        int index = 0;
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The index moves on first and wraps at the count, so a start at 0 uses muzzle 1
            // first.
            index = AimMath.NextMuzzle(index, 2);
            order.Add(index);
        }

        Assert.Equal(new[] { 1, 0, 1, 0, 1 }, order);
        Assert.Equal(0.0015f, AimMath.Spread(0.015f, 0.1f), 6);
    }
}
