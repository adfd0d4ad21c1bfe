using Zarnfall.Autoplay;
using Zarnfall.Replays;

namespace Zarnfall.Tests.Replays;

/// <summary>Replays recorded by the autoplay player, made once per seed and shared by the tests that read them.</summary>
internal static class Recorded
{
    private static readonly Dictionary<(int, double, AutoplayBot), (string[] Files, IReadOnlyList<int> Scores)> Cache = new();

    /// <summary>The replay files of <paramref name="minutes"/> of autoplay on <paramref name="seed"/>, oldest first, and the scores the run reported.</summary>
    public static (string[] Files, IReadOnlyList<int> Scores) Games(int seed, double minutes = 2, AutoplayBot bot = AutoplayBot.Random)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((seed, minutes, bot), out var known))
            {
                return known;
            }
            string folder = Directory.CreateTempSubdirectory($"zarnfall-replays-{seed}").FullName;
            var setup = TestGame.OfflineSetup() with { ReplayFolder = folder, Bot = bot };
            using var run = new SimulationRun(setup, seed);
            run.StepFrames(run.FramesFor(minutes));
            var files = new ReplayLibrary(folder).List().Reverse().Select(e => e.Path).ToArray();
            return Cache[(seed, minutes, bot)] = (files, run.Stats.Scores.ToArray());
        }
    }

    public static byte[] FirstGameBytes(int seed = 9) => File.ReadAllBytes(Games(seed).Files[0]);
}
