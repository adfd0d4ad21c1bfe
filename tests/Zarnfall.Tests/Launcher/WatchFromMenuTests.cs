/*
 * Drives the game in a real window with synthetic key presses to show that a replay can be picked
 * from the menu and left with Esc. A simulation run first leaves a recording in a temporary data
 * folder, because the list needs a row to choose. KeysToFirstRow then opens the same menu headless
 * on that folder and counts the key presses, and the test repeats those counts through xdotool
 * against a separate game process. The process is observed through its log file, and is finally
 * stopped by a signal.
 */
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Replays;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using Zarnfall.Tests.Content;
using Zarnfall.TestSupport;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Launcher;

/// <summary>The menu's Replays list in the real window: a chosen game plays there, and Esc brings the menu back.</summary>
public sealed class WatchFromMenuTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-watch").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>Tab presses from the menu's start to its Replays button, and Down presses in the open list to its first row (counted on the same menu headless).</summary>
    private (int ToReplays, int ToFirstRow) KeysToFirstRow()
    {
        // The cache sits inside the data folder, so Dispose removes both with one recursive
        // delete.
        using var game = new TestGame(cacheFolder: Path.Combine(_data, "cache"));
        game.Use(s => s with { DataFolder = _data, ReplayWatcher = new MemoryReplayWatcher() });
        game.RegisterScenes();
        RenderSystem.Of(game.Host.Context).SetWindowSize(540, 960);
        game.Host.LoadScene(GameScenes.Preloader);
        game.Host.StepFrames(8);
        var script = InputSystem.Scripted(game.Host.Context)!;
        var nav = UINavigator.Of(game.Host.Context);
        int tabs = 0;
        // Focused may be null before the first Tab; the null name differs from the button's, so
        // the loop still starts.
        while (nav.Focused?.Name != ReplaysContent.OpenButton)
        {
            // The count rises before the check, so at most 79 Tabs are sent and the 80th round
            // fails the test instead of looping forever.
            Assert.True(++tabs < 80, "Tab never reached the Replays button");
            script.TapKey(Key.Tab);
            game.Host.StepFrames(3);
        }
        script.TapKey(Key.Enter);
        game.Host.StepFrames(40);
        var panel = RuntimeObject.FindAnyObjectByType<ReplaysPanel>()!;
        Assert.NotEmpty(panel.Rows);
        int downs = 0;
        // Yields 0 when opening the list already focuses the first row.
        while (nav.Focused != panel.Rows[0].GameObject)
        {
            Assert.True(++downs < 20, "Down never reached the first row");
            script.TapKey(Key.Down);
            game.Host.StepFrames(3);
        }
        return (tabs, downs);
    }

    [WindowFact]
    public void A_game_chosen_in_the_menu_s_list_plays_in_the_window_and_escape_brings_the_menu_back()
    {
        if (!RealClickTests.HasXdotool())
        {
            return; // xdotool comes with CI; without it there is nothing to drive the window with.
        }
        string folder = ReplayLibrary.InDataFolder(_data).Folder;
        using (var run = new SimulationRun(TestGame.OfflineSetup() with { ReplayFolder = folder }, 9))
        {
            // Until the first game has ended and left its recording.
            for (int i = 0; i < 8 && !(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any()); i++)
            {
                // At most eight steps run. If no recording appears, nothing fails here; the check
                // for a non-empty list in KeysToFirstRow does.
                run.StepFrames(run.FramesFor(0.5));
            }
        }
        var (tabs, downs) = KeysToFirstRow();
        using var display = Xvfb.Start(230, 260);
        Assert.True(display.Available, display.Reason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        using var game = GameProcess.Start(["--scene", "1", "--data-dir", _data, "--player", "Watcher"], env);
        string log = Path.Combine(_data, "logs", Zarnfall.Core.GameSettings.LogFileName);
        bool Logged(string text)
        {
            try
            {
                // The game may still have the log open for writing, so the share flags must allow
                // it. A log not yet created raises an IOException, which counts as "not logged
                // yet" and lets the caller go on polling.
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false;
            }
        }

        RealClickTests.Xdotool(env, "search --sync --onlyvisible --name ^Zarnfall$");
        Thread.Sleep(3000);
        for (int i = 0; i < tabs; i++)
        {
            RealClickTests.Xdotool(env, "key Tab");
            // The pause keeps the presses apart: one lost press would leave the focus short of the
            // counted button.
            Thread.Sleep(80);
        }
        RealClickTests.Xdotool(env, "key Return");
        Thread.Sleep(1000);
        for (int i = 0; i < downs; i++)
        {
            RealClickTests.Xdotool(env, "key Down");
            Thread.Sleep(80);
        }
        RealClickTests.Xdotool(env, "key Return");
        RealClickTests.WaitFor(() => Logged("Watching the replay"), 20);
        // The log is read once more so that a failure reports the game's stderr.
        Assert.True(Logged("Watching the replay"), $"no replay was opened from the menu; stderr: {game.Stderr}");
        Thread.Sleep(2000);
        RealClickTests.Xdotool(env, "key Escape");
        RealClickTests.WaitFor(() => Logged("the menu opens again"), 20);
        Assert.True(Logged("the menu opens again"), $"Esc did not leave the replay; stderr: {game.Stderr}");
        // The program goes on with the menu until it is asked to stop.
        Thread.Sleep(2000);
        Assert.False(game.HasExited, $"the game ended after the replay; stderr: {game.Stderr}");
        // Signal 15 is SIGTERM; the exit code of 0 checked below requires the game to end normally
        // on it.
        game.Signal(15);
        game.WaitForExit(60);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
    }
}
