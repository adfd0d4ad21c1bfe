namespace Zarnfall.Cannon;

/// <summary>The kind of damage a hit deals; a Fire hit sets a tile burning.</summary>
public enum DamageType
{
    Hit = 0,
    Electric = 1,
    Fire = 2,
    Snow = 3,
}
