using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Tests.Menus;

namespace Zarnfall.Tests.Online;

/// <summary>
/// A headless game with a game manager, the message box, a local player signed in by name and the
/// backend client over a transport of the test's choice (by default the backend's core in this
/// process on a SQLite file of its own), every clock on the same hand-moved time.
/// </summary>
internal sealed class ChallengeFixture : IDisposable
{
    public ChallengeFixture(Func<ChallengeFixture, IBackendTransport>? transport = null, TimeSpan? timeout = null, string player = "Ann",
        string? folder = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("zarnfall-challenge-").FullName;
        Game = new TestGame();
        Game.Host.Context.MakeCurrent();
        Core = new InProcessBackendTransport(Path.Combine(Folder, InProcessBackendTransport.DatabaseFile), clock: Clock);
        Transport = new CountingTransport(transport?.Invoke(this) ?? Core);
        Services = new LocalGamesServices(new PlayerProfileStore(Path.Combine(Folder, "profile-" + player)), Clock, player);
        Services.Configure(new GamesServicesConfig { RequestServerAuthCode = true, RequestIdToken = true });
        Services.Activate();
        Backend = new BackendManager(Transport, timeout ?? TimeSpan.FromSeconds(5), Folder, Clock);
        Game.Use(s => s with { GamesServices = Services, Reachability = Network, ChallengeBackend = Backend });
        Manager = Game.AddGameManager();
        new ObjectTemplate("Global", _ => MessageBoxContent.Build()).Instantiate();
        Game.Host.StepFrames(2);
        SocialConnect.SignIn(null);
        Game.Host.StepFrames(2);
    }

    // Noon of today on the device's calendar: the game names the week's board from the real date, so the
    // backend's clock must stand on the same day (a fixed date fails once the real week moves on).
    public static readonly DateTimeOffset Start = new DateTimeOffset(DateTime.Today.AddHours(12));

    public string Folder { get; }

    public TestGame Game { get; }

    public ManualClock Clock { get; } = new(Start);

    public InProcessBackendTransport Core { get; }

    public CountingTransport Transport { get; }

    public LocalGamesServices Services { get; }

    public BackendManager Backend { get; }

    public GameManager Manager { get; }

    public MessageBoxFixture.FakeReachability Network { get; } = new();

    public MessageBox Box => Screen_Global.inst!.messageBox!;

    public ChallengeUserData Record => ChallengeUserData.Instance;

    /// <summary>Steps frames until <paramref name="done"/> holds (replies come on the main loop), failing after a few wall seconds.</summary>
    public void Until(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the backend's reply never came");
            Game.Host.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Loads the record; the outcomes <see cref="ChallengeUserData.Initialize"/> reported.</summary>
    public List<bool> Initialize()
    {
        var outcomes = new List<bool>();
        Record.Initialize(outcomes.Add);
        Until(() => outcomes.Count > 0 || !Backend.IsLoading);
        return outcomes;
    }

    /// <summary>The player's record as the backend holds it.</summary>
    public UserData? Stored() => Core.Service.GetUserData(Services.UserId);

    public void Dispose()
    {
        Game.Dispose();
        Core.Dispose();
        Services.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Passes requests on, keeping each; <see cref="Hold"/> keeps replies back until released (then answers anyway), <see cref="Down"/> fails them as unreachable.</summary>
internal sealed class CountingTransport(IBackendTransport inner) : IBackendTransport
{
    public ConcurrentQueue<BackendCall> Calls { get; } = new();

    public bool Down { get; set; }

    public TaskCompletionSource? Hold { get; set; }

    public int Count(BackendCallKind kind, string? eventKey = null) => Calls.Count(c => c.Kind == kind && (eventKey is null || c.EventKey == eventKey));

    public async Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
    {
        Calls.Enqueue(call);
        if (Down)
        {
            throw new HttpRequestException("Connection refused");
        }
        if (Hold is { } hold)
        {
            // A held reply comes whatever the caller cancelled, as a slow server's would.
            await hold.Task.ConfigureAwait(false);
            return await inner.SendAsync(call, CancellationToken.None).ConfigureAwait(false);
        }
        return await inner.SendAsync(call, cancel).ConfigureAwait(false);
    }
}

/// <summary>Answers every sign-in with the given body; other requests with an empty success.</summary>
internal sealed class CannedTransport(int status, string body) : IBackendTransport
{
    public static string SignInWith(JsonObject scriptData) => new JsonObject
    {
        ["authToken"] = "zfs_canned",
        ["scriptData"] = scriptData,
        ["error"] = false,
    }.ToJsonString();

    public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        => Task.FromResult(call.Kind == BackendCallKind.SignIn ? new BackendAnswer(status, body) : new BackendAnswer(200, """{"error":false}"""));
}
