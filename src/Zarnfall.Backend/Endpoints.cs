/*
 * Maps the HTTP routes and translates between JSON requests and BackendService calls. Player
 * routes other than sign-in first turn the bearer token into a session through Authenticate;
 * operator routes sit behind a group filter that checks one configured token instead. A handler
 * then reads and checks its input, calls the service, and answers through Api.Ok or Api.Failure.
 * The class keeps no state between requests beyond its fixed field lists, so each handler gets the
 * service as a parameter.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>The /v1/ API and /health.</summary>
public static class Endpoints
{
    /// <summary>
    /// The names a sign-in body may hold, matched with exact case. Just "code" is read; the rest
    /// are accepted so that a request carrying them is not refused, and their values are ignored.
    /// </summary>
    private static readonly HashSet<string> SignInFields =
        ["code", "displayName", "doNotLinkToCurrentPlayer", "switchIfPossible", "syncDisplayName", "redirectUri"];

    /// <summary>
    /// A name outside this set makes ParseEvent refuse the whole event, so a new top-level event
    /// field has to be added here as well as parsed there.
    /// </summary>
    private static readonly HashSet<string> EventFields = ["eventKey", "eventId", "attributes"];

    public static void Map(WebApplication app, ServerSettings settings)
    {
        // Answers without a token, and turns an unhealthy store into 503 so that a probe can judge
        // by the status code alone.
        app.MapGet("/health", (BackendService service) =>
            service.IsHealthy()
                ? Api.Ok(new JsonObject { ["status"] = "ok" })
                : Api.Error(StatusCodes.Status503ServiceUnavailable, "Storage is not reachable."));

        app.MapPost("/v1/sign-in", SignIn);
        app.MapPost("/v1/events", LogEvent);
        app.MapGet("/v1/leaderboards/{shortCode}", Leaderboard);
        app.MapPost("/v1/tickets", Ticket);
        app.MapGet("/v1/replays/{replayId}", Replay);

        // Without a configured token the operator routes are not mapped at all, so there is no
        // state in which they exist but nothing guards them.
        if (settings.OperatorToken != null)
        {
            var token = Encoding.UTF8.GetBytes(settings.OperatorToken);
            // The filter covers every route mapped on this group. On a mismatch it returns 401
            // without calling next, so the handler does not run. An operator route mapped on app
            // instead of op would skip this check.
            var op = app.MapGroup("/v1/operator").AddEndpointFilter(async (context, next) =>
                IsOperator(context.HttpContext.Request, token)
                    ? await next(context)
                    : Api.Error(StatusCodes.Status401Unauthorized, "Operator token required."));
            op.MapPut("/players/{playerId}/challenge-data", SetChallengeData);
            op.MapPost("/players/{playerId}/messages", QueueMessage);
            // count is taken as text and parsed by TryCount, so a malformed value gets the usual
            // JSON error body rather than the framework's own binding failure.
            op.MapGet("/leaderboards/{shortCode}", (BackendService service, string shortCode, string? count) =>
            {
                if (!TryCount(count, out var n))
                {
                    return Api.Error(StatusCodes.Status400BadRequest, "count is a whole number from 1 to 100.");
                }

                var board = service.ListBoard(shortCode, n);
                return board.IsOk ? Api.Ok(BoardJson(board.Value!)) : Api.Failure(board);
            });
        }
    }

    private static async Task<IResult> SignIn(HttpRequest request, BackendService service)
    {
        // The reader hands back either a document or a ready error reply. Checking problem first
        // is what justifies the doc! below, and the other handlers that read a body follow the
        // same order.
        var (doc, problem) = await RequestBody.ReadJsonAsync(request);
        if (problem != null)
        {
            return problem;
        }

        // The document owns the memory its elements point into, so everything needed from root
        // must be taken out before this block ends.
        using (doc)
        {
            var root = doc!.RootElement;
            // One unknown name refuses the request. The comparison is case-sensitive, so "Code"
            // counts as unknown.
            if (root.EnumerateObject().Any(p => !SignInFields.Contains(p.Name)))
            {
                return Api.Error(StatusCodes.Status400BadRequest, "Unknown field in the sign-in request.");
            }

            if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String)
            {
                return Api.Error(StatusCodes.Status400BadRequest, "code must be a string.");
            }

            // The display name and link options of the request are not trusted: the code carries the name.
            var address = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // The caller's address goes along with the code; a connection that reports no address
            // is passed as "unknown", so such callers share one value.
            var result = service.SignIn(code.GetString(), address);
            if (!result.IsOk)
            {
                return Api.Failure(result);
            }

            var reply = result.Value!;
            return Api.Ok(new JsonObject
            {
                ["authToken"] = reply.Token,
                ["expiresAt"] = reply.ExpiresAt.ToString("O"),
                ["userId"] = reply.PlayerId,
                ["displayName"] = reply.DisplayName,
                ["scriptData"] = reply.UserData.ToScriptData(),
                ["messages"] = Api.Messages(reply.Messages),
            });
        }
    }

    private static async Task<IResult> LogEvent(HttpRequest request, BackendService service)
    {
        // Authentication comes before the body is read, so a caller without a valid session is
        // turned away before the large event body limit below can apply.
        var session = Authenticate(request, service, out var denied);
        if (session == null)
        {
            return denied!;
        }

        // With a verifier the limit grows by the base64 length of the largest replay. If
        // MaxReplayBytes were 10, (10 + 2) / 3 * 4 gives 16 characters, and RequestBody.MaxBytes
        // is added for the rest of the event. Without a verifier just RequestBody.MaxBytes
        // applies.
        var (doc, problem) = await RequestBody.ReadJsonAsync(request, EventBodyBytes(service));
        if (problem != null)
        {
            return problem;
        }

        using (doc)
        {
            // A null result comes with reason set, which is why reason! holds in the branch below.
            var parsed = ParseEvent(doc!.RootElement, out var reason);
            if (parsed == null)
            {
                return Api.Error(StatusCodes.Status400BadRequest, reason!);
            }

            var result = service.LogEvent(session, parsed);
            if (!result.IsOk)
            {
                return Api.Failure(result);
            }

            var reply = result.Value!;
            // Parts the service did not return are left out rather than sent as null, so
            // scriptData can be an empty object but is present in every successful reply.
            var script = new JsonObject();
            if (reply.PlayerData != null)
            {
                script["player_data"] = reply.PlayerData.ToJson();
            }

            if (reply.ChallengeData != null)
            {
                script["challenge_data"] = reply.ChallengeData.ToJson();
            }

            var body = new JsonObject { ["eventKey"] = reply.EventKey, ["scriptData"] = script, ["messages"] = Api.Messages(reply.Messages) };
            // A null Counted leaves out all four score fields. A client can therefore tell "no
            // count reported" (no key) from "counted": false.
            if (reply.Counted != null)
            {
                body["counted"] = reply.Counted;
                body["board"] = reply.Board;
                // Verified is derived from the replay id: a score reply with an id says true, one
                // without says false and carries a null replayId.
                body["verified"] = reply.ReplayId != null;
                body["replayId"] = reply.ReplayId;
            }

            return Api.Ok(body);
        }
    }

    /// <summary>
    /// Lists a board for a signed-in player. It differs from the operator's listing in going
    /// through GetLeaderboard with the session, and in carrying the player's messages in the reply.
    /// </summary>
    private static IResult Leaderboard(HttpRequest request, BackendService service, string shortCode, string? count)
    {
        var session = Authenticate(request, service, out var denied);
        if (session == null)
        {
            return denied!;
        }

        if (!TryCount(count, out var n))
        {
            return Api.Error(StatusCodes.Status400BadRequest, "count is a whole number from 1 to 100.");
        }

        var result = service.GetLeaderboard(session, shortCode, n);
        if (!result.IsOk)
        {
            return Api.Failure(result);
        }

        var body = BoardJson(result.Value!);
        body["messages"] = Api.Messages(result.Value!.Messages);
        return Api.Ok(body);
    }

    /// <summary>Where scores are verified, a score event carries its game's replay: the body is bounded by the largest replay, not 16 KB.</summary>
    private static int EventBodyBytes(BackendService service) => service.Verifier == null
        ? RequestBody.MaxBytes
        : (service.Options.MaxReplayBytes + 2) / 3 * 4 + RequestBody.MaxBytes;

    /// <summary>
    /// Both inputs are optional and reach the service as null when absent, so an empty object is a
    /// valid request. Which values are acceptable is left to IssueTicket; the checks here cover
    /// names and JSON types.
    /// </summary>
    private static async Task<IResult> Ticket(HttpRequest request, BackendService service)
    {
        var session = Authenticate(request, service, out var denied);
        if (session == null)
        {
            return denied!;
        }

        var (doc, problem) = await RequestBody.ReadJsonAsync(request);
        if (problem != null)
        {
            return problem;
        }

        using (doc)
        {
            long? zarn = null;
            string? booster = null;
            foreach (var p in doc!.RootElement.EnumerateObject())
            {
                // TryGetInt64 fails on a fraction such as 1.5 and on numbers beyond 64 bits, which
                // then fall through to the 400 below. A JSON null is refused the same way, and if
                // a name is repeated the later value wins.
                if (p.Name == "ZARN" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var z))
                {
                    zarn = z;
                }
                else if (p.Name == "BOOSTER" && p.Value.ValueKind == JsonValueKind.String)
                {
                    booster = p.Value.GetString();
                }
                else
                {
                    return Api.Error(StatusCodes.Status400BadRequest, "A ticket request holds ZARN (an integer) and BOOSTER (a string), or nothing.");
                }
            }

            var result = service.IssueTicket(session, zarn, booster);
            if (!result.IsOk)
            {
                return Api.Failure(result);
            }

            var t = result.Value!;
            return Api.Ok(new JsonObject
            {
                ["ticket"] = t.TicketId,
                ["seed"] = t.Seed,
                ["issuedAt"] = t.IssuedAt.ToString("O"),
                ["values"] = new JsonObject
                {
                    ["cannon_upgrade"] = t.Values.CannonUpgrade,
                    ["difficulty"] = t.Values.Difficulty,
                    ["booster"] = t.Values.Booster,
                    ["zarn"] = t.Values.Zarn,
                },
            });
        }
    }

    /// <summary>
    /// Needs a valid session, but the replay is looked up by the id in the path, and the service
    /// decides whether this session may have it. The stored bytes are sent as base64 because JSON
    /// has no binary type.
    /// </summary>
    private static IResult Replay(HttpRequest request, BackendService service, string replayId)
    {
        var session = Authenticate(request, service, out var denied);
        if (session == null)
        {
            return denied!;
        }

        var result = service.GetReplay(session, replayId);
        if (!result.IsOk)
        {
            return Api.Failure(result);
        }

        var r = result.Value!;
        return Api.Ok(new JsonObject
        {
            ["replayId"] = r.ReplayId,
            ["userName"] = r.PlayerName,
            ["SCORE"] = r.Score,
            ["seconds"] = r.GameSeconds,
            ["replay"] = Convert.ToBase64String(r.Data),
        });
    }

    /// <summary>
    /// Runs behind the operator filter, so there is no player session here: the player is named by
    /// the path.
    /// </summary>
    private static async Task<IResult> SetChallengeData(HttpRequest request, BackendService service, string playerId)
    {
        var (doc, problem) = await RequestBody.ReadJsonAsync(request);
        if (problem != null)
        {
            return problem;
        }

        using (doc)
        {
            var root = doc!.RootElement;
            // Null means the field was not given. An empty object leaves both null and still goes
            // to the service, unlike the set-challenge command, which asks for at least one of the
            // two.
            string? cannon = null;
            long? difficulty = null;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "cannon_upgrade" && p.Value.ValueKind == JsonValueKind.String)
                {
                    cannon = p.Value.GetString();
                }
                else if (p.Name == "difficulty" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var d))
                {
                    difficulty = d;
                }
                else
                {
                    return Api.Error(StatusCodes.Status400BadRequest, "Give cannon_upgrade (a string) and/or difficulty (an integer).");
                }
            }

            var result = service.SetChallengeData(playerId, cannon, difficulty);
            return result.IsOk ? Api.Ok(new JsonObject { ["challenge_data"] = result.Value!.ToJson() }) : Api.Failure(result);
        }
    }

    private static async Task<IResult> QueueMessage(HttpRequest request, BackendService service, string playerId)
    {
        var (doc, problem) = await RequestBody.ReadJsonAsync(request);
        if (problem != null)
        {
            return problem;
        }

        using (doc)
        {
            // Just "text" is looked at, so other fields in the body are ignored here, where
            // sign-in and events refuse unknown ones.
            if (!doc!.RootElement.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
            {
                return Api.Error(StatusCodes.Status400BadRequest, "text must be a string.");
            }

            var result = service.QueueMessage(playerId, text.GetString()!);
            return result.IsOk ? Api.Ok(new JsonObject { ["id"] = result.Value }) : Api.Failure(result);
        }
    }

    /// <summary>
    /// Turns the JSON of an event into a BackendEvent, or returns null with reason set to the
    /// sentence for the client. It checks shape and types but not whether the event key or the
    /// attributes mean anything; that is left to the service.
    /// </summary>
    internal static BackendEvent? ParseEvent(JsonElement root, out string? reason)
    {
        reason = null;
        if (root.EnumerateObject().Any(p => !EventFields.Contains(p.Name)))
        {
            reason = "Unknown field in the event.";
            return null;
        }

        if (!root.TryGetProperty("eventKey", out var key) || key.ValueKind != JsonValueKind.String)
        {
            reason = "eventKey must be a string.";
            return null;
        }

        string? eventId = null;
        // A JSON null is treated like a missing eventId, so both give an event with a null id.
        if (root.TryGetProperty("eventId", out var id) && id.ValueKind != JsonValueKind.Null)
        {
            if (id.ValueKind != JsonValueKind.String)
            {
                reason = "eventId must be a string.";
                return null;
            }

            eventId = id.GetString();
        }

        // Missing or null attributes end as this empty dictionary, not as null. Names are
        // case-sensitive, so "SCORE" and "score" are two entries, and a repeated name keeps its
        // last value.
        var attributes = new Dictionary<string, object>(StringComparer.Ordinal);
        if (root.TryGetProperty("attributes", out var attrs) && attrs.ValueKind != JsonValueKind.Null)
        {
            if (attrs.ValueKind != JsonValueKind.Object)
            {
                reason = "attributes must be an object.";
                return null;
            }

            foreach (var a in attrs.EnumerateObject())
            {
                // Values are stored as either a boxed long or a string, so code reading them must
                // test for long, not int. For example 12 becomes the long 12 and "12" stays a
                // string, while 1.5, true, null and nested values refuse the event.
                if (a.Value.ValueKind == JsonValueKind.Number && a.Value.TryGetInt64(out var n))
                {
                    attributes[a.Name] = n;
                }
                else if (a.Value.ValueKind == JsonValueKind.String)
                {
                    attributes[a.Name] = a.Value.GetString()!;
                }
                else
                {
                    reason = "Attributes are integers or strings.";
                    return null;
                }
            }
        }

        return new BackendEvent(key.GetString()!, eventId, attributes);
    }

    /// <summary>
    /// Shared by the player and operator listings so that both send the same shape. It returns a
    /// new object on each call, which lets the player's handler add its messages to it.
    /// </summary>
    private static JsonObject BoardJson(LeaderboardReply board) => new()
    {
        ["shortCode"] = board.ShortCode,
        ["entries"] = new JsonArray(board.Entries.Select(e => (JsonNode)new JsonObject
        {
            ["rank"] = e.Rank,
            ["userName"] = e.UserName,
            ["SCORE"] = e.Score,
        }.WithReplay(e.ReplayId)).ToArray()),
        ["playerRank"] = board.PlayerRank,
        ["playerScore"] = board.PlayerScore,
        ["size"] = board.Size,
    };

    /// <summary>
    /// A missing count succeeds with the default of 50. Otherwise the text must be plain digits
    /// from 1 to MaxBoardEntries: "25" passes, while "0", "+5", " 5" and an empty string fail.
    /// After a failure count may hold 0 or an out-of-range number, so callers must not use it.
    /// </summary>
    private static bool TryCount(string? text, out int count)
    {
        count = 50;
        return text == null || (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count)
            && count is >= 1 and <= BackendService.MaxBoardEntries);
    }

    /// <summary>
    /// Returns the session with denied null, or null with denied holding the reply to send. Callers
    /// rely on this pairing when they return denied! after a null session.
    /// </summary>
    private static PlayerSession? Authenticate(HttpRequest request, BackendService service, out IResult? denied)
    {
        denied = null;
        // A missing or malformed header arrives here as a null token, so the service's own failure
        // result sets the status of the reply.
        var result = service.Authenticate(BearerToken(request));
        if (result.IsOk)
        {
            return result.Value;
        }

        denied = Api.Failure(result);
        return null;
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // The scheme must be written exactly "Bearer " with its space. "Bearer abc " gives "abc";
        // "bearer abc", another scheme or no header gives null.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    private static bool IsOperator(HttpRequest request, byte[] token)
    {
        var given = BearerToken(request);
        // FixedTimeEquals returns at once when the lengths differ. Hashing both sides first gives
        // two 32-byte arrays, so the comparison takes the same time whatever the length of the
        // given token.
        return given != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(token));
    }
}
