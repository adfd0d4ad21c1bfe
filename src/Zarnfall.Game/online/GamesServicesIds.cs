namespace Zarnfall.Online;

/// <summary>Leaderboard identifiers of the games services (issued with the deployment).</summary>
public static class GamesServicesIds
{
    public const string leaderboard_classic = "ZFLB_CLASSIC_LOCAL";
    public const string leaderboard_challenge = "ZFLB_CHALLNG_LOCAL";
}
