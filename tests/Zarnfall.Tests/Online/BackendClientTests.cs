/*
 * Tests the challenge record and its backend client together, with ChallengeFixture joining them
 * to a transport that counts calls and to a backend service the tests can also question directly.
 * Initialize signs in and returns the outcomes reported to its callback, while saves, scores and
 * fetches finish later, so tests wait with Until before they assert. Faults are set on the
 * transport: Hold keeps replies back and Down makes requests fail, and a CannedTransport gives one
 * fixed reply. Scores not yet confirmed are kept in a queue file named after the player.
 */
using System.Text.Json.Nodes;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Online;

public class BackendClientTests
{
    [Fact]
    public void A_sign_in_loads_the_new_players_record_and_a_second_initialise_for_the_same_player_asks_nothing()
    {
        using var f = new ChallengeFixture();

        // The whole list of outcomes is compared, so a callback that ran twice fails here just as
        // a wrong value would.
        Assert.Equal(new[] { true }, f.Initialize());
        Assert.Equal(1, f.Transport.Count(BackendCallKind.SignIn));
        Assert.Equal(4, f.Record.GetUserData<int>(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
        Assert.Equal(13, f.Record.GetUserData<int>(GameManager.GV_UPGRADE_BALLSPEED_AMT));
        Assert.Equal(1, f.Record.GetUserData<int>(GameManager.GV_BOOSTER_TESLA_AMT));
        Assert.Equal(1, f.Record.GetUserData<int>(GameManager.GV_TILE_CHALLENGEDIFF));
        Assert.Equal(10, f.Record.userdata.Count);
        Assert.False(f.Backend.IsLoading);

        var again = new List<bool>();
        f.Record.Initialize(again.Add);
        // Read straight after the call without stepping a frame: for a player already loaded the
        // callback runs before Initialize returns, and the transport still has only the sign-in.
        Assert.Equal(new[] { true }, again);
        Assert.False(f.Backend.IsLoading);
        Assert.Single(f.Transport.Calls);
    }

    /// <summary>
    /// Single bad numbers are forgiven and lost parts are not. A missing, negative, fractional,
    /// non-numeric or too large number reads as 0, as with 99999999999, which does not fit an int,
    /// and a fifth booster part is ignored. A booster with three parts or with an x in it, a
    /// missing booster or cannon_upgrade, or an array in place of the player object refuses the
    /// whole record.
    /// </summary>
    public static TheoryData<string, string, int[]?> Records => new()
    {
        // booster, cannon_upgrade → Zarn, BestScore, Fire, Super, Tesla, Triple, Count, Speed, Damage, Difficulty (null: refused)
        { """{"zarn":120,"best_score":9,"booster":"3:0:12:7:99"}""", """{"cannon_upgrade":"6:15:2","difficulty":3}""", new[] { 120, 9, 3, 0, 12, 7, 6, 15, 2, 3 } },
        { """{"best_score":9,"booster":"1:1:1:1"}""", """{"cannon_upgrade":"4:13:1","difficulty":1}""", new[] { 0, 9, 1, 1, 1, 1, 4, 13, 1, 1 } },
        { """{"zarn":-50,"best_score":99999999999,"booster":"1:-3:1:1"}""", """{"cannon_upgrade":"4:13:1","difficulty":-2}""", new[] { 0, 0, 1, 0, 1, 1, 4, 13, 1, 0 } },
        { """{"zarn":"lots","best_score":1.5,"booster":"1:1:1:1"}""", """{"cannon_upgrade":"4:13:1"}""", new[] { 0, 0, 1, 1, 1, 1, 4, 13, 1, 0 } },
        { """{"zarn":1,"best_score":1,"booster":"1:1:1"}""", """{"cannon_upgrade":"4:13:1","difficulty":1}""", null },
        { """{"zarn":1,"best_score":1,"booster":"1:x:1:1"}""", """{"cannon_upgrade":"4:13:1","difficulty":1}""", null },
        { """{"zarn":1,"best_score":1}""", """{"cannon_upgrade":"4:13:1","difficulty":1}""", null },
        { """{"zarn":1,"best_score":1,"booster":"1:1:1:1"}""", """{"difficulty":1}""", null },
        { """[]""", """{"cannon_upgrade":"4:13:1","difficulty":1}""", null },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_read_as_far_as_it_can_be_believed_and_refused_when_a_part_is_missing(string player, string challenge, int[]? expected)
    {
        var data = new JsonObject
        {
            ["user_data"] = new JsonObject { ["player_data"] = JsonNode.Parse(player), ["challenge_data"] = JsonNode.Parse(challenge) },
        };
        using var f = new ChallengeFixture(_ => new CannedTransport(200, CannedTransport.SignInWith(data)));

        var outcomes = f.Initialize();

        // A null expectation marks a refused record, which must report false, stay uninitialised
        // and open the failure dialog.
        if (expected is null)
        {
            Assert.Equal(new[] { false }, outcomes);
            Assert.False(f.Record.IsInitialized);
            Assert.True(f.Box.IsOpen);
            Assert.Equal(ChallengeUserData.FailTitle, f.Box.titleText!.Text);
            return;
        }
        Assert.Equal(new[] { true }, outcomes);
        string[] keys =
        {
            "Zarn", "BestScore", "Amt_Fire", "Amt_Super", "Amt_Tesla", "Amt_Tripple", "Amt_BallCount", "Amt_BallSpeed", "Amt_BallDamage",
            "Tile_ChallengeDifficulty",
        };
        // Compared as a sequence, so the record's entries must keep this order, which is also the
        // order of the expected numbers.
        Assert.Equal(keys, f.Record.userdata.Keys);
        Assert.Equal(expected, keys.Select(k => f.Record.GetUserData<int>(k)));
    }

    /// <summary>
    /// The replies fail in different places: empty text, JSON cut short, an array for an object, a
    /// numeric token, no scriptData, two error statuses, and 100,000 open brackets, which would
    /// exhaust the stack of a recursive parser without a depth limit. Several carry status 200, so
    /// the status alone cannot decide success.
    /// </summary>
    public static TheoryData<int, string> BadReplies => new()
    {
        { 200, "" },
        { 200, "{\"authToken\":\"zfs_x\",\"scriptData\":{\"user_da" },
        { 200, "[1,2,3]" },
        { 200, "{\"error\":false,\"authToken\":5,\"scriptData\":{}}" },
        { 200, "{\"error\":false,\"authToken\":\"zfs_x\"}" },
        { 401, "{\"error\":true,\"reason\":\"The code was used before.\"}" },
        { 502, "<html>Bad gateway</html>" },
        { 200, new string('[', 100_000) },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_garbled_refused_or_wrongly_shaped_sign_in_reply_tells_the_player_once_and_leaves_the_record_alone(int status, string body)
    {
        using var f = new ChallengeFixture(_ => new CannedTransport(status, body));

        Assert.Equal(new[] { false }, f.Initialize());
        Assert.False(f.Record.IsInitialized);
        Assert.Empty(f.Record.userdata);
        Assert.True(f.Box.IsOpen);
        Assert.Equal(ChallengeUserData.FailMessage, f.Box.messageText!.Text);
        Assert.False(f.Backend.IsLoading);
        // Bad replies are told to the player but must not be logged as errors.
        Assert.Equal(0, f.Game.Errors());
    }

    [Fact]
    public void A_reply_after_its_time_out_is_dropped_so_the_sign_in_reports_false_once_and_never_true()
    {
        using var f = new ChallengeFixture(timeout: TimeSpan.FromMilliseconds(150));
        // The transport waits on this source, so the reply cannot beat the 150 ms time-out.
        // Running continuations asynchronously keeps SetResult from running the waiting code
        // inside the test's own call.
        f.Transport.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var outcomes = f.Initialize();
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(f.Backend.IsLoading);

        f.Transport.Hold.SetResult();
        // Waits until the late reply has been seen and dropped. Without this the checks below
        // could pass simply because it had not arrived yet.
        f.Until(() => f.Game.Log.Entries.Any(e => e.Message.Contains("came after its time-out", StringComparison.Ordinal)));
        f.Game.Host.StepFrames(3);
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(f.Record.IsInitialized);
    }

    [Fact]
    public void Offline_the_gate_asks_first_and_closing_its_dialog_ends_the_loading_without_an_answer()
    {
        using var f = new ChallengeFixture();
        // Must be set before Initialize, which then opens the connection dialog and sends nothing
        // while loading stays on.
        f.Network.Reach = NetworkReach.NotReachable;

        var outcomes = new List<bool>();
        f.Record.Initialize(outcomes.Add);
        Assert.True(f.Backend.IsLoading);
        Assert.Equal(Zarnfall.Menus.InternetReachibility.Title, f.Box.titleText!.Text);
        Assert.Empty(f.Transport.Calls);

        f.Box.UI_Close();
        f.Game.Host.StepFrames(2);
        Assert.False(f.Backend.IsLoading);
        // Closing the dialog gives no outcome at all, unlike a failed sign-in, which reports
        // false.
        Assert.Empty(outcomes);
        Assert.Empty(f.Transport.Calls);
    }

    [Fact]
    public void Saves_and_scores_reach_the_backend_and_an_ended_session_is_renewed_once_silently()
    {
        using var f = new ChallengeFixture();
        Assert.Equal(new[] { true }, f.Initialize());

        // Another sign-in of the same player replaces the client's session on the server.
        var other = f.Core.Service.SignIn(f.Services.GetServerAuthCode(), "elsewhere");
        Assert.True(other.IsOk);

        // The first number is the Zarn amount; the other four are stored joined by colons, as
        // "3:0:12:7".
        f.Backend.SaveUserData(120, 3, 0, 12, 7);
        f.Backend.SaveScoreToLeaderboard(4250);
        // Waits for the stored score as well as for Pending, so the checks below read the backend
        // after the score has landed.
        f.Until(() => f.Backend.Pending == 0 && f.Stored()!.PlayerData.BestScore == 4250);

        var stored = f.Stored()!.PlayerData;
        Assert.Equal(120, stored.Zarn);
        Assert.Equal("3:0:12:7", stored.Booster);
        // One sign-in from Initialize and one renewal. The sign-in made elsewhere went straight to
        // the service, so the transport did not count it, and two requests meeting the ended
        // session share a single renewal.
        Assert.Equal(2, f.Transport.Count(BackendCallKind.SignIn));
        Assert.Empty(f.Backend.UnsentScores);
        Assert.Equal(0, f.Game.Errors());
    }

    [Fact]
    public void A_score_the_backend_could_not_hear_waits_in_the_queue_file_and_counts_once_when_it_answers_again()
    {
        string folder = Directory.CreateTempSubdirectory("zarnfall-challenge-").FullName;
        string playerId;
        using (var f = new ChallengeFixture(folder: folder))
        {
            Assert.Equal(new[] { true }, f.Initialize());
            playerId = f.Services.UserId;
            f.Transport.Down = true;
            f.Backend.SaveScoreToLeaderboard(900);
            // Pending counts requests on their way, not delivered ones: it also returns to 0 after
            // a failure, and the score then remains in UnsentScores.
            f.Until(() => f.Backend.Pending == 0);
            Assert.Equal(900, Assert.Single(f.Backend.UnsentScores).Score);

            string file = Path.Combine(folder, $"challenge-scores-{playerId}.json");
            string kept = File.ReadAllText(file);
            Assert.Contains("900", kept, StringComparison.Ordinal);
            Assert.DoesNotContain("zfs_", kept, StringComparison.Ordinal);

            // The backend answers again: the next request that gets through sends the waiting score.
            f.Transport.Down = false;
            f.Backend.SaveUserData(0, 1, 1, 1, 1);
            f.Until(() => f.Backend.Pending == 0 && f.Backend.UnsentScores.Count == 0);
            // Once the last waiting score is confirmed the file is deleted, not left behind with
            // an empty list.
            Assert.False(File.Exists(file));
            Assert.Equal(900, f.Stored()!.PlayerData.BestScore);

            var board = f.Core.Service.ListBoard(f.Core.Service.CurrentBoard(), 10).Value!;
            Assert.Equal(1, board.Size);
        }
    }

    [Fact]
    public void A_score_kept_from_an_earlier_run_goes_out_at_the_next_sign_in_and_a_resend_counts_once()
    {
        using var f = new ChallengeFixture();
        // Writes the queue file before the client signs in, as an earlier run would have left it.
        // The entry's EventId is used again in the direct LogEvent below, so the client's resend
        // reaches the service with an id it has already counted.
        var entry = new ScoreQueue(f.Folder, f.Services.UserId).Add(700);
        // The score did arrive in that run; only its confirmation was lost.
        var signIn = f.Core.Service.SignIn(f.Services.GetServerAuthCode(), "earlier run").Value!;
        var session = f.Core.Service.Authenticate(signIn.Token).Value!;
        var first = f.Core.Service.LogEvent(session, new Zarnfall.Backend.Core.BackendEvent(AppData.SUBMIT_SCORE, entry.EventId,
            new Dictionary<string, object> { ["SCORE"] = 700L }));
        Assert.True(first.Value!.Counted);

        Assert.Equal(new[] { true }, f.Initialize());
        f.Until(() => f.Backend.Pending == 0 && f.Backend.UnsentScores.Count == 0);

        var board = f.Core.Service.ListBoard(f.Core.Service.CurrentBoard(), 10).Value!;
        Assert.Equal(1, board.Size);
        Assert.Equal(700, board.Entries[0].Score);
        // The resend is the one submit that passed through the transport. It is needed although
        // the score had counted, because only a reply lets the client clear its queue.
        Assert.Equal(1, f.Transport.Count(BackendCallKind.Event, AppData.SUBMIT_SCORE));
        Assert.False(File.Exists(Path.Combine(f.Folder, $"challenge-scores-{f.Services.UserId}.json")));
    }

    [Fact]
    public void The_log_of_a_whole_challenge_session_holds_no_token_or_sign_in_code()
    {
        using var f = new ChallengeFixture();
        Assert.Equal(new[] { true }, f.Initialize());
        f.Backend.SaveUserData(10, 1, 1, 1, 1);
        f.Backend.SaveScoreToLeaderboard(300);
        JsonObject? board = null;
        f.Backend.FetchLeaderboard(b => board = b);
        // The leaderboard arrives through a callback, so board stays null until the reply has been
        // handled.
        f.Until(() => board is not null && f.Backend.Pending == 0);

        // Proves that a reply with a token was logged with the token masked. Without it, the check
        // for absent secrets would also pass on an empty log.
        Assert.Contains(f.Game.Log.Entries, e => e.Message.Contains("\"authToken\":\"[hidden]\"", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Game.Log.Entries, e => e.Message.Contains("zfs_", StringComparison.Ordinal) || e.Message.Contains("zf1.", StringComparison.Ordinal));
        Assert.Equal(1, board!["size"]!.GetValue<long>());
    }

    [Fact]
    public void A_quit_waits_a_bounded_time_for_requests_on_their_way_then_gives_up_with_a_log_line()
    {
        // The request's own time-out is far longer than the 300 ms wait below, so it is the limit
        // of WaitForPending that ends the wait.
        using var f = new ChallengeFixture(timeout: TimeSpan.FromSeconds(30));
        Assert.Equal(new[] { true }, f.Initialize());
        f.Transport.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        f.Backend.SaveScoreToLeaderboard(500);

        var wait = System.Diagnostics.Stopwatch.StartNew();
        f.Backend.WaitForPending(TimeSpan.FromMilliseconds(300));
        wait.Stop();

        // The lower bound sits a little under 300 ms to allow for timer precision; the upper one
        // leaves room for a slow machine but stays well below the 30 second time-out.
        Assert.InRange(wait.Elapsed.TotalSeconds, 0.25, 5);
        Assert.Equal(1, f.Game.Warnings("not waiting longer"));
        Assert.Equal(500, Assert.Single(f.Backend.UnsentScores).Score);
        f.Transport.Hold.SetResult();
    }

    [Fact]
    public void Throttled_data_fetches_send_nothing_while_one_is_on_its_way_or_within_fifteen_minutes_of_the_last_reply()
    {
        using var f = new ChallengeFixture();
        Assert.Equal(new[] { true }, f.Initialize());
        // Counts data fetches alone. The sign-in also brings a record but is a different kind of
        // call, so the count starts at 0.
        int Fetches() => f.Transport.Count(BackendCallKind.Event, AppData.LOAD_DATA_KEY);

        f.Backend.FetchUserData();
        f.Backend.FetchUserData();
        Assert.Equal(1, Fetches());
        // Once the reply is in, only the time since it can hold back another fetch.
        f.Until(() => f.Backend.isUserDataFetched);

        // Fifteen minutes are 900 seconds. A last reply 899 seconds ago still blocks the fetch,
        // while one 900 seconds ago lets it through, so the limit itself counts as passed.
        f.Backend.lastUserDataFetctedAt = Zarnfall.Runtime.Timing.Time.RealtimeSinceStartup - 899f;
        f.Backend.FetchUserData();
        Assert.Equal(1, Fetches());
        f.Backend.lastUserDataFetctedAt = Zarnfall.Runtime.Timing.Time.RealtimeSinceStartup - 900f;
        f.Backend.FetchUserData();
        Assert.Equal(2, Fetches());
    }
}
