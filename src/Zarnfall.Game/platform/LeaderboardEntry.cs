namespace Zarnfall.Platform;

/// <summary>One line of a leaderboard: rank from 1, the player's name, the score and when it was made.</summary>
public readonly record struct LeaderboardEntry(int Rank, string PlayerName, long Score, DateTimeOffset At);
