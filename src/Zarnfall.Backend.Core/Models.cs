using System.Text.Json.Nodes;

namespace Zarnfall.Backend.Core;

/// <summary>The Challenge settings the operator hands down: cannon levels as a colon list and the difficulty.</summary>
public sealed record ChallengeData(string CannonUpgrade, long Difficulty)
{
    public JsonObject ToJson() => new() { ["cannon_upgrade"] = CannonUpgrade, ["difficulty"] = Difficulty };
}

/// <summary>The player's own Challenge values: currency, boosters as a colon list, best score ever.</summary>
public sealed record PlayerData(long Zarn, string Booster, long BestScore)
{
    public JsonObject ToJson() => new() { ["zarn"] = Zarn, ["best_score"] = BestScore, ["booster"] = Booster };
}

/// <summary>The cloud record as the game reads it after sign-in.</summary>
public sealed record UserData(ChallengeData ChallengeData, PlayerData PlayerData)
{
    /// <summary>The script data: {"user_data": {"challenge_data": {...}, "player_data": {...}}}.</summary>
    public JsonObject ToScriptData() => new()
    {
        ["user_data"] = new JsonObject
        {
            ["challenge_data"] = ChallengeData.ToJson(),
            ["player_data"] = PlayerData.ToJson(),
        },
    };
}

/// <summary>A message the operator pushed to the player, delivered once with a reply.</summary>
public sealed record PushedMessage(string Id, string Text, DateTimeOffset QueuedAt)
{
    public JsonObject ToJson() => new() { ["id"] = Id, ["text"] = Text, ["queued_at"] = QueuedAt.ToString("O") };
}

/// <summary>Who a valid session token belongs to. <see cref="SessionId"/> names the session in the audit without being the token.</summary>
public sealed record PlayerSession(string PlayerId, string SessionId);

/// <summary>A successful sign-in: the session token (a secret: shown only here) and the player's record.</summary>
public sealed record SignInReply(
    string Token,
    DateTimeOffset ExpiresAt,
    string PlayerId,
    string DisplayName,
    UserData UserData,
    IReadOnlyList<PushedMessage> Messages);

/// <summary>
/// One log event from the game: its key ("SAVE_PLAYER_DATA", "HIGH_SCORE_ANDROID_WEEKLY",
/// "LOAD_PLAYER_DATA", "LOAD_GLOBAL_DATA"), a client event id (required for scores, so a resent
/// score counts once) and its attributes, each an integer (int or long) or a string.
/// </summary>
public sealed record BackendEvent(string EventKey, string? EventId, IReadOnlyDictionary<string, object> Attributes);

/// <summary>What an accepted event answers; only the fields that fit its key are set.</summary>
public sealed record EventReply(
    string EventKey,
    PlayerData? PlayerData,
    ChallengeData? ChallengeData,
    bool? Counted,
    string? Board,
    IReadOnlyList<PushedMessage> Messages)
{
    /// <summary>The stored replay that proved a counted score, when the server replayed it.</summary>
    public string? ReplayId { get; init; }
}

/// <summary>One row of a board; <see cref="ReplayId"/> names the verified game that reached the score, if the server replayed it.</summary>
public sealed record LeaderboardEntry(long Rank, string UserName, long Score, string? ReplayId = null);

/// <summary>The top of a board, the asking player's own rank (null when not on it) and the board's size.</summary>
public sealed record LeaderboardReply(
    string ShortCode,
    IReadOnlyList<LeaderboardEntry> Entries,
    long? PlayerRank,
    long? PlayerScore,
    long Size,
    IReadOnlyList<PushedMessage> Messages);
