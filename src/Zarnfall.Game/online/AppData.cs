using Zarnfall.Backend.Core;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Online;

/// <summary>The game backend's event keys, the weekly board's naming rule and the ad pacing limits.</summary>
public static class AppData
{
    public const string LOAD_CHALLENGE_DATA_KEY = "LOAD_GLOBAL_DATA";
    public const string LOAD_DATA_KEY = "LOAD_PLAYER_DATA";
    public const string SAVE_DATA_KEY = "SAVE_PLAYER_DATA";
    public const string SUBMIT_SCORE = "HIGH_SCORE_ANDROID_WEEKLY";
    public const string LEADERBOARDID = WeeklyBoard.BaseShortCode;
    public const string LEADERBOARD_FETCH_ID = WeeklyBoard.BaseShortCode;

    /// <summary>Games between two interstitials at most.</summary>
    public static int MaxPlayCountForAds => 6;

    /// <summary>Seconds of play after which an interstitial may show.</summary>
    public static int MaxPlaySecondsForAds => 10;

    /// <summary>This week's board on the device's calendar (weeks counted from the 1st of January).</summary>
    public static string GetLeaderboardId() => GetLeaderboardId(DateOnly.FromDateTime(DateTime.Now));

    public static string GetLeaderboardId(DateOnly today)
    {
        string id = WeeklyBoard.IdFor(today);
        Log.Warning(id);
        return id;
    }
}
