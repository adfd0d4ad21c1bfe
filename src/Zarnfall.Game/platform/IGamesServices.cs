namespace Zarnfall.Platform;

/// <summary>The platform's games services as the game uses them during play.</summary>
public interface IGamesServices
{
    /// <summary>Reports a score to a platform leaderboard; the result is ignored.</summary>
    void ReportScore(long score, string boardId);
}
