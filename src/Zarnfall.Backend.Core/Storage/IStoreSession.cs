namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// The storage primitives, used inside one transaction (see <see cref="IBackendStore"/>). Every
/// method that must be atomic across server processes is a single conditional statement.
/// </summary>
public interface IStoreSession
{
    /// <summary>Records a sign-in code's nonce; false when it was used before.</summary>
    bool TryUseNonce(string nonce, long expiresAt);

    /// <summary>Forgets nonces, sessions and rate counters that can no longer matter.</summary>
    void PruneExpired(long now);

    /// <summary>The player's row; with <paramref name="forUpdate"/> it stays locked until the transaction ends.</summary>
    PlayerRow? GetPlayer(string playerId, bool forUpdate);

    /// <summary>Inserts a new player; false when another writer inserted the same id first.</summary>
    bool InsertPlayer(PlayerRow player);

    void UpdatePlayer(PlayerRow player);

    /// <summary>Revokes every session of the player and stores the new one.</summary>
    void ReplaceSessions(string playerId, string tokenHash, string sessionId, long expiresAt);

    SessionRow? FindSession(string tokenHash);

    /// <summary>Records a score event; false when the player sent this event id before.</summary>
    bool InsertScoreEvent(ScoreEventRow scoreEvent);

    /// <summary>Raises the player's entry on the board to <paramref name="score"/> if it is higher (or new).</summary>
    void RaiseBoardEntry(string board, string playerId, long score, long at, string? replayId = null);

    IReadOnlyList<BoardRow> TopEntries(string board, int count);

    BoardRow? BoardEntryOf(string board, string playerId);

    /// <summary>How many entries rank above the given one (ties broken by who reached the score first).</summary>
    long CountAbove(string board, long score, long reachedAt, string playerId);

    long BoardSize(string board);

    void Audit(AuditRow row);

    IReadOnlyList<AuditRow> AuditOf(string playerId);

    void QueueMessage(MessageRow message);

    bool HasPendingMessages(string playerId);

    /// <summary>Marks the player's pending messages delivered and returns them, oldest first.</summary>
    IReadOnlyList<MessageRow> TakePendingMessages(string playerId, long now);

    IReadOnlyList<ScoreEventRow> ScoreEvents(string board);

    void InsertTicket(TicketRow ticket);

    TicketRow? GetTicket(string ticketId, bool forUpdate);

    /// <summary>Marks the ticket used by <paramref name="replayId"/>; false when it was used by another since <paramref name="expected"/>.</summary>
    bool UseTicket(string ticketId, string? expected, string replayId);

    /// <summary>Stores a verified replay; false when one with the same hash is stored already.</summary>
    bool InsertReplay(ReplayRow replay);

    ReplayRow? GetReplay(string replayId);

    bool ReplaySeen(string replayHash);

    bool ScoreEventSeen(string playerId, string eventId);
}
