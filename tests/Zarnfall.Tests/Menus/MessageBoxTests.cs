/*
 * Drives the message box through MessageBoxFixture, mostly with scripted taps and keys, and reads
 * back its state, its texts and which callbacks ran. A test shows a message, waits with Settle for
 * the opening slide, answers it, and waits with SettleClose, because IsOpen stays true while the
 * box slides out. The tests that need a running game or a scene change ask the fixture for real
 * scenes; the others build only the global object with the box.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

public class MessageBoxTests
{
    [Fact]
    public void Over_a_game_the_box_takes_every_press_and_esc_closes_it_without_pausing_the_game()
    {
        using var f = new MessageBoxFixture(withScenes: true);
        var launcher = BallLauncher.inst!;
        var pause = GamePlayManager.inst!.pauseBtn!;
        // The aim is read before the box opens, so the later equality holds only if the drag never
        // reached the launcher.
        float aim = launcher.AimAngle;
        Assert.True(f.Box.Show("Upgrade", "Cannon upgrades are locked in challenge mode."));
        f.Settle();

        // The pause button lies under the box; a tap that got through would set isPaused.
        f.Tap(pause);
        f.Input.Drag(new Vector2(100f, 500f), new Vector2(440f, 500f), 10);
        f.Game.Host.StepFrames(14);
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(aim, launcher.AimAngle);

        f.Input.TapKey(Key.Escape);
        f.Game.Host.StepFrames(3);
        f.SettleClose();
        Assert.False(f.Box.IsOpen);
        Assert.False(GamePlayManager.isPaused);

        // With the box gone the same keys and presses reach the game again.
        f.Input.TapKey(Key.Escape);
        f.Game.Host.StepFrames(3);
        Assert.True(GamePlayManager.isPaused);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Esc_gives_the_second_answer_unless_the_message_asks_for_the_first(bool escGivesFirst, int expected)
    {
        using var f = new MessageBoxFixture();
        int answered = 0;
        // Each callback stores its own number, so the final value names the one that ran last: 1
        // and 2 for the buttons, -1 for dismissal. Esc therefore has to count as an answer and
        // must not end as a dismissal.
        f.Box.Show("Continue your game?", "Score 1,200, 1:05", null, "Continue", "New game",
            () => answered = 1, () => answered = 2, () => answered = -1, escGivesFirst: escGivesFirst);
        f.Settle();

        f.Input.TapKey(Key.Escape);
        f.Game.Host.StepFrames(3);
        f.SettleClose();

        Assert.Equal(expected, answered);
    }

    [Theory]
    [InlineData("", "", false, false)]
    [InlineData(null, null, false, false)]
    [InlineData("OK", "", true, false)]
    [InlineData("", "Later", false, true)]
    [InlineData("Retry", "Close", true, true)]
    public void Buttons_show_only_for_texts_and_a_message_without_any_gets_the_close_control(string? text1, string? text2, bool first, bool second)
    {
        using var f = new MessageBoxFixture();

        f.Box.Show("Store", "Not enough Challenge Zarn.", null, text1, text2);
        f.Settle();

        Assert.Equal("Store", f.Box.titleText!.Text);
        Assert.Equal("Not enough Challenge Zarn.", f.Box.messageText!.Text);
        Assert.False(f.Box.iconImage!.GameObject.ActiveSelf);
        Assert.Equal(first, f.Box.button1!.ActiveSelf);
        Assert.Equal(second, f.Box.button2!.ActiveSelf);
        // The close control is the way out when neither text is given, so it shows exactly when
        // both buttons are hidden.
        Assert.Equal(!first && !second, f.Box.closeButton!.ActiveSelf);
        if (first)
        {
            Assert.Equal(text1, f.Label("Button1"));
        }
        if (first != second)
        {
            // A single button stands in the middle of the card.
            var lone = f.Button(first ? "Button1" : "Button2");
            // Both points are middles in window coordinates, and their X values must agree to one
            // decimal place.
            Assert.Equal(MessageBoxFixture.WindowPoint(f.Box.GameObject.Transform.Find("Card")!.GameObject.GetComponent<RectLayout>()!).X,
                MessageBoxFixture.WindowPoint(lone).X, 1);
        }
    }

    [Fact]
    public void A_tap_runs_its_own_buttons_callback_once_and_the_box_slides_out()
    {
        using var f = new MessageBoxFixture();
        int one = 0, two = 0;
        f.Box.Show("Reset", "Start again?", Sprites.Get(Sprites.Star), "Reset", "Keep", () => one++, () => two++);
        f.Settle();
        Assert.True(f.Box.iconImage!.GameObject.ActiveSelf);

        // Two frames are enough for the tap to be taken but not for the closing slide to end. The
        // direct calls that follow thus reach a box that is still open but already answered, and
        // must not count again: the result stays (0, 1).
        f.Tap(f.Button("Button2"), frames: 2);
        f.Box.UI_Button2();
        f.Box.UI_Button1();
        Assert.True(f.Box.IsOpen);
        f.SettleClose();

        Assert.Equal((0, 1), (one, two));
        Assert.False(f.Box.IsOpen);
    }

    [Fact]
    public void A_message_asked_for_while_one_shows_is_dropped_with_its_callbacks()
    {
        using var f = new MessageBoxFixture();
        int first = 0, second = 0;
        Assert.True(f.Box.Show("First", "one", null, "OK", "", () => first++));
        f.Settle();

        // Show returns false for the dropped message, and the title, label and hidden second
        // button prove that none of its content replaced the first.
        Assert.False(f.Box.Show("Second", "two", null, "Yes", "No", () => second++, () => second++));
        Assert.Equal("First", f.Box.titleText!.Text);
        Assert.Equal("OK", f.Label("Button1"));
        Assert.False(f.Box.button2!.ActiveSelf);
        f.Tap(f.Button("Button1"));
        f.SettleClose();

        Assert.Equal((1, 0), (first, second));
        // Once closed a new message shows, and a tap never runs an earlier message's callback.
        Assert.True(f.Box.Show("Third", "three", null, "OK"));
        f.Settle();
        f.Tap(f.Button("Button1"));
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_box_still_closes()
    {
        using var f = new MessageBoxFixture();
        // The exception must not escape into the frame loop or stop the close; the test looks for
        // its text in an error entry of the log.
        f.Box.Show("Oops", "boom", null, "OK", "", () => throw new InvalidOperationException("broken"));
        f.Settle();

        f.Tap(f.Button("Button1"));
        f.SettleClose();

        Assert.False(f.Box.IsOpen);
        Assert.Contains(f.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_change_closes_the_box_at_once_and_runs_nothing_of_the_old_scene()
    {
        using var f = new MessageBoxFixture(withScenes: true);
        int clicked = 0, dismissed = 0;
        var owner = GamePlayManager.inst!;
        // Both buttons raise the same counter and dismissal has its own, so the final (0, 0)
        // covers every callback of this message. The owner belongs to the scene about to be
        // unloaded.
        f.Box.Show("Leaving", "soon", null, "OK", "Cancel", () => clicked++, () => clicked++, () => dismissed++, owner);
        f.Settle();

        // A new game: Esc in the menu now asks before quitting, which would be a box of its own.
        Zarnfall.Runtime.Scenes.SceneLoader.LoadScene(Zarnfall.Content.GameScenes.Game);
        f.Game.Host.StepFrames(2);
        // These calls reach the box after the scene change, when the old message's callbacks must
        // no longer be attached.
        f.Box.UI_Button1();
        f.Box.UI_Close();
        f.Input.TapKey(Key.Escape);
        f.Game.Host.StepFrames(3);

        Assert.False(f.Box.IsOpen);
        Assert.Equal((0, 0), (clicked, dismissed));
        Assert.Equal(0, f.Game.Errors());
    }

    [Fact]
    public void A_message_asked_for_by_a_destroyed_panel_or_of_a_destroyed_box_is_dropped_with_a_warning()
    {
        using var f = new MessageBoxFixture();
        var panel = new GameObject("ShopPanel");
        RuntimeObject.Destroy(panel);
        // The frame lets the destruction take effect before the panel is named as owner.
        f.Game.Host.StepFrames(1);

        Assert.False(f.Box.Show("Store", "from the dead", null, "OK", "", owner: panel));
        Assert.False(f.Box.IsOpen);

        RuntimeObject.Destroy(Screen_Global.inst!.GameObject);
        f.Game.Host.StepFrames(1);
        Assert.False(f.Box.Show("Store", "to the dead"));
        // One warning for the dead owner and one for the dead box.
        Assert.Equal(2, f.Game.Warnings("dropped"));
    }
}
