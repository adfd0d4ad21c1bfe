namespace Zarnfall.Platform;

/// <summary>What the game asks of its games services when it configures them.</summary>
public sealed record GamesServicesConfig
{
    public bool RequestServerAuthCode { get; init; }

    public bool ForceRefresh { get; init; }

    public bool RequestIdToken { get; init; }

    /// <summary>The achievements as registered with the services (a platform console holds its own copy).</summary>
    public IReadOnlyList<AchievementDefinition> Achievements { get; init; } = Array.Empty<AchievementDefinition>();

    /// <summary>The game's own screens, for services that have none of their own (the desktop).</summary>
    public IGamesServicesScreens? Screens { get; init; }
}
