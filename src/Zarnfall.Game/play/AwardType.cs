namespace Zarnfall.Play;

/// <summary>What a tile's award gives when the tile breaks.</summary>
public enum AwardType
{
    Ball = 0,
    FireBall = 1,
    SnowBall = 2,
    SuperBall = 3,
    TimeFeeze = 4,
    MultiDamage = 5,
    UltiBalls = 6,
    DualCannon = 7,
    Missile = 8,
    Lazer = 9,
    Gem = 10,
}
