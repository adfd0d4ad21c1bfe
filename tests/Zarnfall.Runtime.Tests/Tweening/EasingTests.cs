/*
 * Checks the curves behind Easing.Evaluate against fixed numbers and against general rules. Table
 * feeds the reference test one row per curve, while AllEases takes its values from the enum
 * itself. A curve added to Ease therefore enters the continuity test by itself, but fails the
 * coverage test until Table has a row for it.
 */
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Runtime.Tests.Tweening;

public class EasingTests
{
    // Reference values of the standard curves (and of our spring, shake and punch) at 0.25 and 0.5.
    public static TheoryData<Ease, float, float, float> Table => new()
    {
        { Ease.Linear, 0.250000f, 0.500000f, 1f },
        { Ease.InQuad, 0.062500f, 0.250000f, 1f },
        { Ease.OutQuad, 0.437500f, 0.750000f, 1f },
        { Ease.InOutQuad, 0.125000f, 0.500000f, 1f },
        { Ease.InCubic, 0.015625f, 0.125000f, 1f },
        { Ease.OutCubic, 0.578125f, 0.875000f, 1f },
        { Ease.InOutCubic, 0.062500f, 0.500000f, 1f },
        { Ease.InQuart, 0.003906f, 0.062500f, 1f },
        { Ease.OutQuart, 0.683594f, 0.937500f, 1f },
        { Ease.InOutQuart, 0.031250f, 0.500000f, 1f },
        { Ease.InQuint, 0.000977f, 0.031250f, 1f },
        { Ease.OutQuint, 0.762695f, 0.968750f, 1f },
        { Ease.InOutQuint, 0.015625f, 0.500000f, 1f },
        { Ease.InSine, 0.076120f, 0.292893f, 1f },
        { Ease.OutSine, 0.382683f, 0.707107f, 1f },
        { Ease.InOutSine, 0.146447f, 0.500000f, 1f },
        { Ease.InExpo, 0.005524f, 0.031250f, 1f },
        { Ease.OutExpo, 0.823223f, 0.968750f, 1f },
        { Ease.InOutExpo, 0.015625f, 0.500000f, 1f },
        { Ease.InCirc, 0.031754f, 0.133975f, 1f },
        { Ease.OutCirc, 0.661438f, 0.866025f, 1f },
        { Ease.InOutCirc, 0.066987f, 0.500000f, 1f },
        { Ease.InBounce, 0.027344f, 0.234375f, 1f },
        { Ease.OutBounce, 0.472656f, 0.765625f, 1f },
        { Ease.InOutBounce, 0.117188f, 0.500000f, 1f },
        { Ease.InBack, -0.064137f, -0.087698f, 1f },
        { Ease.OutBack, 0.817410f, 1.087697f, 1f },
        { Ease.InOutBack, -0.099682f, 0.500000f, 1f },
        { Ease.InElastic, -0.005524f, -0.015625f, 1f },
        { Ease.OutElastic, 0.911612f, 1.015625f, 1f },
        { Ease.InOutElastic, 0.011969f, 0.500000f, 1f },
        { Ease.Spring, 1.161445f, 1.088388f, 1f },
        { Ease.Shake, 0.530330f, 0.500000f, 0f },
        { Ease.Punch, -0.491046f, 0.308642f, 0f },
    };

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Table))]
    public void Curve_has_its_reference_value_at_0_a_quarter_a_half_and_1(Ease ease, float atQuarter, float atHalf, float atEnd)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        // The ends are compared exactly; the inner points get 1e-5 because the table holds six
        // decimals. InCirc at 0.25, for example, is 1 - sqrt(1 - 0.0625) = 0.031754.
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 1e-5f);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(atEnd, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Table_covers_every_curve()
    {
        // The set folds repeated curves into one, so a duplicated row cannot make up for a missing
        // curve.
        var listed = Table.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().Length, listed.Count);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Curve_has_no_jumps_and_is_clamped_outside_0_to_1(Ease ease)
    {
        float previous = Easing.Evaluate(ease, 0f);
        for (int i = 1; i <= 1000; i++)
        {
            float value = Easing.Evaluate(ease, i / 1000f);
            // The limit is close to what a steep curve needs: InCirc rises by sqrt(1 - 0.998001),
            // about 0.0447, in its last step from 0.999 to 1.
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps from {previous} to {value} at {i / 1000f}");
            previous = value;
        }
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        // Ordering comparisons with NaN are all false, so a plain range check would let it
        // through.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Past the end a curve holds its own last value, which is 0 and not 1 for Shake and Punch.
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 7f));
    }
}
