using Zarnfall.Core;

namespace Zarnfall.Play;

/// <summary>
/// What the boosters did in this run (all games of it): uses by kind and their effects. Read by the
/// autoplay summary; the game itself never looks at it.
/// </summary>
public sealed class BoosterStats
{
    public int SuperBallUses;
    public int FireBallUses;
    public int LaserUses;
    public int TeslaUses;

    public long LaserStrikes;
    public long CoilZaps;
    public long TilesSetBurning;
    public long SuperBallHits;

    /// <summary>The figures of the running game's context.</summary>
    public static BoosterStats Current => RunLong<BoosterStats>.Get();

    public void CountUse(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.SuperBall:
                SuperBallUses++;
                break;
            case BoosterType.FireBall:
                FireBallUses++;
                break;
            case BoosterType.Lazer:
                LaserUses++;
                break;
            case BoosterType.Tesla:
                TeslaUses++;
                break;
        }
    }
}
