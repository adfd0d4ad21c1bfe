using System.Text.Json.Nodes;
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Replays;

namespace Zarnfall.Tests.Replays;

public sealed class ChallengeTapeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-tapes-").FullName;

    /// <summary>Passes every call to the backend in this process and keeps the tapes that scores carried.</summary>
    private sealed class TapeCatcher(IBackendTransport inner, int delayMs) : IBackendTransport
    {
        public List<(int Score, string Ticket, byte[] Tape)> Scores { get; } = new();

        public int Tickets { get; private set; }

        public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        {
            if (call.Kind == BackendCallKind.Ticket)
            {
                Tickets++;
            }
            if (call.Attributes is { } a && a.TryGetValue("REPLAY", out var tape))
            {
                Scores.Add(((int)a["SCORE"], (string)a["TICKET"], Convert.FromBase64String((string)tape)));
            }
            var answer = inner.SendAsync(call, cancel);
            if (delayMs == 0)
            {
                return answer;
            }
            // As a server over the network answers: later, on another thread, while the game runs on.
            return Task.Delay(delayMs, CancellationToken.None).ContinueWith(_ => answer, TaskScheduler.Default).Unwrap();
        }
    }

    private TapeCatcher PlayChallenge(int seed, double minutes, int delayMs = 0)
    {
        var core = new InProcessBackendTransport(Path.Combine(_folder, InProcessBackendTransport.DatabaseFile));
        var catcher = new TapeCatcher(core, delayMs);
        var setup = TestGame.OfflineSetup() with
        {
            DataFolder = _folder,
            GamesServices = LocalGamesServices.InDataFolder(_folder, "Tess"),
            ChallengeBackend = new BackendManager(catcher, queueFolder: _folder),
            StartMode = GameMode.Challenge,
        };
        Simulation.Run(setup, seed, minutes);
        core.Dispose();
        return catcher;
    }

    [Fact]
    public void Every_ticketed_game_of_a_session_replays_on_a_fresh_host_to_the_score_it_sent()
    {
        var caught = PlayChallenge(seed: 21, minutes: 5);

        Assert.True(caught.Scores.Count >= 3, $"{caught.Scores.Count} scores");
        // One ticket per game: the last may still be running when the session stops.
        int games = caught.Scores.Select(s => s.Ticket).Distinct().Count();
        Assert.InRange(caught.Tickets, games, games + 1);
        Assert.Equal(Sent(caught.Scores), Replayed(caught.Scores));
    }

    [Theory]
    [InlineData(21)]
    [InlineData(7)]
    public void A_game_whose_replies_came_late_on_another_thread_replays_to_the_score_of_its_first_game_over(int seed)
    {
        // Replies come tens of frames late (a headless game outruns the clock), so the menu waits on
        // its ticket long enough for the ads to load before the game starts.
        var caught = PlayChallenge(seed, minutes: 5, delayMs: 60);

        var firsts = caught.Scores.GroupBy(s => s.Ticket).Select(g => g.First()).ToList();
        Assert.NotEmpty(firsts);
        Assert.Equal(Sent(firsts), Replayed(firsts));
    }

    private static List<string> Sent(IEnumerable<(int Score, string Ticket, byte[] Tape)> scores)
        => scores.Select(s => $"{s.Ticket}: sent {s.Score}, replayed {s.Score}").ToList();

    private List<string> Replayed(IEnumerable<(int Score, string Ticket, byte[] Tape)> scores)
    {
        var results = new List<string>();
        foreach (var (score, ticket, bytes) in scores)
        {
            var file = ReplayFile.FromBytes(bytes);
            Assert.True(ChallengeTape.IsTape(file));
            using var run = ReplayRun.Headless(file, TestGame.OfflineSetup() with { DataFolder = _folder });
            while (run.FramesPlayed < file.FrameCount)
            {
                run.StepHeadless();
            }
            run.Context.MakeCurrent();
            bool over = GamePlayManager.inst is { IsAlive: true } g && g.IsGameOverShown;
            results.Add($"{ticket}: sent {score}, replayed {Util_GlobalValues.GetInt(GameManager.GV_SCORE)}{(over ? "" : " (no game over)")}");
        }
        return results;
    }

    [Fact]
    public void Without_a_ticket_a_challenge_game_is_played_all_the_same_and_sends_its_score_unproven()
    {
        var core = new InProcessBackendTransport(Path.Combine(_folder, InProcessBackendTransport.DatabaseFile));
        var refusing = new RefusingTickets(core);
        var setup = TestGame.OfflineSetup() with
        {
            DataFolder = _folder,
            GamesServices = LocalGamesServices.InDataFolder(_folder, "Noah"),
            ChallengeBackend = new BackendManager(refusing, queueFolder: _folder),
            StartMode = GameMode.Challenge,
        };
        var summary = Simulation.Run(setup, 4, 2);
        core.Dispose();

        Assert.NotEmpty(summary.Scores);
        Assert.True(refusing.Scores > 0);
        Assert.Equal(0, refusing.WithTape);
    }

    private sealed class RefusingTickets(IBackendTransport inner) : IBackendTransport
    {
        public int Scores { get; private set; }

        public int WithTape { get; private set; }

        public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        {
            if (call.Kind == BackendCallKind.Ticket)
            {
                return Task.FromResult(new BackendAnswer(503, new JsonObject { ["error"] = true, ["reason"] = "down" }.ToJsonString()));
            }
            if (call.EventKey == AppData.SUBMIT_SCORE)
            {
                Scores++;
                WithTape += call.Attributes!.ContainsKey("REPLAY") ? 1 : 0;
            }
            return inner.SendAsync(call, cancel);
        }
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
