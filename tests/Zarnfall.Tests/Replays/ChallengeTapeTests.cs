/*
 * Plays challenge games against a backend in this process, catches the replay tapes sent with the
 * scores and checks that a tape replays to the score it came with. A transport wrapper sits
 * between BackendManager and the in-process backend: TapeCatcher can delay replies, HeldTickets
 * holds ticket replies until told, and RefusingTickets refuses them. After a run, Sent and
 * Replayed turn the caught scores into lines of the same form to be compared. The order of sending
 * matters, because a later tape of a game is judged together with the one before it.
 */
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
    /// <summary>
    /// Shared by the database, the call queue, the local games services and the tape written for
    /// the command line. The test framework makes a new instance of the class for each test, so
    /// tests don't share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-tapes-").FullName;

    /// <summary>Passes every call to the backend in this process and keeps the tapes that scores carried.</summary>
    /// <param name="delays">Each reply comes this many milliseconds late, drawn from the range (0, 0: at once).</param>
    private sealed class TapeCatcher(IBackendTransport inner, (int Low, int High) delays, int seed) : IBackendTransport
    {
        /// <summary>
        /// Seeded, so the drawn delays repeat; how they fall against the frames still depends on
        /// the real clock.
        /// </summary>
        private readonly Random _random = new(seed);

        public List<(int Score, string Ticket, byte[] Tape)> Scores { get; } = new();

        public int Tickets { get; private set; }

        public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        {
            // Counts requests for a ticket, whether or not they are granted.
            if (call.Kind == BackendCallKind.Ticket)
            {
                Tickets++;
            }
            // Calls without attributes or without a REPLAY pass through unrecorded. The tape
            // travels as Base64 text and is kept decoded.
            if (call.Attributes is { } a && a.TryGetValue("REPLAY", out var tape))
            {
                Scores.Add(((int)a["SCORE"], (string)a["TICKET"], Convert.FromBase64String((string)tape)));
            }
            // The backend gets the call at once; the wait below holds back just the reply.
            var answer = inner.SendAsync(call, cancel);
            if (delays.High == 0)
            {
                return answer;
            }
            // As a server over the network answers: later, on another thread, while the game runs on.
            int late;
            // Random isn't thread-safe, and calls may come from more than one thread.
            lock (_random)
            {
                // Next excludes its upper bound, hence the + 1: with (20, 200) a delay of 200 can
                // occur.
                late = _random.Next(delays.Low, delays.High + 1);
            }
            // ContinueWith gives a task that holds the answer's task, and Unwrap flattens the two,
            // so the caller sees the answer or its failure. The default scheduler runs this on a
            // pool thread, away from the game's own.
            return Task.Delay(late, CancellationToken.None).ContinueWith(_ => answer, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>
    /// Runs one session and returns the catcher with what was sent. The seed serves both the game
    /// and the delays. The backend is disposed once the simulation has ended, so the tapes are
    /// judged without it.
    /// </summary>
    private TapeCatcher PlayChallenge(int seed, double minutes, (int Low, int High) delays = default)
    {
        var core = new InProcessBackendTransport(Path.Combine(_folder, InProcessBackendTransport.DatabaseFile));
        var catcher = new TapeCatcher(core, delays, seed);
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
        // A ticket can come with more than one score, so the tickets were made distinct first. If
        // 3 games sent scores, 3 or 4 tickets may have been asked for.
        Assert.InRange(caught.Tickets, games, games + 1);
        Assert.Equal(Sent(caught.Scores), Replayed(caught.Scores));
    }

    [Theory]
    [InlineData(21, 20, 200)]
    [InlineData(7, 5, 120)]
    [InlineData(3, 1, 40)]
    public void Every_game_over_of_games_whose_replies_came_late_on_another_thread_replays_to_the_score_it_sent(int seed, int lowMs, int highMs)
    {
        // Replies come tens of frames late (a headless game outruns the clock): the menu waits on its
        // ticket long enough for the ads to load, score verdicts reach the card mid-choice, and the next
        // game's ticket arrives while the ended game is still on screen.
        var caught = PlayChallenge(seed, minutes: 5, delays: (lowMs, highMs));

        // Two empty lists would be equal, so this keeps the comparisons below from passing on
        // nothing.
        Assert.NotEmpty(caught.Scores);
        Assert.Equal(Sent(caught.Scores), Replayed(caught.Scores));
        // What the command line replays is what the server judged.
        Assert.Equal(caught.Scores.Select(s => $"replay  score {s.Score}, matches"), caught.Scores.Select(s => ReplayedOnTheCommandLine(s.Tape)));
    }

    /// <summary>Holds each game ticket's answer until the test lets it through.</summary>
    private sealed class HeldTickets(IBackendTransport inner) : IBackendTransport
    {
        /// <summary>
        /// Pairs the backend's own answer with the task handed to the game. It is locked wherever
        /// it is used, since a request may arrive on another thread than the one that releases.
        /// </summary>
        private readonly List<(Task<BackendAnswer> Answer, TaskCompletionSource<BackendAnswer> Held)> _held = new();

        public List<(int Score, string Ticket, byte[] Tape)> Scores { get; } = new();

        public bool Waiting
        {
            get
            {
                lock (_held)
                {
                    return _held.Count > 0;
                }
            }
        }

        /// <summary>
        /// Forwards the held replies and empties the list, so that no pair is completed twice. If
        /// the backend is still working on an answer, that reply goes through when it is done.
        /// </summary>
        public void Release()
        {
            lock (_held)
            {
                foreach (var (answer, held) in _held)
                {
                    answer.ContinueWith(a => held.SetResult(a.Result), TaskScheduler.Default);
                }
                _held.Clear();
            }
        }

        public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        {
            if (call.Attributes is { } a && a.TryGetValue("REPLAY", out var tape))
            {
                Scores.Add(((int)a["SCORE"], (string)a["TICKET"], Convert.FromBase64String((string)tape)));
            }
            var answer = inner.SendAsync(call, cancel);
            if (call.Kind != BackendCallKind.Ticket)
            {
                return answer;
            }
            // RunContinuationsAsynchronously keeps the game's waiting code from running inside
            // SetResult, on the thread that completes the task.
            var held = new TaskCompletionSource<BackendAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_held)
            {
                _held.Add((answer, held));
            }
            return held.Task;
        }
    }

    [Fact]
    public void A_ticket_that_comes_while_the_ad_ending_the_last_game_is_up_starts_a_game_that_replays_to_its_score()
    {
        var core = new InProcessBackendTransport(Path.Combine(_folder, InProcessBackendTransport.DatabaseFile));
        var held = new HeldTickets(core);
        var ads = new HouseAdNetwork(HouseAdMode.Fill);
        var setup = TestGame.OfflineSetup() with
        {
            DataFolder = _folder,
            GamesServices = LocalGamesServices.InDataFolder(_folder, "Ines"),
            ChallengeBackend = new BackendManager(held, queueFolder: _folder),
            StartMode = GameMode.Challenge,
            Ads = ads,
        };
        // released lets the first ticket go without waiting for an ad; answeredUnderAnAd counts
        // the releases made while an interstitial was up.
        int answeredUnderAnAd = 0, released = 0;
        long heldSince = -1;
        using (var run = new SimulationRun(setup, 21))
        {
            // Stops early once two releases fell under an ad and four scores were sent; until both
            // hold, it runs on to the frame limit. The check after the loop asks for just one such
            // release.
            for (long frame = 0; frame < run.FramesFor(10) && (answeredUnderAnAd < 2 || held.Scores.Count < 4); frame++)
            {
                run.StepFrames(1);
                // The frame at which the current wait was first seen, or -1 while nothing waits.
                // For a ticket held since frame 100 the value stays 100, and without an ad it is
                // released at frame 701, where 601 exceeds 600.
                heldSince = !held.Waiting ? -1 : heldSince < 0 ? frame : heldSince;
                // The first ticket at once; later ones while the interstitial that ended the last game is
                // up (or after ten seconds, should none have come).
                // Counted by releases, not by scores sent: a score may still be on its way when the ad is up.
                bool underAnAd = released > 0 && ads.Showing is { Kind: HouseAdKind.Interstitial };
                if (held.Waiting && (released == 0 || underAnAd || frame - heldSince > 600))
                {
                    answeredUnderAnAd += underAnAd ? 1 : 0;
                    released++;
                    held.Release();
                    // The replies complete on pool threads, so a short real pause gives them time
                    // to arrive before the next frame, while the ad is still up.
                    Thread.Sleep(5);
                }
            }
        }
        core.Dispose();

        Assert.True(answeredUnderAnAd >= 1, "no ticket came while an ad was up");
        // Leaves out the game of the first ticket, which was released without an ad.
        var later = held.Scores.Where(s => s.Ticket != held.Scores[0].Ticket).ToList();
        Assert.NotEmpty(later);
        Assert.Equal(Sent(later), Replayed(later));
    }

    /// <summary>
    /// Replays a tape through the headless command and returns its result line without the
    /// duration, so that it can be compared with a line built from the score alone.
    /// </summary>
    private string ReplayedOnTheCommandLine(byte[] tape)
    {
        string path = Path.Combine(_folder, "tape.zrpl");
        // Overwrites the tape of the previous call, so tapes have to be replayed one after
        // another.
        File.WriteAllBytes(path, tape);
        var output = new StringWriter();
        ReplayCommand.RunHeadless(path, TestGame.OfflineSetup() with { DataFolder = _folder }, output, new StringWriter());
        string line = output.ToString().Split('\n').Last(l => l.StartsWith("replay  ", StringComparison.Ordinal));
        // Cuts out a part such as ", 83.5 game seconds", which the expected lines don't contain.
        return System.Text.RegularExpressions.Regex.Replace(line.TrimEnd(), @", [0-9.]+ game seconds", "");
    }

    /// <summary>
    /// Builds the lines that Replayed gives when the scores agree. With the ticket and the sent
    /// score in the line, a mismatch shows which game it belongs to.
    /// </summary>
    private static List<string> Sent(IEnumerable<(int Score, string Ticket, byte[] Tape)> scores)
        => scores.Select(s => $"{s.Ticket}: sent {s.Score}, replayed {s.Score}").ToList();

    /// <summary>Each tape as the server judges it: the verifier's score, or its refusal.</summary>
    private static List<string> Replayed(IEnumerable<(int Score, string Ticket, byte[] Tape)> scores)
    {
        var results = new List<string>();
        byte[]? earlier = null;
        string? ticketOfEarlier = null;
        foreach (var (score, ticket, bytes) in scores)
        {
            Assert.True(ChallengeTape.IsTape(ReplayFile.FromBytes(bytes)));
            // The seed is read from the tape itself. The earlier tape is passed when the previous
            // entry has the same ticket: for the tickets A, A, B the calls get null, the first
            // tape of A, and null.
            var verdict = TapeVerifier.Verify(bytes, ReplayFile.FromBytes(bytes).Seed, ticket == ticketOfEarlier ? earlier : null);
            // A refusal puts its reason where the score would be, so it shows up as a difference
            // between the two lists.
            results.Add($"{ticket}: sent {score}, replayed {(verdict.IsOk ? verdict.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : verdict.Reason)}");
            (earlier, ticketOfEarlier) = (bytes, ticket);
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
        // Without this, zero tapes could simply mean that no score had reached the backend.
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
                // Answers as a server that is down would, without asking the inner backend; other
                // calls do reach it.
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

    /// <summary>
    /// Runs after each test; true deletes the folder together with its contents.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);
}
