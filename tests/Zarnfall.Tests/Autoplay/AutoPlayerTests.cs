/*
 * Runs whole simulated games frame by frame and checks what the automatic player does: its taps,
 * drags, booster use and restarts. Most tests begin with StartedGame, which lets the player leave
 * the menu on its own, and then compare the run's counters with the state of the game's
 * singletons. Input is written ahead into a scripted queue, so an action counted in one frame may
 * take several more to play out. The seeds are fixed.
 */
using System.Numerics;
using Zarnfall.Autoplay;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Scenes;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Autoplay;

public class AutoPlayerTests
{
    [Fact]
    public void From_the_menu_one_tap_on_Play_starts_a_game()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 3);
        bool sawMenu = false;
        // Stops at the first frame with a game manager; the limit of 600 frames turns a player
        // that never starts into a failed assertion instead of a hang.
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
            sawMenu |= SceneLoader.ActiveSceneIndex == GameScenes.Menu;
        }

        Assert.True(sawMenu);
        Assert.NotNull(GamePlayManager.inst);
        Assert.Equal(1, run.Player.Taps);
        Assert.Equal(0, run.Player.Aims);
    }

    [Fact]
    public void Each_drag_turns_the_cannon_towards_a_tile_of_the_lowest_row()
    {
        using var run = StartedGame(seed: 8);
        var input = InputSystem.Scripted(run.Host.Context)!;
        // Only aims that were really compared count towards the four, so the loop has no increment
        // here.
        for (int checkedAims = 0; checkedAims < 4;)
        {
            int aims = run.Player.Aims;
            run.StepFrames(1);
            // The counter rises in the frame that writes a drag; other frames have nothing to
            // check.
            if (run.Player.Aims == aims)
            {
                continue;
            }
            // The drag was just written; the tiles are where the player saw them.
            var launcher = BallLauncher.inst!;
            var pivot = new Vector2(launcher.cannon!.Position.X, launcher.cannon.Position.Y);
            // Taken before the drag plays out, because the row may change during those frames.
            var row = LowestRow();
            // The cannon has its final angle only when the queued drag has been consumed.
            while (input.PendingFrames > 0)
            {
                run.StepFrames(1);
            }
            // With no live tile below the ceiling there is no row to compare with, so this aim is
            // not counted.
            if (row.Count == 0)
            {
                continue;
            }
            float angle = launcher.AimAngle;
            float noise = run.Player.AimNoise;
            bool onTarget = row.Any(t =>
            {
                // Angles grow anticlockwise from the right, so moving the target right by the
                // noise gives the lower bound and moving it left the upper. For a tile 3 right and
                // 3 up with noise 0.5, these are about 40.6 and 50.2 degrees; with the 1.5 degree
                // margin, 39.1 to 51.7 passes.
                float a = AimPlanner.AngleTo(pivot, t + new Vector2(noise, 0f), launcher.maxTiltAngle);
                float b = AimPlanner.AngleTo(pivot, t - new Vector2(noise, 0f), launcher.maxTiltAngle);
                return angle >= a - 1.5f && angle <= b + 1.5f;
            });
            Assert.True(onTarget, $"aim {angle:F1} points at none of the lowest tiles {string.Join(" ", row)} from {pivot}");
            checkedAims++;
        }
    }

    [Fact]
    public void At_the_game_over_panel_it_plays_again_and_the_score_is_kept()
    {
        using var run = StartedGame(seed: 4);
        run.StepFrames(300);
        var first = GamePlayManager.inst!;
        // Forces the end of the game rather than playing until it is lost.
        TileManager.inst!.GameOver = true;
        run.StepFrames(2);
        Assert.True(first.IsGameOverShown);
        // Read before the restart, to be compared with the score that the run's statistics kept.
        int score = first.score;

        // A new game has another manager instance, so a changed reference marks the restart.
        for (int i = 0; i < 300 && ReferenceEquals(GamePlayManager.inst, first); i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(1);

        Assert.False(ReferenceEquals(GamePlayManager.inst, first));
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(new[] { score }, run.Stats.Scores);
        Assert.Equal(2, run.Stats.GamesStarted);
    }

    [Fact]
    public void A_pause_it_did_not_ask_for_is_resumed_from_the_pause_menu()
    {
        using var run = StartedGame(seed: 5);
        // Losing the window's focus opens the pause menu.
        run.Host.SetFocus(false);
        run.Host.SetFocus(true);
        // The pause must be seen first, or the final assertions would pass even if losing focus
        // had paused nothing.
        run.StepFrames(1);
        Assert.True(GamePlayManager.isPaused);

        run.StepFrames(120);

        Assert.False(GamePlayManager.isPaused);
        Assert.False(RuntimeObject.FindAnyObjectByType<PauseMenu>()!.IsOpen);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void A_booster_button_is_tapped_only_while_its_stock_is_above_zero(int stock, int expectedClicks)
    {
        using var run = StartedGame(seed: 6);
        foreach (var type in BoosterControls.Order)
        {
            // Leaves FireBall as the only booster that can have stock, so the use counter below
            // concerns it alone.
            Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(type), type == BoosterType.FireBall ? stock : 0, false);
        }

        // Five seconds: the player waits a quarter of a minute and more before it uses a booster again.
        run.StepFrames(300);

        // A stock of 2 must drop to 1 after one use, and a stock of 0 must stay 0 and not go
        // negative.
        Assert.Equal(stock - expectedClicks, Util_GlobalValues.Get_Value(GameManager.GV_BOOSTER_FIRE_AMT));
        Assert.Equal(expectedClicks, run.Player.BoostersUsed);
    }

    [Fact]
    public void A_held_player_writes_no_input()
    {
        using var run = StartedGame(seed: 7);
        var input = InputSystem.Scripted(run.Host.Context)!;
        run.Player.Enabled = false;
        // Lets input queued before the player was disabled play out, so that the baseline and the
        // empty queue below reflect only the held player.
        run.StepFrames(30);
        int aims = run.Player.Aims;

        run.StepFrames(300);

        Assert.Equal(aims, run.Player.Aims);
        Assert.Equal(0, input.PendingFrames);
    }

    /// <summary>A run stepped past the menu into the first frames of a game.</summary>
    private static SimulationRun StartedGame(int seed)
    {
        var run = new SimulationRun(TestGame.OfflineSetup(), seed);
        for (int i = 0; i < 600 && GamePlayManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        // Ten more frames take the game past its first one before a test touches it.
        run.StepFrames(10);
        Assert.NotNull(GamePlayManager.inst);
        return run;
    }

    /// <summary>
    /// Positions of the live tiles in the bottom row, or an empty list when there are none.
    /// </summary>
    private static List<Vector2> LowestRow()
    {
        var live = new List<Vector2>();
        var mover = TileManager.inst!.tileMover!;
        for (int i = 0; i < mover.ChildCount; i++)
        {
            var t = mover.GetChild(i);
            // Children of the mover also count only if active, on the live layer, below the
            // ceiling and still alive.
            if (t.GameObject.ActiveSelf && t.GameObject.Layer == Tile.LiveLayer && t.Position.Y < GameSceneLayout.CeilingY
                && t.GameObject.GetComponent<Tile>() is { isAlive: true })
            {
                live.Add(new Vector2(t.Position.X, t.Position.Y));
            }
        }
        if (live.Count == 0)
        {
            return live;
        }
        float lowest = live.Min(p => p.Y);
        // Half a unit of tolerance groups tiles of slightly different height: with the lowest at
        // -2, those up to -1.5 belong to the row.
        return live.Where(p => p.Y <= lowest + 0.5f).ToList();
    }
}
