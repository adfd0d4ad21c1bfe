using Zarnfall.Replays;
using Zarnfall.Tests.Content;
using Zarnfall.Tests.Launcher;
using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Replays;

/// <summary>A game played in a real window, whose frames follow the clock, played again headless.</summary>
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-window-replay").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [WindowFact]
    public void A_game_recorded_in_a_window_with_uneven_frames_replays_headless_with_every_state_check_equal()
    {
        // A display of its own, so no other test's window takes the focus meanwhile. The default player,
        // which looks at the field between frames; the replay has no player and draws nothing.
        using var display = Xvfb.Start(211, 240);
        Assert.True(display.Available, display.Reason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        string folder = ReplayLibrary.InDataFolder(_data).Folder;
        using (var game = GameProcess.Start(["--autoplay", "--seed", "9", "--data-dir", _data], env))
        {
            var until = DateTime.UtcNow.AddSeconds(240);
            while (!Directory.Exists(folder) || Directory.GetFiles(folder, "*" + ReplayLibrary.Extension).Length == 0)
            {
                Assert.True(DateTime.UtcNow < until, $"no game was finished and recorded in the window; stderr: {game.Stderr}");
                Thread.Sleep(500);
            }
            game.Signal(15);
            game.WaitForExit(60);
        }

        var file = ReplayFile.Load(Directory.GetFiles(folder, "*" + ReplayLibrary.Extension).Single());
        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        run.PlayToEnd();

        Assert.True(file.Frames.Select(f => f.Step).Distinct().Count() > 10, "the window's frames were all of one length");
        Assert.True(file.Checks.Count >= (int)file.GameSeconds - 5, $"{file.Checks.Count} state checks in {file.GameSeconds:F0} s");
        Assert.True(file.Drawn);
        Assert.True(run.DivergedAt is null, run.Summary());
        Assert.Equal(file.Score, run.EndScore);
    }
}
