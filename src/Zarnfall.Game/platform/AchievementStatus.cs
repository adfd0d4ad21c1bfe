namespace Zarnfall.Platform;

/// <summary>An achievement as the player stands with it.</summary>
public sealed record AchievementStatus(AchievementDefinition Definition, int Steps, DateTimeOffset? UnlockedAt)
{
    public bool IsUnlocked => UnlockedAt is not null;
}
