namespace Zarnfall.Platform;

/// <summary>One of the game's own advertisements: what it shows about the game.</summary>
public sealed record HouseAdCard(string Title, string Text, string Icon)
{
    public static readonly HouseAdCard[] All =
    {
        new("Ocean theme", "Deep blue tiles and a calm field. Pick it any time under Themes.", Runtime.Rendering.Sprites.Hexagon),
        new("Tesla coil", "One coil zaps every tile in its circle. Find it in the shop.", Content.GameSprites.Lightning),
        new("Challenge mode", "One weekly board for everyone. Sign in and climb it.", Runtime.Rendering.Sprites.Star),
    };
}
