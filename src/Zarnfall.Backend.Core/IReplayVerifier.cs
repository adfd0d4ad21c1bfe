namespace Zarnfall.Backend.Core;

/// <summary>
/// Plays a Challenge game's replay again to learn what it really scored. The backend knows nothing of
/// the game: whoever hosts it with the game's simulation implements this (the server does, in a worker
/// process with time and memory limits). Thread-safe; never throws for a bad replay.
/// </summary>
public interface IReplayVerifier
{
    ReplayVerdict Verify(ReplayClaim claim);
}

/// <summary>
/// A replay to verify: its bytes, the seed of the ticket it claims to have played on, the score claimed
/// and, when the ticket already proved an earlier game over of the same game, that earlier replay
/// (the new one must continue it).
/// </summary>
public sealed record ReplayClaim(string PlayerId, byte[] Replay, int Seed, long ClaimedScore, byte[]? Continues);

/// <summary>The Challenge values a game reads from the player's record: cannon levels, difficulty, boosters and currency.</summary>
public sealed record GameValues(string CannonUpgrade, long Difficulty, string Booster, long Zarn)
{
    public override string ToString() => $"cannon {CannonUpgrade}, difficulty {Difficulty}, boosters {Booster}, zarn {Zarn}";
}

/// <summary>
/// What a replay gave: the score it reached, how long the game lasted (game seconds, unscaled), the
/// values it started from and ended with; or a refusal with its reason (<see cref="Status"/> not Ok).
/// </summary>
public sealed record ReplayVerdict(BackendStatus Status, string? Reason, long Score, double GameSeconds, GameValues? Start, GameValues? End, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Status == BackendStatus.Ok;

    public static ReplayVerdict Refused(string reason) => new(BackendStatus.Refused, reason, 0, 0, null, null);

    public static ReplayVerdict Busy(string reason, TimeSpan retryAfter) => new(BackendStatus.TooManyRequests, reason, 0, 0, null, null, retryAfter);
}

/// <summary>A game ticket as the player receives it: the id to send back, the seed to play on, when it was issued.</summary>
public sealed record TicketReply(string TicketId, int Seed, DateTimeOffset IssuedAt, GameValues Values);

/// <summary>A stored, verified replay, as served to watchers.</summary>
public sealed record StoredReplay(string ReplayId, string PlayerName, long Score, double GameSeconds, byte[] Data);
