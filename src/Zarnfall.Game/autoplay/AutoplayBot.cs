namespace Zarnfall.Autoplay;

/// <summary>How the autoplay player aims.</summary>
public enum AutoplayBot
{
    /// <summary>As a decent player: at the tile that most threatens the line, off a wall when the straight path is blocked.</summary>
    Skilled,

    /// <summary>At random angles: a floor to compare the skilled player with.</summary>
    Random,
}
