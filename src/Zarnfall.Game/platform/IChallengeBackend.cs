namespace Zarnfall.Platform;

/// <summary>What the Challenge record sends to the game backend (fire-and-forget).</summary>
public interface IChallengeBackend
{
    void SaveUserData(int zarn, int boost1, int boost2, int boost3, int boost4);

    void SaveScoreToLeaderboard(int score);
}
