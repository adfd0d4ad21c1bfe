using Zarnfall.Core;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Online;

/// <summary>The platform's games services, reached through static members.</summary>
public sealed class SocialConnect : Behaviour
{
    /// <summary>Reports <paramref name="score"/> to the leaderboard <paramref name="boardID"/>; the result is ignored.</summary>
    public static void AddScoreToLeaderBoad(long score, string boardID)
        => GameSetup.Current.GamesServices.ReportScore(score, boardID);
}
