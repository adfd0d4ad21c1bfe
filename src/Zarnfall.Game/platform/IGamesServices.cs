namespace Zarnfall.Platform;

/// <summary>
/// The platform's games services: configuration, the local player's sign-in and credentials,
/// achievements, score reports and the platform's own screens. Every callback runs once, on the
/// main loop. A phone platform's services or the desktop's own local ones sit behind it.
/// </summary>
public interface IGamesServices
{
    /// <summary>Takes the configuration; called once per run, before anything else.</summary>
    void Configure(GamesServicesConfig config);

    /// <summary>Switches the services' own diagnostic logging (never credentials).</summary>
    bool DebugLogging { get; set; }

    /// <summary>Makes these services the active social platform: later local-user calls go to them.</summary>
    void Activate();

    /// <summary>
    /// Signs the local player in. <paramref name="interactive"/> false never asks the player
    /// anything (a first run with no player then fails quietly).
    /// </summary>
    void Authenticate(bool interactive, Action<bool> completed);

    bool IsAuthenticated { get; }

    /// <summary>The local player's id; empty while signed out.</summary>
    string UserId { get; }

    /// <summary>The local player's display name; empty while signed out.</summary>
    string UserName { get; }

    /// <summary>A fresh server authorisation code; null while signed out or when not requested.</summary>
    string? GetServerAuthCode();

    /// <summary>A fresh identity token naming the player; null while signed out or when not requested.</summary>
    string? GetIdToken();

    /// <summary>Progress in percent (100 unlocks).</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? completed);

    void IncrementAchievement(string achievementId, int steps, Action<bool>? completed);

    void ReportScore(long score, string boardId, Action<bool>? completed);

    void LoadScores(string boardId, LeaderboardTimeScope scope, Action<IReadOnlyList<LeaderboardEntry>> completed);

    void ShowLeaderboardUI(string boardId, LeaderboardTimeScope scope);

    void ShowAchievementsUI();
}
