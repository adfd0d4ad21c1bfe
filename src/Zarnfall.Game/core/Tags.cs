namespace Zarnfall.Core;

/// <summary>The object tags the game's contacts are told apart by.</summary>
public static class Tags
{
    public const string Ball = "Ball";
    public const string Tile = "Tile";

    /// <summary>The game-over line a tile must not reach.</summary>
    public const string Finish = "Finish";

    /// <summary>The sweeper that clears the lowest rows at a revive.</summary>
    public const string Respawn = "Respawn";
}
