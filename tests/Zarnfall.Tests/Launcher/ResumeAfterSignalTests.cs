using System.Globalization;
using System.Text.RegularExpressions;
using Zarnfall.Replays;

namespace Zarnfall.Tests.Launcher;

/// <summary>
/// A headless autoplay stopped mid-game (by SIGTERM, or its time up), then started with --resume, plays
/// on exactly as an uninterrupted run of the same length: every game and the one still running.
/// </summary>
public sealed partial class ResumeAfterSignalTests : IDisposable
{
    private const int MoreMinutes = 4;

    private readonly string _root = Directory.CreateTempSubdirectory("zarnfall-resume-signal").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void A_game_killed_by_sigterm_and_resumed_plays_on_as_the_uninterrupted_run()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        string cut = Path.Combine(_root, "cut");
        string slot = Path.Combine(cut, ResumeSlot.FileName);
        using (var game = GameProcess.Start(["--headless", "--autoplay", "--seed", "5", "--minutes", "10000", "--data-dir", cut]))
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(slot))
            {
                Assert.True(DateTime.UtcNow < until, $"no game in progress was kept; stderr: {game.Stderr}");
                Thread.Sleep(20);
            }
            // Somewhere in the first game; wherever it lands, the comparison below is exact.
            Thread.Sleep(300);
            game.Signal(15);
            game.WaitForExit(90);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr: {game.Stderr}");
        }
        ResumesAsUninterrupted(cut);
    }

    /// <summary>Cuts at chosen game moments through the normal quit path a signal takes (the run's time up).</summary>
    [Theory]
    [InlineData(0.02)] // 1.2 s: the game's first second
    [InlineData(0.08)] // 4.8 s: a laser booster firing
    [InlineData(0.2)] // 12 s: a super ball out
    [InlineData(0.2783)] // 16.7 s: between boosters, the field filling
    [InlineData(1.0)] // 60 s: well into the first game
    public void A_game_stopped_at_a_chosen_moment_and_resumed_plays_on_as_the_uninterrupted_run(double cutMinutes)
    {
        string cut = Path.Combine(_root, "cut");
        var first = GameProcess.Run(["--headless", "--autoplay", "--seed", "5", "--minutes", cutMinutes.ToString("R", CultureInfo.InvariantCulture), "--data-dir", cut], seconds: 120);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}; stderr: {first.Stderr}");
        ResumesAsUninterrupted(cut);
    }

    /// <summary>Resumes the game kept in <paramref name="cut"/> for a few minutes and compares with one run of the same frames.</summary>
    private void ResumesAsUninterrupted(string cut)
    {
        string slot = Path.Combine(cut, ResumeSlot.FileName);
        Assert.True(File.Exists(slot), "the quit path keeps the game in progress");
        int kept = ReplayFile.Load(slot).FrameCount;

        var resumed = GameProcess.Run(["--headless", "--autoplay", "--resume", "--seed", "5", "--minutes", MoreMinutes.ToString(CultureInfo.InvariantCulture), "--data-dir", cut], seconds: 120);
        // The restore plays the kept frames, then the run goes on for its minutes: the same frames from the start.
        string wholeMinutes = ((kept + MoreMinutes * 3600) / 3600.0).ToString("R", CultureInfo.InvariantCulture);
        var reference = GameProcess.Run(["--headless", "--autoplay", "--seed", "5", "--minutes", wholeMinutes, "--data-dir", Path.Combine(_root, "whole")], seconds: 120);

        Assert.True(Resumed().IsMatch(resumed.Stdout), $"the resumed run says where it took the game up: {resumed.Stdout}{resumed.Stderr}");
        Assert.Equal(Line(reference.Stdout, "frames"), Line(resumed.Stdout, "frames"));
        Assert.Equal(Line(reference.Stdout, "games"), Line(resumed.Stdout, "games"));
        Assert.Equal(Line(reference.Stdout, "score per game"), Line(resumed.Stdout, "score per game"));
        Assert.DoesNotMatch("^0 finished", Line(resumed.Stdout, "games"));
    }

    private static string Line(string summary, string label)
    {
        var line = Regex.Match(summary, $@"^  {Regex.Escape(label)}\s+(.*)$", RegexOptions.Multiline);
        Assert.True(line.Success, $"no '{label}' line in: {summary}");
        return line.Groups[1].Value.TrimEnd();
    }

    [GeneratedRegex(@"^resumed  score \d+ at [\d.]+ game seconds", RegexOptions.Multiline)]
    private static partial Regex Resumed();
}
