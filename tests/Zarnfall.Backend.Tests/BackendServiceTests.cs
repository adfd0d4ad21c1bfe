/*
 * Exercises the game backend through its service object: signing in, logging events, reading
 * boards, operator calls and rate limits. A test opens a store of the given kind, builds a service
 * on it with a manual clock, and exchanges a player's signed-in token for the session that later
 * events need. Time moves only when a test advances that clock, so expiry, rate windows and tie
 * order come out the same on each run. Results are checked through the service's replies and, for
 * stored score events, by reading the store directly.
 */
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class BackendServiceTests
{
    /// <summary>
    /// Falls exactly on a minute, which the rate-limit test relies on when it adds 15 seconds to
    /// begin part way through a window.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Both fields are required together, and the amount is boxed as a long; the rows of BadEvents
    /// show a missing booster or a text amount being rejected. The event id is null because saves,
    /// unlike scores, are accepted without one.
    /// </summary>
    private static BackendEvent Save(long zarn, string booster) =>
        new(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = zarn, ["BOOSTER"] = booster });

    /// <summary>
    /// The event id is what makes a resend recognisable: the same id from the same player counts
    /// once, while a new id is a new score even if the number is equal.
    /// </summary>
    private static BackendEvent ScoreEvent(long score, string eventId) =>
        new(BackendService.SubmitScore, eventId, new Dictionary<string, object> { ["SCORE"] = score });

    /// <summary>
    /// Signs in with a fresh code and then authenticates the returned token, so the session comes
    /// by the same route a client takes. Calling it again for the same player revokes the token of
    /// the earlier sign-in. A refusal fails the test with the service's own reason as the message.
    /// </summary>
    private static PlayerSession SignIn(BackendService service, TestPlayer player, TimeProvider clock, out SignInReply reply)
    {
        var result = service.SignIn(player.Code(clock), "127.0.0.1");
        Assert.True(result.IsOk, result.Reason);
        reply = result.Value!;
        var session = service.Authenticate(reply.Token);
        Assert.True(session.IsOk, session.Reason);
        return session.Value!;
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void A_new_player_gets_the_defaults_and_saved_values_come_back_exactly_at_the_next_sign_in(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");

        var session = SignIn(service, ada, clock, out var first);
        Assert.Equal("ada-1", first.PlayerId);
        // Compares the exact JSON text, so renaming a property, changing the order or altering a
        // default breaks this line even when the values still load correctly.
        Assert.Equal("""{"user_data":{"challenge_data":{"cannon_upgrade":"4:13:1","difficulty":1},"player_data":{"zarn":0,"best_score":0,"booster":"1:1:1:1"}}}""",
            first.UserData.ToScriptData().ToJsonString());

        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(service.LogEvent(session, Save(120, "3:0:12:7")).IsOk);
        Assert.True(service.LogEvent(session, ScoreEvent(4_250, "game-1")).IsOk);

        clock.Advance(TimeSpan.FromMinutes(1));
        var again = SignIn(service, ada, clock, out var second);
        // The three values come from two events: the save supplied 120 and the booster text, and
        // the score event supplied 4,250 as the best score.
        Assert.Equal(new PlayerData(120, "3:0:12:7", 4_250), second.UserData.PlayerData);
        // Uses the new session, since the second sign-in replaced the first. Loading must give the
        // same player data as the sign-in reply did.
        var loaded = service.LogEvent(again, new BackendEvent(BackendService.LoadPlayerData, null, new Dictionary<string, object>()));
        Assert.Equal(second.UserData.PlayerData, loaded.Value!.PlayerData);
        var global = service.LogEvent(again, new BackendEvent(BackendService.LoadGlobalData, null, new Dictionary<string, object>()));
        Assert.Equal(new ChallengeData("4:13:1", 1), global.Value!.ChallengeData);
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Sign_in_refuses_replayed_codes_other_keys_and_old_or_revoked_tokens(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        // Shares the id ada-1 with the first player but is a separate TestPlayer with its own key,
        // so only the key tells the two apart.
        using var impostor = new TestPlayer("ada-1", "Not Ada");

        var code = ada.Code(clock);
        var first = service.SignIn(code, "10.0.0.1");
        Assert.True(first.IsOk);

        Assert.Equal(BackendStatus.Unauthorized, service.SignIn(code, "10.0.0.1").Status);              // replayed
        Assert.Equal(BackendStatus.Unauthorized, service.SignIn(impostor.Code(clock), "10.0.0.1").Status); // another key, same id
        // The code is made before the clock moves and presented seven minutes later, so its age is
        // the only thing wrong with it.
        var stale = ada.Code(clock);
        clock.Advance(TimeSpan.FromMinutes(7));
        Assert.Equal(BackendStatus.Unauthorized, service.SignIn(stale, "10.0.0.1").Status);            // expired

        var second = service.SignIn(ada.Code(clock), "10.0.0.1");
        Assert.True(second.IsOk);
        Assert.Equal(BackendStatus.Unauthorized, service.Authenticate(first.Value!.Token).Status);     // revoked by the newer sign-in
        Assert.True(service.Authenticate(second.Value!.Token).IsOk);
        Assert.Equal(BackendStatus.Unauthorized, service.Authenticate("zfs_made_up").Status);
        Assert.Equal(BackendStatus.Unauthorized, service.Authenticate(null).Status);

        // The clock has not moved since the second sign-in, so the token's age is now exactly the
        // session lifetime. The refusal shows that the limit itself already counts as expired.
        clock.Advance(service.Options.SessionLifetime);
        Assert.Equal(BackendStatus.Unauthorized, service.Authenticate(second.Value!.Token).Status);    // expired
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void A_resent_score_counts_once_and_the_best_score_is_the_servers_to_keep(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        var session = SignIn(service, ada, clock, out _);

        var first = service.LogEvent(session, ScoreEvent(500, "e1")).Value!;
        var resent = service.LogEvent(session, ScoreEvent(500, "e1")).Value!;
        // A lower score under a new id is a valid event, but the reply still reports 500 as the
        // best.
        var lower = service.LogEvent(session, ScoreEvent(200, "e2")).Value!;

        Assert.True(first.Counted);
        Assert.False(resent.Counted);
        Assert.Equal(500, lower.PlayerData!.BestScore);
        var board = service.ListBoard(service.CurrentBoard(), 10).Value!;
        Assert.Equal([new LeaderboardEntry(1, "Ada", 500)], board.Entries);
        Assert.Equal(1, board.Size);
        // Two events are stored from three submissions: e1 and e2. The resend of e1 adds no row,
        // while the lower score is kept even though it does not move the board.
        Assert.Equal(2, store.Open().Read(s => s.ScoreEvents(service.CurrentBoard())).Count);
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Ties_go_to_whoever_reached_the_score_first_and_a_player_sees_their_own_rank_beyond_the_top(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        // Cyd, Bea and Abe, who will tie, stand in reverse alphabetical order, so a tie broken by
        // name would give a different board from the one expected.
        var names = new[] { "Cyd", "Bea", "Abe", "Dot", "Eve" };
        var sessions = new Dictionary<string, PlayerSession>();
        foreach (var name in names)
        {
            // The player can be disposed after signing in because later calls need only the
            // session.
            using var p = new TestPlayer("id-" + name, name);
            sessions[name] = SignIn(service, p, clock, out _);
        }

        // Cyd and Bea both reach 900, Cyd a second earlier; Abe reaches 900 later after 100 first.
        service.LogEvent(sessions["Cyd"], ScoreEvent(900, "a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // The id "a" was already used by Cyd. It counts here too, so event ids are unique per
        // player and not across the board.
        service.LogEvent(sessions["Bea"], ScoreEvent(900, "a"));
        service.LogEvent(sessions["Abe"], ScoreEvent(100, "a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Abe's tie is timed from this raise to 900, two seconds after Cyd, and not from the
        // earlier 100. That puts Abe fourth, behind Dot, Cyd and Bea.
        service.LogEvent(sessions["Abe"], ScoreEvent(900, "b"));
        service.LogEvent(sessions["Dot"], ScoreEvent(1_000, "a"));
        service.LogEvent(sessions["Eve"], ScoreEvent(5, "a"));

        // Asks for three entries on a board of five, so Eve's own rank has to be reported
        // separately from the list.
        var board = service.GetLeaderboard(sessions["Eve"], service.CurrentBoard(), 3).Value!;

        Assert.Equal(
            [new LeaderboardEntry(1, "Dot", 1_000), new LeaderboardEntry(2, "Cyd", 900), new LeaderboardEntry(3, "Bea", 900)],
            board.Entries);
        Assert.Equal(5, board.PlayerRank);
        Assert.Equal(5, board.Size);
        Assert.Equal(4, service.GetLeaderboard(sessions["Abe"], service.CurrentBoard(), 3).Value!.PlayerRank);
        // Abe has no score on this other board, which gives a null rank instead of zero or last
        // place.
        Assert.Null(service.GetLeaderboard(sessions["Abe"], "TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202001", 3).Value!.PlayerRank);
    }

    /// <summary>
    /// Covers the limit on how fast a balance may rise, and the audit trail. A refused save leaves
    /// the balance as it was and writes no audit row, so the first recorded change goes from 0 to
    /// 160 and not from 161.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Currency_rising_faster_than_play_allows_is_refused_and_every_change_is_audited(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        var options = new BackendOptions { ZarnRiseAllowance = 100, ZarnRisePerMinute = 60 };
        using var service = store.Service(clock, options);
        using var ada = new TestPlayer("ada-1", "Ada");
        var session = SignIn(service, ada, clock, out _);

        clock.Advance(TimeSpan.FromMinutes(1)); // allows 100 + 60
        var tooFast = service.LogEvent(session, Save(161, "1:1:1:1"));
        // Exactly the allowance, 100 + 60 × 1 minute = 160, is accepted, where one more was
        // refused.
        var justRight = service.LogEvent(session, Save(160, "1:1:1:0"));
        clock.Advance(TimeSpan.FromSeconds(1));
        var spending = service.LogEvent(session, Save(10, "1:1:1:0")); // spending is never limited

        Assert.Equal(BackendStatus.Refused, tooFast.Status);
        Assert.False(string.IsNullOrEmpty(tooFast.Reason));
        Assert.True(justRight.IsOk);
        Assert.True(spending.IsOk);
        var audit = service.AuditOf("ada-1");
        // Only fields that changed are recorded: the last save repeats the booster, so it adds a
        // single row. The two rows of one save share a time, hence the second sort key that puts
        // zarn first.
        Assert.Equal(
            [("zarn", "0", "160"), ("booster", "1:1:1:1", "1:1:1:0"), ("zarn", "160", "10")],
            audit.Where(a => a.Field is "zarn" or "booster").OrderBy(a => a.At).ThenBy(a => a.Field == "zarn" ? 0 : 1)
                .Select(a => (a.Field, a.OldValue!, a.NewValue!)).ToArray());
        Assert.All(audit, a => Assert.Equal(session.SessionId, a.SessionId));
    }

    /// <summary>
    /// Pairs each faulty event with its expected status. Events with an unknown name, a missing id,
    /// or missing, extra, wrongly typed or malformed fields give BadRequest, as does a negative
    /// balance. A well-formed score outside the accepted range, such as -5 or 10,000,001, gives
    /// Refused.
    /// </summary>
    public static TheoryData<BackendEvent, BackendStatus> BadEvents() => new()
    {
        { new BackendEvent("DELETE_EVERYTHING", null, new Dictionary<string, object>()), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = "5", ["BOOSTER"] = "1:1:1:1" }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = 5L }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = -1L, ["BOOSTER"] = "1:1:1:1" }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = 5L, ["BOOSTER"] = "1:1:1" }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = 5L, ["BOOSTER"] = "1:-1:1:1" }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SavePlayerData, null, new Dictionary<string, object> { ["ZARN"] = 5L, ["BOOSTER"] = "1:1:1:1", ["X"] = 1L }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SubmitScore, null, new Dictionary<string, object> { ["SCORE"] = 5L }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SubmitScore, "e1", new Dictionary<string, object> { ["SCORE"] = "5" }), BackendStatus.BadRequest },
        { new BackendEvent(BackendService.SubmitScore, "e1", new Dictionary<string, object> { ["SCORE"] = -5L }), BackendStatus.Refused },
        { new BackendEvent(BackendService.SubmitScore, "e1", new Dictionary<string, object> { ["SCORE"] = 10_000_001L }), BackendStatus.Refused },
        { new BackendEvent(BackendService.LoadPlayerData, null, new Dictionary<string, object> { ["X"] = 1L }), BackendStatus.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void Malformed_or_implausible_events_are_refused_and_change_nothing(BackendEvent bad, BackendStatus expected)
    {
        using var store = StoreKind.Create(StoreKind.Sqlite);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        var session = SignIn(service, ada, clock, out var before);

        var result = service.LogEvent(session, bad);

        Assert.Equal(expected, result.Status);
        // Compares with the data returned at sign-in, so a partly applied event, such as a saved
        // amount beside a rejected booster, would show up here.
        Assert.Equal(before.UserData, service.GetUserData("ada-1"));
        Assert.Empty(service.AuditOf("ada-1"));
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void The_operator_sets_challenge_data_and_queues_messages_that_arrive_once(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        var session = SignIn(service, ada, clock, out _);

        Assert.Equal(BackendStatus.NotFound, service.SetChallengeData("nobody", "5:14:2", 3).Status);
        Assert.Equal(BackendStatus.BadRequest, service.SetChallengeData("ada-1", "5:14", null).Status);
        // A null argument leaves that value alone: difficulty stays at its default of 1 here, and
        // the next call changes it to 4 while keeping the upgrade text.
        Assert.Equal(new ChallengeData("6:15:2", 1), service.SetChallengeData("ada-1", "6:15:2", null).Value);
        Assert.Equal(new ChallengeData("6:15:2", 4), service.SetChallengeData("ada-1", null, 4).Value);
        var id = service.QueueMessage("ada-1", "Double Zarn weekend!").Value!;

        var reply = service.LogEvent(session, new BackendEvent(BackendService.LoadGlobalData, null, new Dictionary<string, object>())).Value!;
        // The same request again carries no messages, because the first reply already delivered
        // the queued one.
        var later = service.LogEvent(session, new BackendEvent(BackendService.LoadGlobalData, null, new Dictionary<string, object>())).Value!;

        Assert.Equal(new ChallengeData("6:15:2", 4), reply.ChallengeData);
        Assert.Equal([(id, "Double Zarn weekend!")], reply.Messages.Select(m => (m.Id, m.Text)));
        Assert.Empty(later.Messages);
        // The old value is null although the difficulty read as 1 before, so a default that was
        // never set is not recorded as a previous value. Operator changes carry the fixed session
        // id "operator".
        Assert.Contains(service.AuditOf("ada-1"), a => a is { Field: "difficulty", OldValue: null, NewValue: "4", SessionId: "operator" });
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Rate_limits_answer_with_the_time_left_in_the_window(string kind)
    {
        using var store = StoreKind.Create(kind);
        // Starts 15 seconds into a minute. The expected wait of 45 seconds therefore means windows
        // follow the clock's minutes; one counted from the first request would leave 60.
        var clock = new ManualClock(Start.AddSeconds(15));
        using var service = store.Service(clock, new BackendOptions { SignInsPerMinute = 3, PlayerRequestsPerMinute = 2 });
        using var ada = new TestPlayer("ada-1", "Ada");
        var session = SignIn(service, ada, clock, out _);

        var load = new BackendEvent(BackendService.LoadPlayerData, null, new Dictionary<string, object>());
        Assert.True(service.LogEvent(session, load).IsOk);
        Assert.True(service.LogEvent(session, load).IsOk);
        var limited = service.LogEvent(session, load);
        Assert.Equal(BackendStatus.TooManyRequests, limited.Status);
        Assert.Equal(TimeSpan.FromSeconds(45), limited.RetryAfter);

        // The sign-in at the top of the test already used one of the three allowed for this
        // address, so these two fill the quota and the next is refused. Another address has its
        // own count.
        Assert.True(service.SignIn(ada.Code(clock), "127.0.0.1").IsOk);
        Assert.True(service.SignIn(ada.Code(clock), "127.0.0.1").IsOk);
        Assert.Equal(BackendStatus.TooManyRequests, service.SignIn(ada.Code(clock), "127.0.0.1").Status);
        Assert.True(service.SignIn(ada.Code(clock), "127.0.0.2").IsOk);

        // Reaches the start of the next minute, 09:01:00, where the count for the address begins
        // again.
        clock.Advance(TimeSpan.FromSeconds(45));
        Assert.True(service.SignIn(ada.Code(clock), "127.0.0.1").IsOk);
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Two_services_on_one_store_share_sessions_and_let_a_code_sign_in_only_once(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        using var one = store.Service(clock);
        using var two = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        var code = ada.Code(clock);

        // Eight attempts with one code run in parallel, alternating between the services. Exactly
        // one may win, so marking a code as used must be atomic in the shared store and not only
        // within one service.
        var results = new[] { one, two, one, two, one, two, one, two }.AsParallel().Select(s => s.SignIn(code, "127.0.0.1")).ToList();

        var winner = Assert.Single(results, r => r.IsOk);
        Assert.True(two.Authenticate(winner.Value!.Token).IsOk);
        Assert.True(one.Authenticate(winner.Value!.Token).IsOk);

        if (kind == StoreKind.Postgres)
        {
            // On a shared database the per-address sign-in limit (20 a minute) counts both processes' sign-ins.
            for (var i = 0; i < 11; i++)
            {
                // Each service handles 11 sign-ins here, below the limit of 20, but together they
                // make 22. The refusal that follows is possible only if the count is shared. The
                // new address keeps the earlier attempts out of the sum.
                one.SignIn(ada.Code(clock), "10.9.9.9");
                two.SignIn(ada.Code(clock), "10.9.9.9");
            }

            Assert.Equal(BackendStatus.TooManyRequests, one.SignIn(ada.Code(clock), "10.9.9.9").Status);
        }
    }

    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Concurrent_scores_leave_the_board_equal_to_a_recomputation_from_the_events(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(Start);
        // The clock stands still, so all 50 events of each player fall into one rate window; the
        // raised limit lets them through.
        using var service = store.Service(clock, new BackendOptions { PlayerRequestsPerMinute = 10_000 });
        var sessions = Enumerable.Range(0, 8).Select(i =>
        {
            using var p = new TestPlayer("p" + i, "Player " + i);
            return SignIn(service, p, clock, out _);
        }).ToArray();

        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Since 7919 shares no factor with 1000, the 400 scores are all different: 0, 919, 838
            // and so on. No two players can tie, which makes the expected order unambiguous.
            var score = (i * 7919) % 1000;
            Assert.True(service.LogEvent(sessions[i % 8], ScoreEvent(score, "e" + i)).IsOk);
        });

        var board = service.ListBoard(service.CurrentBoard(), 100).Value!;
        var events = store.Open().Read(s => s.ScoreEvents(service.CurrentBoard()));
        // Rebuilds the board from the stored events, taking each player's highest score in
        // descending order. A lost update during the parallel writes would make the live board
        // differ from it.
        var expected = events.GroupBy(e => e.PlayerId).Select(g => g.Max(e => e.Score)).OrderByDescending(s => s).ToList();
        Assert.Equal(400, events.Count);
        Assert.Equal(expected, board.Entries.Select(e => e.Score));
        Assert.Equal(8, board.Size);
    }
}

/// <summary>
/// Checks ranks against a simple model kept beside the service: each player's best score and the
/// time it was first reached.
/// </summary>
public sealed class BoardRankTests
{
    [Theory]
    [MemberData(nameof(StoreKind.All), MemberType = typeof(StoreKind))]
    public void Every_players_own_rank_matches_a_count_of_who_is_ahead_of_them(string kind)
    {
        using var store = StoreKind.Create(kind);
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        // All 60 sign-ins come from one address within a single minute, so both limits are raised
        // out of the way.
        using var service = store.Service(clock, new BackendOptions { PlayerRequestsPerMinute = 100_000, SignInsPerMinute = 100_000 });
        // The fixed seed repeats the same sequence of players and scores on a given runtime, so a
        // failure can be reproduced.
        var random = new Random(3);
        var best = new Dictionary<string, (long Score, DateTimeOffset At)>();
        var sessions = new Dictionary<string, PlayerSession>();
        for (var i = 0; i < 60; i++)
        {
            using var p = new TestPlayer("p" + i, "Player " + i);
            sessions[p.Id] = service.Authenticate(service.SignIn(p.Code(clock), "127.0.0.1").Value!.Token).Value!;
        }

        // Scores over several bands, with raises, lower resubmissions and exact ties.
        for (var n = 0; n < 240; n++)
        {
            var id = "p" + random.Next(60);
            // Every seventh submission is exactly 5,000, 35 of the 240 in all, which forces ties;
            // the others range from 0 to 8,999.
            var score = n % 7 == 0 ? 5_000 : random.Next(0, 9_000);
            // Gives each submission its own time, so two equal scores always have an earlier and a
            // later one.
            clock.Advance(TimeSpan.FromMilliseconds(10));
            Assert.True(service.LogEvent(sessions[id], new BackendEvent(BackendService.SubmitScore, "e" + n, new Dictionary<string, object> { ["SCORE"] = (long)score })).IsOk);
            // The comparison is strict: repeating one's own best keeps the earlier time, and with
            // it the place among ties. A first score counts even if it is 0.
            if (!best.TryGetValue(id, out var old) || score > old.Score)
            {
                best[id] = (score, clock.Now);
            }
        }

        foreach (var (id, mine) in best)
        {
            // A player's rank is one more than the number ahead, meaning a higher score or the
            // same score reached sooner. With two players above and one earlier tie, the rank is
            // 4.
            var expected = 1 + best.Count(o => o.Value.Score > mine.Score || (o.Value.Score == mine.Score && o.Value.At < mine.At));
            // Only five entries are requested, so for players further down the rank cannot be read
            // off the returned list.
            var reply = service.GetLeaderboard(sessions[id], service.CurrentBoard(), 5).Value!;
            Assert.Equal(expected, reply.PlayerRank);
            Assert.Equal(mine.Score, reply.PlayerScore);
            // The size counts players with a score, not all 60 who signed in.
            Assert.Equal(best.Count, reply.Size);
        }
    }
}
