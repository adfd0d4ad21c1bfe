using Zarnfall.Core;

namespace Zarnfall.Menus;

/// <summary>What the shop sold in this run (the autoplay summary reports it).</summary>
public sealed class ShopStats
{
    public int Upgrades;
    public int Boosters;
    public long Spent;

    public static ShopStats Current => RunLong<ShopStats>.Get();

    internal void Count(ShopItem item, int price)
    {
        if (item.IsUpgrade)
        {
            Upgrades++;
        }
        else
        {
            Boosters++;
        }
        Spent += price;
    }
}
