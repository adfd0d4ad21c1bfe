namespace Zarnfall.Platform;

/// <summary>One achievement: <paramref name="Steps"/> 1 unlocks at once, more makes it incremental.</summary>
public sealed record AchievementDefinition(string Id, string Name, string Description, int Steps = 1)
{
    public bool IsIncremental => Steps > 1;
}
