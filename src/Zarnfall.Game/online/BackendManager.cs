using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Online;

/// <summary>
/// The one way to the game backend: signs the games-services player in with a fresh sign-in code,
/// sends the Challenge record and scores, reads the weekly board. Requests run off the main loop and
/// their replies are handled on it. Each request has an id and a time-out; whichever of reply and
/// time-out comes first is the request's one outcome, and the other is dropped. Scores wait in a
/// <see cref="ScoreQueue"/> until the backend confirms them. Replies are logged with their secrets
/// (session token, sign-in code) blanked.
/// </summary>
public sealed class BackendManager : IChallengeBackend, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Seconds between two throttled data fetches.</summary>
    public const float FetchInterval = 900f;

    /// <summary>Longest reply text written to the log.</summary>
    private const int LoggedReplyLength = 2000;

    private static readonly string[] SecretKeys = { "authToken", "token", "code", "accessToken", "idToken" };

    private readonly IBackendTransport _transport;
    private readonly TimeProvider _clock;
    private readonly string? _queueFolder;
    private readonly Dictionary<long, Action<Reply>> _pending = new();
    private readonly List<Task> _inFlight = new();
    private long _nextId;
    private string? _token;
    private ScoreQueue? _queue;
    private int _loading;
    private List<Action<JsonObject?>>? _signInWaiters;

    /// <summary>Receives the script data of every later sign-in reply (kept after use).</summary>
    public Action<JsonObject?>? loginCallback;

    public float lastUserDataFetctedAt;
    public bool isUserDataFetched;
    public bool isUserDataRequestSent;
    public float lastChallengeDataFetctedAt;
    public bool isChallengeDataFetched;
    public bool isChallengeDataRequestSent;

    /// <param name="transport">HTTP to a server, or the backend's core in this process.</param>
    /// <param name="timeout">After this a request counts as failed (a setting; <see cref="DefaultTimeout"/>).</param>
    /// <param name="queueFolder">Where unsent scores are kept (the data folder); null: in memory only.</param>
    /// <param name="clock">Whose calendar names this week's board (the device's; tests give their own).</param>
    public BackendManager(IBackendTransport transport, TimeSpan? timeout = null, string? queueFolder = null, TimeProvider? clock = null)
    {
        _transport = transport;
        _clock = clock ?? TimeProvider.System;
        Timeout = timeout ?? DefaultTimeout;
        _queueFolder = queueFolder;
    }

    /// <summary>The backend client of the running game; null when it was set up without one.</summary>
    public static BackendManager? Instance => RuntimeContext.CurrentOrNull?.GetService<GameSetup>()?.ChallengeBackend as BackendManager;

    public IBackendTransport Transport => _transport;

    public TimeSpan Timeout { get; }

    /// <summary>A session with the backend is held (it may still have expired on the server).</summary>
    public bool IsAuthenticated => _token is not null;

    /// <summary>True while a sign-in waits for its reply (the loading indicator shows).</summary>
    public bool IsLoading => _loading > 0;

    /// <summary>The player's record as the backend last confirmed it (after a save, a score or a sign-in).</summary>
    public JsonObject? LastPlayerData { get; private set; }

    /// <summary>The board the backend last counted a score on.</summary>
    public string? LastBoard { get; private set; }

    /// <summary>Scores waiting for the backend's confirmation (the signed-in player's).</summary>
    public IReadOnlyList<QueuedScore> UnsentScores => _queue?.Scores ?? Array.Empty<QueuedScore>();

    /// <summary>Requests sent and not yet answered or timed out.</summary>
    public int Pending => _pending.Count;

    /// <summary>Signs the games-services player in to the backend; <paramref name="callback"/> gets the reply's script data, or null.</summary>
    public void Authenticate(Action<JsonObject?> callback)
    {
        loginCallback = callback;
        SetLoading(+1);
        InternetReachibility.CallOnAvailable(() =>
        {
            Log.Info("Connecting To Server");
            SignIn(data =>
            {
                try
                {
                    loginCallback?.Invoke(data);
                }
                finally
                {
                    SetLoading(-1);
                }
            });
        }, onDropped: () => SetLoading(-1));
    }

    public void Disconnect()
    {
        _token = null;
        _queue = null;
        LastPlayerData = null;
        Log.Info("Disconnected from the game backend.");
    }

    public void SaveUserData(int zarn, int boost1, int boost2, int boost3, int boost4)
    {
        var call = new BackendCall(BackendCallKind.Event)
        {
            EventKey = AppData.SAVE_DATA_KEY,
            Attributes = new Dictionary<string, object>
            {
                ["ZARN"] = zarn,
                ["BOOSTER"] = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", boost1, boost2, boost3, boost4),
            },
        };
        InternetReachibility.CallOnAvailable(() => SendSignedIn(call, reply =>
        {
            if (!reply.Ok)
            {
                // No answer at all is the network's fault, not a refusal: the next save carries the same values.
                if (reply.Transient)
                {
                    Log.Warning($"Challenge data not saved ({reply.Why}); the next save sends it.");
                }
                else
                {
                    Log.Error($"Failed to update data ({reply.Why})");
                }
                return;
            }
            Confirmed(reply);
        }));
    }

    public void SaveScoreToLeaderboard(int score)
    {
        // A ticketed game sends the tape so far as the score's proof; the server replays it before counting it.
        var tape = Replays.ChallengeTape.Of(RuntimeContext.CurrentOrNull);
        var proof = tape?.TakeAt(score);
        string? replay = proof is null ? null : Convert.ToBase64String(proof.ToBytes());
        string? ticket = proof is null ? null : tape!.Ticket!.Id;
        var queue = QueueOfPlayer();
        if (ticket is not null)
        {
            // A later game over of the same game carries the earlier one's tape and a score at least as
            // high: the earlier, not yet sent, is no longer needed (sent after it, the server would refuse it).
            Tally.Superseded += queue?.RemoveUnsent(q => q.Ticket == ticket) ?? 0;
        }
        var entry = queue?.Add(score, replay, ticket) ?? new QueuedScore(score, Guid.NewGuid().ToString("N")) { Replay = replay, Ticket = ticket };
        LastVerification = new ScoreVerification(score, replay is null ? ScoreVerificationState.Unproven : ScoreVerificationState.Verifying, null);
        Tally.GameOvers++;
        InternetReachibility.CallOnAvailable(() => SendScore(entry));
    }

    /// <summary>What became of the last score sent: being verified, accepted (verified or not) or refused with the server's reason.</summary>
    public ScoreVerification? LastVerification { get; private set; }

    /// <summary>Scores sent in this run, and the backend's answers to them so far.</summary>
    public ScoreTally Tally { get; } = new();

    /// <summary>
    /// Asks for a game ticket for the next Challenge game, saving the values it starts from with the
    /// request; <paramref name="done"/> gets the ticket, or null (the game is then played without one).
    /// </summary>
    public void RequestTicket(Action<GameTicket?> done)
    {
        var call = new BackendCall(BackendCallKind.Ticket)
        {
            Attributes = new Dictionary<string, object>
            {
                ["ZARN"] = Util_GlobalValues.GetInt(GameManager.GV_ZARN1),
                ["BOOSTER"] = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}",
                    Util_GlobalValues.GetInt(GameManager.GV_BOOSTER_FIRE_AMT), Util_GlobalValues.GetInt(GameManager.GV_BOOSTER_SUPER_AMT),
                    Util_GlobalValues.GetInt(GameManager.GV_BOOSTER_TESLA_AMT), Util_GlobalValues.GetInt(GameManager.GV_BOOSTER_LAZER_AMT)),
            },
        };
        SendSignedIn(call, reply =>
        {
            if (reply.Ok && reply.Body!["ticket"] is JsonValue id && id.GetValueKind() == JsonValueKind.String
                && reply.Body["seed"] is JsonValue seed && seed.TryGetValue(out int s)
                && reply.Body["issuedAt"] is JsonValue at && DateTimeOffset.TryParse(at.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var issued))
            {
                done(new GameTicket(id.GetValue<string>(), s, issued));
                return;
            }
            Log.Warning($"No game ticket from the game backend ({(reply.Ok ? "the reply has no ticket" : reply.Why)}): this game's score cannot be verified.");
            done(null);
        });
    }

    /// <summary>A verified game's replay from the board; <paramref name="done"/> gets its bytes, or null with a log line.</summary>
    public void FetchReplay(string replayId, Action<byte[]?> done)
    {
        var call = new BackendCall(BackendCallKind.Replay) { ReplayId = replayId };
        InternetReachibility.CallOnAvailable(() => SendSignedIn(call, reply =>
        {
            if (reply.Ok && reply.Body!["replay"] is JsonValue r && r.GetValueKind() == JsonValueKind.String)
            {
                try
                {
                    done(Convert.FromBase64String(r.GetValue<string>()));
                    return;
                }
                catch (FormatException)
                {
                }
            }
            Log.Warning($"The replay {replayId} could not be fetched ({(reply.Ok ? "the reply has no replay" : reply.Why)}).");
            done(null);
        }));
    }

    /// <summary>This week's board (50 entries); <paramref name="onFetchedLeaderboard"/> gets the whole reply, errors included.</summary>
    public void FetchLeaderboard(Action<JsonObject>? onFetchedLeaderboard) =>
        FetchLeaderboard(AppData.GetLeaderboardId(DateOnly.FromDateTime(_clock.GetLocalNow().DateTime)), onFetchedLeaderboard);

    public void FetchLeaderboard(string shortCode, Action<JsonObject>? onFetchedLeaderboard)
    {
        var call = new BackendCall(BackendCallKind.Leaderboard) { ShortCode = shortCode, Count = 50 };
        InternetReachibility.CallOnAvailable(() => SendSignedIn(call, reply =>
        {
            if (reply.Ok)
            {
                Confirmed(reply);
            }
            onFetchedLeaderboard?.Invoke(reply.Ok ? reply.Body! : ErrorReply(reply));
        }));
    }

    /// <summary>The player's data, at most once every <see cref="FetchInterval"/> seconds; the reply is only logged.</summary>
    public void FetchUserData()
    {
        if (isUserDataRequestSent || (isUserDataFetched && Time.RealtimeSinceStartup - lastUserDataFetctedAt < FetchInterval))
        {
            return;
        }
        InternetReachibility.CallOnAvailable(() =>
        {
            isUserDataRequestSent = true;
            SendSignedIn(new BackendCall(BackendCallKind.Event) { EventKey = AppData.LOAD_DATA_KEY }, _ =>
            {
                isUserDataRequestSent = false;
                lastUserDataFetctedAt = Time.RealtimeSinceStartup;
                isUserDataFetched = true;
            });
        });
    }

    /// <summary>The Challenge settings, throttled like <see cref="FetchUserData"/>; the reply is only logged.</summary>
    public void FetchChallengeData()
    {
        if (isChallengeDataRequestSent || (isChallengeDataFetched && Time.RealtimeSinceStartup - lastChallengeDataFetctedAt < FetchInterval))
        {
            return;
        }
        InternetReachibility.CallOnAvailable(() =>
        {
            isChallengeDataRequestSent = true;
            SendSignedIn(new BackendCall(BackendCallKind.Event) { EventKey = AppData.LOAD_CHALLENGE_DATA_KEY }, _ =>
            {
                isChallengeDataRequestSent = false;
                lastChallengeDataFetctedAt = Time.RealtimeSinceStartup;
                isChallengeDataFetched = true;
            });
        });
    }

    /// <summary>Blocks (at quit) until the requests on their way are answered, at most <paramref name="most"/>.</summary>
    public void WaitForPending(TimeSpan most)
    {
        Task[] tasks;
        lock (_inFlight)
        {
            tasks = _inFlight.ToArray();
        }
        if (tasks.Length == 0)
        {
            return;
        }
        try
        {
            if (!Task.WaitAll(tasks, most))
            {
                Log.Warning($"{tasks.Length} request(s) to the game backend still unanswered after {most.TotalSeconds:0.#} s: not waiting longer (unsent scores are kept for the next run).");
            }
        }
        catch (AggregateException)
        {
            // Failures are the requests' own business; the wait only bounds the quit.
        }
    }

    public void Dispose() => (_transport as IDisposable)?.Dispose();

    /// <summary>Blanks the secrets of a reply (tokens, codes) at any depth, for the log.</summary>
    public static JsonNode? Redact(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj.ToArray())
                {
                    if (SecretKeys.Any(s => string.Equals(s, key, StringComparison.OrdinalIgnoreCase)))
                    {
                        obj[key] = "[hidden]";
                    }
                    else
                    {
                        Redact(value);
                    }
                }
                break;
            case JsonArray list:
                foreach (var item in list)
                {
                    Redact(item);
                }
                break;
        }
        return node;
    }

    private void SendScore(QueuedScore entry)
    {
        if (entry.InFlight)
        {
            return;
        }
        if (entry.Replay is not null && _queue is { } waiting)
        {
            // One proven score at a time, oldest first: the server verifies one game of a player at once
            // (more are refused for now), and a game's later game over must follow its earlier one.
            if (waiting.Scores.Any(q => q.InFlight && q.Replay is not null) || waiting.Scores.FirstOrDefault(q => q.Replay is not null) is { } first && first != entry)
            {
                return;
            }
        }
        entry.InFlight = true;
        var queue = _queue;
        var call = new BackendCall(BackendCallKind.Event)
        {
            EventKey = AppData.SUBMIT_SCORE,
            EventId = entry.EventId,
            Attributes = entry.Replay is null
                ? new Dictionary<string, object> { ["SCORE"] = entry.Score }
                : new Dictionary<string, object> { ["SCORE"] = entry.Score, ["REPLAY"] = entry.Replay, ["TICKET"] = entry.Ticket ?? "" },
        };
        SendSignedIn(call, reply =>
        {
            entry.InFlight = false;
            if (reply.Ok)
            {
                queue?.Remove(entry);
                bool verified = reply.Body!["verified"] is JsonValue v && v.GetValueKind() == JsonValueKind.True;
                Verdict(entry, verified ? ScoreVerificationState.Verified : ScoreVerificationState.Unproven, null);
                Tally.Accepted(verified);
                LastBoard = reply.Body!["board"]?.GetValueKind() == JsonValueKind.String ? reply.Body["board"]!.GetValue<string>() : LastBoard;
                Confirmed(reply);
                return;
            }
            if (reply.Transient)
            {
                Log.Warning($"Score {entry.Score} not confirmed by the game backend ({reply.Why}): kept, to be sent when it answers again.");
                if (reply.Status == 429 && queue is not null)
                {
                    // Busy, not down: asked again shortly rather than at the next answer of another request.
                    RetrySoon(queue);
                }
                return;
            }
            queue?.Remove(entry);
            string reason = reply.Body?["reason"] is JsonValue r && r.GetValueKind() == JsonValueKind.String ? r.GetValue<string>() : reply.Why;
            Verdict(entry, ScoreVerificationState.Refused, reason);
            Tally.Refused(reason);
            Log.Error($"Failed to update score ({reply.Why})");
            SendWaiting();
        }, entry.Replay is null ? null : VerifyTimeout);
    }

    /// <summary>How long a score the server was too busy for waits before it is sent again.</summary>
    public static readonly TimeSpan BusyRetry = TimeSpan.FromSeconds(1);

    private void RetrySoon(ScoreQueue queue)
    {
        var dispatcher = RuntimeContext.Current.Dispatcher;
        Task.Delay(BusyRetry).ContinueWith(_ => dispatcher.Post(() =>
        {
            if (ReferenceEquals(queue, _queue))
            {
                SendWaiting();
            }
        }), TaskScheduler.Default);
    }

    /// <summary>A score with its replay waits for the server to play the game again: longer than other requests.</summary>
    public static readonly TimeSpan VerifyTimeout = TimeSpan.FromSeconds(90);

    private void Verdict(QueuedScore entry, ScoreVerificationState state, string? reason)
    {
        if (LastVerification is { } last && last.Score == entry.Score)
        {
            LastVerification = new ScoreVerification(entry.Score, state, reason);
        }
    }

    /// <summary>The backend answered: scores still waiting go out now.</summary>
    private void Confirmed(Reply reply)
    {
        if (reply.Body?["scriptData"]?["player_data"] is JsonObject player)
        {
            LastPlayerData = (JsonObject)player.DeepClone();
        }
        SendWaiting();
    }

    private void SendWaiting()
    {
        if (_queue is null)
        {
            return;
        }
        foreach (var waiting in _queue.Scores.ToArray())
        {
            if (!waiting.InFlight)
            {
                SendScore(waiting);
            }
        }
    }

    private ScoreQueue? QueueOfPlayer()
    {
        string user = SocialConnect.UserId;
        if (string.IsNullOrEmpty(user))
        {
            return _queue;
        }
        if (_queue is null || _queue.PlayerId != user)
        {
            _queue = new ScoreQueue(_queueFolder, user);
        }
        return _queue;
    }

    /// <summary>Sends with the session token, signing in first when there is none and once more when the session expired.</summary>
    private void SendSignedIn(BackendCall call, Action<Reply> handler, TimeSpan? timeout = null, bool renewed = false)
    {
        if (_token is null)
        {
            SignIn(data =>
            {
                if (data is null || _token is null)
                {
                    handler(Reply.Failed("not signed in to the game backend"));
                    return;
                }
                SendSignedIn(call, handler, timeout, renewed: true);
            });
            return;
        }
        string used = _token;
        Send(call with { Token = used }, reply =>
        {
            if (reply.Status == 401 && _token is not null && _token != used)
            {
                // Another request renewed the session meanwhile: this one goes again with that session.
                SendSignedIn(call, handler, timeout, renewed);
                return;
            }
            if (reply.Status == 401 && !renewed)
            {
                // The session expired or was replaced: one silent sign-in with a fresh code, then again.
                Log.Info("The game backend session ended; signing in again.");
                _token = null;
                SendSignedIn(call, handler, timeout, renewed: true);
                return;
            }
            handler(reply);
        }, timeout);
    }

    /// <summary>A sign-in with a fresh code; <paramref name="done"/> gets the script data, or null.</summary>
    private void SignIn(Action<JsonObject?> done)
    {
        if (_signInWaiters is not null)
        {
            // One sign-in at a time: a second would revoke the session the first is about to hand out.
            _signInWaiters.Add(done);
            return;
        }
        var waiters = _signInWaiters = new List<Action<JsonObject?>> { done };
        SignInOnce(data =>
        {
            _signInWaiters = null;
            foreach (var waiter in waiters)
            {
                waiter(data);
            }
        });
    }

    private void SignInOnce(Action<JsonObject?> done)
    {
        string? code = SocialConnect.AuthCode;
        if (string.IsNullOrEmpty(code))
        {
            Log.Warning("No sign-in code from the games services (not signed in): the game backend cannot be reached.");
            done(null);
            return;
        }
        string user = SocialConnect.UserId;
        var call = new BackendCall(BackendCallKind.SignIn) { Code = code, DisplayName = SocialConnect.UserName };
        Send(call, reply =>
        {
            if (reply.Ok && reply.Body!["authToken"] is JsonValue t && t.GetValueKind() == JsonValueKind.String
                && reply.Body["scriptData"] is JsonObject data)
            {
                _token = t.GetValue<string>();
                if (_queue is null || _queue.PlayerId != user)
                {
                    _queue = string.IsNullOrEmpty(user) ? null : new ScoreQueue(_queueFolder, user);
                }
                if (data["user_data"]?["player_data"] is JsonObject player)
                {
                    LastPlayerData = (JsonObject)player.DeepClone();
                }
                done(data);
                Confirmed(reply);
                return;
            }
            Log.Warning($"Sign-in to the game backend failed ({(reply.Ok ? "the reply has no session or record" : reply.Why)}).");
            done(null);
        });
    }

    /// <summary>Sends one request off the main loop; <paramref name="handler"/> runs on the main loop exactly once.</summary>
    private void Send(BackendCall call, Action<Reply> handler, TimeSpan? timeout = null)
    {
        var wait = timeout is { } t && t > Timeout ? t : Timeout;
        long id = ++_nextId;
        var dispatcher = RuntimeContext.Current.Dispatcher;
        _pending[id] = handler;
        var cancel = new CancellationTokenSource();
        Task<BackendAnswer> task;
        try
        {
            task = _transport.SendAsync(call, cancel.Token);
        }
        catch (Exception e)
        {
            task = Task.FromException<BackendAnswer>(e);
        }
        if (task.IsCompleted)
        {
            // Answered at once (the backend in this process): handled next frame, as any reply.
            dispatcher.Post(() => Complete(id, call, Read(task)));
            cancel.Dispose();
            return;
        }
        lock (_inFlight)
        {
            _inFlight.Add(task);
        }
        task.ContinueWith(t =>
        {
            lock (_inFlight)
            {
                _inFlight.Remove(t);
            }
            dispatcher.Post(() => Complete(id, call, Read(t)));
        }, TaskScheduler.Default);
        Task.Delay(wait).ContinueWith(_ =>
        {
            dispatcher.Post(() => Complete(id, call, Reply.Failed($"no answer within {wait.TotalSeconds:0.#} s", timedOut: true)));
            cancel.Cancel();
        }, TaskScheduler.Default);
    }

    private void Complete(long id, BackendCall call, Reply reply)
    {
        if (!_pending.Remove(id, out var handler))
        {
            if (!reply.TimedOut)
            {
                Log.Info($"Backend reply to request {id} ({call}) came after its time-out: dropped.");
            }
            return;
        }
        if (reply.Body is not null)
        {
            string text = Redact(reply.Body.DeepClone())!.ToJsonString();
            Log.Info($"Backend reply {id} ({call}, {reply.Status}): {(text.Length > LoggedReplyLength ? text[..LoggedReplyLength] + "…" : text)}");
            if (reply.Body["messages"] is JsonArray messages)
            {
                foreach (var m in messages)
                {
                    Log.Info("Message ID: " + (m?["id"]?.ToJsonString() ?? "?"));
                }
            }
        }
        else
        {
            Log.Warning($"Backend request {id} ({call}) failed: {reply.Why}");
        }
        handler(reply);
    }

    private static Reply Read(Task<BackendAnswer> task)
    {
        if (task.IsCanceled)
        {
            return Reply.Failed("cancelled", timedOut: true);
        }
        if (task.IsFaulted)
        {
            var e = task.Exception!.GetBaseException();
            return Reply.Failed("unreachable: " + e.Message);
        }
        var answer = task.Result;
        try
        {
            if (JsonNode.Parse(answer.Body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) is JsonObject body)
            {
                return new Reply(answer.Status, body, null, false);
            }
        }
        catch (JsonException)
        {
        }
        return Reply.Failed($"a malformed reply (status {answer.Status}, {answer.Body.Length} characters)", status: answer.Status);
    }

    private static JsonObject ErrorReply(Reply reply) => reply.Body is { } body
        ? body
        : new JsonObject { ["error"] = true, ["reason"] = reply.Why };

    private void SetLoading(int change)
    {
        bool was = _loading > 0;
        _loading = Math.Max(0, _loading + change);
        if (was != _loading > 0)
        {
            if (Screen_Global.inst is { IsAlive: true } screens)
            {
                screens.ShowLoading = _loading > 0;
            }
        }
    }

    /// <summary>One request's outcome: a status and JSON body, or a failure without either.</summary>
    private readonly record struct Reply(int Status, JsonObject? Body, string? Failure, bool TimedOut)
    {
        public static Reply Failed(string why, bool timedOut = false, int status = 0) => new(status, null, why, timedOut);

        public bool Ok => Failure is null && Status == 200 && Body!["error"] is JsonValue e && e.GetValueKind() == JsonValueKind.False;

        /// <summary>Worth sending again: no answer, a garbled one, no session, a server fault or a rate limit.</summary>
        public bool Transient => Failure is not null || Status >= 500 || Status == 429 || Status == 401;

        public string Why => Failure ?? (Body?["reason"] is JsonValue r && r.GetValueKind() == JsonValueKind.String
            ? $"{Status}: {r.GetValue<string>()}"
            : $"status {Status}");
    }
}
