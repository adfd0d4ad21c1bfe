/*
 * Sends scores over real HTTP to a server that verifies them in worker processes, and checks
 * status codes, the board and the folder of refused replays. Each test starts its own server
 * through Listening, signs players in, puts a ticket straight into the server's store with Ticket,
 * then posts with SendScore. The ticket has to be stored before the score is sent, because the
 * score names it. The recordings come from the shared PaidReviveGames fixture, while the store and
 * the kept folder belong to one test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

/// <summary>Verified scores against the server listening on loopback (Kestrel), its workers replaying the fixture game's recordings.</summary>
[Collection(PaidReviveGames.Collection.Name)]
public sealed class VerifiedHttpTests(PaidReviveGames games) : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 31, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder starts empty and the counts
    /// of kept files concern that case alone.
    /// </summary>
    private readonly string _kept = Directory.CreateTempSubdirectory("zarnfall-kept-").FullName;

    public void Dispose() => Directory.Delete(_kept, true);

    /// <summary>
    /// The given settings are laid over the defaults, so a caller can replace "VerifyScores" or the
    /// kept folder as well as add keys. The caller disposes the server.
    /// </summary>
    private ServerFixture Listening(Dictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string> { ["VerifyScores"] = "on", ["KeepRefusedReplays"] = _kept };
        foreach (var (key, value) in settings ?? [])
        {
            all[key] = value;
        }

        var server = new ServerFixture(StoreKind.Sqlite, new ManualClock(Start), all);
        // Port 0 lets the system pick a free port, so servers of different tests don't collide.
        // Kestrel has to be chosen before the server starts.
        server.UseKestrel(0);
        server.StartServer();
        return server;
    }

    private static BackendService Service(ServerFixture server) => server.Services.GetRequiredService<BackendService>();

    /// <summary>A ticket of <paramref name="owner"/> for the claim's game, issued an hour ago with the record the game started from.</summary>
    private static string Ticket(ServerFixture server, string owner, PaidReviveGames.Claim claim) =>
        Tapes.Ticket(Service(server), owner, claim.Seed, server.Clock.GetUtcNow().AddHours(-1), Replays.ChallengeTape.RecordOf(claim.File));

    /// <summary>
    /// The body is read as JSON whatever the status, since refusals carry their reason there. The
    /// response is returned too, for its headers. A new event id on each call keeps a second send
    /// from repeating the first one's id.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body, HttpResponseMessage Response)> SendScore(HttpClient client, long score, byte[] replay, string ticket)
    {
        var body = new JsonObject
        {
            ["eventKey"] = BackendService.SubmitScore,
            ["eventId"] = "e-" + Guid.NewGuid().ToString("N"),
            ["attributes"] = new JsonObject { ["SCORE"] = score, ["REPLAY"] = Convert.ToBase64String(replay), ["TICKET"] = ticket },
        };
        var response = await client.PostAsJsonAsync("/v1/events", body);
        return (response.StatusCode, (await response.Content.ReadFromJsonAsync<JsonObject>())!, response);
    }

    /// <summary>
    /// The entries come back as one JSON string, so comparing two calls catches a change in any
    /// field or in the order.
    /// </summary>
    private static async Task<string> Board(HttpClient client, string board) =>
        (await client.GetFromJsonAsync<JsonObject>($"/v1/leaderboards/{board}?count=50"))!["entries"]!.ToJsonString();

    public static TheoryData<string, string> Refusals => new()
    {
        { "a score claiming more than its replay gives", "gives a score of" },
        { "a replay sent before", "was sent before" },
        { "a ticket of another player", "belongs to another player" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_score_its_replay_does_not_prove_is_refused_over_HTTP_with_422_its_reason_kept_and_the_board_unchanged(string fault, string reason)
    {
        using var server = Listening();
        using var vic = new TestPlayer("vic-1", "Vic");
        using var other = new TestPlayer("oda-2", "Oda");
        var (client, _) = await server.SignInAsync(vic);
        await server.SignInAsync(other);
        var listening = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // The client must be talking to an address the server listens on; otherwise the test could
        // pass without going through a socket.
        Assert.Contains(client.BaseAddress!.GetLeftPart(UriPartial.Authority), listening.Select(a => new Uri(a).GetLeftPart(UriPartial.Authority)));
        var claim = games.After(0);
        // This accepted score does two jobs: it gives the board an entry that a refusal must leave
        // alone, and it makes claim.Replay a replay already seen.
        var accepted = await SendScore(client, claim.Score, claim.Replay, Ticket(server, vic.Id, claim));
        Assert.True(accepted.Status == HttpStatusCode.OK, accepted.Body.ToJsonString());
        Assert.True((bool)accepted.Body["verified"]!);
        var board = (string)accepted.Body["board"]!;
        var entries = await Board(client, board);

        // Each case spoils one thing. Tapes.Again gives new bytes where the replay is not the
        // fault, so the check for repeats can't answer first, and the repeated replay comes with a
        // new ticket. The last arm stands for the other player's ticket.
        var (score, replay, ticket) = fault switch
        {
            "a score claiming more than its replay gives" => (claim.Score + 100, Tapes.Again(claim.File), Ticket(server, vic.Id, claim)),
            "a replay sent before" => (claim.Score, claim.Replay, Ticket(server, vic.Id, claim)),
            _ => (claim.Score, Tapes.Again(claim.File), Ticket(server, other.Id, claim)),
        };
        var refused = await SendScore(client, score, replay, ticket);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.Status);
        Assert.True((bool)refused.Body["error"]!);
        Assert.Contains(reason, (string)refused.Body["reason"]!);
        Assert.Equal(entries, await Board(client, board));

        // Kept for the operator: the recording as sent, and beside it what came with it, without the session's token.
        var note = Assert.Single(Directory.GetFiles(_kept, "*.json"));
        var kept = JsonNode.Parse(File.ReadAllText(note))!.AsObject();
        Assert.Equal((string)refused.Body["reason"]!, (string)kept["reason"]!);
        Assert.Equal(vic.Id, (string)kept["player"]!);
        Assert.Equal(ticket, (string)kept["ticket"]!);
        Assert.Equal(score, (long)kept["claimedScore"]!);
        Assert.Equal(replay, File.ReadAllBytes(Path.Combine(_kept, (string)kept["replay"]!)));
        // The whole text of the note is searched, so the token would be found under any key.
        Assert.DoesNotContain(client.DefaultRequestHeaders.Authorization!.Parameter!, File.ReadAllText(note));
    }

    [Fact]
    public async Task A_full_verify_queue_answers_429_with_Retry_After_and_takes_games_again_once_it_drains()
    {
        // With one worker and no waiting places, a second score that arrives while the first is
        // being replayed has to be turned away.
        using var server = Listening(new Dictionary<string, string> { ["VerifyWorkers"] = "1", ["VerifyQueue"] = "0" });
        using var ada = new TestPlayer("ada-1", "Ada");
        using var bea = new TestPlayer("bea-2", "Bea");
        var (first, _) = await server.SignInAsync(ada);
        var (second, _) = await server.SignInAsync(bea);
        var verifier = (WorkerReplayVerifier)Service(server).Verifier!;
        var longest = games.Claims[^1];
        var shortest = games.After(0);

        var busy = SendScore(first, longest.Score, longest.Replay, Ticket(server, ada.Id, longest));
        // The second score may go out only once a worker has started on the first. The check on
        // busy ends the loop if the first request finishes without a worker, which would otherwise
        // spin forever.
        while (verifier.WorkersRun == 0 && !busy.IsCompleted)
        {
            await Task.Delay(5);
        }

        var turnedAway = await SendScore(second, shortest.Score, shortest.Replay, Ticket(server, bea.Id, shortest));
        var done = await busy;
        // Sent after the first request has finished, so the worker is free. It carries new bytes,
        // a new ticket and a new event id.
        var again = await SendScore(second, shortest.Score, Tapes.Again(shortest.File), Ticket(server, bea.Id, shortest));

        Assert.Equal(HttpStatusCode.TooManyRequests, turnedAway.Status);
        // Delta is set only when the header gives a number of seconds, so a Retry-After written as
        // a date would fail here.
        Assert.NotNull(turnedAway.Response.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.True(again.Status == HttpStatusCode.OK, again.Body.ToJsonString());
        Assert.True((bool)again.Body["verified"]!);
        // Busy is not a refusal: nothing was kept.
        Assert.Empty(Directory.GetFiles(_kept));
    }
}
