namespace Zarnfall.Backend.Core.Storage;

/// <summary>A player's stored record. Times are Unix milliseconds.</summary>
public sealed record PlayerRow(
    string PlayerId,
    string PublicKey,
    string DisplayName,
    long Zarn,
    string Booster,
    long BestScore,
    string? CannonUpgrade,
    long? Difficulty,
    long CreatedAt,
    long SavedAt);

/// <summary>A live session: the token itself is never stored, only its hash.</summary>
public sealed record SessionRow(string PlayerId, string SessionId, long ExpiresAt);

/// <summary>One player's best of one board.</summary>
public sealed record BoardRow(string PlayerId, string DisplayName, long Score, long ReachedAt, string? ReplayId = null);

/// <summary>One acknowledged score event.</summary>
public sealed record ScoreEventRow(string PlayerId, string EventId, string Board, long Score, long At);

/// <summary>One change of a player's record: which field, its old and new text, when and by which session.</summary>
public sealed record AuditRow(string PlayerId, long At, string SessionId, string Field, string? OldValue, string? NewValue);

/// <summary>A message the operator queued for a player.</summary>
public sealed record MessageRow(string MessageId, string PlayerId, string Text, long QueuedAt);

/// <summary>A game ticket: the seed, who it belongs to, when it was issued, the record's values then, and the replay that used it.</summary>
public sealed record TicketRow(
    string TicketId,
    string PlayerId,
    int Seed,
    long IssuedAt,
    string CannonUpgrade,
    long Difficulty,
    string Booster,
    long Zarn,
    string? UsedReplayId);

/// <summary>A verified replay: the bytes as base64 text, identified by an id and by the hash of its bytes.</summary>
public sealed record ReplayRow(
    string ReplayId,
    string ReplayHash,
    string PlayerId,
    string TicketId,
    string Board,
    long Score,
    long GameMs,
    string Data,
    long StoredAt);
