/*
 * Checks that controller input is kept in a replay and takes part in playing it back. The tests
 * parse recorded bytes into a ReplayFile, run it headless and look at where the run diverged, the
 * end score and the state checks. One test blanks the controller input to show that the equal
 * result depends on it; others restore a game that was cut short and read the older format.
 */
using System.Numerics;
using Zarnfall.Autoplay;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Replays;

public sealed class ControllerReplayTests
{
    [Fact]
    public void A_game_played_with_the_controller_replays_headless_to_its_score_with_every_state_check_equal()
    {
        var file = ReplayFile.FromBytes(ControllerSession.GameBytes);
        // Makes sure that the recording does use the stick and the buttons listed below; otherwise
        // an equal replay would say nothing about them.
        Assert.Contains(file.Frames, f => f.Stick != Vector2.Zero);
        foreach (var button in new[] { GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.Start, GamepadButton.DpadDown })
        {
            Assert.Contains(file.Frames, f => f.WasPadPressed(button) && f.IsPadDown(button));
        }

        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        run.PlayToEnd();

        // DivergedAt stays null for a run that matched; the summary serves as the failure message.
        Assert.True(run.DivergedAt is null, run.Summary());
        Assert.Equal(file.Score, run.EndScore);
        Assert.Contains($"state checks            {file.Checks.Count} of {file.Checks.Count} compared", run.Summary());
        var b = run.Stats.Boosters;
        // The game has to have used all four boosters, so that its replay covers them as well.
        Assert.True(b.SuperBallUses > 0 && b.FireBallUses > 0 && b.LaserUses > 0 && b.TeslaUses > 0, run.Summary());
        Assert.EndsWith("matches", run.ResultLine());
    }

    [Fact]
    public void The_same_game_with_its_controller_input_taken_out_no_longer_replays()
    {
        var file = ReplayFile.FromBytes(ControllerSession.GameBytes);
        var frames = file.Frames.ToArray();
        for (int i = 0; i < frames.Length; i++)
        {
            frames[i].Stick = Vector2.Zero;
            // Held and newly pressed buttons are separate fields, so both are cleared; keeping
            // either would leave some controller input in.
            frames[i].PadDown = frames[i].PadPressed = 0;
        }

        // The expected score stays that of the recorded game, so the frames are what differs.
        using var run = ReplayRun.Headless(ReplayPlaybackTests.With(file, frames, file.Score), TestGame.OfflineSetup());
        run.PlayToEnd();

        Assert.NotNull(run.DivergedAt);
    }

    [Fact]
    public void A_game_cut_short_while_played_with_the_controller_is_restored_exactly()
    {
        var cut = ReplayFile.FromBytes(ControllerSession.CutBytes);
        using var run = new SimulationRun(TestGame.OfflineSetup(), cut, new RuntimeOptions { Preferences = new MemoryPreferences() });

        // The second argument gives the reason for a failed restore as the test's message.
        Assert.True(run.FinishRestore(), run.Restore!.Failure);
    }

    [Fact]
    public void A_replay_in_the_format_before_controllers_still_reads_and_replays()
    {
        byte[] bytes = Recorded.FirstGameBytes();
        // That format's files differ only in the version byte: frames without a controller are written alike.
        bytes[4] = 1;
        var file = ReplayFile.FromBytes(bytes);

        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        run.PlayToEnd();

        // Shows that the changed byte was read as the format, so the run above did replay a file
        // of format 1.
        Assert.Equal(1, file.Format);
        Assert.True(run.DivergedAt is null, run.Summary());
        Assert.Equal(file.Score, run.EndScore);
    }
}
