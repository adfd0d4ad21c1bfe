/*
 * Checks score verification through the service itself, using one autoplayed Challenge game that
 * the VerifiedGames fixture plays once for the class. The first test confirms that the game
 * reached the board with its replay stored. The table then takes that stored replay, changes one
 * thing per row, and expects LogEvent to refuse it with the matching reason and leave the board as
 * it was. The rows share the fixture's service, clock and verifier, so whatever a row swaps it
 * must put back.
 */
using System.Buffers.Binary;
using Zarnfall.Backend.Core;
using Zarnfall.Backend.Core.Storage;
using Zarnfall.Core;
using Zarnfall.Replays;

namespace Zarnfall.Backend.Tests;

public sealed class VerifiedScoreTests(VerifiedGames games) : IClassFixture<VerifiedGames>
{
    [Fact]
    public void An_autoplay_challenge_game_lands_on_the_weekly_board_with_a_verified_score()
    {
        // An empty board fails with up to 40 log lines that mention "score", which tell more than
        // a bare count would.
        var top = Assert.Single(games.Board.Entries.Count > 0 ? games.Board.Entries : throw new Xunit.Sdk.XunitException(string.Join("\n", games.Log.Lines.Where(l => l.Contains("score", StringComparison.OrdinalIgnoreCase)).Take(40))));
        Assert.NotNull(top.ReplayId);
        Assert.NotNull(games.Stored);
        Assert.Equal(top.Score, games.Stored!.Score);
        Assert.Contains(top.Score, games.Summary.Scores.Select(s => (long)s));
        Assert.True(games.Verifier.WorkersRun > 0);

        var watched = games.Service.GetReplay(new PlayerSession(games.PlayerId, "watcher"), top.ReplayId);
        Assert.Equal(Convert.FromBase64String(games.Stored.Data), watched.Value!.Data);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "tampered score", "gives a score of" },
        { "forged starting values", "not from the player's record on the server" },
        { "reused replay", "was sent before" },
        { "ticket never issued", "never issued it" },
        { "ticket of another player", "belongs to another player" },
        { "game longer than its ticket allows", "longer than the" },
        { "game longer than its ticket allows, its length field shortened", "longer than the" },
        { "decompression bomb", "unpacks to" },
        { "cpu bound", "more computing than a game may" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_score_the_replay_does_not_prove_is_refused_with_its_reason(string fault, string reason)
    {
        var stored = games.Stored ?? throw new InvalidOperationException("The fixture's best game was not verified.");
        // The fixture's clock runs 200 times too fast: one real second spent verifying would age a
        // ticket by 200 seconds. Later calls keep the moment of the first stop.
        games.Clock.Stop();
        var file = ReplayFile.FromBytes(Convert.FromBase64String(stored.Data));
        var start = ChallengeTape.RecordOf(file);
        long score = stored.Score;
        // The same game with another recording time: new bytes, so not a replay seen before.
        byte[] replay = Tapes.Again(file);
        string owner = games.PlayerId;
        var issued = games.Clock.GetUtcNow() - TimeSpan.FromHours(1);
        string booster = Tapes.Boosters(start);
        var verifier = games.Service.Verifier;
        switch (fault)
        {
            case "tampered score": score += 5; break;
            case "forged starting values": booster = "9:9:9:9"; break;
            case "reused replay": replay = Convert.FromBase64String(stored.Data); break;
            case "ticket of another player": owner = "p-someone-else"; break;
            // A ticket issued at this very moment leaves no time in which the game could have been
            // played.
            case "game longer than its ticket allows": issued = games.Clock.GetUtcNow(); break;
            case "game longer than its ticket allows, its length field shortened":
                issued = games.Clock.GetUtcNow();
                // The length field now says 1 second while the frames stay the same. The same
                // refusal is expected, so the field alone must not decide how long a game was.
                replay = Tapes.Again(file, seconds: 1);
                break;
            case "decompression bomb":
                // Overwrites the four bytes at offset 5 with 209,715,200 and leaves the rest of
                // the replay as it was.
                BinaryPrimitives.WriteInt32LittleEndian(replay.AsSpan(5, 4), 200 * 1024 * 1024);
                break;
            case "cpu bound": games.Service.Verifier = new WorkerReplayVerifier(new VerifySettings { CpuSeconds = 1 }); break;
        }

        // "zt_never" is not inserted into the store, whereas Tapes.Ticket writes a row before it
        // returns the id.
        string ticket = fault == "ticket never issued" ? "zt_never" : Tapes.Ticket(games.Service, owner, file.Seed, issued, start, booster);
        try
        {
            var result = games.Service.LogEvent(new PlayerSession(games.PlayerId, "table"), Tapes.Score(score, replay, ticket));

            Assert.False(result.IsOk, fault);
            Assert.Contains(reason, result.Reason);
            Assert.Equal(stored.Score, games.Service.ListBoard(games.Service.CurrentBoard(), 10).Value!.Entries.Single().Score);
        }
        finally
        {
            // Without this, the one-second CPU limit would stay in force for the rows that run
            // after it.
            games.Service.Verifier = verifier;
        }
    }
}
