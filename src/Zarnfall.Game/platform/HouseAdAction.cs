namespace Zarnfall.Platform;

/// <summary>What a tap on a house card opens.</summary>
public enum HouseAdAction
{
    /// <summary>Chooses the theme the card shows (<see cref="HouseAdCard.Target"/> is its index).</summary>
    Theme,

    /// <summary>Opens the shop panel of a booster (<see cref="HouseAdCard.Target"/> is its <c>BoosterType</c>).</summary>
    Booster,

    /// <summary>Starts the way into Challenge mode.</summary>
    Challenge,
}
