using Zarnfall.Core;
using Zarnfall.Play;

namespace Zarnfall.Menus;

/// <summary>
/// One thing the shop sells for currency: where its price and amount live, what a purchase adds, how
/// the price moves and the name its analytics event carries.
/// </summary>
public sealed record ShopItem
{
    /// <summary>Upgrades are permanent cannon levels; boosters are spent in play.</summary>
    public required bool IsUpgrade { get; init; }

    public required string PriceKey { get; init; }

    public required string AmountKey { get; init; }

    public required int Increment { get; init; }

    /// <summary>The event's name of the item ("Ball_Count", "Tesla", ...).</summary>
    public required string EventName { get; init; }

    /// <summary>What the player reads ("Balls", "Speed", "Tesla coil").</summary>
    public required string Title { get; init; }

    /// <summary>
    /// The most the amount may reach. The upgrade ceilings are the ones a saved level must respect to be
    /// loaded, so nothing bought is thrown away at the next start.
    /// </summary>
    public required int MaxAmount { get; init; }

    /// <summary>The booster sold (None for upgrades).</summary>
    public BoosterType Booster { get; init; }

    /// <summary>The price after a purchase that took the amount to <paramref name="newAmount"/>.</summary>
    public required Func<int, int, int> NextPrice { get; init; }

    /// <summary>A price of 0 marks an upgrade that is sold out (the speed at its top).</summary>
    public bool SoldOutAtZero { get; init; }

    public static readonly ShopItem BallCount = new()
    {
        IsUpgrade = true,
        PriceKey = GameManager.GV_UPGRADE_BALLCOUNT_CST,
        AmountKey = GameManager.GV_UPGRADE_BALLCOUNT_AMT,
        Increment = 1,
        EventName = "Ball_Count",
        Title = "Balls",
        MaxAmount = GameManager.MaxBallCount,
        NextPrice = (price, _) => price + 10,
    };

    public static readonly ShopItem BallSpeed = new()
    {
        IsUpgrade = true,
        PriceKey = GameManager.GV_UPGRADE_BALLSPEED_CST,
        AmountKey = GameManager.GV_UPGRADE_BALLSPEED_AMT,
        Increment = 1,
        EventName = "Ball_Speed",
        Title = "Speed",
        MaxAmount = GameManager.MaxBallSpeed,
        NextPrice = (price, level) => level < GameManager.MaxBallSpeed ? price + 20 : 0,
        SoldOutAtZero = true,
    };

    public static readonly ShopItem BallDamage = new()
    {
        IsUpgrade = true,
        PriceKey = GameManager.GV_UPGRADE_BALLDAMAGE_CST,
        AmountKey = GameManager.GV_UPGRADE_BALLDAMAGE_AMT,
        Increment = 1,
        EventName = "Ball_Damage",
        Title = "Damage",
        MaxAmount = GameManager.MaxBallDamage,
        NextPrice = (price, _) => price,
    };

    public static readonly ShopItem Tesla = BoosterItem(BoosterType.Tesla, GameManager.GV_BOOSTER_TESLA_CST, "Tesla", 1);

    public static readonly ShopItem Tripple = BoosterItem(BoosterType.Lazer, GameManager.GV_BOOSTER_LAZER_CST, "Lazer", 1);

    public static readonly ShopItem SuperBall = BoosterItem(BoosterType.SuperBall, GameManager.GV_BOOSTER_SUPER_CST, "SuperBall", 3);

    public static readonly ShopItem FireBall = BoosterItem(BoosterType.FireBall, GameManager.GV_BOOSTER_FIRE_CST, "FireBall", 3);

    /// <summary>The upgrades in the panel's order.</summary>
    public static readonly IReadOnlyList<ShopItem> Upgrades = new[] { BallCount, BallSpeed, BallDamage };

    /// <summary>The boosters by booster id (the order of the game's booster buttons).</summary>
    public static readonly IReadOnlyList<ShopItem> Boosters = new[] { SuperBall, FireBall, Tripple, Tesla };

    public int Price => Util_GlobalValues.GetInt(PriceKey);

    public int Amount => Util_GlobalValues.GetInt(AmountKey);

    /// <summary>Why <paramref name="balance"/> cannot buy the item now; null when it can.</summary>
    public string? Refusal(int balance)
    {
        int price = Price;
        if (SoldOutAtZero && price == 0)
        {
            return "Sold out: top speed reached";
        }
        if ((long)Amount + Increment > MaxAmount)
        {
            return IsUpgrade ? $"At the highest level, {MaxAmount:#,0}" : "Stock full";
        }
        if (balance < price)
        {
            return $"Need {price - balance:#,0} more";
        }
        return null;
    }

    private static ShopItem BoosterItem(BoosterType type, string priceKey, string eventName, int increment) => new()
    {
        IsUpgrade = false,
        PriceKey = priceKey,
        AmountKey = GamePlayManager.AmountKey(type),
        Increment = increment,
        EventName = eventName,
        Title = Content.BoosterInfo.Title(type),
        MaxAmount = int.MaxValue,
        Booster = type,
        NextPrice = (price, _) => price,
    };
}
