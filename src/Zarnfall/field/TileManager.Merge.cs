namespace Zarnfall.Field;

/// <summary>Merging four tiles into one and the timed coin award.</summary>
public sealed partial class TileManager
{
    public void Tile_Merge()
    {
    }

    public bool Tile_AwardCoin() => false;
}
