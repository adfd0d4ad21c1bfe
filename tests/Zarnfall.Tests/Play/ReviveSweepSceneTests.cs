/*
 * Runs the registered game scene through TestGame and checks a paid revive and keyboard aiming end
 * to end. The first test forces a game over, pays for a revive, resumes from the pause menu and
 * lets the sweep run; the second feeds scripted keys and reads the launcher's angle. Both reach
 * scene objects through static inst references, so the scene has to be loaded and stepped a few
 * frames first.
 */
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Play;

public class ReviveSweepSceneTests
{
    [Fact]
    public void A_paid_revive_sweeps_the_low_tiles_away_without_ending_the_game_and_play_goes_on()
    {
        using var game = new TestGame(seed: 5);
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Game);
        game.Host.StepFrames(3);
        // With the launcher off, no shots change the field or the score before the sweep does.
        BallLauncher.inst!.Enabled = false;
        // Let the field sink until its lowest row is close to the line.
        game.Host.RunFor(18.0);
        Util_GlobalValues.Set_Value(GameManager.GV_ZARN1, 45, false);
        TileManager.inst!.GameOver = true;
        game.Host.StepFrames(2);
        var gpm = GamePlayManager.inst!;
        Assert.True(gpm.IsGameOverShown);
        int scoreBefore = (int)Util_GlobalValues.Get_Value(GameManager.GV_SCORE)!;

        Object.FindAnyObjectByType<GameOverMenu>()!.ReviveByPayment();
        // 45 was set above and 5 is left, so this revive costs 40.
        Assert.Equal(5, Util_GlobalValues.Get_Value(GameManager.GV_ZARN1));
        var pause = Object.FindAnyObjectByType<PauseMenu>()!;
        Assert.True(pause.IsOpen);
        pause.Resume();
        game.Host.RunFor(2.5);

        // Tiles that are no longer alive but still hang under the mover don't count as left over.
        var low = TileManager.inst.tileMover!.GetComponentsInChildren<Tile>().Where(t => t.isAlive && t.Transform.Position.Y < 1.4f).ToList();
        Assert.Empty(low);
        Assert.True((int)Util_GlobalValues.Get_Value(GameManager.GV_SCORE)! > scoreBefore, "swept tiles score");
        game.Host.RunFor(4.0);
        Assert.False(gpm.IsGameOverShown);
        Assert.False(GamePlayManager.isPaused);
        Assert.False(gpm.tileDestroyer!.ActiveSelf);
        Assert.True(gpm.tileSensor!.Enabled);
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public void Holding_left_turns_the_cannon_left_up_to_its_limit_and_right_turns_it_back()
    {
        using var game = new TestGame();
        game.RegisterScenes();
        var input = InputSystem.Scripted(game.Host.Context)!;
        game.Host.LoadScene(GameScenes.Game);
        game.Host.StepFrames(3);
        var launcher = BallLauncher.inst!;

        input.KeyDown(Key.Left).NextFrame();
        game.Host.RunFor(0.5);
        Assert.InRange(launcher.AimAngle, 115f, 130f);
        game.Host.RunFor(2.0);
        // After 2.5 seconds in all, the angle must rest at the limit instead of turning further.
        Assert.Equal(90f + launcher.maxTiltAngle, launcher.AimAngle, 2);

        input.KeyUp(Key.Left).NextFrame().KeyDown(Key.D).NextFrame();
        game.Host.RunFor(0.5);
        // Half a second of D has to bring the cannon back more than 20 degrees from the limit.
        Assert.True(launcher.AimAngle < 90f + launcher.maxTiltAngle - 20f);
    }
}
