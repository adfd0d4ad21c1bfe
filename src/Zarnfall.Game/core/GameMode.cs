namespace Zarnfall.Core;

/// <summary>Where currency, best score, upgrades and boosters live: on the device or in the player's cloud record.</summary>
public enum GameMode
{
    Classic = 0,
    Challenge = 1,
}
