/*
 * Kills a verify worker while it replays a game and checks that the verdict is "try again",
 * neither a refusal nor an acceptance. The worker is found by reading /proc, so the test needs
 * Linux.
 */
using System.Diagnostics;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

[Collection(PaidReviveGames.Collection.Name)]
public sealed class WorkerLimitTests(PaidReviveGames games)
{
    /// <summary>This process's verify workers (its children running "verify-replay"), from /proc.</summary>
    private static List<int> Workers()
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid))
                {
                    continue;
                }

                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name stands in parentheses and may itself hold spaces or
                // parentheses, so splitting starts after the last one. "42 (a b) S 7" leaves "S"
                // and "7", which makes fields[1] the parent's process id.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == Environment.ProcessId && File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(Zarnfall.Backend.VerifyWorker.Command))
                {
                    found.Add(pid);
                }
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }

        return found;
    }

    [Fact]
    public async Task A_worker_killed_from_outside_in_mid_replay_asks_for_the_game_again_and_never_accepts_it()
    {
        using var verifier = new WorkerReplayVerifier(new VerifySettings());
        var claim = games.Claims[^1];
        var verdict = Task.Run(() => verifier.Verify(new ReplayClaim("p-killed", claim.Replay, claim.Seed, claim.Score, null)));
        var wait = Stopwatch.StartNew();
        List<int> workers;
        // Ends when a worker appears, when the verdict arrives first, or after 30 seconds. The
        // asserts below tell these apart, so the kill happens only with one worker found and no
        // verdict yet.
        while ((workers = Workers()).Count == 0 && !verdict.IsCompleted && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(2);
        }

        Assert.False(verdict.IsCompleted, "the worker finished before it could be killed");
        Process.GetProcessById(Assert.Single(workers)).Kill();

        var result = await verdict;
        // Not the game's fault (no refusal), nor proof of its score: the client sends it again after Retry-After.
        Assert.Equal(BackendStatus.TooManyRequests, result.Status);
        Assert.NotNull(result.RetryAfter);
        Assert.Contains("stopped before it finished", result.Reason);
    }
}
