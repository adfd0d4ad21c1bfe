namespace Zarnfall.Play;

/// <summary>The kind of damage a hit deals.</summary>
public enum DamageType
{
    Hit = 0,
    Electric = 1,
    Fire = 2,
    Snow = 3,
}
