/*
 * Measures a score server from outside and its core from inside, and reports latencies, lost
 * writes and whether the board is right. Run goes through the parts in turn inside one temporary
 * folder, with a subfolder per database, and deletes it at the end. SubmitUnderLoad and KillNine
 * start this same program again as a server process through StartChild, talk to it over HTTP as
 * signed-in BenchPlayers, and after killing it compare the database file with the writes it had
 * acknowledged. TopOfMillion opens the service in this process, fills the tables directly and
 * times leaderboard requests. Lists shared by parallel clients are guarded by a lock and read only
 * after the client tasks have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zarnfall.Backend;
using Zarnfall.Backend.Core;

namespace Zarnfall.Bench;

/// <summary>
/// The backend under load, on loopback only and bounded in count and time: score submits from 64
/// clients over HTTP, the top of a board of a million entries, acknowledged writes across SIGKILLs
/// of a server child process, and the board against a recomputation from the acknowledged events.
/// </summary>
public static class BackendBench
{
    /// <summary>
    /// StartChild puts this ahead of the server's own arguments. The program's entry point has to
    /// hand such a start to RunServerChild, or the child would not become a server.
    /// </summary>
    public const string ServerChildFlag = "--backend-server-child";

    /// <summary>
    /// Together with TargetRate this gives each client one request every 64 / 500 s = 128 ms.
    /// </summary>
    private const int Clients = 64;
    private const int TargetRate = 500;

    /// <summary>`--full`: 100 kills instead of a few.</summary>
    public static bool Full { get; set; }

    public static string Run()
    {
        var report = new StringBuilder();
        var folder = Directory.CreateTempSubdirectory("zarnfall-bench-backend-");
        try
        {
            var (p99, rate, consistent) = SubmitUnderLoad(Path.Combine(folder.FullName, "submit"));
            // Run straight after the load, so the flush times describe the disk in about the state
            // the submits met.
            var (flush50, flush99) = DiskFlush(folder.FullName);
            report.AppendLine(F($"backend submit p99 {p99:0.00} ms at {rate:0} req/s"));
            var (topP99, entries, rankP99) = TopOfMillion(Path.Combine(folder.FullName, "million"));
            report.AppendLine(F($"backend top50 p99 {topP99:0.00} ms on {entries} entries"));
            var (lost, acknowledged, kills) = KillNine(Path.Combine(folder.FullName, "kill"), Full ? 100 : 5);
            report.AppendLine(F($"backend kill-9 lost {lost} of {acknowledged} acknowledged writes over {kills} kills"));
            report.AppendLine("backend board consistent " + (consistent ? "yes" : "no"));
            report.AppendLine(VerifyBench.Line());
            report.AppendLine(F($"  (machine load average {LoadAverage()} on {Environment.ProcessorCount} cores at the end: latencies above the goals on a loaded machine say little)"));
            report.AppendLine(F($"  (score events without replays (verification off) over HTTP on 127.0.0.1, SQLite with synchronous FULL: every acknowledged commit waits for"));
            report.AppendLine(F($"   a disk flush, which on this disk takes {flush50:0.00} ms p50 and {flush99:0.00} ms p99 by itself; the top 50 in process from the core;"));
            report.AppendLine(F($"   the same request for a player ranked 500,001st, with their own rank, takes {rankP99:0.00} ms p99)"));
        }
        finally
        {
            // Pooled connections keep their database files open after disposal, and on some
            // systems an open file cannot be deleted, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }

        return report.ToString().TrimEnd();
    }

    /// <summary>The server child process the kill-9 bench starts and kills.</summary>
    public static int RunServerChild(string[] args)
    {
        var app = ServerHost.Build(args);
        // Blocks for as long as the server runs; the benches end it by killing the process.
        app.Run();
        return 0;
    }

    /// <summary>What one write-and-flush of a small file costs on the bench's disk, measured right after the load.</summary>
    private static (double P50, double P99) DiskFlush(string folder)
    {
        var times = new List<double>();
        // A buffer size of 1 turns off FileStream's own buffering, so each 4096-byte write goes
        // straight to the system and the flush then forces it to disk.
        using var file = new FileStream(Path.Combine(folder, "flush.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        for (var i = 0; i < 1_000; i++)
        {
            var watch = Stopwatch.StartNew();
            file.Write(block);
            file.Flush(flushToDisk: true);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        return (Percentile(times, 0.5), Percentile(times, 0.99));
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average. Systems without that file report
    /// "unknown".
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is known, so decimal
    /// points look the same on any machine.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The request limits are raised far above what the paced load sends, about 470 requests a
    /// minute per client, so that rate limiting does not turn submits away.
    /// </summary>
    private static string[] ServerArgs(string dataDir, string url) =>
    [
        "--urls", url, "--data-dir", dataDir,
        "--player-requests-per-minute", "1000000", "--sign-ins-per-minute", "1000000", "--Logging:LogLevel:Default", "Warning",
        // Plain score events measure the store's write path; a verified score's replay is timed by its own line.
        "--verify-scores", "off",
    ];

    private static (double P99, double Rate, bool Consistent) SubmitUnderLoad(string dataDir)
    {
        // The server is a process of its own, as deployed (with the server garbage collector), so the
        // clients' work and the server's do not share one runtime.
        var url = $"http://127.0.0.1:{FreePort()}";
        var child = StartChild(dataDir, url);
        List<double> latencies;
        double rate;
        var acknowledged = new List<(string Player, long Score)>();
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            // ToArray makes the sign-ins happen here, one after another, before the timed load
            // starts.
            var players = Enumerable.Range(0, Clients).Select(i => SignIn(handler, url, "bench-" + i)).ToArray();

            // Warm-up, then an open-loop schedule: each client sends on its own fixed beat so the
            // total is 500 requests a second whatever the replies' speed.
            RunLoad(players, TimeSpan.FromSeconds(2), acknowledged, prefix: "w");
            // The warm-up's latencies are dropped, but its acknowledged scores stay in the list
            // because the board holds them too. The prefixes w and s keep the event ids of the two
            // rounds apart, since both count from 0.
            var started = Stopwatch.StartNew();
            latencies = RunLoad(players, TimeSpan.FromSeconds(10), acknowledged, prefix: "s");
            // Counts each answered request, accepted or refused. The schedule has 5,000 slots in
            // 10 s, one every 2 ms, and the elapsed time includes waiting for the last replies.
            rate = latencies.Count / started.Elapsed.TotalSeconds;
            latencies.Sort();
        }
        finally
        {
            // The server is gone before the file is opened below, so the check sees what reached
            // the database and not what the process held in memory.
            child.Kill();
            child.WaitForExit();
            child.Dispose();
        }

        using var service = BackendService.OpenSqlite(Path.Combine(dataDir, "backend.db"));
        // A limit of 100 is enough to list the whole board, which has at most the 64 bench
        // players.
        var board = service.ListBoard(service.CurrentBoard(), 100).Value!;
        // A player counts once, with their best: 300, 900 and 500 become a single 900. Only the
        // ordered scores and the board size are compared, so players tied on a score cannot cause
        // a mismatch.
        var expected = acknowledged.GroupBy(a => a.Player).Select(g => g.Max(a => a.Score)).OrderByDescending(s => s).ToList();
        var consistent = board.Size == expected.Count && board.Entries.Select(e => e.Score).SequenceEqual(expected);
        return (Percentile(latencies, 0.99), rate, consistent);
    }

    /// <summary>
    /// Sends scores for the given time and returns one latency in milliseconds per reply, unsorted.
    /// Accepted scores are also added to the list passed in, if there is one. A request that throws
    /// fails its task, and WaitAll then passes the failure on.
    /// </summary>
    private static List<double> RunLoad(BenchPlayer[] players, TimeSpan duration, List<(string, long)>? scores, string prefix)
    {
        var latencies = new List<double>();
        var gate = new object();
        var interval = TimeSpan.FromSeconds((double)players.Length / TargetRate);
        var clock = Stopwatch.StartNew();
        var tasks = players.Select((player, index) => Task.Run(async () =>
        {
            // Spreads the clients over one interval: with 64 of them at 128 ms, client 32 first
            // sends at 64 ms.
            var due = TimeSpan.FromTicks(interval.Ticks * index / players.Length);
            var n = 0;
            while (due < duration)
            {
                // A client behind its beat does not wait. It sends at once until it has caught up,
                // because due moves by a fixed interval and not from the time of the last reply.
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }

                var score = Random.Shared.Next(0, 1_000_000);
                // The latency starts at the actual send, so time a request spent behind its slot
                // is not part of it.
                var sent = clock.Elapsed;
                var ok = await player.Score(score, $"{prefix}{n++}");
                var latency = (clock.Elapsed - sent).TotalMilliseconds;
                // The clients finish on different threads, and List does not allow concurrent
                // adds.
                lock (gate)
                {
                    latencies.Add(latency);
                    if (ok)
                    {
                        scores?.Add((player.Id, score));
                    }
                }

                due += interval;
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return latencies;
    }

    private static (double P99, long Entries, double RankP99) TopOfMillion(string dataDir)
    {
        const int entries = 1_000_000;
        var clock = TimeProvider.System;
        // One player asks thousands of times without a pause below, so the per-player limit is
        // lifted.
        using var service = BackendService.OpenSqlite(Path.Combine(dataDir, "backend.db"), new BackendOptions { PlayerRequestsPerMinute = int.MaxValue });
        var board = service.CurrentBoard();
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            // The probe player has to exist before it can log a score, and signing in creates it
            // by the service's own path.
            service.SignIn(SignInCode.Mint(key, "probe", "Probe", clock.GetUtcNow(), TimeSpan.FromMinutes(5)), "bench");
        }

        // A million players at once through plain inserts: the core's own path would take minutes.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")}"))
        {
            connection.Open();
            // A single transaction means one commit for the whole fill instead of one disk flush
            // per row.
            using var transaction = connection.BeginTransaction();
            using var player = connection.CreateCommand();
            player.CommandText = "INSERT INTO players (player_id, public_key, display_name, zarn, booster, best_score, created_at, saved_at) VALUES ($id, 'k', $name, 0, '1:1:1:1', $s, 0, 0)";
            var pid = player.Parameters.Add("$id", SqliteType.Text);
            var pname = player.Parameters.Add("$name", SqliteType.Text);
            var pscore = player.Parameters.Add("$s", SqliteType.Integer);
            using var entry = connection.CreateCommand();
            entry.CommandText = "INSERT INTO board_entries (board, player_id, score, reached_at) VALUES ($b, $id, $s, $at)";
            entry.Parameters.AddWithValue("$b", board);
            var eid = entry.Parameters.Add("$id", SqliteType.Text);
            var escore = entry.Parameters.Add("$s", SqliteType.Integer);
            var eat = entry.Parameters.Add("$at", SqliteType.Integer);
            // The fixed seed gives the same scores on each run, so results can be compared.
            var random = new Random(1);
            // One short of a million: the probe's score takes the last place.
            for (var i = 0; i < entries - 1; i++)
            {
                var id = "m" + i.ToString(CultureInfo.InvariantCulture);
                // Stays below 5,000,000, the score the probe submits later, so the probe stands
                // alone at the top.
                var score = random.Next(0, 5_000_000);
                pid.Value = id;
                pname.Value = "Player " + i.ToString(CultureInfo.InvariantCulture);
                pscore.Value = score;
                player.ExecuteNonQuery();
                eid.Value = id;
                escore.Value = score;
                eat.Value = random.Next(0, 1_000_000);
                entry.ExecuteNonQuery();
            }

            using var size = connection.CreateCommand();
            // Plain inserts bypass the service, so the board's stored size must be written by
            // hand. It leaves the probe out; the probe's own submit brings it to the million
            // checked below.
            size.CommandText = "INSERT INTO board_sizes (board, size) VALUES ($b, $n)";
            size.Parameters.AddWithValue("$b", board);
            size.Parameters.AddWithValue("$n", entries - 1);
            size.ExecuteNonQuery();
            using var bands = connection.CreateCommand();
            // Counts entries per band of 1024 points by integer division: a score of 5000 falls in
            // band 4, which covers 4096 to 5119. If a band already has a row, the new count is
            // added to it.
            bands.CommandText = "INSERT INTO board_bands (board, band, entries) SELECT board, score / 1024, COUNT(*) FROM board_entries WHERE board = $b AND player_id <> 'probe' GROUP BY board, score / 1024 "
                + "ON CONFLICT (board, band) DO UPDATE SET entries = board_bands.entries + excluded.entries";
            bands.Parameters.AddWithValue("$b", board);
            bands.ExecuteNonQuery();
            transaction.Commit();
        }

        // The probe player scores at the top of the board.
        var probe = new PlayerSession("probe", "bench");
        var top = new List<double>();
        var middle = new List<double>();
        // Sent through the service and not inserted, so the service itself updates the size and
        // bands filled above.
        var scored = service.LogEvent(probe, new BackendEvent(BackendService.SubmitScore, "top", new Dictionary<string, object> { ["SCORE"] = 5_000_000L }));
        if (!scored.IsOk)
        {
            throw new InvalidOperationException("bench set-up failed: " + scored.Reason);
        }

        // The first 200 rounds warm caches and compiled code and are not recorded, which leaves
        // 2,000 samples.
        for (var i = 0; i < 2_200; i++)
        {
            var watch = Stopwatch.StartNew();
            var reply = service.GetLeaderboard(probe, board, 50);
            watch.Stop();
            if (i >= 200)
            {
                top.Add(watch.Elapsed.TotalMilliseconds);
            }

            // Checked outside the timed span, so a fast but wrong answer stops the bench instead
            // of improving its figure.
            if (reply.Value!.Entries.Count != 50 || reply.Value.Size != entries)
            {
                throw new InvalidOperationException("the board is not what was filled");
            }
        }

        // A player half-way down the board, for the cost of a rank far from the top.
        string median;
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")}"))
        {
            connection.Open();
            using var find = connection.CreateCommand();
            // Skipping 500,000 rows lands on rank 500,001. The sort, with its tie-breaks, has to
            // match the order the service ranks by, which the check in the loop below confirms.
            find.CommandText = "SELECT player_id FROM board_entries WHERE board = $b ORDER BY score DESC, reached_at, player_id LIMIT 1 OFFSET 500000";
            find.Parameters.AddWithValue("$b", board);
            median = (string)find.ExecuteScalar()!;
        }

        var middlePlayer = new PlayerSession(median, "bench");
        for (var i = 0; i < 120; i++)
        {
            var watch = Stopwatch.StartNew();
            var reply = service.GetLeaderboard(middlePlayer, board, 50);
            watch.Stop();
            if (reply.Value!.PlayerRank != 500_001)
            {
                throw new InvalidOperationException("the middle player's rank is wrong: " + reply.Value.PlayerRank);
            }

            if (i >= 20)
            {
                middle.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        top.Sort();
        middle.Sort();
        return (Percentile(top, 0.99), entries, Percentile(middle, 0.99));
    }

    /// <summary>
    /// Lets eight clients write without pause while the server is killed and restarted, then looks
    /// in the database for what was acknowledged. Returns the number of kills actually done, which
    /// the time limit can hold below the number asked for.
    /// </summary>
    private static (int Lost, int Acknowledged, int Kills) KillNine(string dataDir, int kills)
    {
        // Chosen once and kept for each restart, because the clients hold on to the address they
        // signed in with.
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(2) };
        var child = StartChild(dataDir, url);
        var random = new Random(9);
        var players = Enumerable.Range(0, 8).Select(i => SignIn(handler, url, "kill-" + i)).ToArray();
        var acknowledgedScores = new List<(string Player, string EventId)>();
        // For each player, the values sent so far and the position of the last acknowledged one,
        // with -1 for none yet.
        var lastSave = new Dictionary<string, (int Index, List<long> Sent)>();
        foreach (var p in players)
        {
            lastSave[p.Id] = (-1, []);
        }

        var gate = new object();
        var stop = false;
        var workers = players.Select(player => Task.Run(async () =>
        {
            var n = 0;
            while (!Volatile.Read(ref stop))
            {
                // Raised before the request, so an event id is not used again after a failed
                // attempt, and the next try switches between score and save.
                n++;
                try
                {
                    if (n % 2 == 0)
                    {
                        var id = "k" + n.ToString(CultureInfo.InvariantCulture);
                        if (await player.Score(n, id))
                        {
                            lock (gate)
                            {
                                acknowledgedScores.Add((player.Id, id));
                            }
                        }
                    }
                    else
                    {
                        long zarn;
                        lock (gate)
                        {
                            // Values run 1, 2, 3 and so on, and each is noted before it is sent. A
                            // save that was stored but whose reply was lost is therefore still
                            // known to the check at the end.
                            zarn = lastSave[player.Id].Sent.Count + 1;
                            lastSave[player.Id].Sent.Add(zarn);
                        }

                        if (await player.Save(zarn))
                        {
                            lock (gate)
                            {
                                var (_, sent) = lastSave[player.Id];
                                // A player has a single worker that awaits each save, so this
                                // position only moves forward.
                                lastSave[player.Id] = (sent.IndexOf(zarn), sent);
                            }
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    await Task.Delay(20); // the server is down: try again after it is back
                }
            }
        })).ToArray();

        var deadline = Stopwatch.StartNew();
        var done = 0;
        while (done < kills && deadline.Elapsed < TimeSpan.FromMinutes(Full ? 15 : 2))
        {
            // A random pause of 150 to 699 ms makes the kills fall at different points of the
            // writes. StartChild returns only once the server answers, so the pause is spent under
            // load.
            Thread.Sleep(random.Next(150, 700));
            // On Unix this is SIGKILL, which gives the server no chance to flush or close
            // anything.
            child.Kill();
            child.WaitForExit();
            child.Dispose();
            done++;
            child = StartChild(dataDir, url);
        }

        // The last restart is up by now, so the workers can finish the request in hand before the
        // final kill, which is not counted.
        Volatile.Write(ref stop, true);
        Task.WaitAll(workers);
        child.Kill();
        child.WaitForExit();
        child.Dispose();

        // Every acknowledged write must be in the file the killed processes left behind.
        var lost = 0;
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Pooling=False");
        connection.Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT COUNT(*) FROM score_events WHERE player_id = $p AND event_id = $e";
        var fp = find.Parameters.Add("$p", SqliteType.Text);
        var fe = find.Parameters.Add("$e", SqliteType.Text);
        foreach (var (player, eventId) in acknowledgedScores)
        {
            fp.Value = player;
            fe.Value = eventId;
            // Exactly one row is right; an event that is missing or stored twice adds one to the
            // losses.
            lost += Convert.ToInt64(find.ExecuteScalar(), CultureInfo.InvariantCulture) == 1 ? 0 : 1;
        }

        using var zarn = connection.CreateCommand();
        zarn.CommandText = "SELECT zarn FROM players WHERE player_id = $p";
        var zp = zarn.Parameters.Add("$p", SqliteType.Text);
        var acknowledgedSaves = 0;
        foreach (var (player, (index, sent)) in lastSave)
        {
            if (index < 0)
            {
                continue;
            }

            // Only the last acknowledged save is checked, since a later one overwrites it. With 1
            // to 7 sent and 5 the last acknowledged, a stored 5, 6 or 7 is fine and a 4 is a loss.
            acknowledgedSaves++;
            zp.Value = player;
            var stored = Convert.ToInt64(zarn.ExecuteScalar(), CultureInfo.InvariantCulture);
            // A later save may have committed without its reply arriving; an earlier value means a lost write.
            lost += sent.Skip(index).Contains(stored) ? 0 : 1;
        }

        return (lost, acknowledgedScores.Count + acknowledgedSaves, done);
    }

    /// <summary>
    /// Starts this program as a server and returns once its health address answers. The caller owns
    /// the process and must kill and dispose it.
    /// </summary>
    private static Process StartChild(string dataDir, string url)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the program runs through the dotnet host, the host needs the assembly's path as its
        // first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BackendBench).Assembly.Location);
        }

        start.ArgumentList.Add(ServerChildFlag);
        start.Environment["DOTNET_gcServer"] = "1";
        foreach (var a in ServerArgs(dataDir, url))
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // The redirected output is read and thrown away. Left unread, a full pipe would block the
        // server in the middle of a run.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var wait = Stopwatch.StartNew();
        // Asks every 20 ms for up to 30 s. Refused connections and one-second timeouts just mean
        // the server is not ready yet.
        while (wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                if (probe.GetAsync(url + "/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return process;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            Thread.Sleep(20);
        }

        process.Kill();
        throw new InvalidOperationException("the backend child process did not come up");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free one, and disposing the listener on return releases it
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static BenchPlayer SignIn(HttpMessageHandler handler, string address, string id)
    {
        // The key only signs the sign-in code and can go when the method returns; later requests
        // carry the bearer token.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The handler is shared by the clients and belongs to the caller, so disposing a client
        // must leave it open.
        var client = new HttpClient(handler, disposeHandler: false) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(5) };
        var code = SignInCode.Mint(key, id, "Bench " + id, DateTimeOffset.UtcNow, TimeSpan.FromMinutes(5));
        var reply = client.PostAsJsonAsync("/v1/sign-in", new { code }).GetAwaiter().GetResult();
        var body = reply.Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult()!;
        if (!reply.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("bench sign-in failed: " + body["reason"]);
        }

        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)body["authToken"]!);
        return new BenchPlayer(id, client);
    }

    /// <summary>
    /// Nearest rank on a list that must already be sorted: of 10 values, p 0.5 takes index 4 and p
    /// 0.99 index 9. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private sealed record BenchPlayer(string Id, HttpClient Client)
    {
        /// <summary>
        /// True means the server acknowledged the event with a success status. A refusal gives
        /// false, while a broken connection or a timeout throws, which KillNine's workers catch.
        /// </summary>
        public async Task<bool> Score(long score, string eventId)
        {
            using var content = new StringContent(
                $$$"""{"eventKey":"HIGH_SCORE_ANDROID_WEEKLY","eventId":"{{{eventId}}}","attributes":{"SCORE":{{{score}}}}}""", Encoding.UTF8, "application/json");
            using var reply = await Client.PostAsync("/v1/events", content);
            return reply.IsSuccessStatusCode;
        }

        public async Task<bool> Save(long zarn)
        {
            using var content = new StringContent(
                $$$"""{"eventKey":"SAVE_PLAYER_DATA","attributes":{"ZARN":{{{zarn}}},"BOOSTER":"1:1:1:1"}}""", Encoding.UTF8, "application/json");
            using var reply = await Client.PostAsync("/v1/events", content);
            return reply.IsSuccessStatusCode;
        }
    }
}
