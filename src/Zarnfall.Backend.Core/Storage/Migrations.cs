namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// The schema, as numbered steps in the SQL that SQLite and PostgreSQL both speak, so one list
/// serves both. Times are Unix milliseconds; a step once shipped is never edited, only followed.
/// </summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            public_key TEXT NOT NULL,
            display_name TEXT NOT NULL,
            zarn BIGINT NOT NULL,
            booster TEXT NOT NULL,
            best_score BIGINT NOT NULL,
            cannon_upgrade TEXT NULL,
            difficulty BIGINT NULL,
            created_at BIGINT NOT NULL,
            saved_at BIGINT NOT NULL
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            session_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_by_player ON sessions (player_id);
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        CREATE TABLE used_nonces (
            nonce TEXT PRIMARY KEY,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX used_nonces_by_expiry ON used_nonces (expires_at);
        CREATE TABLE score_events (
            player_id TEXT NOT NULL,
            event_id TEXT NOT NULL,
            board TEXT NOT NULL,
            score BIGINT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (player_id, event_id)
        );
        CREATE INDEX score_events_by_board ON score_events (board);
        CREATE TABLE board_entries (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL,
            score BIGINT NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX board_entries_by_rank ON board_entries (board, score DESC, reached_at, player_id);
        CREATE TABLE board_sizes (
            board TEXT PRIMARY KEY,
            size BIGINT NOT NULL
        );
        CREATE TABLE audit (
            player_id TEXT NOT NULL,
            at BIGINT NOT NULL,
            session_id TEXT NOT NULL,
            field TEXT NOT NULL,
            old_value TEXT NULL,
            new_value TEXT NULL
        );
        CREATE INDEX audit_by_player ON audit (player_id, at);
        CREATE TABLE messages (
            message_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            text TEXT NOT NULL,
            queued_at BIGINT NOT NULL,
            delivered_at BIGINT NULL
        );
        CREATE INDEX messages_pending ON messages (player_id, delivered_at);
        CREATE TABLE rate_counters (
            counter_key TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            hits BIGINT NOT NULL
        );
        """,
        // Entries per band of 1,024 points, so a player's rank costs a sum over bands and one narrow
        // range count instead of counting every entry above them.
        """
        CREATE TABLE board_bands (
            board TEXT NOT NULL,
            band BIGINT NOT NULL,
            entries BIGINT NOT NULL,
            PRIMARY KEY (board, band)
        );
        INSERT INTO board_bands (board, band, entries)
            SELECT board, score / 1024, COUNT(*) FROM board_entries GROUP BY board, score / 1024;
        """,
        // Challenge games the server replays: the tickets they play on and the replays that proved them.
        """
        CREATE TABLE game_tickets (
            ticket_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            seed BIGINT NOT NULL,
            issued_at BIGINT NOT NULL,
            cannon_upgrade TEXT NOT NULL,
            difficulty BIGINT NOT NULL,
            booster TEXT NOT NULL,
            zarn BIGINT NOT NULL,
            used_replay TEXT NULL
        );
        CREATE INDEX game_tickets_by_player ON game_tickets (player_id, issued_at);
        CREATE TABLE replays (
            replay_id TEXT PRIMARY KEY,
            replay_hash TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            ticket_id TEXT NOT NULL,
            board TEXT NOT NULL,
            score BIGINT NOT NULL,
            game_ms BIGINT NOT NULL,
            data TEXT NOT NULL,
            stored_at BIGINT NOT NULL
        );
        ALTER TABLE board_entries ADD COLUMN replay_id TEXT NULL;
        """,
    ];

    /// <summary>Width of a band of <c>board_bands</c>, in points.</summary>
    public const long BandWidth = 1024;
}
