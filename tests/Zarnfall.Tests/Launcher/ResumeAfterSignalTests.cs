using System.Globalization;
using System.Text.RegularExpressions;

namespace Zarnfall.Tests.Launcher;

/// <summary>A headless autoplay ended by SIGTERM mid-game, then started with --resume, ends that game as an uninterrupted run does.</summary>
public sealed partial class ResumeAfterSignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zarnfall-resume-signal").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void A_game_killed_by_sigterm_and_resumed_ends_with_the_uninterrupted_runs_score()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        string cut = Path.Combine(_root, "cut"), whole = Path.Combine(_root, "whole");
        string slot = Path.Combine(cut, "resume.zrpl");
        int finishedBefore;
        using (var game = GameProcess.Start(["--headless", "--autoplay", "--seed", "5", "--minutes", "10000", "--data-dir", cut]))
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(slot))
            {
                Assert.True(DateTime.UtcNow < until, $"no game in progress was kept; stderr: {game.Stderr}");
                Thread.Sleep(20);
            }
            // Into the first game (written as it starts), before its first periodic rewrite.
            Thread.Sleep(300);
            game.Signal(15);
            game.WaitForExit(90);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr: {game.Stderr}");
            finishedBefore = Scores(game.Stdout).Count;
        }
        Assert.True(File.Exists(slot), "the quit path keeps the game in progress");

        var resumed = GameProcess.Run(["--headless", "--autoplay", "--resume", "--seed", "5", "--minutes", "4", "--data-dir", cut], seconds: 120);
        var reference = GameProcess.Run(["--headless", "--autoplay", "--seed", "5", "--minutes", "12", "--data-dir", whole], seconds: 120);

        var at = Resumed().Match(resumed.Stdout);
        Assert.True(at.Success, $"the resumed run says where it took the game up: {resumed.Stdout}{resumed.Stderr}");
        var mine = Scores(resumed.Stdout);
        var theirs = Scores(reference.Stdout);
        Assert.True(mine.Count > finishedBefore, "the interrupted game ends in the resumed run");
        Assert.True(mine.Count <= theirs.Count, $"resumed {string.Join(' ', mine)}; uninterrupted {string.Join(' ', theirs)}");
        Assert.Equal(theirs.Take(mine.Count), mine);
    }

    private static List<int> Scores(string summary)
    {
        var line = ScoreLine().Match(summary);
        Assert.True(line.Success, summary);
        string finished = line.Groups[1].Value.Split('(')[0];
        return Number().Matches(finished).Select(m => int.Parse(m.Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture)).ToList();
    }

    [GeneratedRegex(@"^resumed  score \d+ at [\d.]+ game seconds", RegexOptions.Multiline)]
    private static partial Regex Resumed();

    [GeneratedRegex(@"score per game\s+(.*)")]
    private static partial Regex ScoreLine();

    [GeneratedRegex(@"\d[\d,]*")]
    private static partial Regex Number();
}
