using Zarnfall.Autoplay;
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;

namespace Zarnfall.Backend.Tests;

/// <summary>
/// A few minutes of Challenge autoplay against a backend that verifies every score in worker processes:
/// the board it leaves, and the verified replays the refusal table starts from.
/// </summary>
public sealed class VerifiedGames : IDisposable
{
    public VerifiedGames()
    {
        Folder = Directory.CreateTempSubdirectory("zarnfall-verified-").FullName;
        // Headless play runs far faster than real time: the server's clock keeps pace with the game's.
        // Sign-in codes and sessions are stamped by the real clock: forgiven for the server's running ahead.
        var options = new BackendOptions { ClockSkew = TimeSpan.FromDays(30), SessionLifetime = TimeSpan.FromDays(3000) };
        Service = BackendService.OpenSqlite(Path.Combine(Folder, "backend.db"), options, Clock);
        Service.Verifier = Verifier;
        var transport = new InProcessBackendTransport(() => Service);
        var setup = GameSetup.Offline(Folder, Folder) with
        {
            GamesServices = LocalGamesServices.InDataFolder(Folder, "Vera"),
            ChallengeBackend = new BackendManager(transport, queueFolder: Folder),
            StartMode = GameMode.Challenge,
        };
        Summary = Simulation.Run(setup, 11, 3, Log);
        Board = Service.ListBoard(Service.CurrentBoard(), 10).Value!;
        var top = Board.Entries.FirstOrDefault();
        PlayerId = Service.Store.Read(s => s.TopEntries(Service.CurrentBoard(), 1)).FirstOrDefault()?.PlayerId ?? "";
        if (top?.ReplayId is string id)
        {
            Stored = Service.Store.Read(s => s.GetReplay(id));
        }
    }

    public string Folder { get; }

    public FastClock Clock { get; } = new(200);

    /// <summary>A clock running <paramref name="factor"/> times faster than the real one.</summary>
    public sealed class FastClock(double factor) : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        private readonly global::System.Diagnostics.Stopwatch _watch = global::System.Diagnostics.Stopwatch.StartNew();

        private DateTimeOffset? _stopped;

        public override DateTimeOffset GetUtcNow() => _stopped ?? _start + _watch.Elapsed * factor;

        /// <summary>Time stands still from now on (play is over; the table judges tickets against a fixed now).</summary>
        public void Stop() => _stopped ??= GetUtcNow();
    }

    public LogLines Log { get; } = new();

    public sealed class LogLines : Zarnfall.Runtime.Logging.ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(in Zarnfall.Runtime.Logging.LogEntry entry)
        {
            lock (Lines)
            {
                Lines.Add(entry.Message);
            }
        }
    }

    public BackendService Service { get; }

    public WorkerReplayVerifier Verifier { get; } = new(new VerifySettings { CpuSeconds = 60 });

    public SimulationSummary Summary { get; }

    public LeaderboardReply Board { get; }

    public string PlayerId { get; }

    /// <summary>The replay behind the board's top entry, when the server verified it.</summary>
    public Core.Storage.ReplayRow? Stored { get; }

    public void Dispose()
    {
        Service.Dispose();
        Verifier.Dispose();
        Directory.Delete(Folder, true);
    }
}
