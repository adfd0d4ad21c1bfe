/*
 * Answers a player's or operator's request by checking input first, then doing the work inside one
 * store read or write, and mapping outcomes to a status. Player calls start by spending from a
 * per-minute counter; SignIn yields the token that Authenticate turns into the PlayerSession the
 * other player calls take. LogEvent sends events on to Save, Score or Load, and a score that
 * carries a replay or ticket detours through VerifiedScore, which comes back to Score with its
 * proof. The store holds the shared state, so decisions that depend on a player's row are made
 * inside the transaction that changes it.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Zarnfall.Backend.Core.Storage;

namespace Zarnfall.Backend.Core;

/// <summary>
/// The game backend: sign-in with a sign-in code, the player's Challenge record, score events and
/// the weekly boards, and the operator's commands, over any <see cref="IBackendStore"/>.
/// Thread-safe; every method answers with a <see cref="BackendResult{T}"/> and never throws for bad input.
/// <para>
/// In the game, Challenge mode on one machine runs on <see cref="OpenSqlite"/> over a file in the
/// data folder, called directly; the server calls the same methods for its HTTP requests.
/// </para>
/// </summary>
public sealed partial class BackendService : IDisposable
{
    /// <summary>
    /// These four keys select the handler in LogEvent and are echoed in the reply, so a caller that
    /// sends or matches the old text breaks if one changes.
    /// </summary>
    public const string SavePlayerData = "SAVE_PLAYER_DATA";
    public const string SubmitScore = "HIGH_SCORE_ANDROID_WEEKLY";
    public const string LoadPlayerData = "LOAD_PLAYER_DATA";
    public const string LoadGlobalData = "LOAD_GLOBAL_DATA";

    /// <summary>Most entries one board request may ask for.</summary>
    public const int MaxBoardEntries = 100;

    /// <summary>
    /// Marks audit rows made by operator commands, and also lets a score pass without a replay when
    /// a Verifier is set. A signed-in player's session id is 16 random characters, so it cannot
    /// equal this 8-character word.
    /// </summary>
    private const string OperatorSession = "operator";
    /// <summary>
    /// In milliseconds: the length of a rate-limit window in Limit and the divisor for the
    /// per-minute currency rise in Save.
    /// </summary>
    internal static readonly long Minute = 60_000;

    private readonly IBackendStore _store;
    private readonly TimeProvider _clock;

    public BackendService(IBackendStore store, BackendOptions? options = null, TimeProvider? clock = null)
    {
        // The service takes ownership of the store: Dispose closes it, so the caller should not go
        // on using it afterwards.
        _store = store;
        Options = options ?? new BackendOptions();
        _clock = clock ?? TimeProvider.System;
        // New players get these texts unchecked and ToUserData hands them out, so a malformed
        // default has to stop the service at construction instead of reaching player records.
        if (ColonList.Parse(Options.DefaultCannonUpgrade, 3) == null || ColonList.Parse(Options.DefaultBooster, 4) == null)
        {
            throw new ArgumentException("The default cannon levels need three integers and the default boosters four, joined by ':'.");
        }

        // Runs last, so bad options throw before the database is touched, and before any other
        // method can query the tables.
        _store.Migrate();
    }

    public BackendOptions Options { get; }

    public IBackendStore Store => _store;

    /// <summary>A service over SQLite at <paramref name="databasePath"/> (created with its folder if needed).</summary>
    public static BackendService OpenSqlite(string databasePath, BackendOptions? options = null, TimeProvider? clock = null) =>
        new(new SqliteStore(databasePath), options, clock);

    /// <summary>A service over PostgreSQL; the migrations run at once.</summary>
    public static BackendService OpenPostgres(string connectionString, BackendOptions? options = null, TimeProvider? clock = null) =>
        new(new PostgresStore(connectionString), options, clock);

    /// <summary>True when the storage answers.</summary>
    public bool IsHealthy() => _store.Ping();

    /// <summary>The short code of the board that scores go to now.</summary>
    public string CurrentBoard() => WeeklyBoard.IdFor(_clock.GetUtcNow(), Options.TimeZone);

    /// <summary>
    /// Signs a player in with a sign-in code. The player id and display name come from the code
    /// alone. The code must verify, be unused (its nonce is remembered until it expires) and, for
    /// a known player, carry the public key first seen for that id. A new session token replaces
    /// (revokes) the player's earlier one. <paramref name="clientAddress"/> is counted against the
    /// per-address sign-in limit.
    /// </summary>
    public BackendResult<SignInReply> SignIn(string? code, string clientAddress)
    {
        // Counted before the code is looked at, so failed attempts use up the address's allowance
        // as well.
        var limited = Limit("signin:" + clientAddress, Options.SignInsPerMinute);
        if (limited != null)
        {
            return BackendResult<SignInReply>.Fail(BackendStatus.TooManyRequests, "Too many sign-ins; try again later.", limited);
        }

        var verified = SignInCode.Verify(code, _clock, Options.ClockSkew);
        if (!verified.IsValid)
        {
            return BackendResult<SignInReply>.Fail(BackendStatus.Unauthorized, verified.Reason);
        }

        var claims = verified.Claims!;
        var publicKey = Convert.ToBase64String(claims.PublicKey);
        // 32 random bytes become 43 base64url characters, so a token has 47 with its prefix, well
        // inside the 200 that Authenticate accepts.
        var token = "zfs_" + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var sessionId = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        var now = _clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        var expires = now + Options.SessionLifetime;
        // Verify is given the same clock skew, so the nonce is remembered until the code's expiry
        // plus that skew. Keeping it only to the bare expiry could let a code be used twice in the
        // last moments it is accepted.
        var nonceExpiry = (claims.ExpiresAt + Options.ClockSkew).ToUnixTimeMilliseconds();

        return _store.Write(s =>
        {
            s.PruneExpired(nowMs);
            // Claiming the nonce inside the write makes it the deciding step when the same code
            // arrives twice at once: only the call that gets true goes on.
            if (!s.TryUseNonce(claims.Nonce, nonceExpiry))
            {
                return BackendResult<SignInReply>.Fail(BackendStatus.Unauthorized, "The code was used before.");
            }

            var player = s.GetPlayer(claims.PlayerId, forUpdate: true);
            if (player == null)
            {
                // Cannon levels and difficulty stay null, meaning "not set": ToUserData fills in
                // the defaults at each read, so a later change of those options reaches this
                // player. Currency and boosters are copied now and keep their values.
                var fresh = new PlayerRow(claims.PlayerId, publicKey, claims.DisplayName, Options.DefaultZarn, Options.DefaultBooster, 0,
                    null, null, nowMs, nowMs);
                if (!s.InsertPlayer(fresh))
                {
                    // Another process created the player a moment ago: judge against its row.
                    player = s.GetPlayer(claims.PlayerId, forUpdate: true);
                }
                else
                {
                    player = fresh;
                }
            }

            // Catches a row that still can't be read after a lost insert, and a key other than the
            // first one seen. It also shuts out players staged by AddScore, because their key text
            // contains '-', which standard base64 does not produce.
            if (player == null || !string.Equals(player.PublicKey, publicKey, StringComparison.Ordinal))
            {
                return BackendResult<SignInReply>.Fail(BackendStatus.Unauthorized, "This player id belongs to another key.");
            }

            // The code is the source of the name, so a changed name is audited and stored before
            // the reply is built from the row.
            if (player.DisplayName != claims.DisplayName)
            {
                s.Audit(new AuditRow(player.PlayerId, nowMs, sessionId, "display_name", player.DisplayName, claims.DisplayName));
                player = player with { DisplayName = claims.DisplayName };
                s.UpdatePlayer(player);
            }

            // Only the token's hash is stored; the token itself exists just in the reply, so it
            // can't be read back from the database and a player who loses it must sign in again.
            s.ReplaceSessions(player.PlayerId, HashToken(token), sessionId, expires.ToUnixTimeMilliseconds());
            var messages = Take(s, player.PlayerId, nowMs);
            return BackendResult<SignInReply>.Ok(new SignInReply(token, expires, player.PlayerId, player.DisplayName, ToUserData(player), messages));
        });
    }

    /// <summary>The session a token belongs to, or 401 for a missing, unknown, revoked or expired token.</summary>
    public BackendResult<PlayerSession> Authenticate(string? token)
    {
        // The length cap keeps an oversized header or field from being hashed and looked up.
        if (string.IsNullOrEmpty(token) || token.Length > 200)
        {
            return BackendResult<PlayerSession>.Fail(BackendStatus.Unauthorized, "Sign in first.");
        }

        var hash = HashToken(token);
        var session = _store.Read(s => s.FindSession(hash));
        if (session == null)
        {
            return BackendResult<PlayerSession>.Fail(BackendStatus.Unauthorized, "The session is unknown or was replaced by a newer sign-in.");
        }

        // A session ends at the exact millisecond of its expiry, not after it. The row is only
        // read here; SignIn is what prunes expired ones.
        if (session.ExpiresAt <= _clock.GetUtcNow().ToUnixTimeMilliseconds())
        {
            return BackendResult<PlayerSession>.Fail(BackendStatus.Unauthorized, "The session has expired; sign in again.");
        }

        return BackendResult<PlayerSession>.Ok(new PlayerSession(session.PlayerId, session.SessionId));
    }

    /// <summary>Handles one log event of a signed-in player.</summary>
    public BackendResult<EventReply> LogEvent(PlayerSession session, BackendEvent request)
    {
        // The "player:" counter is shared with GetLeaderboard and IssueTicket, so events, board
        // requests and tickets draw on one allowance per minute.
        var limited = Limit("player:" + session.PlayerId, Options.PlayerRequestsPerMinute);
        if (limited != null)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.TooManyRequests, "Too many requests; try again later.", limited);
        }

        return request.EventKey switch
        {
            SavePlayerData => Save(session, request),
            SubmitScore => Score(session, request),
            LoadPlayerData => Load(session, request, player: true),
            LoadGlobalData => Load(session, request, player: false),
            _ => BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "Unknown event key."),
        };
    }

    /// <summary>
    /// The top <paramref name="count"/> (1 to 100) entries of the board <paramref name="shortCode"/>,
    /// highest first, ties going to whoever reached the score first, with the asking player's own
    /// rank and the board's size.
    /// </summary>
    public BackendResult<LeaderboardReply> GetLeaderboard(PlayerSession session, string? shortCode, int count)
    {
        var limited = Limit("player:" + session.PlayerId, Options.PlayerRequestsPerMinute);
        if (limited != null)
        {
            return BackendResult<LeaderboardReply>.Fail(BackendStatus.TooManyRequests, "Too many requests; try again later.", limited);
        }

        var board = ReadBoard(shortCode, count, session.PlayerId);
        if (!board.IsOk)
        {
            return board;
        }

        // Messages are taken only once the board was read successfully. Taking them earlier would
        // use them up on a reply that can't carry them.
        var messages = Messages(session.PlayerId);
        return BackendResult<LeaderboardReply>.Ok(board.Value! with { Messages = messages });
    }

    /// <summary>Operator: a board as the players see it, without any player's own rank.</summary>
    public BackendResult<LeaderboardReply> ListBoard(string? shortCode, int count) => ReadBoard(shortCode, count, null);

    /// <summary>
    /// Operator: sets a player's cannon levels (three integers joined by ':') and/or difficulty;
    /// null leaves a value as it is. The change is audited under the session "operator".
    /// </summary>
    public BackendResult<ChallengeData> SetChallengeData(string playerId, string? cannonUpgrade, long? difficulty)
    {
        // Null skips this check and the next one, since it means "leave as is"; a null difficulty
        // matches neither range pattern.
        if (cannonUpgrade != null && ColonList.Parse(cannonUpgrade, 3) == null)
        {
            return BackendResult<ChallengeData>.Fail(BackendStatus.BadRequest, "Cannon levels are three integers of 0 or more joined by ':'.");
        }

        if (difficulty is < 0 or > int.MaxValue)
        {
            return BackendResult<ChallengeData>.Fail(BackendStatus.BadRequest, "The difficulty is an integer of 0 or more.");
        }

        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _store.Write(s =>
        {
            var player = s.GetPlayer(playerId, forUpdate: true);
            if (player == null)
            {
                return BackendResult<ChallengeData>.Fail(BackendStatus.NotFound, "No such player.");
            }

            // When an argument is null and the stored value is null too, the null stays, so the
            // player keeps following the configured default instead of having today's default
            // frozen into the row.
            var updated = player with { CannonUpgrade = cannonUpgrade ?? player.CannonUpgrade, Difficulty = difficulty ?? player.Difficulty };
            AuditChange(s, player.PlayerId, now, OperatorSession, "cannon_upgrade", player.CannonUpgrade, updated.CannonUpgrade);
            AuditChange(s, player.PlayerId, now, OperatorSession, "difficulty", player.Difficulty?.ToString(), updated.Difficulty?.ToString());
            // SavedAt must not move for an operator's change: Save measures the allowed currency
            // rise from it, and Prove compares it with a ticket's issue time to see whether the
            // player saved meanwhile.
            s.UpdatePlayer(updated with { SavedAt = player.SavedAt });
            return BackendResult<ChallengeData>.Ok(ToUserData(updated).ChallengeData);
        });
    }

    /// <summary>Operator: queues a message for the player; it rides on the player's next reply. Returns its id.</summary>
    public BackendResult<string> QueueMessage(string playerId, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > Options.MaxMessageLength)
        {
            return BackendResult<string>.Fail(BackendStatus.BadRequest, $"A message has 1 to {Options.MaxMessageLength} characters.");
        }

        var id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _store.Write(s =>
        {
            if (s.GetPlayer(playerId, forUpdate: false) == null)
            {
                return BackendResult<string>.Fail(BackendStatus.NotFound, "No such player.");
            }

            s.QueueMessage(new MessageRow(id, playerId, text, now));
            return BackendResult<string>.Ok(id);
        });
    }

    /// <summary>
    /// Operator: counts <paramref name="score"/> for <paramref name="playerId"/> on this week's board, as
    /// the player's own score event would (to stage a board, or to credit a lost game). An unknown id
    /// is made a player named <paramref name="displayName"/> that holds no key, so nobody can sign in
    /// as it. Audited under the session "operator".
    /// </summary>
    public BackendResult<EventReply> AddScore(string playerId, string? displayName, long score)
    {
        if (!PlayerId.IsValid(playerId))
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "The player id breaks the id rule.");
        }

        if (GetUserData(playerId) == null)
        {
            // Check returns the reason a name is refused, or null when it is acceptable, and gives
            // the name to store through the out value.
            if (PlayerName.Check(displayName, out var name) is { } why)
            {
                return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "A new player needs an acceptable name: " + why);
            }

            var nowMs = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            // No real key ever has this form, so the row can never be signed in to.
            var row = new PlayerRow(playerId, "operator-staged", name, Options.DefaultZarn, Options.DefaultBooster, 0, null, null, nowMs, nowMs);
            // The result is ignored because false means the row was created in the meantime, and
            // Score only needs it to exist.
            _store.Write(s => s.InsertPlayer(row));
        }

        // A fresh id per call means that repeating the command counts as a new event, not as a
        // resend. The 19 characters are all within the event id rule that Score checks.
        var eventId = "op-" + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        return Score(new PlayerSession(playerId, OperatorSession),
            new BackendEvent(SubmitScore, eventId, new Dictionary<string, object> { ["SCORE"] = score }));
    }

    /// <summary>Operator: a player's record, or null when unknown.</summary>
    public UserData? GetUserData(string playerId) => _store.Read(s => s.GetPlayer(playerId, forUpdate: false)) is { } p ? ToUserData(p) : null;

    /// <summary>Operator: every change of a player's record, oldest first.</summary>
    public IReadOnlyList<AuditRow> AuditOf(string playerId) => _store.Read(s => s.AuditOf(playerId));

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Reached from LogEvent, and from IssueTicket, which stores the starting values this way
    /// before it reads them back into the ticket. Neither the rate limit nor the session is checked
    /// here; callers do that.
    /// </summary>
    internal BackendResult<EventReply> Save(PlayerSession session, BackendEvent request)
    {
        if (!Attributes(request, out var problem, ("ZARN", typeof(long)), ("BOOSTER", typeof(string))))
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, problem!);
        }

        var zarn = Convert.ToInt64(request.Attributes["ZARN"]);
        var booster = (string)request.Attributes["BOOSTER"];
        // The ceiling is 2,147,483,647 although the value travels as a long.
        if (zarn is < 0 or > int.MaxValue)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "ZARN is an integer of 0 or more.");
        }

        if (ColonList.Parse(booster, 4) == null)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "BOOSTER is four integers of 0 or more joined by ':'.");
        }

        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        return _store.Write(s =>
        {
            var player = s.GetPlayer(session.PlayerId, forUpdate: true);
            if (player == null)
            {
                return BackendResult<EventReply>.Fail(BackendStatus.Unauthorized, "Sign in first.");
            }

            // Checked against the row read for update, so two saves at once can't both measure
            // from the same old balance. A fall in currency gives a negative rise and passes.
            var rise = zarn - player.Zarn;
            // A clock that was set back would give a negative time and shrink the allowance below
            // its fixed part; it counts as zero instead.
            var elapsedMs = Math.Max(0, now - player.SavedAt);
            // A fixed part plus a part that grows with time. With an allowance of 100 and 50 per
            // minute, 90,000 ms give 100 + 75 = 175, so a rise of 175 passes and 176 is refused.
            // The product is computed as a double and capped at half the long range, so a very
            // long absence can't overflow the cast or the sum.
            var allowed = Options.ZarnRiseAllowance + (long)Math.Min(long.MaxValue / 2, (double)Options.ZarnRisePerMinute * elapsedMs / Minute);
            if (rise > allowed)
            {
                return BackendResult<EventReply>.Fail(BackendStatus.Refused, $"The currency rose by {rise}, more than the {allowed} play allows in the time since the last save.");
            }

            AuditChange(s, player.PlayerId, now, session.SessionId, "zarn", player.Zarn.ToString(), zarn.ToString());
            AuditChange(s, player.PlayerId, now, session.SessionId, "booster", player.Booster, booster);
            // SavedAt moves even when both values are unchanged, which restarts the time counted
            // for the next rise. It also tells Prove that a ticket issued earlier no longer
            // describes the record, so that game's end values are not written over this save.
            var updated = player with { Zarn = zarn, Booster = booster, SavedAt = now };
            s.UpdatePlayer(updated);
            var messages = Take(s, player.PlayerId, now);
            return BackendResult<EventReply>.Ok(new EventReply(SavePlayerData, ToUserData(updated).PlayerData, null, null, null, messages));
        });
    }

    /// <summary>
    /// The entry for scores as they arrive, from LogEvent or AddScore; plain makes the replay rules
    /// apply.
    /// </summary>
    private BackendResult<EventReply> Score(PlayerSession session, BackendEvent request) => Score(session, request, verified: null, plain: true);

    /// <summary>
    /// The way back from VerifiedScore and Judge once they have decided. With plain false the score
    /// is neither sent to verification again nor refused for lacking a replay, even when verified
    /// is null, as for a resend.
    /// </summary>
    private BackendResult<EventReply> Score(PlayerSession session, BackendEvent request, VerifiedGame? verified) => Score(session, request, verified, plain: false);

    private BackendResult<EventReply> Score(PlayerSession session, BackendEvent request, VerifiedGame? verified, bool plain)
    {
        // One of the two attributes is enough to take this path, and VerifiedScore then demands
        // both. It has to come before the attribute check below, which would reject them as
        // unknown.
        if (plain && (request.Attributes.ContainsKey(ReplayAttribute) || request.Attributes.ContainsKey(TicketAttribute)))
        {
            return VerifiedScore(session, request);
        }

        if (!Attributes(request, out var problem, ("SCORE", typeof(long))))
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, problem!);
        }

        if (plain && Verifier != null && session.SessionId != OperatorSession)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.Refused, "This board takes only scores whose game the server replayed: the score came without its replay.");
        }

        // The event id is what makes a resend recognisable, so a score without a valid one can't
        // be counted.
        if (!IsEventId(request.EventId))
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, "A score needs an event id of 1 to 64 letters, digits, '-' or '_'.");
        }

        var score = Convert.ToInt64(request.Attributes["SCORE"]);
        if (score < 0 || score > Options.MaxScore)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.Refused, $"SCORE must be from 0 to {Options.MaxScore}.");
        }

        var nowAt = _clock.GetUtcNow();
        var now = nowAt.ToUnixTimeMilliseconds();
        // Board and timestamp come from the same clock reading, so a score sent as the week turns
        // can't be filed under one week with a time from the next.
        var board = WeeklyBoard.IdFor(nowAt, Options.TimeZone);
        try
        {
            return WriteScore(session, request, verified, score, now, board);
        }
        catch (RefusedInTransaction refused)
        {
            return refused.Result;
        }
    }

    private BackendResult<EventReply> WriteScore(PlayerSession session, BackendEvent request, VerifiedGame? verified, long score, long now, string board)
    {
        return _store.Write(s =>
        {
            var player = s.GetPlayer(session.PlayerId, forUpdate: true);
            if (player == null)
            {
                return BackendResult<EventReply>.Fail(BackendStatus.Unauthorized, "Sign in first.");
            }

            // False means this player's event id was recorded before. The block below is then
            // skipped, and the reply is still a success, with counted false and the current
            // record, so a client can resend safely after a lost answer.
            var counted = s.InsertScoreEvent(new ScoreEventRow(player.PlayerId, request.EventId!, board, score, now));
            if (counted)
            {
                // Collects changes from two places, the end values that Prove sets through ref and
                // a new best score, so that the row is written once.
                var updated = player;
                if (verified != null && Prove(s, player, verified, now, session.SessionId, ref updated) is { } refused)
                {
                    // Undoes this transaction's writes (the score event) and answers with the refusal.
                    throw new RefusedInTransaction(refused);
                }

                // An unverified score goes on the board with a null replay id, so there is nothing
                // for watchers to fetch.
                s.RaiseBoardEntry(board, player.PlayerId, score, now, verified?.Replay.ReplayId);
                // The best score spans all weeks, unlike the board entry, and equalling it changes
                // nothing: with a best of 500, a score of 500 adds no audit row.
                if (score > player.BestScore)
                {
                    AuditChange(s, player.PlayerId, now, session.SessionId, "best_score", player.BestScore.ToString(), score.ToString());
                    updated = updated with { BestScore = score };
                }

                // Records compare by value, so a score that changed nothing in the row costs no
                // update. Assigning player first makes the reply below show the new values.
                if (updated != player)
                {
                    player = updated;
                    s.UpdatePlayer(player);
                }
            }

            // Taken in the same transaction and after any refusal was thrown, so a rolled-back
            // score leaves the messages waiting for the next reply.
            var messages = Take(s, player.PlayerId, now);
            return BackendResult<EventReply>.Ok(new EventReply(SubmitScore, ToUserData(player).PlayerData, null, counted, board, messages)
            {
                ReplayId = counted ? verified?.Replay.ReplayId : null,
            });
        });
    }

    private BackendResult<EventReply> Load(PlayerSession session, BackendEvent request, bool player)
    {
        // No names are expected, so a load event with any attribute at all is refused.
        if (!Attributes(request, out var problem))
        {
            return BackendResult<EventReply>.Fail(BackendStatus.BadRequest, problem!);
        }

        var row = _store.Read(s => s.GetPlayer(session.PlayerId, forUpdate: false));
        if (row == null)
        {
            return BackendResult<EventReply>.Fail(BackendStatus.Unauthorized, "Sign in first.");
        }

        var data = ToUserData(row);
        var messages = Messages(session.PlayerId);
        return BackendResult<EventReply>.Ok(player
            ? new EventReply(LoadPlayerData, data.PlayerData, null, null, null, messages)
            : new EventReply(LoadGlobalData, null, data.ChallengeData, null, null, messages));
    }

    private BackendResult<LeaderboardReply> ReadBoard(string? shortCode, int count, string? playerId)
    {
        // Both callers rely on these two checks, as neither looks at the short code or count
        // itself.
        if (!WeeklyBoard.IsValidShortCode(shortCode))
        {
            return BackendResult<LeaderboardReply>.Fail(BackendStatus.BadRequest, "Unknown leaderboard short code.");
        }

        if (count is < 1 or > MaxBoardEntries)
        {
            return BackendResult<LeaderboardReply>.Fail(BackendStatus.BadRequest, $"The entry count is from 1 to {MaxBoardEntries}.");
        }

        return _store.Read(s =>
        {
            var top = s.TopEntries(shortCode!, count);
            var entries = top.Select((e, i) => new LeaderboardEntry(i + 1, e.DisplayName, e.Score, e.ReplayId)).ToList();
            long? rank = null;
            long? own = null;
            if (playerId != null && s.BoardEntryOf(shortCode!, playerId) is { } mine)
            {
                // A player among the listed entries gets the position shown there, so rank and
                // list agree. Otherwise the rank is the number of entries ahead, by score and then
                // by time reached, plus one: 36 ahead gives 37. Both values stay null for an
                // operator's request and for a player without an entry.
                var index = top.ToList().FindIndex(e => e.PlayerId == playerId);
                rank = index >= 0 ? index + 1 : s.CountAbove(shortCode!, mine.Score, mine.ReachedAt, playerId) + 1;
                own = mine.Score;
            }

            // The message list is left empty because this runs in a read; GetLeaderboard fills it
            // afterwards.
            return BackendResult<LeaderboardReply>.Ok(new LeaderboardReply(shortCode!, entries, rank, own, s.BoardSize(shortCode!), []));
        });
    }

    /// <summary>
    /// Requires exactly the expected names, each non-null and of its kind, and on failure sets
    /// problem to a text for the reply. Callers depend on a true result for their casts and
    /// conversions of the values.
    /// </summary>
    internal static bool Attributes(BackendEvent request, out string? problem, params (string Name, Type Kind)[] expected)
    {
        problem = null;
        foreach (var name in request.Attributes.Keys)
        {
            if (!expected.Any(e => e.Name == name))
            {
                problem = $"Unknown attribute for {request.EventKey}.";
                return false;
            }
        }

        foreach (var (name, kind) in expected)
        {
            if (!request.Attributes.TryGetValue(name, out var value) || value == null)
            {
                problem = $"{name} is missing.";
                return false;
            }

            // An integer may arrive boxed as int or long, which is why callers use Convert.ToInt64
            // and not a cast. A fraction or a number in quotes does not fit. Any kind other than
            // long is treated as a string.
            var fits = kind == typeof(long) ? value is long or int : value is string;
            if (!fits)
            {
                problem = kind == typeof(long) ? $"{name} must be an integer." : $"{name} must be a string.";
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Event ids follow the same rule as player ids, so a change to that rule changes both.
    /// </summary>
    private static bool IsEventId(string? id) => PlayerId.IsValid(id);

    /// <summary>
    /// Counts a call under the key and returns null when it may go on, or the time to wait. The
    /// count is taken before the decision, so refused calls are counted too.
    /// </summary>
    internal TimeSpan? Limit(string key, int perMinute)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Windows are fixed and start on whole minutes. At 125,000 ms the window starts at
        // 120,000, and a refused caller is told to wait 120,000 + 60,000 - 125,000 = 55,000 ms,
        // when the next window opens with its own count.
        var window = now - (now % Minute);
        var hits = _store.Hit(key, window);
        if (hits <= perMinute)
        {
            return null;
        }

        return TimeSpan.FromMilliseconds(window + Minute - now);
    }

    private IReadOnlyList<PushedMessage> Messages(string playerId)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Most of the cost is avoided by asking in a read first, so a player with nothing waiting
        // doesn't cause a write transaction on each load or board request.
        if (!_store.Read(s => s.HasPendingMessages(playerId)))
        {
            return [];
        }

        return _store.Write(s => Take(s, playerId, now));
    }

    /// <summary>
    /// Taking messages changes the store, so the session must come from a Write. ToList builds the
    /// result while that session is still open.
    /// </summary>
    internal static IReadOnlyList<PushedMessage> Take(IStoreSession s, string playerId, long now) =>
        s.TakePendingMessages(playerId, now).Select(m => new PushedMessage(m.MessageId, m.Text, DateTimeOffset.FromUnixTimeMilliseconds(m.QueuedAt))).ToList();

    internal static void AuditChange(IStoreSession s, string playerId, long now, string sessionId, string field, string? old, string? value)
    {
        // Compares the text forms, so an unchanged value leaves no row, while going from null (not
        // set) to a value does, even if that value equals the default.
        if (old != value)
        {
            s.Audit(new AuditRow(playerId, now, sessionId, field, old, value));
        }
    }

    /// <summary>
    /// The one place where unset cannon levels and difficulty become the configured defaults;
    /// replies and tickets go through it, so they agree on what a player has.
    /// </summary>
    internal UserData ToUserData(PlayerRow p) => new(
        new ChallengeData(p.CannonUpgrade ?? Options.DefaultCannonUpgrade, p.Difficulty ?? Options.DefaultDifficulty),
        new PlayerData(p.Zarn, p.Booster, p.BestScore));

    /// <summary>
    /// SignIn stores this form and Authenticate looks it up, so both must use the same encoding and
    /// letter case. Changing it would leave the stored sessions unmatched and force players to sign
    /// in again.
    /// </summary>
    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
