/*
 * Exercises the backend's HTTP interface from the client's side: sign-in, events, leaderboards,
 * operator calls, limits and health. Apart from the last test, which only checks settings, each
 * test starts its own ServerFixture with its own store and a clock standing at Start, so time
 * passes only when the test advances it. Most sign a TestPlayer in first and pass the returned
 * client to Send, which hands back the status, the parsed body and the raw response for header
 * checks.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class ServerTests
{
    /// <summary>
    /// Two tests lean on this value: the last day of the year decides which weekly board a score
    /// lands on, and the whole minute makes the Retry-After sum come out even.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 31, 10, 0, 0, TimeSpan.Zero);

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// The reply must be a JSON object, error replies included; an empty or other body throws here
    /// and fails the test. A null body sends a request without content.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body, HttpResponseMessage Response)> Send(HttpClient client, HttpMethod method, string path, string? body = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = body == null ? null : Json(body) };
        var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text)!.AsObject(), response);
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public async Task A_scripted_session_saves_signs_in_again_reads_back_scores_and_reads_the_board(string kind)
    {
        using var server = new ServerFixture(kind, new ManualClock(Start));
        using var ada = new TestPlayer("ada-1", "Ada");

        var (client, first) = await server.SignInAsync(ada);
        Assert.Equal("ada-1", (string)first["userId"]!);
        // A player the server has not seen before starts with no currency here.
        Assert.Equal(0, (long)first["scriptData"]!["user_data"]!["player_data"]!["zarn"]!);

        server.Clock.Advance(TimeSpan.FromMinutes(2));
        var save = await Send(client, HttpMethod.Post, "/v1/events", """{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":120,"BOOSTER":"3:0:12:7"}}""");
        Assert.Equal(HttpStatusCode.OK, save.Status);
        Assert.False((bool)save.Body["error"]!);

        // This second sign-in replaces the first session: the old client is refused just below,
        // and the rest of the test goes on with the new one.
        var (again, second) = await server.SignInAsync(ada);
        // The text is compared whole, so the order of the properties counts as well as their
        // values. The challenge data was never set and shows the defaults.
        Assert.Equal(
            """{"challenge_data":{"cannon_upgrade":"4:13:1","difficulty":1},"player_data":{"zarn":120,"best_score":0,"booster":"3:0:12:7"}}""",
            second["scriptData"]!["user_data"]!.ToJsonString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(client, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA"}""")).Status);

        var score = await Send(again, HttpMethod.Post, "/v1/events", """{"eventKey":"HIGH_SCORE_ANDROID_WEEKLY","eventId":"g1","attributes":{"SCORE":4250}}""");
        Assert.Equal(HttpStatusCode.OK, score.Status);
        // 31 December is day 365: it shares the board of the year's first week.
        Assert.Equal("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601", (string)score.Body["board"]!);

        var board = await Send(again, HttpMethod.Get, "/v1/leaderboards/TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601?count=50");
        Assert.Equal(HttpStatusCode.OK, board.Status);
        Assert.Equal("""[{"rank":1,"userName":"Ada","SCORE":4250}]""", board.Body["entries"]!.ToJsonString());
        Assert.Equal(1, (long)board.Body["playerRank"]!);
        Assert.Equal(1, (long)board.Body["size"]!);

        // The save never mentioned a best score; the 4250 comes from the score event.
        var load = await Send(again, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA"}""");
        Assert.Equal(4250, (long)load.Body["scriptData"]!["player_data"]!["best_score"]!);
        var global = await Send(again, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_GLOBAL_DATA","attributes":{}}""");
        Assert.Equal("4:13:1", (string)global.Body["scriptData"]!["challenge_data"]!["cannon_upgrade"]!);

        // Nothing the player holds as a secret reaches the log.
        var token = (string)second["authToken"]!;
        Assert.DoesNotContain(server.Log, line => line.Contains(token) || line.Contains("zf1."));
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. "made-up token" has none and falls
    /// to the default arm, and so would a new name added here without its own arm.
    /// </summary>
    public static TheoryData<string> Rejections() => ["forged", "expired", "replayed", "other key", "garbage", "revoked token", "expired token", "no token", "made-up token"];

    [Theory]
    [MemberData(nameof(Rejections))]
    public async Task Bad_codes_and_bad_tokens_are_refused_with_401(string what)
    {
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start));
        using var ada = new TestPlayer("ada-1", "Ada");
        // Same id and name as Ada but a key of its own, so only the signature can tell the two
        // apart.
        using var impostor = new TestPlayer("ada-1", "Ada");
        // Ada must be known to the server before the cases run: the "other key" case needs an id
        // already in use, and the "revoked token" and "expired token" cases need this client's
        // session.
        var (client, _) = await server.SignInAsync(ada);
        var anonymous = server.CreateClient();

        async Task<HttpStatusCode> SignIn(string code) =>
            (await Send(anonymous, HttpMethod.Post, "/v1/sign-in", new JsonObject { ["code"] = code }.ToJsonString())).Status;

        async Task<HttpStatusCode> Load(HttpClient c) =>
            (await Send(c, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA"}""")).Status;

        HttpClient WithToken(string token)
        {
            var c = server.CreateClient();
            c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return c;
        }

        // Minted before any case moves the clock, so the "expired" case can let this very code
        // grow old.
        var code = ada.Code(server.Clock);
        // The "forged" arm swaps the fourth character from the end: a code ending in "abcd"
        // becomes one ending in "xbcd", or "ybcd" if that character was already x. The "replayed"
        // arm needs its first use to succeed; if it does not, the arm yields OK and the assertion
        // fails, so a code that was refused from the start cannot pass as a replay.
        var status = what switch
        {
            "forged" => await SignIn(code[..^4] + (code[^4] == 'x' ? "y" : "x") + code[^3..]),
            "expired" => await ExpiredCode(),
            "replayed" => await SignIn(code) == HttpStatusCode.OK ? await SignIn(code) : HttpStatusCode.OK,
            "other key" => await SignIn(impostor.Code(server.Clock)),
            "garbage" => await SignIn("not a code at all"),
            "revoked token" => await Revoked(),
            "expired token" => await ExpiredToken(),
            "no token" => await Load(anonymous),
            _ => await Load(WithToken("zfs_" + new string('A', 43))),
        };

        Assert.Equal(HttpStatusCode.Unauthorized, status);

        async Task<HttpStatusCode> ExpiredCode()
        {
            // Codes last five minutes from minting, so this one is five minutes past its end.
            server.Clock.Advance(TimeSpan.FromMinutes(10));
            return await SignIn(code);
        }

        async Task<HttpStatusCode> Revoked()
        {
            // The new client is thrown away; only the effect on the earlier token matters.
            await server.SignInAsync(ada);
            return await Load(client);
        }

        async Task<HttpStatusCode> ExpiredToken()
        {
            // Shows that the token worked at first, so the later 401 can only come from the 13
            // hours that pass.
            Assert.Equal(HttpStatusCode.OK, await Load(client));
            server.Clock.Advance(TimeSpan.FromHours(13));
            return await Load(client);
        }
    }

    public static TheoryData<string, string, string?, HttpStatusCode> Limits() => new()
    {
        { "POST", "/v1/events", new string(' ', 17 * 1024) + "{}", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "/v1/sign-in", """{"code":"zf1.""" + new string('A', 17 * 1024) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "POST", "/v1/events", "{\"eventKey\":", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", "[]", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"GIVE_ME_ZARN"}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":"120","BOOSTER":"1:1:1:1"}}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":1.5,"BOOSTER":"1:1:1:1"}}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":1,"BOOSTER":[1,1,1,1]}}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"HIGH_SCORE_ANDROID_WEEKLY","attributes":{"SCORE":10}}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"HIGH_SCORE_ANDROID_WEEKLY","eventId":"e","attributes":{"SCORE":99999999999}}""", HttpStatusCode.UnprocessableEntity },
        { "POST", "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA","extra":1}""", HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboards/SOME_OTHER_BOARD", null, HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboards/TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601?count=101", null, HttpStatusCode.BadRequest },
        { "GET", "/v1/leaderboards/TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601?count=-1", null, HttpStatusCode.BadRequest },
        { "POST", "/v1/sign-in", """{"code":5}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/sign-in", """{"code":"\ud800"}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/events", """{"eventKey":"\udc00x","attributes":{"\ud800":"\ud800"}}""", HttpStatusCode.BadRequest },
        { "POST", "/v1/sign-in", """{"code":"x","userId":"someone-else"}""", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Oversized_malformed_and_out_of_range_requests_get_a_4xx_with_a_reason(string method, string path, string? body, HttpStatusCode expected)
    {
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start));
        using var ada = new TestPlayer("ada-1", "Ada");
        var (client, _) = await server.SignInAsync(ada);

        var reply = await Send(client, new HttpMethod(method), path, body);

        Assert.Equal(expected, reply.Status);
        // The status is not enough: a client must also find the error flag and a reason it can
        // show.
        Assert.True((bool)reply.Body["error"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)reply.Body["reason"]));
    }

    [Fact]
    public async Task A_body_sent_in_chunks_is_cut_off_at_16_KB()
    {
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start));
        using var ada = new TestPlayer("ada-1", "Ada");
        var (client, _) = await server.SignInAsync(ada);
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(new string(' ', 20_000) + "{}")));
        // The content would otherwise work out its length from the memory stream. Setting null
        // leaves the length undeclared, so the server cannot refuse by header and has to count
        // while reading: 20,002 bytes against 16,384.
        content.Headers.ContentLength = null;

        var response = await client.PostAsync("/v1/events", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Going_over_a_rate_limit_answers_429_with_Retry_After()
    {
        // The clock stands at 10:00:50 and never moves, so all requests fall in the same minute.
        // The limits are set low enough to be reached within a few calls.
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start.AddSeconds(50)),
            new Dictionary<string, string> { ["PlayerRequestsPerMinute"] = "3", ["SignInsPerMinute"] = "2" });
        using var ada = new TestPlayer("ada-1", "Ada");
        var (client, _) = await server.SignInAsync(ada);

        // These three use up the player's allowance exactly; the sign-in before them did not count
        // towards it.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(client, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA"}""")).Status);
        }

        var limited = await Send(client, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_PLAYER_DATA"}""");
        // Second sign-in of the minute, still allowed although the player's own request limit is
        // spent: the two limits are counted apart. The one after it is the third and goes over.
        await server.SignInAsync(ada);
        var signIn = await Send(server.CreateClient(), HttpMethod.Post, "/v1/sign-in", new JsonObject { ["code"] = ada.Code(server.Clock) }.ToJsonString());

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        // From 10:00:50 to the next full minute is 10 seconds, so the wait runs to the end of the
        // current minute and is not a fixed length.
        Assert.Equal(TimeSpan.FromSeconds(10), limited.Response.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.TooManyRequests, signIn.Status);
        Assert.NotNull(signIn.Response.Headers.RetryAfter);
    }

    [Fact]
    public async Task Operator_endpoints_need_the_operator_token_and_act_on_the_players_record()
    {
        const string token = "a-long-operator-token-for-tests";
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start), new Dictionary<string, string> { ["OperatorToken"] = token });
        using var ada = new TestPlayer("ada-1", "Ada");
        var (player, _) = await server.SignInAsync(ada);
        var op = server.CreateClient();

        // Ada's session token is valid, yet it gives no right to operator calls, not even on her
        // own record.
        var denied = await Send(player, HttpMethod.Put, "/v1/operator/players/ada-1/challenge-data", """{"difficulty":3}""");
        op.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var set = await Send(op, HttpMethod.Put, "/v1/operator/players/ada-1/challenge-data", """{"cannon_upgrade":"6:15:2","difficulty":3}""");
        var queued = await Send(op, HttpMethod.Post, "/v1/operator/players/ada-1/messages", """{"text":"Welcome back"}""");
        // Messages are only taken for players on record; this id has never signed in.
        var unknown = await Send(op, HttpMethod.Post, "/v1/operator/players/nobody/messages", """{"text":"hi"}""");
        // Ada's session from before the operator calls sees both changes at once: the new
        // challenge data and the queued message arrive in the same reply.
        var load = await Send(player, HttpMethod.Post, "/v1/events", """{"eventKey":"LOAD_GLOBAL_DATA"}""");

        Assert.Equal(HttpStatusCode.Unauthorized, denied.Status);
        Assert.Equal(HttpStatusCode.OK, set.Status);
        Assert.Equal(HttpStatusCode.OK, queued.Status);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal("""{"cannon_upgrade":"6:15:2","difficulty":3}""", load.Body["scriptData"]!["challenge_data"]!.ToJsonString());
        Assert.Equal("Welcome back", (string)load.Body["messages"]![0]!["text"]!);
    }

    [Fact]
    public async Task Operator_endpoints_do_not_exist_without_an_operator_token()
    {
        // No operator token is passed here, and the answer is then 404, not the 401 that a wrong
        // token gets.
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start));
        var client = server.CreateClient();

        var response = await client.GetAsync("/v1/operator/leaderboards/TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Health_answers_200_while_storage_is_reachable()
    {
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start));

        // Sent without signing in: the health check asks for no token.
        var reply = await Send(server.CreateClient(), HttpMethod.Get, "/health");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    [Fact]
    public async Task A_fuzz_of_bodies_and_headers_finds_no_5xx()
    {
        // The limits are far above the 400 requests sent, as a 429 would also pass the check below
        // without the body ever being parsed.
        using var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start), new Dictionary<string, string> { ["PlayerRequestsPerMinute"] = "100000", ["SignInsPerMinute"] = "100000" });
        using var ada = new TestPlayer("ada-1", "Ada");
        var (client, _) = await server.SignInAsync(ada);
        var token = client.DefaultRequestHeaders.Authorization!.Parameter!;
        // A fixed seed gives the same requests on each run, so a failure reported by its number
        // can be repeated.
        var random = new Random(20);
        string[] paths = ["/v1/sign-in", "/v1/events", "/v1/leaderboards/TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601", "/v1/leaderboards/..%2F..%2Fplayers", "/health", "/v1/events?x=%ff"];
        // The bodies start out close to what the server accepts, so small edits get past the first
        // checks. The last one nests its attributes deeply.
        string[] seeds =
        [
            """{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":120,"BOOSTER":"3:0:12:7"}}""",
            """{"eventKey":"HIGH_SCORE_ANDROID_WEEKLY","eventId":"e1","attributes":{"SCORE":4250}}""",
            """{"code":"zf1.eyJ2IjoxfQ.AAAA"}""",
            """{"eventKey":"LOAD_PLAYER_DATA","attributes":{"A":{"B":{"C":{"D":{"E":{"F":{"G":{"H":{}}}}}}}}}}""",
        ];
        // Only the first value holds a working token. The others cover an empty, foreign,
        // overlong, non-ASCII or blank header.
        string[] authorizations = ["Bearer " + token, "Bearer ", "Basic abc", "Bearer " + new string('x', 5000), "Bearer \u00e9", ""];

        for (var i = 0; i < 400; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)]);
            // Zero to three edits are made one after another, each on the result of the last; with
            // zero the body goes out as it stands.
            for (var m = random.Next(4); m > 0; m--)
            {
                var at = random.Next(bytes.Length);
                switch (random.Next(3))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes = bytes[..at]; break;
                    // Puts in a number too large for a double or an escaped lone surrogate, both
                    // of which pass JSON's grammar and only cause trouble once they are converted.
                    default: bytes = [.. bytes[..at], .. Encoding.UTF8.GetBytes(random.Next(2) == 0 ? "-1e400" : "\"\\ud800\""), .. bytes[at..]]; break;
                }
            }

            // About one request in five is a GET and drops the edited body, so the paths are also
            // tried with a method that may not suit them.
            var method = random.Next(5) == 0 ? HttpMethod.Get : HttpMethod.Post;
            var request = new HttpRequestMessage(method, paths[random.Next(paths.Length)]);
            if (method == HttpMethod.Post)
            {
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", random.Next(3) == 0 ? "text/plain; charset=bogus" : "application/json");
            }

            // Validation is skipped so that the client does not reject an odd value before the
            // server sees it.
            request.Headers.TryAddWithoutValidation("Authorization", authorizations[random.Next(authorizations.Length)]);
            // A new client has no default token, so the header chosen above is the only
            // authorization sent.
            var fuzzClient = server.CreateClient();
            var response = await fuzzClient.SendAsync(request);

            // Any answer below 500 will do, as many of these requests are rightly refused. The
            // message carries the request number, address and body needed to replay a failure.
            Assert.True((int)response.StatusCode < 500, $"request {i} to {request.RequestUri} answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(bytes)}");
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "", true)]
    [InlineData("http://localhost:5080", "", true)]
    [InlineData("http://[::1]:5080", "", true)]
    [InlineData("https://0.0.0.0:443", "", true)]
    [InlineData("http://0.0.0.0:5080", "", false)]
    [InlineData("http://+:5080", "", false)]
    [InlineData("http://192.0.2.10:5080", "", false)]
    [InlineData("http://0.0.0.0:5080", "10.1.2.3", true)]
    public void Plain_HTTP_off_loopback_needs_a_trusted_proxy(string url, string proxies, bool allowed)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["TrustedProxies"] = proxies, ["DataDir"] = Path.GetTempPath() })
            .Build();
        var settings = Zarnfall.Backend.ServerSettings.From(config);

        // CheckAddresses returns null when it has no objection. Nothing is started or bound here,
        // so the ports need not be free.
        Assert.Equal(allowed, Zarnfall.Backend.ServerHost.CheckAddresses([url], settings) == null);
    }
}
