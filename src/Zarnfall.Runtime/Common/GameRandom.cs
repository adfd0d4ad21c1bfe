using System.Numerics;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Common;

/// <summary>The game's one global random generator (per runtime context, seedable).</summary>
public static class GameRandom
{
    private static RandomSource Source => RuntimeContext.Current.Random;

    public static void InitState(int seed) => Source.InitState(seed);

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => Source.Value();

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>Integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Source.Value() * MathF.Tau;
            float r = MathF.Sqrt(Source.Value());
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
