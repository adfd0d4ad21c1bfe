using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using Zarnfall.Backend.Core.Storage;

namespace Zarnfall.Backend.Core;

// Challenge games the server replays: tickets, verified scores and the stored replays watchers fetch.
public sealed partial class BackendService
{
    /// <summary>The score attribute that carries the game's replay (base64), beside "SCORE".</summary>
    public const string ReplayAttribute = "REPLAY";

    /// <summary>The score attribute that names the game ticket the replayed game played on.</summary>
    public const string TicketAttribute = "TICKET";

    /// <summary>
    /// Plays replays again before their scores count. With one set, a score event must carry its replay
    /// and ticket; without, scores count as the game reports them (the embedded single-machine default).
    /// </summary>
    public IReplayVerifier? Verifier { get; set; }

    /// <summary>Where refused recordings go for diagnosis; null keeps none.</summary>
    public IRefusedReplayKeeper? RefusedReplays { get; set; }

    /// <summary>
    /// Issues a single-use game ticket: a fresh seed bound to the player, stamped with the time. When
    /// <paramref name="zarn"/> and <paramref name="booster"/> are given they are saved first, under the
    /// save's own rules, so the ticket holds the values the game is about to start from.
    /// </summary>
    public BackendResult<TicketReply> IssueTicket(PlayerSession session, long? zarn, string? booster)
    {
        var limited = Limit("player:" + session.PlayerId, Options.PlayerRequestsPerMinute);
        if (limited != null)
        {
            return BackendResult<TicketReply>.Fail(BackendStatus.TooManyRequests, "Too many requests; try again later.", limited);
        }

        if ((zarn == null) != (booster == null))
        {
            return BackendResult<TicketReply>.Fail(BackendStatus.BadRequest, "Give both ZARN and BOOSTER, or neither.");
        }

        if (zarn != null)
        {
            var saved = Save(session, new BackendEvent(SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = zarn.Value, ["BOOSTER"] = booster! }));
            if (!saved.IsOk)
            {
                return BackendResult<TicketReply>.Fail(saved.Status, saved.Reason!, saved.RetryAfter);
            }
        }

        var id = "zt_" + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
        var seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        var now = _clock.GetUtcNow();
        return _store.Write(s =>
        {
            var player = s.GetPlayer(session.PlayerId, forUpdate: false);
            if (player == null)
            {
                return BackendResult<TicketReply>.Fail(BackendStatus.Unauthorized, "Sign in first.");
            }

            var data = ToUserData(player);
            var values = new GameValues(data.ChallengeData.CannonUpgrade, data.ChallengeData.Difficulty, player.Booster, player.Zarn);
            s.InsertTicket(new TicketRow(id, player.PlayerId, seed, now.ToUnixTimeMilliseconds(), values.CannonUpgrade, values.Difficulty,
                values.Booster, values.Zarn, null));
            return BackendResult<TicketReply>.Ok(new TicketReply(id, seed, now, values));
        });
    }

    /// <summary>A verified game's replay, for watching; rate-limited per player.</summary>
    public BackendResult<StoredReplay> GetReplay(PlayerSession session, string? replayId)
    {
        var limited = Limit("replay:" + session.PlayerId, Options.ReplayFetchesPerMinute);
        if (limited != null)
        {
            return BackendResult<StoredReplay>.Fail(BackendStatus.TooManyRequests, "Too many replays fetched; try again later.", limited);
        }

        if (string.IsNullOrEmpty(replayId) || replayId.Length > 64)
        {
            return BackendResult<StoredReplay>.Fail(BackendStatus.NotFound, "No such replay.");
        }

        return _store.Read(s =>
        {
            var row = s.GetReplay(replayId);
            if (row == null)
            {
                return BackendResult<StoredReplay>.Fail(BackendStatus.NotFound, "No such replay.");
            }

            var name = s.GetPlayer(row.PlayerId, forUpdate: false)?.DisplayName ?? "";
            return BackendResult<StoredReplay>.Ok(new StoredReplay(row.ReplayId, name, row.Score, row.GameMs / 1000.0, Convert.FromBase64String(row.Data)));
        });
    }

    private BackendResult<EventReply> VerifiedScore(PlayerSession session, BackendEvent request)
    {
        if (!Attributes(request, out var problem, ("SCORE", typeof(long)), (ReplayAttribute, typeof(string)), (TicketAttribute, typeof(string))))
        {
            return Refuse(BackendStatus.BadRequest, problem!);
        }

        if (!PlayerId.IsValid(request.EventId))
        {
            return Refuse(BackendStatus.BadRequest, "A score needs an event id of 1 to 64 letters, digits, '-' or '_'.");
        }

        var score = Convert.ToInt64(request.Attributes["SCORE"], CultureInfo.InvariantCulture);
        if (score < 0 || score > Options.MaxScore)
        {
            return Refuse(BackendStatus.Refused, $"SCORE must be from 0 to {Options.MaxScore}.");
        }

        var text = (string)request.Attributes[ReplayAttribute];
        if (text.Length > (Options.MaxReplayBytes + 2) / 3 * 4)
        {
            return Refuse(BackendStatus.Refused, $"The replay is larger than the {Options.MaxReplayBytes} bytes a game's replay may be.");
        }

        byte[] replay;
        try
        {
            replay = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return Refuse(BackendStatus.BadRequest, "REPLAY is not base64.");
        }

        if (Verifier is not { } verifier)
        {
            // Nobody here can replay games (the embedded single-machine backend): the score counts as reported.
            return Score(session, new BackendEvent(SubmitScore, request.EventId, new Dictionary<string, object> { ["SCORE"] = score }), verified: null);
        }

        var ticketId = (string)request.Attributes[TicketAttribute];
        var result = Judge(verifier, session, request, score, text, replay, ticketId);
        if (result.Status == BackendStatus.Refused && RefusedReplays is { } keeper)
        {
            keeper.Keep(new RefusedReplay(_clock.GetUtcNow(), session.PlayerId, ticketId.Length <= 64 ? ticketId : ticketId[..64], score,
                result.Reason ?? "", replay));
        }

        return result;
    }

    /// <summary>Replays a score's game and counts the score when the replay proves it; refusals carry their reason.</summary>
    private BackendResult<EventReply> Judge(IReplayVerifier verifier, PlayerSession session, BackendEvent request, long score, string text, byte[] replay, string ticketId)
    {
        var hash = Convert.ToHexString(SHA256.HashData(replay));
        var before = _store.Read(s =>
        {
            var repeat = s.GetPlayer(session.PlayerId, forUpdate: false) is { } p && s.ScoreEventSeen(p.PlayerId, request.EventId!);
            var ticket = ticketId.Length <= 64 ? s.GetTicket(ticketId, forUpdate: false) : null;
            var earlier = ticket?.UsedReplayId is string used ? s.GetReplay(used) : null;
            return (Repeat: repeat, Ticket: ticket, Earlier: earlier, Seen: s.ReplaySeen(hash));
        });
        if (before.Repeat)
        {
            // A resend of a score that was counted already: answered as counted before, not verified again.
            return Score(session, new BackendEvent(SubmitScore, request.EventId, new Dictionary<string, object> { ["SCORE"] = score }), verified: null);
        }

        if (before.Ticket == null)
        {
            return Refuse(BackendStatus.Refused, "The game ticket is unknown: the server never issued it.");
        }

        var ticket = before.Ticket;
        if (ticket.PlayerId != session.PlayerId)
        {
            return Refuse(BackendStatus.Refused, "The game ticket belongs to another player.");
        }

        if (before.Seen)
        {
            return Refuse(BackendStatus.Refused, "This replay was sent before.");
        }

        var earlierBytes = before.Earlier != null ? Convert.FromBase64String(before.Earlier.Data) : null;
        var verdict = verifier.Verify(new ReplayClaim(session.PlayerId, replay, ticket.Seed, score, earlierBytes));
        if (!verdict.IsOk)
        {
            return Refuse(verdict.Status, verdict.Reason ?? "The replay was refused.", verdict.RetryAfter);
        }

        var issued = new GameValues(ticket.CannonUpgrade, ticket.Difficulty, ticket.Booster, ticket.Zarn);
        if (verdict.Start is not { } start || start != issued)
        {
            return Refuse(BackendStatus.Refused, StartRefusal(verdict.Start, issued));
        }

        var now = _clock.GetUtcNow();
        var allowed = (now.ToUnixTimeMilliseconds() - ticket.IssuedAt) / 1000.0 + Options.TicketMargin.TotalSeconds;
        if (verdict.GameSeconds > allowed)
        {
            return Refuse(BackendStatus.Refused,
                string.Create(CultureInfo.InvariantCulture, $"The game lasted {verdict.GameSeconds:0.#} s, longer than the {allowed:0.#} s its ticket allows."));
        }

        if (verdict.Score != score)
        {
            return Refuse(BackendStatus.Refused, $"The replay gives a score of {verdict.Score}, not the {score} claimed.");
        }

        var row = new ReplayRow("zr_" + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12)), hash, session.PlayerId, ticket.TicketId,
            WeeklyBoard.IdFor(now, Options.TimeZone), score, (long)Math.Round(verdict.GameSeconds * 1000), text, now.ToUnixTimeMilliseconds());
        return Score(session, new BackendEvent(SubmitScore, request.EventId, new Dictionary<string, object> { ["SCORE"] = score }),
            new VerifiedGame(ticket, before.Earlier?.ReplayId, row, verdict.End));
    }

    /// <summary>Names only the values that differ, so a game that paid with currency the record never held says so plainly.</summary>
    private static string StartRefusal(GameValues? start, GameValues issued)
    {
        if (start == null)
        {
            return $"The replay does not say what it started from; the player's record on the server holds {issued}.";
        }

        var played = new List<string>();
        var record = new List<string>();
        void Compare(string name, string a, string b)
        {
            if (a != b)
            {
                played.Add($"{name} {a}");
                record.Add($"{name} {b}");
            }
        }

        Compare("cannon", start.CannonUpgrade, issued.CannonUpgrade);
        Compare("difficulty", start.Difficulty.ToString(CultureInfo.InvariantCulture), issued.Difficulty.ToString(CultureInfo.InvariantCulture));
        Compare("boosters", start.Booster, issued.Booster);
        Compare("zarn", start.Zarn.ToString(CultureInfo.InvariantCulture), issued.Zarn.ToString(CultureInfo.InvariantCulture));
        return $"The game started from {string.Join(", ", played)}, not from the player's record on the server ({string.Join(", ", record)}).";
    }

    private static BackendResult<EventReply> Refuse(BackendStatus status, string reason, TimeSpan? retryAfter = null) =>
        BackendResult<EventReply>.Fail(status, reason, retryAfter);

    /// <summary>
    /// Inside the score's transaction: the ticket must still be as the verification found it, the replay is
    /// kept, and the record's currency and boosters become what the game left them at (paid revives and
    /// boosters charged, coins credited), unless the player saved again since the ticket was issued.
    /// </summary>
    private BackendResult<EventReply>? Prove(IStoreSession s, PlayerRow player, VerifiedGame game, long now, string sessionId, ref PlayerRow updated)
    {
        if (!s.UseTicket(game.Ticket.TicketId, game.Earlier, game.Replay.ReplayId))
        {
            return Refuse(BackendStatus.Refused, "The game ticket was used by another game meanwhile.");
        }

        if (!s.InsertReplay(game.Replay))
        {
            return Refuse(BackendStatus.Refused, "This replay was sent before.");
        }

        if (game.End is { } end && player.SavedAt <= game.Ticket.IssuedAt)
        {
            AuditChange(s, player.PlayerId, now, sessionId, "zarn", player.Zarn.ToString(CultureInfo.InvariantCulture), end.Zarn.ToString(CultureInfo.InvariantCulture));
            AuditChange(s, player.PlayerId, now, sessionId, "booster", player.Booster, end.Booster);
            updated = updated with { Zarn = end.Zarn, Booster = end.Booster };
        }

        return null;
    }

    private sealed class RefusedInTransaction(BackendResult<EventReply> result) : Exception(result.Reason)
    {
        public BackendResult<EventReply> Result { get; } = result;
    }

    /// <summary>A replayed game that passed verification, waiting to be counted.</summary>
    private sealed record VerifiedGame(TicketRow Ticket, string? Earlier, ReplayRow Replay, GameValues? End);
}
