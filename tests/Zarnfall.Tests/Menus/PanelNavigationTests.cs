/*
 * Plays the menus with scripted keys, controller buttons and taps, and checks where UINavigator
 * puts the focus and what each press does. The nested Fixture boots the game through its preloader
 * and wraps each press in enough frames for it to be handled, plus an optional wait for a slide.
 * One theory walks through the panels by name, each case in a fresh game; the remaining tests
 * cover sliders, play keys, a scrolled list and the change from keys to mouse. PanelOpen reads a
 * panel's state by its object name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

/// <summary>Every panel and card by keyboard and controller, through the scripted input source the window's input stands in for.</summary>
public sealed class PanelNavigationTests
{
    /// <summary>
    /// Owns a game and a temporary folder that holds its cache and player profile, so a name or
    /// setting saved by one test does not reach the next through that folder.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(IAdNetwork? ads = null)
        {
            Data = Directory.CreateTempSubdirectory("zarnfall-nav-").FullName;
            Game = new TestGame(cacheFolder: Data);
            // Replaces the services the panels talk to: shares stay in memory and sign-in works
            // locally. Without an ad network given, the one TestGame already has is kept.
            Game.Use(s => s with
            {
                ShareSheet = new MemoryShareSheet(),
                GamesServices = new LocalGamesServices(new PlayerProfileStore(Path.Combine(Data, "profile"))),
                Ads = ads ?? s.Ads,
            });
            Game.RegisterScenes();
            Game.Host.LoadScene(GameScenes.Preloader);
            // These frames carry the game from the preloader to the menu, whose buttons the tests
            // then look for.
            Game.Host.StepFrames(8);
            Input = InputSystem.Scripted(Game.Host.Context)!;
            Nav = UINavigator.Of(Game.Host.Context);
        }

        public string Data { get; }
        public TestGame Game { get; }
        public ScriptedInputSource Input { get; }
        public UINavigator Nav { get; }

        public string? Focused => Nav.Focused?.Name;

        /// <summary>
        /// Taps a key, steps three frames so that it is handled, then lets settle seconds pass.
        /// Pass a settle time when the key starts a slide and the next check needs its end; at the
        /// default of 0 nothing more runs.
        /// </summary>
        public void Key(Key key, double settle = 0.0)
        {
            Input.TapKey(key);
            Game.Host.StepFrames(3);
            Settle(settle);
        }

        public void Pad(GamepadButton button, double settle = 0.0)
        {
            Input.TapGamepad(button);
            Game.Host.StepFrames(3);
            Settle(settle);
        }

        /// <summary>
        /// The default outlasts a panel's opening slide by a tenth of a second; zero or less runs
        /// no time at all.
        /// </summary>
        public void Settle(double seconds = PanelTweens.OpenSeconds + 0.1)
        {
            if (seconds > 0)
            {
                Game.Host.RunFor(seconds);
            }
        }

        /// <summary>Tabs until the focus is on <paramref name="name"/>: the keyboard reaches it.</summary>
        public void FocusOn(string name) => FocusWhere(go => go.Name == name, name);

        public void FocusWhere(Func<GameObject, bool> wanted, string what)
        {
            // The focus is tested before each Tab, so nothing is pressed if it is already right.
            // After 80 Tabs the loop gives up, and the assertion names the object where it
            // stopped.
            for (int i = 0; i < 80 && !(Nav.Focused is GameObject f && wanted(f)); i++)
            {
                // Inside this class the bare name Key means the method above, so the enum needs
                // its namespace.
                Key(Runtime.Input.Key.Tab);
            }
            Assert.True(Nav.Focused is GameObject g && wanted(g), $"Tab never reached {what} (stopped at {Focused})");
        }

        /// <summary>
        /// Reaches the button by Tab and presses Enter, so each panel opened this way also proves
        /// that its button can be reached by keyboard.
        /// </summary>
        public void Open(string button)
        {
            FocusOn(button);
            Key(Runtime.Input.Key.Enter, PanelTweens.OpenSeconds + 0.1);
        }

        /// <summary>
        /// Loads the game scene directly instead of going through the menu's play button.
        /// </summary>
        public void ToGame()
        {
            Game.Host.LoadScene(GameScenes.Game);
            Game.Host.StepFrames(5);
        }

        public void Dispose()
        {
            // The game ends first, so that it no longer uses the folder when the folder is
            // deleted.
            Game.Dispose();
            Directory.Delete(Data, recursive: true);
        }
    }

    /// <summary>
    /// Searches the live panels by object name. The result is false for a closed panel and also
    /// when none of that name exists, so assert that it is open before asserting that it has
    /// closed.
    /// </summary>
    private static bool PanelOpen(string name)
    {
        var panels = new List<UIPanel>();
        RuntimeObject.FindObjectsByType(panels);
        return panels.Exists(p => p.GameObject.Name == name && p.IsOpenNow);
    }

    /// <summary>
    /// Each text is both the name shown for the test and the key of its case in the switch below,
    /// so the two must match letter for letter. The prefix "ad:" also selects the ad network.
    /// </summary>
    public static TheoryData<string> Panels => new()
    {
        "settings: a tab's button turns the page",
        "settings: Enter flips a switch",
        "settings: a key button listens for the next key and Esc there keeps the panel",
        "pause: Esc pauses, M still mutes and Enter takes Resume at once",
        "pause: Start pauses, the D-pad moves and B resumes",
        "game over: Enter on Play again starts a new game",
        "game over: UPGRADES opens the shop over the card and takes the focus",
        "shop: Enter buys the focused upgrade",
        "message: Right then Enter takes the second answer",
        "sign-in: Space types, Enter signs in and the screen asked for opens",
        "sign-in: Cancel by keyboard closes the dialog",
        "share: the card takes the focus and OK closes it",
        "leaderboard: Enter on Close closes the screen",
        "ad: Esc skips a video, which earns nothing, and no key gets behind the card",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_answers_the_keyboard_and_controller(string panel)
    {
        // Only the ad case needs a network that fills its requests; for the others null leaves the
        // default in place.
        var ads = panel.StartsWith("ad:", StringComparison.Ordinal) ? new HouseAdNetwork(HouseAdMode.Fill) : null;
        using var f = new Fixture(ads);
        var settings = Screen_Global.inst!.settingsPanel!;
        switch (panel)
        {
            case "settings: a tab's button turns the page":
                f.Open(SettingsContent.OpenButton);
                Assert.True(settings.IsOpen);
                Assert.Same(settings.GameObject, f.Nav.Top!.GameObject);
                // Nothing was pressed since the panel opened, so this is the focus the panel sets
                // by itself.
                Assert.Equal("TabSound", f.Focused);
                f.FocusOn("TabDisplay");
                f.Key(Key.Enter);
                Assert.Equal(1, settings.Page);
                f.Key(Key.Escape, 0.5);
                Assert.False(settings.IsOpen);
                // Closing must hand the focus back to the button that opened the panel, or a
                // keyboard player would lose their place.
                Assert.Equal(SettingsContent.OpenButton, f.Focused);
                break;
            case "settings: Enter flips a switch":
                f.Open(SettingsContent.OpenButton);
                bool muted = PlayerSettings.Muted;
                // Many objects may carry a toggle, so the wanted one is told apart by its parent's
                // name.
                f.FocusWhere(go => go.GetComponent<UIToggle>() is not null && go.Transform.Parent!.GameObject.Name == "Sound", "the sound switch");
                f.Key(Key.Enter);
                // Compared with the value read before, so the test does not depend on how the
                // setting starts; Space then has to undo what Enter did.
                Assert.Equal(!muted, PlayerSettings.Muted);
                f.Key(Key.Space);
                Assert.Equal(muted, PlayerSettings.Muted);
                break;
            case "settings: a key button listens for the next key and Esc there keeps the panel":
                f.Open(SettingsContent.OpenButton);
                // Turns the page directly, since the tab buttons have a case of their own.
                settings.ShowPage(3);
                var bind = settings.keyButtons[0];
                f.FocusWhere(go => go == bind.GameObject, "the first key button");
                f.Key(Key.Enter);
                Assert.True(bind.IsListening);
                // While the button listens, the key is taken as the new binding and listening
                // ends.
                f.Key(Key.K);
                Assert.Equal(Key.K, PlayerSettings.KeyFor(bind.action));
                Assert.False(bind.IsListening);
                f.Key(Key.Space);
                Assert.True(bind.IsListening);
                // Esc here has to cancel only the listening. The half second would let a wrongly
                // started close finish, so IsOpen below is a real check, and K stays bound.
                f.Key(Key.Escape, 0.5);
                Assert.False(bind.IsListening);
                Assert.Equal(Key.K, PlayerSettings.KeyFor(bind.action));
                Assert.True(settings.IsOpen);
                break;
            case "pause: Esc pauses, M still mutes and Enter takes Resume at once":
                f.ToGame();
                f.Key(Key.Escape, 0.5);
                Assert.True(GamePlayManager.isPaused);
                bool wasMuted = PlayerSettings.Muted;
                f.Key(Key.M);
                Assert.Equal(!wasMuted, PlayerSettings.Muted);
                // No focus is moved first: Enter works only if Resume has the focus when the panel
                // opens. M in between must not have changed that.
                f.Key(Key.Enter, 0.5);
                Assert.False(GamePlayManager.isPaused);
                break;
            case "pause: Start pauses, the D-pad moves and B resumes":
                f.ToGame();
                f.Pad(GamepadButton.Start, 0.5);
                Assert.True(GamePlayManager.isPaused);
                f.Pad(GamepadButton.DpadDown);
                f.Pad(GamepadButton.DpadDown);
                Assert.Equal("Restart", f.Focused);
                // Restart has the focus, yet East must resume instead of pressing it; the scene
                // check then shows that the game was not left for another scene.
                f.Pad(GamepadButton.East, 0.5);
                Assert.False(GamePlayManager.isPaused);
                Assert.Equal(GameScenes.Game, f.Game.Host.Context.Scenes.ActiveSceneIndex);
                break;
            case "game over: Enter on Play again starts a new game":
                f.ToGame();
                var first = GamePlayManager.inst;
                // Ends the game by a direct call, so no balls have to be played out.
                first!.OnGameOver();
                f.Settle(1.0);
                f.FocusOn("PlayAgain");
                f.Key(Key.Enter, 1.0);
                // A new game has its own manager, so a different instance proves the restart and
                // not just a closed card.
                Assert.NotSame(first, GamePlayManager.inst);
                Assert.NotNull(GamePlayManager.inst);
                break;
            case "game over: UPGRADES opens the shop over the card and takes the focus":
                f.ToGame();
                GamePlayManager.inst!.OnGameOver();
                f.Settle(1.0);
                f.Open(HudContent.UpgradesButton);
                Assert.True(PanelOpen(ShopContent.UpgradePanel));
                Assert.Equal(ShopContent.UpgradePanel, f.Nav.Top!.GameObject.Name);
                f.Key(Key.Escape, 0.5);
                Assert.False(PanelOpen(ShopContent.UpgradePanel));
                Assert.Equal(HudContent.UpgradesButton, f.Focused);
                break;
            case "shop: Enter buys the focused upgrade":
                // Set before the shop opens, so the balance is there when its buttons are built or
                // refreshed.
                Util_GlobalValues.Set_Value(GameManager.GV_ZARN1, 500, false);
                f.Open(MenuContent.UpgradesButton);
                Assert.StartsWith(ShopContent.BuyPrefix, f.Focused);
                // The focus is already on a buy button, as just asserted, so this presses no Tab
                // and the first one offered is bought.
                f.FocusWhere(go => go.Name.StartsWith(ShopContent.BuyPrefix, StringComparison.Ordinal), "a buy button");
                string bought = f.Focused!;
                f.Key(Key.Enter);
                // The price is not fixed here; any purchase brings the balance below 500.
                Assert.True(Util_GlobalValues.GetInt(GameManager.GV_ZARN1) < 500, $"{bought} spent nothing");
                break;
            case "message: Right then Enter takes the second answer":
                var box = Screen_Global.inst!.messageBox!;
                f.Open("ResetUpgrades");
                Assert.True(box.IsOpen);
                Assert.Equal("Button1", f.Focused);
                // Moves from the first answer to the second, and the next Enter presses what is
                // focused, not the default.
                f.Key(Key.Right);
                Assert.Equal("Button2", f.Focused);
                f.Key(Key.Enter, 0.5);
                Assert.False(box.IsOpen);
                Assert.Equal("ResetUpgrades", f.Focused);
                break;
            case "sign-in: Space types, Enter signs in and the screen asked for opens":
                f.Open(MenuGamesButtons.AchievementsButton);
                var dialog = RuntimeObject.FindAnyObjectByType<SignInDialog>()!;
                Assert.True(dialog.IsOpen);
                // Empties the field first, so a suggested name cannot mix with the typed one.
                dialog.Text = "";
                f.Input.Type("Ann Lee").NextFrame();
                // With the text field in use, Space must not press a button and close the dialog.
                // It may add a blank at the end, which TrimEnd allows for.
                f.Key(Key.Space);
                f.Game.Host.StepFrames(2);
                Assert.Equal("Ann Lee", dialog.Text.TrimEnd());
                f.Key(Key.Enter, 1.0);
                Assert.False(dialog.IsOpen);
                // The dialog remembers what was asked for: after signing in, the achievements open
                // without a second press.
                Assert.True(PanelOpen(GamesServicesScreens.AchievementsPanel));
                f.Key(Key.Enter, 0.6);
                Assert.False(PanelOpen(GamesServicesScreens.AchievementsPanel));
                break;
            case "sign-in: Cancel by keyboard closes the dialog":
                // The mode switch needs a signed-in player, so in this fresh profile it brings up
                // the dialog.
                f.Open(MenuModeSwitch.ModeButton);
                var signIn = RuntimeObject.FindAnyObjectByType<SignInDialog>()!;
                Assert.True(signIn.IsOpen);
                f.FocusOn("Cancel");
                f.Key(Key.Enter, 0.5);
                Assert.False(signIn.IsOpen);
                // Cancelling is the player's choice and must not be reported as a failed
                // connection.
                Assert.False(Screen_Global.inst!.messageBox!.IsOpen);
                break;
            case "share: the card takes the focus and OK closes it":
                f.Open(MenuContent.ShareButton);
                Assert.NotNull(RuntimeObject.FindAnyObjectByType<ShareToast>());
                Assert.Equal(ShareToast.OpenFolderButton, f.Focused);
                // Goes from the open-folder button to OK, which removes the card, and the focus
                // returns to the share button.
                f.Key(Key.Right);
                f.Key(Key.Enter);
                Assert.Null(RuntimeObject.FindAnyObjectByType<ShareToast>());
                Assert.Equal(MenuContent.ShareButton, f.Focused);
                break;
            case "leaderboard: Enter on Close closes the screen":
                f.Open(MenuGamesButtons.LeaderboardButton);
                // Fills in the name directly, as typing is covered by the sign-in case; Enter then
                // submits it.
                RuntimeObject.FindAnyObjectByType<SignInDialog>()!.Text = "Bobby";
                f.Key(Key.Enter, 1.0);
                Assert.True(PanelOpen(GamesServicesScreens.LeaderboardPanel));
                Assert.Equal(GamesServicesScreens.CloseButton, f.Focused);
                f.Key(Key.Enter, 0.6);
                Assert.False(PanelOpen(GamesServicesScreens.LeaderboardPanel));
                break;
            case "ad: Esc skips a video, which earns nothing, and no key gets behind the card":
                // The network needs its load time before it has a video to show.
                f.Settle(HouseAdNetwork.LoadSeconds + 0.2);
                bool earned = false;
                ads!.RewardedVideoRewarded += () => earned = true;
                ads.ShowRewardedVideo();
                f.Game.Host.StepFrames(3);
                Assert.NotNull(ads.Showing);
                // Tab has to stay within the ad's card, although the menu behind it is full of
                // buttons.
                f.Key(Key.Tab);
                Assert.Equal(HouseAdView.SkipButton, f.Focused);
                f.Key(Key.Escape);
                Assert.Null(ads.Showing);
                Assert.False(earned);
                // An Esc that also reached the menu would open its question about quitting.
                Assert.False(Screen_Global.inst!.messageBox!.IsOpen);
                break;
            default:
                // A name added to the list without a case fails here instead of passing with
                // nothing checked.
                throw new ArgumentException(panel);
        }
        Assert.Equal(0, f.Game.Errors());
    }

    [Theory]
    [InlineData(Key.Right, Key.Left)]
    [InlineData(Key.Left, Key.Right)]
    public void A_focused_slider_moves_one_step_per_arrow_and_the_arrow_does_not_move_the_focus(Key first, Key back)
    {
        using var f = new Fixture();
        // Starting at 50 leaves room for a step either way, so neither direction is cut off at the
        // end of the range.
        PlayerSettings.MasterVolume = 50;
        f.Open(SettingsContent.OpenButton);
        f.FocusWhere(go => go.GetComponent<SettingSlider>() is not null && go.Transform.Parent!.GameObject.Name == "MasterVolume", "the master slider");
        int step = PlayerSettings.VolumeRange.Step;

        f.Key(first);
        int moved = PlayerSettings.MasterVolume;
        // The slider's own object still has the focus, so the arrow was spent on the value; Down,
        // which the slider does not use, must leave it.
        Assert.Equal("Track", f.Focused);
        f.Key(back);

        Assert.Equal(first == Key.Right ? 50 + step : 50 - step, moved);
        Assert.Equal(50, PlayerSettings.MasterVolume);
        f.Key(Key.Down);
        Assert.NotEqual("MasterVolume", f.Nav.Focused!.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void With_no_panel_open_play_keys_and_face_buttons_play_and_after_a_keyboard_pause_they_play_again()
    {
        using var f = new Fixture();
        f.ToGame();
        // Stocks both boosters, so a press that starts nothing cannot be explained by an empty
        // supply.
        Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(BoosterType.SuperBall), 3, false);
        Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(BoosterType.FireBall), 3, false);
        Assert.Null(f.Nav.Top);

        f.Key(Key.Escape, 0.5);
        // The pause panel is open, so the play key must not start a booster behind it.
        f.Key(Key.Digit1);
        Assert.False(BoosterControls.inst!.IsRunning(BoosterType.SuperBall));
        f.Key(Key.Escape, 0.5);
        Assert.False(GamePlayManager.isPaused);

        f.Key(Key.Digit1);
        // East closes the pause panel when that is open; with no panel it has to start the
        // FireBall instead.
        f.Pad(GamepadButton.East);
        Assert.True(BoosterControls.inst!.IsRunning(BoosterType.SuperBall));
        Assert.True(BoosterControls.inst!.IsRunning(BoosterType.FireBall));
        Assert.False(f.Nav.RingShown);
    }

    [Fact]
    public void The_weekly_board_s_Watch_buttons_are_reached_by_the_arrows_and_scrolled_into_view()
    {
        using var game = new TestGame();
        game.Host.Context.MakeCurrent();
        new ObjectTemplate("Global", _ => ShopContent.Build(MessageBoxContent.Build())).Instantiate();
        game.Host.StepFrames(2);
        var view = Screen_Global.inst!.challengeLeaderboard!;
        var entries = new JsonArray();
        // Sixteen rows are more than the list can show at once, which the MaxScroll check
        // confirms. The scores fall from 1999 to 1984 in rank order, and each entry has a replay
        // id to watch.
        for (int i = 1; i <= 16; i++)
        {
            entries.Add(new JsonObject { ["rank"] = i, ["userName"] = "Player" + i, ["SCORE"] = 2000 - i, ["verified"] = true, ["replayId"] = "zr_" + i });
        }
        view.Fill(new JsonObject { ["error"] = false, ["shortCode"] = "TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202651", ["entries"] = entries, ["size"] = 16 });
        game.Host.RunFor(PanelTweens.OpenSeconds + 0.1);
        var nav = UINavigator.Of(game.Host.Context);
        var input = InputSystem.Scripted(game.Host.Context)!;
        var last = view.CreatedRows[^1].watchButton!.GameObject;
        Assert.True(view.list!.MaxScroll > 0, "the rows fit without scrolling");

        // Forty presses are a limit well above the sixteen rows, so a button that cannot be
        // reached fails the test instead of hanging it.
        for (int i = 0; i < 40 && nav.Focused != last; i++)
        {
            input.TapKey(Key.Down);
            game.Host.StepFrames(3);
        }

        Assert.Same(last, nav.Focused);
        Span<Vector3> own = stackalloc Vector3[4];
        Span<Vector3> port = stackalloc Vector3[4];
        last.GetComponent<RectLayout>()!.GetScreenCorners(own);
        view.list.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(port);
        // The button's lower and upper edges must both lie within the list's view, with half a
        // unit allowed for rounding.
        Assert.InRange(own[0].Y, port[0].Y - 0.5f, port[2].Y);
        Assert.InRange(own[2].Y, port[0].Y, port[2].Y + 0.5f);
    }

    [Fact]
    public void After_keys_the_mouse_hides_the_ring_and_still_presses_what_it_taps()
    {
        using var f = new Fixture();
        // Leaves the focus on Quit on purpose: if the later tap pressed the focused button and not
        // the one under the pointer, the message box would open.
        f.FocusOn(MenuContent.QuitButton);
        Assert.True(f.Nav.RingShown);

        var buttons = new List<UIButton>();
        RuntimeObject.FindObjectsByType(buttons);
        var upgrades = buttons.First(b => b.GameObject.Name == MenuContent.UpgradesButton);
        Span<Vector3> c = stackalloc Vector3[4];
        upgrades.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        // Layout corners count Y upwards and leave out the view's offset, while the input source
        // takes window points with Y downwards, hence the added offset and the flipped Y.
        f.Input.Tap(new Vector2(mid.X + Screen.ViewOffsetX, Screen.Height - mid.Y));
        f.Game.Host.StepFrames(4);
        f.Settle();

        Assert.False(f.Nav.RingShown);
        Assert.True(PanelOpen(ShopContent.UpgradePanel));
        Assert.False(Screen_Global.inst!.messageBox!.IsOpen);
    }
}
