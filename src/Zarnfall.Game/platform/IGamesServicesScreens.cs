namespace Zarnfall.Platform;

/// <summary>
/// The screens the desktop's games services show through the game's own UI: the sign-in dialog,
/// the achievements list and a leaderboard.
/// </summary>
public interface IGamesServicesScreens
{
    /// <summary>
    /// Asks the player for a display name, prefilled with <paramref name="suggestion"/>.
    /// <paramref name="check"/> gives the reason a name is refused (null: accepted); <paramref name="done"/>
    /// gets the accepted, trimmed name, or null when the player cancels. Called once per dialog.
    /// </summary>
    void AskForName(string suggestion, Func<string, string?> check, Action<string?> done);

    void ShowAchievements(IReadOnlyList<AchievementStatus> achievements);

    void ShowLeaderboard(string title, IReadOnlyList<LeaderboardEntry> entries);
}
