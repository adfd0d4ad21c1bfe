namespace Zarnfall.Play;

/// <summary>The rules of a game's end: the game-over text, the best score and the revive stages.</summary>
internal static class GameOverRules
{
    /// <summary>Currency a paid revive costs.</summary>
    public const int ReviveCost = 40;

    /// <summary>
    /// Index of the game-over text among <paramref name="textCount"/> texts ordered from the weakest
    /// result to the best: the score measured against the best score, but never against less than 500.
    /// </summary>
    public static int TextIndex(int score, int bestScore, int textCount)
    {
        if (textCount <= 0)
        {
            return -1;
        }
        float ratio = (float)score / Math.Max(500, bestScore) * (textCount - 1);
        return Math.Max(0, Math.Min(textCount - 1, (int)ratio));
    }

    /// <summary>Stage shown at a game over: the video stage 0 is skipped when no video can be shown.</summary>
    public static int StageToShow(int reviveCount, bool hasRewardedVideo)
        => reviveCount == 0 && !hasRewardedVideo ? 1 : reviveCount;

    /// <summary>Stage after a revive (video watched or paid): one up, never the last one.</summary>
    public static int StageAfterRevive(int reviveCount, int stageCount)
        => Math.Max(0, Math.Min(reviveCount + 1, stageCount - 2));

    /// <summary>Stage after a video that was not watched to the end: one up, at most the last.</summary>
    public static int StageAfterDeclinedVideo(int reviveCount, int stageCount)
        => Math.Max(0, Math.Min(reviveCount + 1, stageCount - 1));
}
