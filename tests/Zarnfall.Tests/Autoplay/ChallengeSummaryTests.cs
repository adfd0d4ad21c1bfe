/*
 * Runs the autoplay player in challenge mode against an in-process backend, then checks the
 * challenge line of the play report and what reached the log. Both runs open one backend database
 * under _folder but keep their player data in separate subfolders, so the second player meets the
 * first one's entry on the board. A classic run checks that the line is absent outside challenge
 * mode.
 */
using System.Text.RegularExpressions;
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Tests.Autoplay;

public sealed class ChallengeSummaryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-challenge-autoplay-").FullName;

    private (SimulationSummary Summary, CaptureLogSink Log) Play(string folder, string player, int seed)
    {
        // The database lies in the shared root, not in the player's folder, so the next call finds
        // this run's entry in it.
        var core = new InProcessBackendTransport(Path.Combine(_folder, InProcessBackendTransport.DatabaseFile));
        var setup = TestGame.OfflineSetup() with
        {
            DataFolder = folder,
            GamesServices = LocalGamesServices.InDataFolder(folder, player),
            ChallengeBackend = new BackendManager(core, queueFolder: folder),
            StartMode = GameMode.Challenge,
        };
        var log = new CaptureLogSink();
        var summary = Simulation.Run(setup, seed, 2, log);
        core.Dispose();
        return (summary, log);
    }

    /// <summary>
    /// A failed match has an empty Value, which is how the classic test sees that the line is
    /// missing.
    /// </summary>
    private static string Line(SimulationSummary s) => Regex.Match(s.PlayReport(), "^  challenge  .*$", RegexOptions.Multiline).Value;

    [Fact]
    public void A_challenge_autoplay_plays_against_the_backend_ranks_on_the_weekly_board_and_logs_no_secret()
    {
        var (first, log) = Play(Path.Combine(_folder, "a"), "Ann", 5);

        int best = first.Scores.Max();
        var m = Regex.Match(Line(first), $"^  challenge  rank 1 of 1, zarn [0-9]+, boosters [0-9]+:[0-9]+:[0-9]+:[0-9]+, best {best}, entry unproven, game overs ([0-9]+), verified 0, unproven ([0-9]+), refused 0, superseded ([0-9]+)$");
        Assert.True(m.Success, Line(first));
        // This backend replays nothing: every game over was counted as sent, or replaced unsent by a later one of its game.
        int G(int i) => int.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        // For example, 3 game overs may split into 2 unproven and 1 superseded; a sum that falls
        // short means one was lost.
        Assert.True(G(1) >= 1 && G(1) == G(2) + G(3), Line(first));
        Assert.Equal(0, first.Errors);
        Assert.Contains(log.Entries, e => e.Message.Contains("\"authToken\":\"[hidden]\"", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("zfs_", StringComparison.Ordinal) || e.Message.Contains("zf1.", StringComparison.Ordinal));

        // A second player on the same backend joins the same board.
        var (second, _) = Play(Path.Combine(_folder, "b"), "Bob", 6);
        // A tie is expected to leave the earlier player first: with both at 500, Bob ranks 2 of 2.
        string place = second.Scores.Max() > best ? "rank 1 of 2" : "rank 2 of 2";
        Assert.StartsWith("  challenge  " + place + ",", Line(second));
    }

    [Fact]
    public void A_classic_autoplay_has_no_challenge_line()
    {
        var s = Simulation.Run(TestGame.OfflineSetup(), seed: 5, minutes: 0.05);

        Assert.Null(s.Challenge);
        Assert.Equal("", Line(s));
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
