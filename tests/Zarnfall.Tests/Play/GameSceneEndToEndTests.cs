/*
 * Plays the game scene without a window, from a fixed seed, until the game-over card appears.
 * Scripted input drags the cannon to a new angle, and the test then steps frame by frame while a
 * listener records score gains and a poll of the tile tree counts breaks. Scenes must be
 * registered before one is loaded, and the launcher and camera are read after the load.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Play;

public class GameSceneEndToEndTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public GameSceneEndToEndTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_headless_game_aimed_by_drag_breaks_tiles_scores_five_per_damage_and_ends_on_the_right_panel()
    {
        using var game = new TestGame(seed: 7);
        var ctx = game.Host.Context;
        game.RegisterScenes();
        var input = InputSystem.Scripted(ctx)!;
        game.Host.LoadScene(GameScenes.Game);
        var deltas = new List<int>();
        int last = 0;
        GV.Add_Listener(GameManager.GV_SCORE, v =>
        {
            int s = (int)v!;
            // Zero is a reset, not a gain. It still updates last, so the next gain is measured
            // from zero.
            if (s != 0)
            {
                deltas.Add(s - last);
            }
            last = s;
        }, false);
        game.Host.StepFrames(2);
        var launcher = Zarnfall.Cannon.BallLauncher.inst!;
        Assert.Equal(90f, launcher.AimAngle, 2);

        // Drag from below-right of the cannon to its left: the aim turns left by the swept angle.
        var cam = Camera.Main!;
        Vector2 Window(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // The camera's screen Y runs opposite to the window Y that the input expects, so it is
            // flipped by the view height.
            return new Vector2(s.X, cam.PixelHeight - s.Y);
        }
        input.Drag(Window(new Vector3(2f, -1f, 0f)), Window(new Vector3(-1f, -1f, 0f)), 12);
        game.Host.StepFrames(20);
        float aimed = launcher.AimAngle;
        // Larger angles point further left: at least 10 degrees of turn from 90, and at most 165.
        Assert.InRange(aimed, 100f, 90f + 75f);

        var broken = 0;
        var alive = new HashSet<Tile>();
        // 18,000 frames, 300 s at 60 per second, keep a game that never ends from hanging the run.
        for (int frame = 0; frame < 60 * 300; frame++)
        {
            game.Host.StepFrames(1);
            foreach (var t in TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>())
            {
                if (t.isAlive)
                {
                    alive.Add(t);
                }
                else if (alive.Remove(t))
                {
                    // Remove succeeds for tiles seen alive earlier, so each break counts once.
                    broken++;
                }
            }
            if (GamePlayManager.inst!.IsGameOverShown)
            {
                break;
            }
        }

        _out.WriteLine($"{broken} tiles broke, score {GV.Get_Value(GameManager.GV_SCORE)}, game over after {Zarnfall.Runtime.Timing.Time.TimeSinceSceneLoad:0.0} s");
        Assert.True(broken > 3, $"only {broken} tiles broke");
        Assert.NotEmpty(deltas);
        // Ball damage is 1 at the start: every contact adds exactly 5.
        Assert.All(deltas, d => Assert.Equal(5, d));
        Assert.Equal(deltas.Sum(), (int)GV.Get_Value(GameManager.GV_SCORE)!);
        var gpm = GamePlayManager.inst!;
        Assert.True(gpm.IsGameOverShown);
        // No video is ready in this setup, so the card opens on stage 1.
        Assert.Equal(1, gpm.reviveCount);
        Assert.True(gpm.gameoverOptions[1]!.ActiveSelf);
        Assert.False(gpm.gameoverOptions[0]!.ActiveSelf);
        Assert.True(GamePlayManager.isPaused);
        Assert.Contains(GV.Get_Value(GameManager.GV_OVERTONT) as string, GameScene.GameOverTexts);
        Assert.Equal(0, game.Errors());
    }
}
