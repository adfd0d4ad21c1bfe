/*
 * Drives a seeded game with scripted input that a player could only produce by accident, then
 * checks the aim, the pause state, the game-over report and the error count. Each test takes its
 * own game and input source from StartGame, scripts the input, steps the host so frames pass, and
 * only then asserts. Game state is read through static members, so the scene has to be loaded
 * first.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Play;

public class BadInputTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static (TestGame Game, ScriptedInputSource Input) StartGame()
    {
        var game = new TestGame(seed: 11);
        game.RegisterScenes();
        var input = InputSystem.Scripted(game.Host.Context)!;
        game.Host.LoadScene(GameScenes.Game);
        game.Host.StepFrames(3);
        return (game, input);
    }

    /// <summary>
    /// Reads the one menu the search returns, so the result is 0 or 1, and a scene without a
    /// PauseMenu throws.
    /// </summary>
    private static int OpenPausePanels() => Object.FindAnyObjectByType<PauseMenu>()!.IsOpen ? 1 : 0;

    [Fact]
    public void Pointers_outside_the_window_drags_faster_than_a_frame_and_resizes_break_nothing()
    {
        var (game, input) = StartGame();
        using var _ = game;
        var render = RenderSystem.Of(game.Host.Context);

        // Squaring the float.MaxValue coordinates overflows to infinity, which could spoil an
        // angle worked out from them.
        input.Press(new Vector2(-500f, 3000f)).NextFrame()
            .MoveTo(new Vector2(99999f, -99999f)).NextFrame()
            .MoveTo(new Vector2(float.MaxValue, float.MinValue)).NextFrame()
            .MoveTo(new Vector2(270f, 10f)).NextFrame()
            .MoveTo(new Vector2(0f, 960f)).NextFrame()
            .Release().NextFrame()
            .Drag(new Vector2(500f, 800f), new Vector2(20f, 100f), 1);
        game.Host.StepFrames(10);
        render.SetWindowSize(1280, 720);
        game.Host.StepFrames(5);
        render.SetWindowSize(200, 1900);
        game.Host.StepFrames(5);
        render.SetWindowSize(540, 960);
        game.Host.StepFrames(60);

        // The aim must stay within 15 to 165 degrees; NaN fails too, as it compares below every
        // number.
        float angle = BallLauncher.inst!.AimAngle;
        Assert.InRange(angle, 90f - 75f, 90f + 75f);
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public void Focus_flapping_and_mashed_keys_keep_one_pause_menu_and_at_game_over_one_report()
    {
        var (game, input) = StartGame();
        using var _ = game;
        for (int i = 0; i < 6; i++)
        {
            input.SetFocus(false).NextFrame().SetFocus(true).NextFrame().TapKey(Key.Escape).TapKey(Key.P).TapKey(Key.M);
        }
        game.Host.StepFrames(60);
        Assert.Equal(1, OpenPausePanels());
        Assert.True(GamePlayManager.isPaused);

        // The menu is still open from the first half, so it is closed before the game is ended.
        Object.FindAnyObjectByType<PauseMenu>()!.Resume();
        TileManager.inst!.GameOver = true;
        game.Host.StepFrames(2);
        var gpm = GamePlayManager.inst!;
        Assert.True(gpm.IsGameOverShown);
        for (int i = 0; i < 6; i++)
        {
            input.SetFocus(false).NextFrame().SetFocus(true).NextFrame().TapKey(Key.Escape).TapKey(Key.P);
        }
        game.Host.StepFrames(60);

        Assert.Equal(0, OpenPausePanels());
        Assert.Equal(1, gpm.gameoverOptions.Count(p => p!.ActiveSelf));
        var services = game.Setup.GamesServices as Zarnfall.Platform.LocalGamesServices;
        // Six more rounds of focus loss and keys must not add a second report.
        Assert.Single(services!.Reports);
        Assert.Equal(0, game.Errors());
    }
}
