namespace Zarnfall.Platform;

/// <summary>
/// One of the game's own advertisements: what it shows about the game, the short line the banner
/// strip has room for, and what a tap on it opens.
/// </summary>
public sealed record HouseAdCard(string Title, string Text, string Icon, string Strap, string ActionLabel, HouseAdAction Action, int Target = 0)
{
    public static readonly HouseAdCard[] All =
    {
        new("Ocean theme", "Deep blue tiles and a calm field. Pick it any time under Themes.", Runtime.Rendering.Sprites.Hexagon,
            "Deep blue tiles, a calm field", "Try it", HouseAdAction.Theme, 2),
        new("Tesla coil", "One coil zaps every tile in its circle. Find it in the shop.", Content.GameSprites.Lightning,
            "Zaps every tile in its circle", "Shop", HouseAdAction.Booster, (int)Play.BoosterType.Tesla),
        new("Challenge mode", "One weekly board for everyone. Sign in and climb it.", Runtime.Rendering.Sprites.Star,
            "One weekly board for everyone", "Play", HouseAdAction.Challenge),
    };
}
