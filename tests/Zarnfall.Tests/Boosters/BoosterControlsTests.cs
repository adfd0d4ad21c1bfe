/*
 * Drives the four boosters in the real game scene, by button, by key and by direct call, and
 * checks stock, effects and analytics reports. GameFixture loads the scene, sets the stocks and
 * steps a frame so that the buttons catch up. The game's managers are reached through static inst
 * fields, so the helpers read whichever scene is current, and a fixture has to exist before they
 * are used. BoosterControls.Order ties a booster to its button and its key.
 */
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.UI;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Boosters;

public class BoosterControlsTests
{
    /// <summary>The real game scene, headless, with its analytics recorded.</summary>
    private sealed class GameFixture : IDisposable
    {
        public GameFixture(int stock = 2)
        {
            Game = new TestGame(seed: 3);
            Analytics = new LocalAnalytics();
            Game.Use(s => s with { Analytics = Analytics });
            Game.RegisterScenes();
            Game.Host.LoadScene(GameScenes.Game);
            // The scene needs these frames before its managers are used; the stocks are set
            // afterwards, and one more frame lets the controls read them.
            Game.Host.StepFrames(2);
            SetAllStocks(stock);
            Game.Host.StepFrames(1);
        }

        public TestGame Game { get; }
        public LocalAnalytics Analytics { get; }
        public static BoosterControls Controls => BoosterControls.inst!;

        public static int Stock(BoosterType t) => (int)GV.Get_Value(GamePlayManager.AmountKey(t))!;

        public static void SetAllStocks(int n)
        {
            foreach (var t in BoosterControls.Order)
            {
                GV.Set_Value(GamePlayManager.AmountKey(t), n, false);
            }
        }

        /// <summary>
        /// The buttons array runs parallel to Order, so a booster's place in Order is the index of
        /// its button.
        /// </summary>
        public static UIButton Button(BoosterType t) => Controls.buttons[Array.IndexOf(BoosterControls.Order, t)]!;

        /// <summary>
        /// Inactive balls are counted as well, so a booster ball that was switched off but left
        /// under the BallManager would still show up.
        /// </summary>
        public static int BoosterBalls(BoosterType kind) => BallManager.inst!.GameObject
            .GetComponentsInChildren<BoosterBall>(includeInactive: true).Count(b => b.kind == kind);

        public int Reports => Analytics.Events.Count(e => e.Name == "BoosterUsed");

        /// <summary>
        /// Turns game seconds into frames at 60 a second, to the nearest frame: 0.5 s is 30 frames.
        /// </summary>
        public void Seconds(float s) => Game.Host.StepFrames((int)Math.Round(s * 60));

        /// <summary>
        /// Raises the flag and steps until the game has noticed it and shown the panel, for at most
        /// 10 frames, then asserts that it did.
        /// </summary>
        public void EndOnGameOver()
        {
            TileManager.inst!.GameOver = true;
            for (int i = 0; i < 10 && !GamePlayManager.inst!.IsGameOverShown; i++)
            {
                Game.Host.StepFrames(1);
            }
            Assert.True(GamePlayManager.inst!.IsGameOverShown);
        }

        public void Dispose() => Game.Dispose();
    }

    public static TheoryData<BoosterType> Types => new(BoosterControls.Order);

    [Theory]
    [MemberData(nameof(Types))]
    public void A_tap_spends_one_from_the_stock_starts_the_booster_and_it_ends_after_its_time(BoosterType type)
    {
        // Two in stock, so that one is left after the tap and the button can become usable again
        // at the end; with one it would stay grey.
        using var f = new GameFixture(stock: 2);
        var button = GameFixture.Button(type);
        Assert.True(button.Interactable);

        button.Click();
        f.Game.Host.StepFrames(2);

        Assert.Equal(1, GameFixture.Stock(type));
        Assert.Equal(1, f.Reports);
        // One is still in stock here, so it is the running booster that blocks the button.
        Assert.False(button.Interactable);
        Assert.True(UIManager.inst!.powerUpTimer!.GameObject.ActiveSelf);
        var launcher = BallLauncher.inst!;
        var coil = GameFixture.Controls.teslaCoil!;
        switch (type)
        {
            case BoosterType.SuperBall:
                Assert.Equal(GameFixture.Controls.superBallCount, GameFixture.BoosterBalls(type));
                break;
            case BoosterType.FireBall:
                Assert.Equal(GameFixture.Controls.fireBallCount, GameFixture.BoosterBalls(type));
                break;
            case BoosterType.Lazer:
                Assert.True(launcher.isUsingLazer);
                break;
            case BoosterType.Tesla:
                Assert.True(coil.ActiveSelf);
                break;
        }
        // Booster balls are extra: the ball count stays.
        Assert.Equal((int)GV.Get_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT)!, (int)GV.Get_Value(GameManager.GV_BALL_AMT)!);

        // Remaining is read after the two frames already played; the extra 0.1 s, 6 frames,
        // carries the run past the end in spite of rounding.
        f.Seconds(GameFixture.Controls.Remaining(type) + 0.1f);

        Assert.False(GameFixture.Controls.IsRunning(type));
        Assert.False(launcher.isUsingLazer);
        Assert.False(coil.ActiveSelf);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Keys_one_to_four_use_the_boosters_in_the_order_of_their_buttons()
    {
        using var f = new GameFixture(stock: 1);
        var input = InputSystem.Scripted(f.Game.Host.Context)!;
        // Press and release fall in separate frames, so that the game can see the key go down.
        // Digit3 stands for the third booster in Order, the laser.
        input.KeyDown(Key.Digit3).NextFrame().KeyUp(Key.Digit3).NextFrame();
        f.Game.Host.StepFrames(3);

        Assert.Equal(0, GameFixture.Stock(BoosterType.Lazer));
        Assert.True(BallLauncher.inst!.isUsingLazer);
        Assert.Equal(1, GameFixture.Stock(BoosterType.SuperBall));
        Assert.Equal(1, GameFixture.Stock(BoosterType.Tesla));
    }

    [Fact]
    public void The_controls_follow_the_stock_greyed_at_zero_and_their_count_shown()
    {
        // Starting at zero shows the grey state first; the same button must then wake when the
        // stock changes, without a new scene.
        using var f = new GameFixture(stock: 0);
        var button = GameFixture.Button(BoosterType.Tesla);
        Assert.False(button.Interactable);
        var count = button.GameObject.GetComponentsInChildren<UIText>().Single(t => t.GameObject.Name == "Count");
        Assert.Equal("0", count.Text);

        GV.Set_Value(GameManager.GV_BOOSTER_TESLA_AMT, 12, false);
        f.Game.Host.StepFrames(1);

        Assert.True(button.Interactable);
        Assert.Equal("12", count.Text);
    }

    public static TheoryData<string> BadInputs => new() { "paused", "game over", "twice in one frame", "stock ran out" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_booster_tapped_when_it_cannot_be_used_does_nothing_and_reports_nothing(string when)
    {
        // One in stock, so in the paused and game over cases it is the state of the game that
        // refuses the booster, not an empty stock.
        using var f = new GameFixture(stock: 1);
        int expectedStock = 1;
        switch (when)
        {
            case "paused":
                GamePlayManager.inst!.PauseGame(true);
                break;
            case "game over":
                f.EndOnGameOver();
                break;
            // No frame passes between the two uses, so the refusal cannot wait for the button to
            // be greyed in a later update.
            case "twice in one frame":
                // The first of the two is a real use.
                GameFixture.Controls.Use(BoosterType.FireBall);
                expectedStock = 0;
                break;
            // The stock is emptied after the fixture's last frame, so the button has not yet
            // followed it and the use itself must check the amount.
            case "stock ran out":
                GV.Set_Value(GameManager.GV_BOOSTER_FIRE_AMT, 0, false);
                expectedStock = 0;
                break;
        }
        // Taken after the setup above, so the real first use in the twice case is already in both
        // numbers and the checks see just what the refused taps add.
        int reports = f.Reports;
        int balls = GameFixture.BoosterBalls(BoosterType.FireBall);

        // Tries both ways in, the direct call and the button, as either could miss a check.
        bool used = GameFixture.Controls.Use(BoosterType.FireBall);
        GameFixture.Button(BoosterType.FireBall).Click();
        f.Game.Host.StepFrames(1);

        Assert.False(used);
        Assert.Equal(expectedStock, GameFixture.Stock(BoosterType.FireBall));
        Assert.Equal(reports, f.Reports);
        Assert.Equal(balls, GameFixture.BoosterBalls(BoosterType.FireBall));
    }

    [Fact]
    public void A_game_over_ends_every_booster_and_the_next_game_starts_clean()
    {
        using var f = new GameFixture(stock: 1);
        // Starts the four together with one in stock for each; a use must not be refused because
        // another booster is running.
        foreach (var t in BoosterControls.Order)
        {
            Assert.True(GameFixture.Controls.Use(t));
        }
        // Half a second lets the effects get going while they are still well short of their end,
        // so it is the game over that stops them.
        f.Seconds(0.5f);

        f.EndOnGameOver();
        f.Game.Host.StepFrames(1);

        Assert.False(BallLauncher.inst!.isUsingLazer);
        Assert.False(BallLauncher.inst!.lazerLineRend!.Enabled);
        Assert.False(GameFixture.Controls.teslaCoil!.ActiveSelf);
        Assert.Equal(0, GameFixture.BoosterBalls(BoosterType.SuperBall) + GameFixture.BoosterBalls(BoosterType.FireBall));
        Assert.All(BoosterControls.Order, t => Assert.False(GameFixture.Controls.IsRunning(t)));

        // A paid revive plays on without them; the next game (the scene again) starts with none.
        GV.Set_Value(GameManager.GV_CurCoin, 40, false);
        // The revive is paid from the coins set just above, and the game is then unpaused so that
        // a booster wrongly kept would have a second to show itself.
        GamePlayManager.inst!.Revive_Game(1);
        GamePlayManager.inst!.PauseGame(false);
        f.Seconds(1f);
        Assert.False(BallLauncher.inst!.isUsingLazer);
        Assert.False(GameFixture.Controls.teslaCoil!.ActiveSelf);

        // The restart loads the scene again, so inst is read afresh below instead of being held in
        // a local from the old game.
        GamePlayManager.inst!.OnGame_Restart();
        f.Seconds(1f);
        Assert.False(BallLauncher.inst!.isUsingLazer);
        Assert.False(GameFixture.Controls.teslaCoil!.ActiveSelf);
        Assert.Equal(0, f.Game.Log.Count(LogLevel.Error));
    }
}
