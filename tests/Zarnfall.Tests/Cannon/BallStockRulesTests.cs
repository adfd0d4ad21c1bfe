/*
 * Checks the arithmetic of BallStockRules without starting a game: the calls are static, and the
 * counters they change are the test's own variables, passed by ref or out. Each test gives fixed
 * numbers and compares the results, from the split of a stock at its cap to the rounding of
 * contact damage.
 */
using Zarnfall.Cannon;

namespace Zarnfall.Tests.Cannon;

public class BallStockRulesTests
{
    [Theory]
    [InlineData(4, 50, 4, 0)]
    [InlineData(50, 50, 50, 0)]
    [InlineData(60, 50, 50, 10)]
    [InlineData(120, 50, 50, 70)]
    public void Only_the_cap_of_ball_objects_is_created_and_the_rest_is_surplus(int total, int cap, int created, int surplus)
    {
        Assert.Equal(created, BallStockRules.ObjectsToCreate(total, cap, out int extra));
        Assert.Equal(surplus, extra);
    }

    [Fact]
    public void Setup_balls_lie_on_a_diagonal_and_a_single_ball_in_its_middle()
    {
        var first = BallStockRules.SetupPosition(0, 4);
        var last = BallStockRules.SetupPosition(3, 4);
        // With one ball there is no step between first and last, so the finite check catches a
        // division by count - 1. Y must be -1, midway between -3.5 and 1.5.
        var single = BallStockRules.SetupPosition(0, 1);

        Assert.Equal(-2.5f, first.X, 5);
        Assert.Equal(-3.5f, first.Y, 5);
        Assert.Equal(2.5f, last.X, 5);
        Assert.Equal(1.5f, last.Y, 5);
        Assert.True(float.IsFinite(single.X));
        Assert.Equal(-1f, single.Y, 5);
    }

    [Fact]
    public void A_ball_over_the_cap_becomes_surplus_damage()
    {
        int total = 50, extraBalls = 0, extraDamage = 0;

        bool capped = BallStockRules.AddPermanent(ref total, ref extraBalls, ref extraDamage, 50);

        Assert.True(capped);
        Assert.Equal((51, 1, 1), (total, extraBalls, extraDamage));

        total = 10;
        extraBalls = extraDamage = 0;
        Assert.False(BallStockRules.AddPermanent(ref total, ref extraBalls, ref extraDamage, 50));
        Assert.Equal((11, 0, 0), (total, extraBalls, extraDamage));
    }

    /// <summary>
    /// The product is cut off, not rounded: 3 * 1.5 * 3 = 13.5 gives 13.
    /// </summary>
    [Theory]
    [InlineData(3, 5f, 2, 30)]
    [InlineData(1, 1f, 1, 1)]
    [InlineData(1, 1.5f, 1, 1)]
    [InlineData(3, 1.5f, 3, 13)]
    public void Contact_damage_multiplies_in_single_precision_and_truncates(int hit, float global, int local, int expected)
    {
        Assert.Equal(expected, BallStockRules.Damage(hit, global, local));
    }
}
