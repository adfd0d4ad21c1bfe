/*
 * Plays Challenge games against a backend in this process, with a catcher in front of it that
 * copies each replay as it is sent. Once play is over, Run hands the copies one by one to a
 * separate worker verifier and times each call. The times are scaled to a minute of game, sorted
 * and reported as percentiles. Everything written to disk goes to a temporary folder that is
 * removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Zarnfall.Autoplay;
using Zarnfall.Backend;
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Replays;

namespace Zarnfall.Bench;

/// <summary>
/// What verifying a Challenge game costs the server: a few minutes of Challenge autoplay on the embedded
/// backend, then each game's last tape replayed through the server's worker verifier (process start
/// included), as milliseconds of wall time per minute of game.
/// </summary>
public static class VerifyBench
{
    private const double Minutes = 4;

    public static string Line()
    {
        string folder = Directory.CreateTempSubdirectory("zarnfall-bench-verify-").FullName;
        try
        {
            var tapes = Play(folder);
            using var verifier = new WorkerReplayVerifier(new VerifySettings { Workers = 1, CpuSeconds = 120 });
            var perMinute = new List<double>();
            foreach (var (seed, bytes, score, seconds) in tapes)
            {
                var watch = Stopwatch.StartNew();
                var verdict = verifier.Verify(new ReplayClaim("bench", bytes, seed, score, null));
                double ms = watch.Elapsed.TotalMilliseconds;
                // Only replays confirmed with the claimed score count; the report's "of" figure
                // shows how many were left out. A 90 second game verified in 300 ms adds 300 / 1.5
                // = 200.
                if (verdict.IsOk && verdict.Score == score && seconds > 0)
                {
                    perMinute.Add(ms / (seconds / 60.0));
                }
            }
            perMinute.Sort();
            return string.Create(CultureInfo.InvariantCulture,
                $"backend verify {Percentile(perMinute, 0.5):0} ms per game-minute (median; p99 {Percentile(perMinute, 0.99):0} ms), over {perMinute.Count} of {tapes.Count} games");
        }
        finally
        {
            // The verifier is already disposed here, as its scope ends with the try block.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The autoplay's games: for each ticket, the last tape a score carried, with its score and length.</summary>
    private static List<(int Seed, byte[] Tape, long Score, double Seconds)> Play(string folder)
    {
        var core = new InProcessBackendTransport(Path.Combine(folder, InProcessBackendTransport.DatabaseFile));
        var catcher = new TapeCatcher(core);
        var setup = GameSetup.Offline(folder, folder) with
        {
            GamesServices = LocalGamesServices.InDataFolder(folder, "Bench"),
            ChallengeBackend = new BackendManager(catcher, queueFolder: folder),
            StartMode = GameMode.Challenge,
        };
        Simulation.Run(setup, 5, Minutes);
        // Closes the backend before the caller deletes its folder; the tapes live on in the
        // catcher's memory.
        core.Dispose();
        return catcher.Last.Values.ToList();
    }

    /// <summary>
    /// Nearest rank on an ascending list: of 5 values, 0.5 picks index 2 and 0.99 index 4. Below
    /// 100 values the p99 is simply the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private sealed class TapeCatcher(IBackendTransport inner) : IBackendTransport
    {
        public Dictionary<string, (int Seed, byte[] Tape, long Score, double Seconds)> Last { get; } = new();

        public Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
        {
            // Copies the replay before passing the call on unchanged, so a score is kept whatever
            // the backend answers. A later call with the same ticket overwrites the earlier one.
            if (call.Attributes is { } a && a.TryGetValue(BackendService.ReplayAttribute, out var replay))
            {
                byte[] bytes = Convert.FromBase64String((string)replay);
                var file = ReplayFile.FromBytes(bytes);
                Last[(string)a[BackendService.TicketAttribute]] = (file.Seed, bytes, Convert.ToInt64(a["SCORE"], CultureInfo.InvariantCulture), file.GameSeconds);
            }
            return inner.SendAsync(call, cancel);
        }
    }
}
