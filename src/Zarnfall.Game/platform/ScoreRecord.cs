namespace Zarnfall.Platform;

/// <summary>A score kept on a local leaderboard.</summary>
public readonly record struct ScoreRecord(long Score, DateTimeOffset At);
