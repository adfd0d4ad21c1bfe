/*
 * Checks the power-up bar and the game-over panel that the UI manager controls, using the objects
 * of PlayFixture. The bar's X scale is the share of time left, so a test starts a timer, runs the
 * host and reads the scale, then whether the bar is still active. Starting a timer replaces the
 * one that is running, and pwpRoutine is null once the time is up.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Tests.Play;

public class UIManagerTests
{
    [Fact]
    public void A_new_timer_restarts_the_bar_in_its_colour_and_it_is_gone_after_its_own_time()
    {
        using var f = new PlayFixture();
        var c = Color.FromHex("#ff0000");
        var d = Color.FromHex("#00ff00");

        f.Ui.StartPowerUpTimer(5f, c);
        f.Game.Host.RunFor(2.0);
        // 2 of 5 seconds are used, which leaves 1 - 2/5 = 0.6.
        Assert.InRange(f.Bar.Transform.LocalScale.X, 0.55f, 0.65f);

        f.Ui.StartPowerUpTimer(3f, d);
        Assert.Equal(Vector3.One, f.Bar.Transform.LocalScale);
        Assert.Equal(d, f.BarColour.Color);

        // This leaves 0.1 of 3 seconds, about 0.03 of the bar; the 0.2 run later passes the end.
        f.Game.Host.RunFor(2.9);
        Assert.True(f.Bar.ActiveSelf);
        Assert.InRange(f.Bar.Transform.LocalScale.X, 0.01f, 0.1f);
        Assert.Equal(1f, f.Bar.Transform.LocalScale.Y);
        f.Game.Host.RunFor(0.2);
        Assert.False(f.Bar.ActiveSelf);
        Assert.Null(f.Ui.pwpRoutine);
    }

    [Fact]
    public void A_zero_timer_shrinks_to_nothing_at_once_and_hides_on_the_next_frame()
    {
        using var f = new PlayFixture();

        f.Ui.StartPowerUpTimer(0f, Color.White);
        Assert.Equal(Vector3.Zero, f.Bar.Transform.LocalScale);
        Assert.True(f.Bar.ActiveSelf);

        f.Game.Host.StepFrames(1);
        Assert.False(f.Bar.ActiveSelf);
    }

    [Fact]
    public void The_bar_nearly_stops_while_the_game_is_paused()
    {
        using var f = new PlayFixture();
        f.Ui.StartPowerUpTimer(5f, Color.White);
        f.Gpm.PauseGame(true);

        f.Game.Host.RunFor(3.0);

        // At full speed, 3 of 5 seconds would have shrunk the bar to 0.4.
        Assert.InRange(f.Bar.Transform.LocalScale.X, 0.98f, 1f);
    }

    [Fact]
    public void Game_over_and_revive_show_and_hide_the_panel()
    {
        using var f = new PlayFixture();

        f.Ui.OnGameOver();
        Assert.True(f.GameOverPanel.ActiveSelf);
        f.Ui.OnGameRevive();
        Assert.False(f.GameOverPanel.ActiveSelf);
    }
}
