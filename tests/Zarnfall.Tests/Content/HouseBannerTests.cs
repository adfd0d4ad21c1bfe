/*
 * Plays the real scenes with the house ad network and checks where the banner strip lies, when
 * screen space is held for it, and what taps on it do. Each test creates a BannerGame, which
 * installs the network, loads a scene and waits until the banner has had time to load. Layout
 * tests convert world and UI rectangles to window coordinates so that they can be compared with
 * the strip. The remaining tests change the ad setting or script input, step frames, and read the
 * screen and game state.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Content;

public class HouseBannerTests
{
    /// <summary>A headless run of the real scenes over the house network, at a window shape.</summary>
    private sealed class BannerGame : IDisposable
    {
        /// <summary>
        /// The order matters: the network, the input source and the window size are in place before
        /// the scene loads, so the scene starts with them.
        /// </summary>
        public BannerGame(int width, int height, int scene, HouseAdMode mode = HouseAdMode.Fill)
        {
            Game = new TestGame(seed: 3);
            Network = new HouseAdNetwork(mode);
            Game.Use(s => s with { Ads = Network });
            Input = InputSystem.Scripted(Game.Host.Context)!;
            Game.RegisterScenes();
            RenderSystem.Of(Game.Host.Context).SetWindowSize(width, height);
            Game.Host.LoadScene(scene);
            // The extra half second gives the banner time to appear once its load has finished or
            // failed.
            Game.Host.RunFor(HouseAdNetwork.LoadSeconds + 0.5);
        }

        public TestGame Game { get; }

        public HouseAdNetwork Network { get; }

        public ScriptedInputSource Input { get; }

        /// <summary>
        /// Looked up on each access, so it follows a scene change; without a banner in the scene,
        /// using the result throws.
        /// </summary>
        public HouseBannerView Banner => RuntimeObject.FindAnyObjectByType<HouseBannerView>()!;

        public (Vector2 Min, Vector2 Max) Strip => Banner.WindowRect();

        public Vector2 StripCentre => (Strip.Min + Strip.Max) * 0.5f;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at y = 100 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the coordinate conversions.
    /// </summary>
    private static bool InsideWindow((Vector2 Min, Vector2 Max) r)
        => r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= Screen.WindowWidth + 0.5f && r.Max.Y <= Screen.WindowHeight + 0.5f;

    private static (Vector2 Min, Vector2 Max) WorldToWindow(Vector2 a, Vector2 b)
    {
        var cam = Camera.Main!;
        var p = Screen.ScreenToWindowPoint(To2(cam.WorldToScreenPoint(new Vector3(a, 0f))));
        var q = Screen.ScreenToWindowPoint(To2(cam.WorldToScreenPoint(new Vector3(b, 0f))));
        // Sorting into minimum and maximum after the conversion keeps the rectangle valid even if
        // an axis runs the other way in the window.
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }

    private static Vector2 To2(Vector3 v) => new(v.X, v.Y);

    private static (Vector2 Min, Vector2 Max) WindowRect(RectLayout layout)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        layout.GetScreenCorners(c);
        // Corners 0 and 2 are diagonally opposite, so these two are enough to span the rectangle.
        var a = Screen.ScreenToWindowPoint(new Vector2(c[0].X, c[0].Y));
        var b = Screen.ScreenToWindowPoint(new Vector2(c[2].X, c[2].Y));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 1900)]
    [InlineData(1600, 900)]
    public void The_banner_lies_clear_of_the_field_and_every_HUD_control_stays_in_the_window(int width, int height)
    {
        using var g = new BannerGame(width, height, GameScenes.Game);

        Assert.True(g.Banner.IsShowing, "the loaded banner is not on screen");
        var strip = g.Strip;
        // The whole play area: wall to wall, from the view's lower edge up to the ceiling under the header.
        float bottom = Camera.Main!.ScreenToWorldPoint(Vector3.Zero).Y;
        var field = WorldToWindow(new Vector2(-GameSceneLayout.WallInnerX, bottom), new Vector2(GameSceneLayout.WallInnerX, GameSceneLayout.CeilingY));
        Assert.False(Overlap(strip, field), $"banner {strip} overlaps the field {field}");
        Assert.True(InsideWindow(strip), $"banner {strip} leaves the {width}x{height} window");
        Assert.True(InsideWindow(field), $"field {field} leaves the {width}x{height} window");
        // Large enough to read: a phone's strip is about an eighth of the view's width high.
        Assert.InRange(strip.Max.Y - strip.Min.Y, Screen.Width * 0.1f, Screen.Width * 0.16f);

        var buttons = new List<UIButton>();
        RuntimeObject.FindObjectsByType(buttons);
        // Hidden buttons are dropped, since their position does not matter to the player.
        var hud = buttons.Where(b => b.GameObject.ActiveInHierarchy).Select(b => (b.GameObject.Name, Rect: WindowRect(b.GameObject.GetComponent<RectLayout>()!))).ToList();
        // This and the count below guard against an empty or wrong list, with which the loop would
        // pass without checking anything.
        Assert.Contains(hud, b => b.Name == GamePlayManager.inst!.pauseBtn!.GameObject.Name);
        Assert.True(hud.Count >= 5, $"only {hud.Count} HUD controls found");
        foreach (var (name, rect) in hud)
        {
            Assert.True(InsideWindow(rect), $"'{name}' at {rect} leaves the {width}x{height} window");
            Assert.False(Overlap(rect, strip), $"'{name}' at {rect} lies under the banner {strip}");
        }
    }

    /// <summary>
    /// FailShow still expects a banner, so that mode does not affect the strip. The other rows
    /// remove one condition at a time: ads switched off, nothing to load, or a failed load.
    /// </summary>
    [Theory]
    [InlineData(HouseAdMode.Fill, true, true)]
    [InlineData(HouseAdMode.FailShow, true, true)]
    [InlineData(HouseAdMode.Fill, false, false)]
    [InlineData(HouseAdMode.Empty, true, false)]
    [InlineData(HouseAdMode.FailLoad, true, false)]
    public void The_band_is_held_only_while_a_loaded_banner_shows_with_ads_on(HouseAdMode mode, bool adsOn, bool band)
    {
        using var g = new BannerGame(540, 960, GameScenes.Menu, mode);
        PlayerSettings.AdsOn = adsOn;
        // Changing the property alone is not relied on; the ads controller is told to apply it, as
        // in the other tests that switch ads.
        QuorvixAdsCtrl.Instance.ApplyAdsSetting();
        // Past two of the banner's 60-second retries: a failing banner never takes the band.
        var heights = new List<int>();
        // Thirteen steps of 10 s make 130 s. The height is noted after each step, so a band that
        // comes and goes between retries is seen, not just the final state.
        for (int i = 0; i < 13; i++)
        {
            g.Game.Host.RunFor(10);
            heights.Add(Screen.BandHeight);
        }

        Assert.Equal(band, g.Banner.IsShowing);
        // With the band, the view is 890 of 960 pixels high, and its width drops to 500 to keep
        // the phone shape.
        Assert.All(heights, h => Assert.Equal(band, h > 0));
        // Without the band the view has the whole phone-shaped window.
        Assert.Equal(band ? (500, 890) : (540, 960), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Switching_ads_off_releases_the_band_at_once_and_switching_on_takes_it_back()
    {
        using var g = new BannerGame(1600, 900, GameScenes.Game);
        int withBanner = Screen.Height;

        PlayerSettings.AdsOn = false;
        QuorvixAdsCtrl.Instance.ApplyAdsSetting();
        g.Game.Host.StepFrames(2);
        // Captured now, because switching ads back on changes these same values before the
        // assertions run.
        var off = (Screen.Height, Screen.BandHeight, g.Banner.IsShowing);
        PlayerSettings.AdsOn = true;
        QuorvixAdsCtrl.Instance.ApplyAdsSetting();
        g.Game.Host.StepFrames(2);

        Assert.Equal((900, 0, false), off);
        Assert.True(withBanner < 900);
        // The height must return to exactly what it was, so switching off and on leaves no lasting
        // change in the layout.
        Assert.Equal(withBanner, Screen.Height);
        Assert.True(g.Banner.IsShowing);
    }

    [Fact]
    public void A_full_screen_card_hides_the_strip_but_keeps_the_band_so_the_view_does_not_jump()
    {
        using var g = new BannerGame(540, 960, GameScenes.Menu);
        int view = Screen.Height;

        QuorvixAdsCtrl.Instance.ShowRewardedVideo(_ => { });
        g.Game.Host.StepFrames(2);

        // Confirms that a full-screen card is really up; otherwise the hidden strip could have
        // another cause.
        Assert.NotNull(g.Network.Showing);
        Assert.False(g.Banner.IsShowing);
        Assert.Equal(view, Screen.Height);
    }

    [Fact]
    public void Taps_on_the_strip_in_the_menu_open_what_each_card_shows()
    {
        using var g = new BannerGame(540, 960, GameScenes.Menu);

        Assert.Equal(HouseAdAction.Theme, g.Banner.Card!.Action);
        g.Input.Tap(g.StripCentre);
        g.Game.Host.StepFrames(3);
        // Read before the refresh, so the theme change is tied to the first tap and not to the
        // second card.
        int theme = Util_GlobalValues.GetInt(GameManager.GV_THEME);
        // Waiting one refresh period brings up the next card, which is kept in a variable so that
        // the panel check uses the card that was tapped.
        g.Game.Host.RunFor(HouseAdNetwork.BannerRefreshSeconds);
        var booster = g.Banner.Card!;
        g.Input.Tap(g.StripCentre);
        g.Game.Host.RunFor(0.5);

        Assert.Equal(2, theme);
        Assert.Equal(2, ThemeManager.inst!.GetCurrentThemeIndex());
        Assert.Equal(HouseAdAction.Booster, booster.Action);
        // The card's Target is a number that is cast to BoosterType to find the panel that should
        // now be open.
        Assert.True(UIPanel.IsOpen(Screen_Global.inst!.UIPanel_Boosters[Screen_Global.BoosterId((BoosterType)booster.Target)]));
        Assert.Equal(2, g.Banner.Taps);
    }

    [Fact]
    public void In_a_game_a_drag_from_the_strip_turns_the_cannon_and_a_tap_pauses_before_offering_the_card()
    {
        using var g = new BannerGame(540, 960, GameScenes.Game);
        float before = BallLauncher.inst!.AimAngle;
        var from = g.StripCentre;

        g.Input.Drag(from, from + new Vector2(-160f, -120f), 20).Release().NextFrame();
        // The gesture is scripted first and plays out as frames pass, so enough frames must be
        // stepped to cover the drag and its release before the state is read.
        g.Game.Host.StepFrames(26);
        // A turn of more than 2 degrees counts as aiming. The tuple is taken before the tap, which
        // changes the pause state and the tap count.
        var afterDrag = (Turned: MathF.Abs(BallLauncher.inst!.AimAngle - before) > 2f, GamePlayManager.isPaused, g.Banner.Taps);
        g.Input.Tap(g.StripCentre);
        g.Game.Host.StepFrames(3);

        // The drag turned the cannon but neither paused the game nor counted as a tap, although it
        // began on the strip.
        Assert.Equal((true, false, 0), afterDrag);
        Assert.Equal(1, g.Banner.Taps);
        Assert.True(GamePlayManager.isPaused);
        var box = Screen_Global.inst!.messageBox!;
        // During a game the tap only opens a message box that offers the card, whereas in the menu
        // it acts at once.
        Assert.True(box.IsOpen);
        Assert.Equal("Ocean theme", box.titleText!.Text);
    }
}
