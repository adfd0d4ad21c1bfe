/*
 * Runs the backend client over HttpBackendTransport, first against the real server hosted in
 * memory by WebApplicationFactory and then against a stub handler with fixed replies. The alias
 * keeps the server's Program type apart from others of that name. In the full run, data goes from
 * client to server store and back into a freshly loaded record, with both sides on the fixture's
 * clock. The rule for acceptable backend addresses is tested by itself, without a request.
 */
extern alias server;

using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Online;

/// <summary>The backend client over HTTP against the real server, run in the test on a store and clock of its own.</summary>
public class BackendServerTests
{
    private sealed class Server(string folder, TimeProvider clock) : WebApplicationFactory<server::Program>
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            // Keeps the server's data under the fixture's folder, so it starts without records
            // from another run.
            builder.UseSetting("DataDir", folder);
            // This client sends scores without a played game behind them: the server takes them as reported.
            builder.UseSetting("VerifyScores", "off");
            builder.ConfigureServices(services =>
            {
                // The server's own clock is removed before the fixture's is added, so code that
                // asks for a TimeProvider gets the one the client side uses.
                services.RemoveAll<TimeProvider>();
                services.AddSingleton(clock);
            });
        }
    }

    [Fact]
    public void Over_http_a_record_saved_and_a_score_sent_come_back_at_the_next_sign_in_and_on_the_board()
    {
        // Filled in by the factory below while the fixture is being built, because the server
        // needs the fixture's folder and clock.
        Server? server = null;
        using var f = new ChallengeFixture(fx =>
        {
            server = new Server(Path.Combine(fx.Folder, "server"), fx.Clock);
            // The handler passes requests to the server in memory, so the localhost address only
            // completes the request URIs and no port is opened.
            return new HttpBackendTransport(new Uri("http://localhost/"), server.Server.CreateHandler());
        });
        // Declared after the fixture and therefore disposed before it, so the server stops while
        // the fixture it depends on is still there.
        using var _ = server;

        Assert.Equal(new[] { true }, f.Initialize());
        f.Backend.SaveUserData(40, 2, 0, 5, 1);
        f.Backend.SaveScoreToLeaderboard(2600);
        f.Until(() => f.Backend.Pending == 0 && f.Backend.UnsentScores.Count == 0);

        // Another player signs in: the record is dropped and loaded again from the server.
        f.Record.IsInitialized = true;
        // With another player's id in the record, Initialize cannot answer from memory, so the
        // values checked below must have come from the server.
        f.Record.userId = "someone else";
        Assert.Equal(new[] { true }, f.Initialize());
        Assert.Equal(40, f.Record.GetUserData<int>(GameManager.GV_ZARN1));
        // This value comes from the score that was sent. SaveUserData carried only the 40 Zarn and
        // the four booster counts, where Tesla is the third, 5.
        Assert.Equal(2600, f.Record.GetUserData<int>(GameManager.GV_BESTSCORE));
        Assert.Equal(5, f.Record.GetUserData<int>(GameManager.GV_BOOSTER_TESLA_AMT));

        System.Text.Json.Nodes.JsonObject? board = null;
        f.Backend.FetchLeaderboard(b => board = b);
        f.Until(() => board is not null);
        Assert.Equal(1, board!["playerRank"]!.GetValue<long>());
        Assert.Equal(2600, board["entries"]![0]!["SCORE"]!.GetValue<long>());
        Assert.DoesNotContain(f.Game.Log.Entries, e => e.Message.Contains("zfs_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the same status and body to any request, with a new response each time because a
    /// response and its content are disposable.
    /// </summary>
    private sealed class StubHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// The padding alone is as long as the limit, so the JSON around it takes the body past it. The
    /// second reply fails by status and is not JSON, and the third is valid JSON with status 200
    /// whose scriptData has the wrong type.
    /// </summary>
    public static TheoryData<HttpStatusCode, string> BadServers => new()
    {
        // A record padded past the longest reply read is cut off, so it parses as nothing.
        { HttpStatusCode.OK, CannedTransport.SignInWith(new System.Text.Json.Nodes.JsonObject { ["pad"] = new string('x', HttpBackendTransport.MaxReplyBytes) }) },
        { HttpStatusCode.ServiceUnavailable, "Service Unavailable" },
        { HttpStatusCode.OK, "{\"authToken\":\"zfs_x\",\"scriptData\":\"not an object\",\"error\":false}" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void A_huge_failing_or_wrongly_shaped_http_reply_ends_in_the_connecting_issue_message(HttpStatusCode status, string body)
    {
        using var f = new ChallengeFixture(_ => new HttpBackendTransport(new Uri("http://127.0.0.1:1/"), new StubHandler(status, body)));

        // All three end in one false outcome and the same dialog, with no error logged.
        Assert.Equal(new[] { false }, f.Initialize());
        Assert.Equal(ChallengeUserData.FailTitle, f.Box.titleText!.Text);
        Assert.Equal(0, f.Game.Errors());
    }

    /// <summary>
    /// A null refusal means the address is accepted. Any host may be used over https, while plain
    /// http is limited to the loopback address in its IPv4 or IPv6 form; ftp is refused even there,
    /// so the scheme is judged as well as the host.
    /// </summary>
    [Theory]
    [InlineData("https://backend.example/", null)]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("http://[::1]:5080", null)]
    [InlineData("http://backend.example/", "plain http")]
    [InlineData("ftp://127.0.0.1/", "https://")]
    public void Only_https_or_plain_http_to_this_machine_is_accepted_as_the_backend(string address, string? refusal)
    {
        string? why = HttpBackendTransport.Refuse(new Uri(address));
        if (refusal is null)
        {
            Assert.Null(why);
        }
        else
        {
            // Only a fragment of the reason is matched, so its wording can change as long as it
            // still names the problem.
            Assert.Contains(refusal, why, StringComparison.Ordinal);
        }
    }
}
