using Zarnfall.Replays;
using Zarnfall.Tests.Content;
using Zarnfall.Tests.Launcher;
using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Replays;

/// <summary>A game interrupted in a real window is offered at the next start in a window and continued there.</summary>
public sealed class WindowResumeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-window-resume").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [WindowFact]
    public void A_game_ended_by_a_signal_in_a_window_is_continued_in_a_window_where_it_stood()
    {
        using var display = Xvfb.Start(212, 240);
        Assert.True(display.Available, display.Reason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        var slot = new ResumeSlot(_data);
        using (var game = GameProcess.Start(["--autoplay", "--seed", "9", "--data-dir", _data], env))
        {
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!slot.Exists)
            {
                Assert.True(DateTime.UtcNow < until, $"no game in progress was kept; stderr: {game.Stderr}");
                Thread.Sleep(100);
            }
            // A few seconds into the first game.
            Thread.Sleep(4000);
            game.Signal(15);
            game.WaitForExit(60);
        }
        var kept = slot.Load(out string? problem, out string? detail);
        Assert.True(kept is not null, $"{problem} {detail}");

        var resumed = GameProcess.Run(["--autoplay", "--resume", "--seed", "9", "--minutes", "0.1", "--data-dir", _data], env, seconds: 180);

        Assert.True(resumed.ExitCode == 0, $"exit {resumed.ExitCode}; stderr: {resumed.Stderr}");
        // The summary opens with the line (the window library may print its own lines before it).
        Assert.Contains($"resumed  {Zarnfall.ResumeSessions.ResumedLine(kept)}\nAutoplay, seed 9", resumed.Stdout.Replace("\r", ""), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_data, ResumeSlot.FileName + ".set-aside-*"));
    }
}
