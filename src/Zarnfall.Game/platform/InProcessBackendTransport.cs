/*
 * Runs backend calls directly against a BackendService and wraps each outcome in a BackendAnswer
 * of a status code and JSON text. SendAsync takes the lock, gets the core through the Service
 * property, which opens it on first use, and passes it to Answer. Answer deals with sign-in first,
 * then checks the call's token and branches on the call's kind, and Ok and Failure build the two
 * shapes of answer. The lock guards the service field and is held for the whole request, so
 * requests run one at a time.
 */
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;

namespace Zarnfall.Platform;

/// <summary>
/// The game backend's core in this process, over a SQLite file (by default in the game's data folder),
/// answering with the same JSON as its server. The database is opened on the first request, so a run
/// that never plays Challenge creates nothing. Requests are answered at once, on the caller's thread.
/// </summary>
public sealed class InProcessBackendTransport : IBackendTransport, IDisposable
{
    public const string DatabaseFile = "challenge-backend.db";

    /// <summary>
    /// Given to SignIn where a client address is expected, as a call inside the process has no
    /// network peer.
    /// </summary>
    private const string ClientAddress = "in-process";

    // The game names the week's board from the device's calendar; an embedded board keeps the same weeks.
    private static BackendOptions DeviceCalendar => new() { TimeZone = TimeZoneInfo.Local };

    private readonly Func<BackendService> _open;
    private readonly object _gate = new();
    private BackendService? _service;

    /// <summary>The core over the SQLite file <paramref name="databasePath"/>.</summary>
    public InProcessBackendTransport(string databasePath, BackendOptions? options = null, TimeProvider? clock = null)
        : this(() => BackendService.OpenSqlite(databasePath, options ?? DeviceCalendar, clock))
    {
    }

    /// <summary>The core <paramref name="open"/> makes on first use (tests give one of their own).</summary>
    public InProcessBackendTransport(Func<BackendService> open) => _open = open;

    /// <summary>The backend's core (opened now if it was not yet): operators and tests read the board through it.</summary>
    public BackendService Service
    {
        get
        {
            // SendAsync already holds this lock when it reads the property; that works because a
            // lock can be taken again by the thread that owns it.
            lock (_gate)
            {
                return _service ??= _open();
            }
        }
    }

    /// <summary>
    /// Not an async method: cancellation and exceptions from the core are thrown straight at the
    /// caller, not stored in the task. The token is looked at only before the lock, so a request
    /// that has begun runs to its end.
    /// </summary>
    public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        lock (_gate)
        {
            return Task.FromResult(Answer(Service, call));
        }
    }

    private static BackendAnswer Answer(BackendService service, BackendCall call)
    {
        // Sign-in must come before the token check, because its reply is what hands out the token
        // that other calls present.
        if (call.Kind == BackendCallKind.SignIn)
        {
            var signIn = service.SignIn(call.Code, ClientAddress);
            if (!signIn.IsOk)
            {
                return Failure(signIn);
            }
            var reply = signIn.Value!;
            return Ok(new JsonObject
            {
                ["authToken"] = reply.Token,
                ["expiresAt"] = reply.ExpiresAt.ToString("O"),
                ["userId"] = reply.PlayerId,
                ["displayName"] = reply.DisplayName,
                ["scriptData"] = reply.UserData.ToScriptData(),
                ["messages"] = Messages(reply.Messages),
            });
        }
        // Every other kind needs a session, so a bad token ends the call here before any board,
        // ticket, replay or event is touched.
        var session = service.Authenticate(call.Token);
        if (!session.IsOk)
        {
            return Failure(session);
        }
        if (call.Kind == BackendCallKind.Leaderboard)
        {
            var board = service.GetLeaderboard(session.Value!, call.ShortCode, call.Count);
            if (!board.IsOk)
            {
                return Failure(board);
            }
            var b = board.Value!;
            return Ok(new JsonObject
            {
                ["shortCode"] = b.ShortCode,
                ["entries"] = new JsonArray(b.Entries.Select(e => (JsonNode)new JsonObject
                {
                    ["rank"] = e.Rank,
                    ["userName"] = e.UserName,
                    ["SCORE"] = e.Score,
                }.WithReplay(e.ReplayId)).ToArray()),
                ["playerRank"] = b.PlayerRank,
                ["playerScore"] = b.PlayerScore,
                ["size"] = b.Size,
                ["messages"] = Messages(b.Messages),
            });
        }
        if (call.Kind == BackendCallKind.Ticket)
        {
            var values = call.Attributes ?? new Dictionary<string, object>();
            // A missing ZARN stays null, which keeps it distinct from a sent 0, and an int 500
            // arrives as the long 500. A BOOSTER that is not a string counts as missing.
            long? zarn = values.TryGetValue("ZARN", out var z) ? Convert.ToInt64(z, System.Globalization.CultureInfo.InvariantCulture) : null;
            string? booster = values.TryGetValue("BOOSTER", out var b) ? b as string : null;
            var ticket = service.IssueTicket(session.Value!, zarn, booster);
            if (!ticket.IsOk)
            {
                return Failure(ticket);
            }
            return Ok(new JsonObject
            {
                ["ticket"] = ticket.Value!.TicketId,
                ["seed"] = ticket.Value.Seed,
                ["issuedAt"] = ticket.Value.IssuedAt.ToString("O"),
            });
        }
        if (call.Kind == BackendCallKind.Replay)
        {
            var replay = service.GetReplay(session.Value!, call.ReplayId);
            if (!replay.IsOk)
            {
                return Failure(replay);
            }
            var x = replay.Value!;
            return Ok(new JsonObject
            {
                ["replayId"] = x.ReplayId,
                ["userName"] = x.PlayerName,
                ["SCORE"] = x.Score,
                ["seconds"] = x.GameSeconds,
                ["replay"] = Convert.ToBase64String(x.Data),
            });
        }
        // The server reads every integer attribute as a 64-bit one.
        var attributes = (call.Attributes ?? new Dictionary<string, object>())
            .ToDictionary(a => a.Key, a => a.Value is int i ? (object)(long)i : a.Value, StringComparer.Ordinal);
        // Any kind not matched above ends up here as an event, with a missing event key passed on
        // as an empty string.
        var logged = service.LogEvent(session.Value!, new BackendEvent(call.EventKey ?? "", call.EventId, attributes));
        if (!logged.IsOk)
        {
            return Failure(logged);
        }
        var r = logged.Value!;
        var script = new JsonObject();
        // Each data key is written only when the core returned that data, so scriptData can be an
        // empty object but is present in every event answer.
        if (r.PlayerData is not null)
        {
            script["player_data"] = r.PlayerData.ToJson();
        }
        if (r.ChallengeData is not null)
        {
            script["challenge_data"] = r.ChallengeData.ToJson();
        }
        var body = new JsonObject { ["eventKey"] = r.EventKey, ["scriptData"] = script, ["messages"] = Messages(r.Messages) };
        // These four fields appear only when Counted has a value, even if that value is false.
        // Without a replay id, verified is false and replayId is written as null.
        if (r.Counted is not null)
        {
            body["counted"] = r.Counted;
            body["board"] = r.Board;
            body["verified"] = r.ReplayId is not null;
            body["replayId"] = r.ReplayId;
        }
        return Ok(body);
    }

    private static JsonArray Messages(IReadOnlyList<PushedMessage> messages) => new(messages.Select(m => (JsonNode)m.ToJson()).ToArray());

    private static BackendAnswer Ok(JsonObject body)
    {
        // Changes the object it is given, so callers pass one built for this answer alone.
        body["error"] = false;
        return new BackendAnswer(200, body.ToJsonString());
    }

    private static BackendAnswer Failure<T>(BackendResult<T> result)
    {
        // The reply carries an HTTP status although no HTTP is involved: a Refused result gives
        // 422, and a status not listed here gives 400.
        int status = result.Status switch
        {
            BackendStatus.Unauthorized => 401,
            BackendStatus.Refused => 422,
            BackendStatus.TooManyRequests => 429,
            BackendStatus.NotFound => 404,
            _ => 400,
        };
        return new BackendAnswer(status, new JsonObject { ["error"] = true, ["reason"] = result.Reason ?? "Refused." }.ToJsonString());
    }

    public void Dispose()
    {
        // Waits for a request in progress, so the core is not disposed under it.
        lock (_gate)
        {
            _service?.Dispose();
            // Clearing the field makes a second Dispose harmless; a later request would call the
            // factory again.
            _service = null;
        }
    }
}
