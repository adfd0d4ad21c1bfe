/*
 * Maps a time fraction to a value fraction with pure arithmetic on constants, so calls share no
 * state and may come in any order. Evaluate settles both ends first, then picks a formula by
 * curve; the longer shapes go to private helpers. Those helpers do no clamping and rely on
 * Evaluate passing fractions strictly between 0 and 1.
 */
namespace Zarnfall.Runtime.Tweening;

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float BackC1 = 1.70158f;
    /// <summary>
    /// Wider pull for the in-out form, whose halves each run in half the time.
    /// </summary>
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so the InBack cubic ends at BackC3 - BackC1 = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// Applied to 10t, this gives one oscillation per 0.3 of the time fraction.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Value fraction of <paramref name="ease"/> at time fraction <paramref name="t"/> (clamped to 0..1).
    /// Exactly 0 at 0, and exactly 1 at 1 (0 for Shake and Punch).
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN also lands here; t <= 0 would let it through.
        if (!(t > 0f))
        {
            return 0f;
        }
        // The formulas alone miss the ends: OutExpo at 1 would give 1 - 2^-10, about 0.999.
        if (t >= 1f)
        {
            return ease is Ease.Shake or Ease.Punch ? 0f : 1f;
        }
        // Values may leave 0..1: Spring at 0.4 gives 1 + 0.6^3 = 1.216. Dividing by 0.9 scales
        // Punch to exactly 1 at t = 0.1. An undefined ease value runs as Linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => InOutPower(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => InOutPower(t, 3),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => InOutPower(t, 4),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => InOutPower(t, 5),
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, 20f * t - 10f) / 2f
                : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f
                ? (1f - OutBounce(1f - 2f * t)) / 2f
                : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.InBack => BackC3 * t * t * t - BackC1 * t * t,
            Ease.OutBack => 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticC4),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticC4) + 1f,
            Ease.InOutElastic => InOutElastic(t),
            Ease.Spring => 1f - Pow(1f - t, 3) * MathF.Cos(2.5f * MathF.PI * t),
            Ease.Shake => MathF.Sin(9f * MathF.PI * t) * (1f - t),
            Ease.Punch => MathF.Sin(5f * MathF.PI * t) * Pow((1f - t) / 0.9f, 2),
            _ => t,
        };
    }

    /// <summary>
    /// Needs n of at least 1, as r already holds the first factor; n = 0 would return x, not 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// Needs n of at least 2 because of Pow(2, n - 1). The halves meet at 0.5: for n = 2, 0.25
    /// gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    private static float InOutPower(float t, int n)
        => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    /// <summary>
    /// Dips below 0, then mirrors that above 1: about -0.1 at 0.25 and 1.1 at 0.75.
    /// </summary>
    private static float InOutBack(float t)
        => t < 0.5f
            ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
            : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;

    private static float InOutElastic(float t)
    {
        // The 11.125 shift makes the sine -1 at t = 0.5, where both branches then give 0.5.
        float s = MathF.Sin((20f * t - 11.125f) * ElasticC5);
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * s) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
    }

    /// <summary>
    /// Four parabolas joined at height 1, tested in ascending order.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            // Centres t on this arc's low point: 0.75 in the middle, 1 at both edges.
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
