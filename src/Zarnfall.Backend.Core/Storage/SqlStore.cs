/*
 * Implements the storage operations once, as parameterised SQL over ADO.NET. A subclass opens a
 * connection and a transaction and passes them to Run, which wraps them in a StoreSession, calls
 * the work and commits. The session's methods share that one transaction, so their changes stand
 * or fall together. Migrate must have run first, since it creates the tables they use.
 * board_entries, board_sizes and board_bands hold overlapping facts, and RaiseBoardEntry updates
 * them together so that CountAbove and BoardSize need not count a whole board.
 */
using System.Data;
using System.Data.Common;

namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// The storage primitives in SQL common to SQLite and PostgreSQL. A subclass opens connections,
/// begins transactions and supplies the little that differs (row locks, migration locking).
/// </summary>
public abstract class SqlStore : IBackendStore
{
    public abstract string Description { get; }

    /// <summary>Appended to a SELECT that must lock its row until the transaction ends.</summary>
    protected abstract string ForUpdate { get; }

    protected abstract DbConnection Open();

    /// <summary>Serialises migrations between processes; runs inside the migration transaction.</summary>
    protected abstract void LockForMigration(DbConnection connection, DbTransaction transaction);

    public abstract T Write<T>(Func<IStoreSession, T> work);

    public abstract T Read<T>(Func<IStoreSession, T> work);

    public abstract long Hit(string key, long windowStart);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Brings the schema up to date in one transaction: a step that fails undoes the steps before
    /// it in the same run, together with their version rows.
    /// </summary>
    public void Migrate()
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
        LockForMigration(connection, transaction);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        // Versions count from 1 and list indexes from 0, so the highest applied version is also
        // the index of the next step. With version 1 stored, the loop starts at Steps[1] and
        // records it as version 2; an empty table gives 0 and runs the whole list. Reordering or
        // removing steps would break this match.
        var applied = Convert.ToInt64(Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"));
        for (var i = (int)applied; i < Migrations.Steps.Count; i++)
        {
            Execute(connection, transaction, Migrations.Steps[i]);
            Execute(connection, transaction, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                ("v", (long)(i + 1)), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }

        transaction.Commit();
    }

    /// <summary>
    /// Needs more than a reachable server: schema_migrations must exist and hold a row, so a
    /// database that was never migrated answers false. Database errors and an
    /// InvalidOperationException become false instead of reaching the caller.
    /// </summary>
    public bool Ping()
    {
        try
        {
            using var connection = Open();
            return Convert.ToInt64(Scalar(connection, null, "SELECT COUNT(*) FROM schema_migrations")) > 0;
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The primitives over an open connection and transaction.</summary>
    protected IStoreSession Session(DbConnection connection, DbTransaction transaction) => new StoreSession(this, connection, transaction);

    /// <summary>Runs <paramref name="work"/> on an open connection and transaction, then commits.</summary>
    protected T Run<T>(DbConnection connection, DbTransaction transaction, Func<IStoreSession, T> work)
    {
        // If work throws, the commit is skipped and the transaction is left for the caller to
        // dispose, which rolls it back.
        var result = work(Session(connection, transaction));
        transaction.Commit();
        return result;
    }

    internal static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when no row came back and when the value is SQL NULL. Convert.ToInt64 turns
    /// that null into 0, so callers that must tell the cases apart have to test for null first.
    /// </summary>
    internal static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL, so optional values such as CannonUpgrade can be
            // passed as plain null.
            parameter.Value = value ?? DBNull.Value;

            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Borrows the connection and transaction without disposing them, so a session is usable only
    /// while the work it was passed to is running. The outer store is needed for its ForUpdate
    /// suffix.
    /// </summary>
    private sealed class StoreSession(SqlStore store, DbConnection connection, DbTransaction transaction) : IStoreSession
    {
        private int Exec(string sql, params (string, object?)[] p) => Execute(connection, transaction, sql, p);

        /// <summary>
        /// Reads the rows into a list before returning, so the reader is closed by the time the
        /// next command uses the same connection. The map functions read columns by position and
        /// must follow the order of the SELECT or RETURNING list.
        /// </summary>
        private List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] p)
        {
            using var command = Command(connection, transaction, sql, p);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(map(reader));
            }

            return rows;
        }

        private static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

        private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

        /// <summary>
        /// The primary key decides: a new nonce inserts one row, a known one inserts none and gives
        /// false. A nonce is remembered only until PruneExpired deletes it, so expiresAt must not
        /// fall before the moment its code stops being accepted.
        /// </summary>
        public bool TryUseNonce(string nonce, long expiresAt) =>
            Exec("INSERT INTO used_nonces (nonce, expires_at) VALUES (@n, @e) ON CONFLICT (nonce) DO NOTHING", ("n", nonce), ("e", expiresAt)) == 1;

        /// <summary>
        /// The comparisons are strict, so a row that expires exactly at now stays for this pass.
        /// Rate counters have no expiry of their own and go once their window began more than
        /// 3,600,000 ms (one hour) ago; a longer window could lose its count midway.
        /// </summary>
        public void PruneExpired(long now)
        {
            Exec("DELETE FROM used_nonces WHERE expires_at < @now", ("now", now));
            Exec("DELETE FROM sessions WHERE expires_at < @now", ("now", now));
            Exec("DELETE FROM rate_counters WHERE window_start < @old", ("old", now - 3_600_000));
        }

        /// <summary>
        /// Null when the id is unknown, in which case forUpdate has no row to lock.
        /// </summary>
        public PlayerRow? GetPlayer(string playerId, bool forUpdate) =>
            Query(
                "SELECT player_id, public_key, display_name, zarn, booster, best_score, cannon_upgrade, difficulty, created_at, saved_at FROM players WHERE player_id = @p"
                    + (forUpdate ? store.ForUpdate : ""),
                r => new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5),
                    NullableString(r, 6), NullableLong(r, 7), r.GetInt64(8), r.GetInt64(9)),
                ("p", playerId)).FirstOrDefault();

        public bool InsertPlayer(PlayerRow p) =>
            Exec(
                "INSERT INTO players (player_id, public_key, display_name, zarn, booster, best_score, cannon_upgrade, difficulty, created_at, saved_at) "
                    + "VALUES (@id, @pk, @name, @zarn, @booster, @best, @cannon, @diff, @created, @saved) ON CONFLICT (player_id) DO NOTHING",
                ("id", p.PlayerId), ("pk", p.PublicKey), ("name", p.DisplayName), ("zarn", p.Zarn), ("booster", p.Booster),
                ("best", p.BestScore), ("cannon", p.CannonUpgrade), ("diff", p.Difficulty), ("created", p.CreatedAt), ("saved", p.SavedAt)) == 1;

        /// <summary>
        /// Leaves public_key and created_at as they were, whatever the row passed in holds. An
        /// unknown player id changes nothing and raises no error.
        /// </summary>
        public void UpdatePlayer(PlayerRow p) =>
            Exec(
                "UPDATE players SET display_name = @name, zarn = @zarn, booster = @booster, best_score = @best, cannon_upgrade = @cannon, "
                    + "difficulty = @diff, saved_at = @saved WHERE player_id = @id",
                ("id", p.PlayerId), ("name", p.DisplayName), ("zarn", p.Zarn), ("booster", p.Booster), ("best", p.BestScore),
                ("cannon", p.CannonUpgrade), ("diff", p.Difficulty), ("saved", p.SavedAt));

        public void ReplaceSessions(string playerId, string tokenHash, string sessionId, long expiresAt)
        {
            // The delete comes first, or it would remove the new session too.
            Exec("DELETE FROM sessions WHERE player_id = @p", ("p", playerId));
            Exec("INSERT INTO sessions (token_hash, player_id, session_id, expires_at) VALUES (@h, @p, @s, @e)",
                ("h", tokenHash), ("p", playerId), ("s", sessionId), ("e", expiresAt));
        }

        /// <summary>
        /// Does not filter on expiry: an expired session is still found until PruneExpired removes
        /// it, so the caller has to compare ExpiresAt with the current time.
        /// </summary>
        public SessionRow? FindSession(string tokenHash) =>
            Query("SELECT player_id, session_id, expires_at FROM sessions WHERE token_hash = @h",
                r => new SessionRow(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("h", tokenHash)).FirstOrDefault();

        /// <summary>
        /// Uniqueness covers player and event id together, so two players may send the same event
        /// id and both are recorded.
        /// </summary>
        public bool InsertScoreEvent(ScoreEventRow e) =>
            Exec("INSERT INTO score_events (player_id, event_id, board, score, at) VALUES (@p, @id, @b, @s, @at) ON CONFLICT (player_id, event_id) DO NOTHING",
                ("p", e.PlayerId), ("id", e.EventId), ("b", e.Board), ("s", e.Score), ("at", e.At)) == 1;

        /// <summary>
        /// Tries the insert first, which settles in one statement whether the entry is new. Only a
        /// new entry adds to board_sizes, while a raised one just moves between bands. An equal or
        /// lower score changes nothing, so the earlier reached_at, and with it the better place
        /// among ties, is kept.
        /// </summary>
        public void RaiseBoardEntry(string board, string playerId, long score, long at, string? replayId = null)
        {
            var inserted = Exec(
                "INSERT INTO board_entries (board, player_id, score, reached_at, replay_id) VALUES (@b, @p, @s, @at, @r) ON CONFLICT (board, player_id) DO NOTHING",
                ("b", board), ("p", playerId), ("s", score), ("at", at), ("r", replayId));
            if (inserted == 1)
            {
                Exec("INSERT INTO board_sizes (board, size) VALUES (@b, 1) ON CONFLICT (board) DO UPDATE SET size = board_sizes.size + 1", ("b", board));
                MoveBand(board, null, score);
                return;
            }

            // The caller holds the player's row, so nobody else moves this entry meanwhile.
            var old = Convert.ToInt64(Scalar(connection, transaction, "SELECT score FROM board_entries WHERE board = @b AND player_id = @p",
                ("b", board), ("p", playerId)));
            if (old < score)
            {
                Exec("UPDATE board_entries SET score = @s, reached_at = @at, replay_id = @r WHERE board = @b AND player_id = @p",
                    ("b", board), ("p", playerId), ("s", score), ("at", at), ("r", replayId));
                // Must get the score from before the update, or the wrong band would lose an
                // entry.
                MoveBand(board, old, score);
            }
        }

        /// <summary>
        /// Keeps board_bands equal to the number of entries per band; a null from means a new entry
        /// with no band to leave. Raising 1000 to 3000 takes one from band 0 (1000 / 1024) and adds
        /// one to band 2 (3000 / 1024). Within one band the two statements cancel out. The
        /// migration that first fills the table divides by a literal 1024, so BandWidth cannot
        /// change without recounting the stored bands.
        /// </summary>
        private void MoveBand(string board, long? from, long to)
        {
            if (from is { } old)
            {
                Exec("UPDATE board_bands SET entries = entries - 1 WHERE board = @b AND band = @band", ("b", board), ("band", old / Migrations.BandWidth));
            }

            Exec("INSERT INTO board_bands (board, band, entries) VALUES (@b, @band, 1) ON CONFLICT (board, band) DO UPDATE SET entries = board_bands.entries + 1",
                ("b", board), ("band", to / Migrations.BandWidth));
        }

        /// <summary>
        /// The sort order has to match the comparisons in CountAbove, or a player's place in this
        /// list and their computed rank would disagree. The inner join leaves out entries whose
        /// player has no row in players.
        /// </summary>
        public IReadOnlyList<BoardRow> TopEntries(string board, int count) =>
            Query(
                "SELECT e.player_id, p.display_name, e.score, e.reached_at, e.replay_id FROM board_entries e JOIN players p ON p.player_id = e.player_id "
                    + "WHERE e.board = @b ORDER BY e.score DESC, e.reached_at, e.player_id LIMIT @n",
                r => new BoardRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), NullableString(r, 4)), ("b", board), ("n", (long)count));

        public BoardRow? BoardEntryOf(string board, string playerId) =>
            Query(
                "SELECT e.player_id, p.display_name, e.score, e.reached_at FROM board_entries e JOIN players p ON p.player_id = e.player_id "
                    + "WHERE e.board = @b AND e.player_id = @p",
                r => new BoardRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ("b", board), ("p", playerId)).FirstOrDefault();

        /// <summary>
        /// Gives a rank counted from zero: the leader gets 0. For a score of 2500 the band is 2, so
        /// bands 3 and up are summed, then scores 2501 to 3071 are counted (the end, 3 * 1024 =
        /// 3072, is excluded), then equal scores with an earlier time, then equal scores and times
        /// with a smaller player id. The four groups do not overlap, and strict comparisons keep
        /// the entry from counting itself.
        /// </summary>
        public long CountAbove(string board, long score, long reachedAt, string playerId)
        {
            // Whole bands above the player's band, then the part of their own band above them, then
            // ties that came earlier: each a short range of an index.
            var band = score / Migrations.BandWidth;
            var higherBands = Convert.ToInt64(Scalar(connection, transaction,
                "SELECT COALESCE(SUM(entries), 0) FROM board_bands WHERE board = @b AND band > @band", ("b", board), ("band", band)));
            var higherInBand = Convert.ToInt64(Scalar(connection, transaction,
                "SELECT COUNT(*) FROM board_entries WHERE board = @b AND score > @s AND score < @end",
                ("b", board), ("s", score), ("end", (band + 1) * Migrations.BandWidth)));
            var earlier = Convert.ToInt64(Scalar(connection, transaction,
                "SELECT COUNT(*) FROM board_entries WHERE board = @b AND score = @s AND reached_at < @t", ("b", board), ("s", score), ("t", reachedAt)));
            var sameMoment = Convert.ToInt64(Scalar(connection, transaction,
                "SELECT COUNT(*) FROM board_entries WHERE board = @b AND score = @s AND reached_at = @t AND player_id < @p",
                ("b", board), ("s", score), ("t", reachedAt), ("p", playerId)));
            return higherBands + higherInBand + earlier + sameMoment;
        }

        /// <summary>
        /// Reads the counter kept by RaiseBoardEntry; a board without entries has no row there,
        /// which gives 0.
        /// </summary>
        public long BoardSize(string board) =>
            Convert.ToInt64(Scalar(connection, transaction, "SELECT size FROM board_sizes WHERE board = @b", ("b", board)) ?? 0L);

        public void Audit(AuditRow a) =>
            Exec("INSERT INTO audit (player_id, at, session_id, field, old_value, new_value) VALUES (@p, @at, @s, @f, @o, @n)",
                ("p", a.PlayerId), ("at", a.At), ("s", a.SessionId), ("f", a.Field), ("o", a.OldValue), ("n", a.NewValue));

        /// <summary>
        /// Changes made in the same millisecond are ordered by field name, which keeps the output
        /// stable between them.
        /// </summary>
        public IReadOnlyList<AuditRow> AuditOf(string playerId) =>
            Query("SELECT player_id, at, session_id, field, old_value, new_value FROM audit WHERE player_id = @p ORDER BY at, field",
                r => new AuditRow(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), NullableString(r, 4), NullableString(r, 5)),
                ("p", playerId));

        /// <summary>
        /// Leaves delivered_at unset, and that NULL is what marks the message as pending. A
        /// repeated message id violates the primary key and throws.
        /// </summary>
        public void QueueMessage(MessageRow m) =>
            Exec("INSERT INTO messages (message_id, player_id, text, queued_at) VALUES (@id, @p, @t, @at)",
                ("id", m.MessageId), ("p", m.PlayerId), ("t", m.Text), ("at", m.QueuedAt));

        public bool HasPendingMessages(string playerId) =>
            Scalar(connection, transaction, "SELECT 1 FROM messages WHERE player_id = @p AND delivered_at IS NULL LIMIT 1", ("p", playerId)) != null;

        public IReadOnlyList<MessageRow> TakePendingMessages(string playerId, long now)
        {
            // A cheap read first, so that a player with nothing waiting costs no write.
            if (!HasPendingMessages(playerId))
            {
                return [];
            }

            // One conditional update, so two processes never hand out the same message twice.
            var taken = Query(
                "UPDATE messages SET delivered_at = @now WHERE player_id = @p AND delivered_at IS NULL RETURNING message_id, player_id, text, queued_at",
                r => new MessageRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("p", playerId), ("now", now));
            // RETURNING promises no order, so the rows are sorted here: by queue time, then by
            // ordinal id for equal times. Delivery is part of the transaction, so a rollback makes
            // the messages pending again.
            taken.Sort((a, b) => a.QueuedAt != b.QueuedAt ? a.QueuedAt.CompareTo(b.QueuedAt) : string.CompareOrdinal(a.MessageId, b.MessageId));
            return taken;
        }

        /// <summary>
        /// The rows come in no particular order; a caller that needs one must sort them.
        /// </summary>
        public IReadOnlyList<ScoreEventRow> ScoreEvents(string board) =>
            Query("SELECT player_id, event_id, board, score, at FROM score_events WHERE board = @b",
                r => new ScoreEventRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)), ("b", board));

        /// <summary>
        /// used_replay is left out and starts as NULL, so the first UseTicket call has to expect
        /// null. The seed is widened to long for its BIGINT column, and GetTicket casts it back to
        /// int.
        /// </summary>
        public void InsertTicket(TicketRow t) =>
            Exec("INSERT INTO game_tickets (ticket_id, player_id, seed, issued_at, cannon_upgrade, difficulty, booster, zarn) "
                    + "VALUES (@id, @p, @seed, @at, @cannon, @diff, @booster, @zarn)",
                ("id", t.TicketId), ("p", t.PlayerId), ("seed", (long)t.Seed), ("at", t.IssuedAt), ("cannon", t.CannonUpgrade),
                ("diff", t.Difficulty), ("booster", t.Booster), ("zarn", t.Zarn));

        public TicketRow? GetTicket(string ticketId, bool forUpdate) =>
            Query("SELECT ticket_id, player_id, seed, issued_at, cannon_upgrade, difficulty, booster, zarn, used_replay FROM game_tickets WHERE ticket_id = @id"
                    + (forUpdate ? store.ForUpdate : ""),
                r => new TicketRow(r.GetString(0), r.GetString(1), (int)r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetString(6),
                    r.GetInt64(7), NullableString(r, 8)),
                ("id", ticketId)).FirstOrDefault();

        /// <summary>
        /// A compare-and-set on used_replay: the update applies only while the column still holds
        /// what the caller last read. If two callers both expect null, the first changes one row
        /// and gets true, the second matches none and gets false. Passing the current replay id as
        /// expected lets a later replay take over the ticket. The null case has its own statement
        /// because in SQL "= NULL" matches no row. An unknown ticket also gives false.
        /// </summary>
        public bool UseTicket(string ticketId, string? expected, string replayId) =>
            (expected == null
                ? Exec("UPDATE game_tickets SET used_replay = @r WHERE ticket_id = @id AND used_replay IS NULL", ("id", ticketId), ("r", replayId))
                : Exec("UPDATE game_tickets SET used_replay = @r WHERE ticket_id = @id AND used_replay = @e", ("id", ticketId), ("r", replayId), ("e", expected))) == 1;

        /// <summary>
        /// The conflict clause covers replay_hash alone: the same bytes sent again give false,
        /// while a repeated replay_id under a new hash raises a database error.
        /// </summary>
        public bool InsertReplay(ReplayRow x) =>
            Exec("INSERT INTO replays (replay_id, replay_hash, player_id, ticket_id, board, score, game_ms, data, stored_at) "
                    + "VALUES (@id, @h, @p, @t, @b, @s, @ms, @d, @at) ON CONFLICT (replay_hash) DO NOTHING",
                ("id", x.ReplayId), ("h", x.ReplayHash), ("p", x.PlayerId), ("t", x.TicketId), ("b", x.Board), ("s", x.Score), ("ms", x.GameMs),
                ("d", x.Data), ("at", x.StoredAt)) == 1;

        public ReplayRow? GetReplay(string replayId) =>
            Query("SELECT replay_id, replay_hash, player_id, ticket_id, board, score, game_ms, data, stored_at FROM replays WHERE replay_id = @id",
                r => new ReplayRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6),
                    r.GetString(7), r.GetInt64(8)),
                ("id", replayId)).FirstOrDefault();

        /// <summary>
        /// Only a look-up that reserves nothing: another writer may add the event right after it,
        /// so the result of InsertScoreEvent is what decides.
        /// </summary>
        public bool ScoreEventSeen(string playerId, string eventId) =>
            Scalar(connection, transaction, "SELECT 1 FROM score_events WHERE player_id = @p AND event_id = @e", ("p", playerId), ("e", eventId)) != null;

        /// <summary>
        /// Like ScoreEventSeen, an early check; the unique hash in InsertReplay settles a race
        /// between two writers.
        /// </summary>
        public bool ReplaySeen(string replayHash) =>
            Scalar(connection, transaction, "SELECT 1 FROM replays WHERE replay_hash = @h", ("h", replayHash)) != null;
    }
}
