using System.Numerics;

namespace Zarnfall.Cannon;

/// <summary>The ball stock's arithmetic: the cap on ball objects, surplus damage and damage per contact.</summary>
internal static class BallStockRules
{
    /// <summary>How many ball objects a stock of <paramref name="totalBalls"/> creates; the rest become surplus.</summary>
    public static int ObjectsToCreate(int totalBalls, int maxBallLimit, out int surplus)
    {
        if (totalBalls > maxBallLimit)
        {
            surplus = totalBalls - maxBallLimit;
            return maxBallLimit;
        }
        surplus = 0;
        return Math.Max(0, totalBalls);
    }

    /// <summary>
    /// Start position of ball <paramref name="i"/> of <paramref name="n"/>: a diagonal from (-2.5, -3.5)
    /// to (2.5, 1.5). A single ball has no diagonal and starts at its middle.
    /// </summary>
    public static Vector3 SetupPosition(int i, int n)
    {
        float x = n > 1 ? -2.5f + 5f * i * (1f / (n - 1)) : 0f;
        return new Vector3(x, x - 1f, 0f);
    }

    /// <summary>
    /// Counts one more permanent ball; true when the cap is reached and the ball turns into surplus
    /// damage instead of an object.
    /// </summary>
    public static bool AddPermanent(ref int totalBalls, ref int extraBalls, ref int extraDamage, int maxBallLimit)
    {
        totalBalls += 1;
        if (totalBalls - maxBallLimit > extraBalls)
        {
            extraBalls += 1;
            extraDamage += 1;
            return true;
        }
        return false;
    }

    /// <summary>Damage of one contact, computed in single precision and truncated toward zero.</summary>
    public static int Damage(int hitValue, float hitMultiplier, int localHitMultiplier)
        => (int)(hitValue * hitMultiplier * localHitMultiplier);
}
