/*
 * Exercises the main menu through the real preloader and menu scenes, using scripted taps and
 * keys. MenuFixture builds a fresh game for each case and turns a button's name into a tap at its
 * place on screen; Press and FocusWithTab do the same work for the keyboard. Effects are then read
 * from the scene, preferences, panels, share sheet or log. Frames must be stepped after each
 * input, because the scripted events take effect as the game runs.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using Zarnfall.TestSupport;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

public sealed class MainMenuTests
{
    /// <summary>The real preloader and menu over a game of its own, with a sign-in that has no player yet.</summary>
    private sealed class MenuFixture : IDisposable
    {
        /// <summary>
        /// Services and scenes are set up and the window is sized before the preloader loads, so
        /// the menu is built with them. The eight frames carry the game from the preloader to the
        /// menu.
        /// </summary>
        public MenuFixture(int width = 540, int height = 960)
        {
            Cache = Directory.CreateTempSubdirectory("zarnfall-menu-").FullName;
            Game = new TestGame(cacheFolder: Cache);
            Sheet = new MemoryShareSheet();
            Game.Use(s => s with { ShareSheet = Sheet, GamesServices = new LocalGamesServices(new PlayerProfileStore(null)) });
            Game.RegisterScenes();
            RenderSystem.Of(Game.Host.Context).SetWindowSize(width, height);
            Game.Host.LoadScene(GameScenes.Preloader);
            Game.Host.StepFrames(8);
        }

        public string Cache { get; }
        public TestGame Game { get; }
        public MemoryShareSheet Sheet { get; }
        /// <summary>
        /// Looked up on each access, so it follows a scene that was loaded again.
        /// </summary>
        public Screen_Menu Menu => RuntimeObject.FindAnyObjectByType<Screen_Menu>()!;

        /// <summary>
        /// Returns null when no active button has the name; inactive ones are passed over, since
        /// they cannot be tapped.
        /// </summary>
        public UIButton? Button(string name)
        {
            var buttons = new List<UIButton>();
            RuntimeObject.FindObjectsByType(buttons);
            return buttons.FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        }

        public void Tap(string name)
        {
            var button = Button(name);
            Assert.True(button is not null, $"no button {name} on the menu");
            var r = Corners(button!.GameObject.GetComponent<RectLayout>()!);
            var mid = (r.Min + r.Max) * 0.5f;
            // Layout corners count Y upwards while the scripted tap counts it from the top, so Y
            // is flipped and the view's horizontal offset added. A button from (100, 180) to (200,
            // 220) has its middle at (150, 200); with a height of 960 and no offset the tap lands
            // at (150, 760).
            InputSystem.Scripted(Game.Host.Context)!.Tap(new Vector2(mid.X + Screen.ViewOffsetX, Screen.Height - mid.Y));
            Game.Host.StepFrames(4);
        }

        public void Dispose()
        {
            // The game goes first, so it is no longer running when its cache folder is deleted.
            // The folder must still exist at this point, or the delete throws.
            Game.Dispose();
            Directory.Delete(Cache, recursive: true);
        }
    }

    private static (Vector2 Min, Vector2 Max) Corners(RectLayout layout)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        layout.GetScreenCorners(c);
        // Corners 0 and 2 are diagonal opposites, taken as the lowest and highest points; this
        // holds for rectangles that are not rotated.
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    private static bool PanelOpen(string name)
    {
        var panels = new List<UIPanel>();
        RuntimeObject.FindObjectsByType(panels);
        return panels.Exists(p => p.GameObject.Name == name && p.IsOpenNow);
    }

    /// <summary>
    /// Each name becomes a test case of its own. Tesla stands for the boosters and theme 0 for the
    /// theme buttons.
    /// </summary>
    public static TheoryData<string> Buttons => new()
    {
        MenuContent.PlayButton, MenuContent.QuitButton, MenuContent.UpgradesButton, MenuContent.ZarnButton,
        MenuContent.BoosterButtonPrefix + BoosterType.Tesla, MenuContent.ShareButton, MenuContent.ThemeButtonPrefix + "0",
        MenuGamesButtons.AchievementsButton, MenuGamesButtons.LeaderboardButton, MenuGamesButtons.ConnectButton, MenuModeSwitch.ModeButton,
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_menu_button_runs_its_operation_when_tapped(string name)
    {
        using var f = new MenuFixture();
        Assert.Equal(GameScenes.Menu, f.Game.Host.Context.Scenes.ActiveSceneIndex);

        f.Tap(name);

        // The name selects the visible effect to look for. Achievements and leaderboard accept the
        // sign-in dialog as well as their panel, because the fixture has no player. The last arm
        // serves the theme 0 button and requires the theme to be both saved and shown.
        Func<bool> ran = name switch
        {
            MenuContent.PlayButton => () => f.Game.Host.Context.Scenes.ActiveSceneIndex == GameScenes.Game,
            MenuContent.QuitButton => () => Application.IsQuitRequested,
            MenuContent.UpgradesButton => () => UIPanel.IsOpen(Screen_Global.inst!.UIPanel_Upgrade),
            MenuContent.ZarnButton => () => UIPanel.IsOpen(Screen_Global.inst!.classicZarnStore),
            MenuContent.ShareButton => () => File.Exists(Path.Combine(f.Cache, ScreenShare.FileName)) && RuntimeObject.FindAnyObjectByType<ShareToast>() is not null,
            MenuGamesButtons.AchievementsButton => () => PanelOpen(GamesServicesScreens.AchievementsPanel) || SignInAsked(),
            MenuGamesButtons.LeaderboardButton => () => PanelOpen(GamesServicesScreens.LeaderboardPanel) || SignInAsked(),
            MenuGamesButtons.ConnectButton or MenuModeSwitch.ModeButton => SignInAsked,
            _ when name.StartsWith(MenuContent.BoosterButtonPrefix, StringComparison.Ordinal)
                => () => UIPanel.IsOpen(Screen_Global.inst!.UIPanel_Boosters[Screen_Global.BoosterId(BoosterType.Tesla)]),
            _ => () => Util_GlobalValues.GetInt(GameManager.GV_THEME) == 0 && ThemeManager.inst!.GetCurrentThemeIndex() == 0,
        };
        Assert.True(ran(), $"tapping {name} did not run its operation");
    }

    // Without a player on this machine the games services ask who is playing.
    private static bool SignInAsked() => RuntimeObject.FindAnyObjectByType<SignInDialog>() is { IsOpen: true };

    [Theory]
    [InlineData(2, 30f)]
    [InlineData(5, -60f)]
    [InlineData(0, 90f)]
    [InlineData(3, 0f)]
    public void A_theme_button_saves_the_theme_shows_it_and_turns_the_cannon_onto_that_button(int theme, float angle)
    {
        using var f = new MenuFixture();

        f.Tap(MenuContent.ThemeButtonPrefix + theme);
        // Runs a little past the turn's length, so the angle is read at rest.
        f.Game.Host.RunFor(MenuCannon.TurnSeconds + 0.2);

        Assert.Equal(theme, f.Game.Prefs.GetInt(GameManager.GV_THEME, -1));
        Assert.Equal(theme, ThemeManager.inst!.GetCurrentThemeIndex());
        var barrel = f.Menu.pointingCannon!.Transform;
        // The remainder folds the difference into -180 to 180 degrees, so a barrel reported at 300
        // matches an expected -60: the difference of 360 becomes 0.
        Assert.InRange(Math.Abs(Math.IEEERemainder(barrel.LocalEulerAngles.Z - angle, 360.0)), 0.0, 0.5);
        // The barrel's up axis, on screen, runs through the chosen button's centre.
        var cam = Camera.Main!;
        var from = cam.WorldToScreenPoint(barrel.Position);
        var tip = cam.WorldToScreenPoint(barrel.Position + barrel.Up);
        var button = Corners(f.Button(MenuContent.ThemeButtonPrefix + theme)!.GameObject.GetComponent<RectLayout>()!);
        var centre = (button.Min + button.Max) * 0.5f;
        var aim = Vector2.Normalize(new Vector2(tip.X - from.X, tip.Y - from.Y));
        var toButton = Vector2.Normalize(centre - new Vector2(from.X, from.Y));
        // Both vectors have length one, so their dot product is the cosine of the angle between
        // them; 0.999 allows about 2.5 degrees.
        Assert.True(Vector2.Dot(aim, toButton) > 0.999f, $"the cannon points along {aim}, the button lies along {toButton}");
    }

    [Fact]
    public void On_arrival_the_cannon_already_points_at_the_saved_theme()
    {
        using var f = new MenuFixture();

        // Adding 30 compares the barrel with -30 degrees. No theme has been tapped and no turning
        // time is run, so the cannon must have been placed there on arrival.
        Assert.InRange(Math.Abs(Math.IEEERemainder(f.Menu.pointingCannon!.Transform.LocalEulerAngles.Z + 30.0, 360.0)), 0.0, 0.5);
    }

    [Fact]
    public void The_mode_toggle_stays_on_Classic_when_the_sign_in_is_cancelled_and_leaves_nothing_loading()
    {
        using var f = new MenuFixture();

        f.Tap(MenuModeSwitch.ModeButton);
        Assert.True(SignInAsked());
        InputSystem.Scripted(f.Game.Host.Context)!.TapKey(Key.Escape);
        f.Game.Host.RunFor(1.0);

        Assert.Equal(GameMode.Classic, GameManager.inst!.CurGameMode);
        Assert.False(MenuModeSwitch.IsBusy);
        Assert.False(BackendManager.Instance is { IsLoading: true });
        // Play is tapped after the cancelled sign-in to show that the menu still responds and
        // starts a game.
        f.Tap(MenuContent.PlayButton);
        Assert.Equal(GameScenes.Game, f.Game.Host.Context.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_menu_sets_the_time_scale_back_to_one()
    {
        using var f = new MenuFixture();
        f.Tap(MenuContent.PlayButton);
        // Slows time while the game scene is active, so the value of 1 checked later has to come
        // from loading the menu.
        Zarnfall.Runtime.Timing.Time.TimeScale = 0.01f;

        f.Game.Host.LoadScene(GameScenes.Menu);
        f.Game.Host.StepFrames(2);

        Assert.Equal(1f, Zarnfall.Runtime.Timing.Time.TimeScale);
    }

    /// <summary>
    /// Covers a tall, a wide and a very tall window, since the layout has to fit each shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(720, 1600)]
    public void Every_menu_rectangle_lies_in_the_view_and_no_two_texts_overlap(int width, int height)
    {
        using var f = new MenuFixture(width, height);
        f.Game.Host.StepFrames(2);

        var layouts = new List<RectLayout>();
        RuntimeObject.FindObjectsByType(layouts);
        // Keeps active rectangles under the root named "Menu"; panels and dialogs below other
        // roots are not measured.
        var menu = layouts.Where(l => l.GameObject.ActiveInHierarchy && l.Transform.Root.GameObject.Name == "Menu").ToList();
        Assert.NotEmpty(menu);
        foreach (var l in menu)
        {
            var r = Corners(l);
            // Half a unit of tolerance on each side absorbs rounding in the layout.
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= Screen.Width + 0.5f && r.Max.Y <= Screen.Height + 0.5f,
                $"{l.GameObject.Name} at {r} leaves the {Screen.Width}x{Screen.Height} view");
        }
        // Empty texts draw nothing, so they may share a place with others.
        var texts = menu.Select(l => l.GameObject.GetComponent<UIText>()).OfType<UIText>().Where(t => t.Text.Length > 0).ToList();
        for (int i = 0; i < texts.Count; i++)
        {
            // Starting after i compares each pair once and never a text with itself.
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = Corners(texts[i].Layout);
                var b = Corners(texts[j].Layout);
                // Two rectangles overlap when their ranges cross on both axes, and here by more
                // than half a unit. If one ends at X 100 and the next starts at 99.6, the test
                // 99.6 < 99.5 fails, so they count as merely touching.
                bool overlap = a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
                Assert.False(overlap, $"'{texts[i].Text}' at {a} overlaps '{texts[j].Text}' at {b}");
            }
        }
    }

    [Fact]
    public void A_share_writes_a_png_of_the_window_over_the_last_one_and_copies_the_store_link()
    {
        using var f = new MenuFixture();
        string file = Path.Combine(f.Cache, ScreenShare.FileName);

        f.Tap(MenuContent.ShareButton);
        var first = PngReader.Load(file);
        // The card from the first share is closed and the theme changed, so the second picture
        // must differ from the first.
        f.Tap(ShareToast.CloseButton);
        f.Menu.UI_SetTheme(0);
        f.Game.Host.StepFrames(2);
        f.Tap(MenuContent.ShareButton);
        var second = PngReader.Load(file);

        Assert.Equal((Screen.WindowWidth, Screen.WindowHeight), (second.Width, second.Height));
        Assert.NotEqual(first.Rgb(10, 10), second.Rgb(10, 10));
        var bg = ThemePalettes.All[0].Background;
        // Pixel (10, 10) lies on the plain background, so it must have theme 0's exact colour;
        // this proves the file holds the new picture.
        Assert.Equal((bg.R8, bg.G8, bg.B8), second.Rgb(10, 10));
        Assert.Equal(ScreenShare.ShareText(f.Game.Setup.StoreUrl), f.Sheet.ClipboardText);
        Assert.Contains(f.Game.Setup.StoreUrl, f.Sheet.ClipboardText);
        // A single file in the cache means the second share replaced the first.
        Assert.Single(Directory.GetFiles(f.Cache));
        f.Tap(ShareToast.OpenFolderButton);
        Assert.Equal(new[] { f.Cache }, f.Sheet.OpenedFolders);
    }

    [Fact]
    public void A_share_that_can_neither_save_nor_copy_says_so_in_the_toast_and_log()
    {
        using var f = new MenuFixture();
        // A file where the cache folder should be: nothing can be written under it.
        Directory.Delete(f.Cache);
        // The path is now a plain file, so creating the picture below it fails. The preceding
        // delete is not recursive and relies on the cache still being empty.
        File.WriteAllText(f.Cache, "");
        f.Sheet.ClipboardFailure = "no clipboard here";
        try
        {
            f.Tap(MenuContent.ShareButton);

            var toast = RuntimeObject.FindAnyObjectByType<ShareToast>();
            Assert.NotNull(toast);
            Assert.Equal("The screenshot could not be saved", toast!.status!.Text);
            Assert.Contains("no clipboard here", toast.detail!.Text);
            Assert.Equal(1, f.Game.Warnings("The screenshot could not be saved"));
            Assert.Equal(1, f.Game.Warnings("no clipboard here"));
            Assert.Equal(0, f.Game.Errors());
        }
        finally
        {
            // The folder is put back even when an assertion fails, because the fixture's Dispose
            // deletes it as a directory.
            File.Delete(f.Cache);
            Directory.CreateDirectory(f.Cache);
        }
    }

    private static void Press(MenuFixture f, Key key)
    {
        InputSystem.Scripted(f.Game.Host.Context)!.TapKey(key);
        f.Game.Host.StepFrames(3);
    }

    /// <summary>
    /// Tabs from wherever the focus is, so nothing is pressed if the button already has it. After
    /// 40 presses without success the assertion fails and names the button that was focused
    /// instead.
    /// </summary>
    private static MenuKeyboard FocusWithTab(MenuFixture f, string name)
    {
        var keys = RuntimeObject.FindAnyObjectByType<MenuKeyboard>()!;
        for (int i = 0; i < 40 && keys.Focused?.Name != name; i++)
        {
            Press(f, Key.Tab);
        }
        Assert.Equal(name, keys.Focused?.Name);
        return keys;
    }

    /// <summary>
    /// The cases describe the menu's geometry: Right leads from Upgrades to Replays and on to
    /// Share, and Left from Quit comes back to Share. Moving a button in the layout can therefore
    /// change the expected neighbours.
    /// </summary>
    [Theory]
    [InlineData(MenuContent.PlayButton, Key.Down, MenuContent.ThemeButtonPrefix + "3")]
    [InlineData(MenuContent.PlayButton, Key.Up, MenuContent.AdsButton)]
    [InlineData(MenuContent.AdsButton, Key.Left, MenuModeSwitch.ModeButton)]
    [InlineData(MenuContent.UpgradesButton, Key.Right, ReplaysContent.OpenButton)]
    [InlineData(ReplaysContent.OpenButton, Key.Right, MenuContent.ShareButton)]
    [InlineData(MenuContent.QuitButton, Key.Left, MenuContent.ShareButton)]
    [InlineData(MenuContent.ThemeButtonPrefix + "0", Key.Right, MenuContent.ThemeButtonPrefix + "1")]
    [InlineData(MenuGamesButtons.AchievementsButton, Key.Down, MenuGamesButtons.LeaderboardButton)]
    public void The_arrows_move_the_focus_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        using var f = new MenuFixture();
        var keys = FocusWithTab(f, from);

        Press(f, key);

        Assert.Equal(to, keys.Focused?.Name);
        Assert.True(UINavigator.Of(f.Game.Host.Context).RingShown);
    }

    [Fact]
    public void Tab_reaches_every_button_once_before_coming_round_and_Enter_presses_the_focused_one()
    {
        using var f = new MenuFixture();
        var keys = RuntimeObject.FindAnyObjectByType<MenuKeyboard>()!;
        // The focus ring stays hidden until the keyboard is used; the arrow test checks the other
        // half.
        Assert.False(UINavigator.Of(f.Game.Host.Context).RingShown);
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            Press(f, Key.Tab);
            string name = keys.Focused!.Name;
            // The first repeated name means the round is complete. The limit of 40 ends the loop
            // if no name ever repeats.
            if (seen.Contains(name))
            {
                break;
            }
            seen.Add(name);
        }
        Assert.Equal(MenuModeSwitch.ModeButton, seen[0]);
        Assert.Contains(MenuContent.PlayButton, seen);
        Assert.Contains(MenuContent.ThemeButtonPrefix + "5", seen);
        Assert.Contains(MenuGamesButtons.LeaderboardButton, seen);

        // Continues from the button where the round ended, so Tab may go round again to reach
        // Play.
        FocusWithTab(f, MenuContent.PlayButton);
        Press(f, Key.Enter);

        Assert.Equal(GameScenes.Game, f.Game.Host.Context.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// Four Escapes are pressed in turn: the first closes the upgrades panel without opening the
    /// question, the second opens the question, the third dismisses it without quitting, and the
    /// fourth opens it again for Enter to confirm. A simulated second after each lets the panel or
    /// box finish moving before the next key.
    /// </summary>
    [Fact]
    public void Esc_closes_the_open_panel_first_then_asks_before_quitting()
    {
        using var f = new MenuFixture();
        f.Tap(MenuContent.UpgradesButton);
        f.Game.Host.RunFor(1.0);
        var box = Screen_Global.inst!.messageBox!;

        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);
        Assert.False(UIPanel.IsOpen(Screen_Global.inst!.UIPanel_Upgrade));
        Assert.False(box.IsOpen);

        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);
        Assert.True(box.IsOpen);
        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);
        Assert.False(box.IsOpen);
        Assert.False(Application.IsQuitRequested);

        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);
        Press(f, Key.Enter);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Esc_over_the_share_card_closes_the_card_and_does_not_ask_to_quit()
    {
        using var f = new MenuFixture();
        f.Tap(MenuContent.ShareButton);
        Assert.NotNull(RuntimeObject.FindAnyObjectByType<ShareToast>());

        // A single Escape must be used up by the card; if it also reached the menu, the quit
        // question would be open below.
        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);

        Assert.Null(RuntimeObject.FindAnyObjectByType<ShareToast>());
        Assert.False(Screen_Global.inst!.messageBox!.IsOpen);
    }

    [Fact]
    public void Esc_that_cancels_the_sign_in_does_not_also_ask_to_quit()
    {
        using var f = new MenuFixture();
        f.Tap(MenuModeSwitch.ModeButton);
        Assert.True(SignInAsked());

        // The dialog and the menu both react to Escape, so one press must cancel the sign-in and
        // stop there.
        Press(f, Key.Escape);
        f.Game.Host.RunFor(1.0);

        Assert.False(SignInAsked());
        Assert.False(Screen_Global.inst!.messageBox!.IsOpen);
    }
}
