/*
 * Names the spans a leaderboard can cover: one week or everything.
 */
namespace Zarnfall.Platform;

public enum LeaderboardTimeScope
{
    Week,
    AllTime,
}
