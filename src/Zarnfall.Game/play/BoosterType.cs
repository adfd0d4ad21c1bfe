namespace Zarnfall.Play;

/// <summary>The boosters a player can use in a game; the names are sent to analytics.</summary>
public enum BoosterType
{
    None = 0,
    SuperBall = 1,
    FireBall = 2,
    Lazer = 3,
    Tesla = 4,
}
