using Zarnfall.Core;
using Zarnfall.Online;
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Autoplay;

/// <summary>
/// Walks a windowed game through its screens for the smoke run: the preloader, the menu, a theme chosen and a share, a few seconds of autoplay,
/// a power-up running with its timer bar, the pause menu, the game-over panel and a new game started from it, taking a screenshot of each.
/// Every step waits for what a player would see, with a time limit; the first step that times out
/// ends the run as failed. Buttons are tapped through the scripted input like the autoplay player's.
/// To add a screen: a few steps in <see cref="Script"/> that bring it up, then <c>yield return Shot("name")</c>;
/// the run fails when that screen never comes, and the shot is saved as name.png.
/// </summary>
internal sealed class SmokeDirector : IRuntimeSystem
{
    public const float PlaySeconds = 6f;

    private readonly RuntimeContext _ctx;
    private readonly ScriptedInputSource _input;
    private readonly AutoPlayer _player;
    private readonly IEnumerator<Step> _script;
    private readonly List<UIButton> _buttons = new();
    private Step? _step;
    private float _stepStart;
    private GamePlayManager? _firstGame;

    public SmokeDirector(RuntimeContext ctx, ScriptedInputSource input, AutoPlayer player)
    {
        _ctx = ctx;
        _input = input;
        _player = player;
        _player.Enabled = false;
        // The run taps the boosters itself, when it wants their screenshots.
        _player.UsesBoosters = false;
        // A new game from the game-over panel is one of its screens.
        _player.ShopVisits = false;
        _script = Script();
    }

    /// <summary>Screenshots taken, in order.</summary>
    public List<(string Name, RgbImage Image)> Shots { get; } = new();

    /// <summary>Why the run stopped early; null while it goes on or when it completed.</summary>
    public string? Failure { get; private set; }

    public bool Completed { get; private set; }

    /// <summary>Where screenshots are written as they are taken.</summary>
    public string? Folder { get; init; }

    /// <summary>The device's network, switched off for the connectivity gate's screen.</summary>
    public DeviceReachability? Network { get; init; }

    /// <summary>What the run is waiting for: a condition with a time limit, or a screenshot.</summary>
    private sealed record Step(string What, float Limit, Func<bool> Done, string? ShotName = null, bool WholeWindow = false);

    void IRuntimeSystem.EndOfFrame()
    {
        if (Completed || Failure is not null)
        {
            return;
        }
        float now = Time.UnscaledTime;
        while (_step is null || _step.Done())
        {
            if (!_script.MoveNext())
            {
                Completed = true;
                Application.Quit();
                return;
            }
            _step = _script.Current;
            _stepStart = now;
            if (_step.ShotName is string name)
            {
                ScreenCapture.CaptureAtEndOfFrame(image => Keep(name, image), _step.WholeWindow);
            }
        }
        if (now - _stepStart > _step.Limit)
        {
            Failure = $"{_step.What} (waited {_step.Limit:0.#} s)";
            Application.Quit();
        }
    }

    /// <summary>The theme the tour chooses in the menu and plays its games in when the run names none (not the default).</summary>
    public const int TourTheme = 2;

    /// <summary>The run's own theme when it names one other than the default, else <see cref="TourTheme"/>.</summary>
    private static int ChosenTheme => GameSetup.Current.Theme is int t && t != 4 ? t : TourTheme;

    void IRuntimeSystem.BeginFrame()
    {
        // The preloader shows a single frame: its picture is asked for before that frame is drawn.
        if (!_preloaderAsked && SceneLoader.ActiveSceneIndex == GameScenes.Preloader)
        {
            _preloaderAsked = true;
            ScreenCapture.CaptureAtEndOfFrame(image => Keep("0-preloader", image));
        }
    }

    private bool _preloaderAsked;

    private IEnumerator<Step> Script()
    {
        yield return Until("the preloader's frame was never drawn", 10f, () => Shots.Exists(s => s.Name == "0-preloader"));
        yield return Until("the menu never showed its Play button", 20f, () => UiButtons.InMenu("Play", _buttons) is not null);
        yield return For(0.5f);
        yield return Shot("1-menu");

        // A message over the menu, as the shop shows one, closed by its close control.
        var box = Screen_Global.inst?.messageBox;
        yield return Until("the message box did not show", 2f,
            () => box is not null && box.Show("Upgrade", "Cannon upgrades are locked in challenge mode."));
        yield return For(PanelTweens.OpenSeconds + 0.3f);
        yield return Shot("message");
        yield return Until("the message box's close control could not be tapped", 2f, () => TapButton(box?.closeButton?.GetComponent<UIButton>()));
        yield return Until("the close control did not close the message box", 3f, () => box is { IsOpen: false });

        // Offline, an online step meets the connectivity gate's dialog; "Close" drops it.
        bool wasOffline = Network?.ForcedOffline ?? false;
        if (Network is not null)
        {
            Network.ForcedOffline = true;
        }
        bool stepRan = false, stepDropped = false;
        InternetReachibility.CallOnAvailable(() => stepRan = true, () => stepDropped = true);
        yield return Until("offline, the connectivity gate showed no dialog", 2f, () => box is { IsOpen: true });
        yield return For(PanelTweens.OpenSeconds + 0.3f);
        yield return Shot("offline");
        yield return Until("the dialog's Close could not be tapped", 2f, () => TapButton(box?.button2?.GetComponent<UIButton>()));
        yield return Until("Close did not close the dialog and drop the step", 3f, () => box is { IsOpen: false } && stepDropped && !stepRan);
        if (Network is not null)
        {
            Network.ForcedOffline = wasOffline;
        }

        // The shop's panels over the menu, each opened by its menu button and closed by its close control.
        foreach (var step in ShopPanel(MenuContent.UpgradesButton, () => Screen_Global.inst?.UIPanel_Upgrade, "shop-upgrades"))
        {
            yield return step;
        }
        foreach (var step in ShopPanel(MenuContent.BoosterButtonPrefix + BoosterType.Tesla,
            () => Screen_Global.inst?.UIPanel_Boosters[Screen_Global.BoosterId(BoosterType.Tesla)], "shop-boosters"))
        {
            yield return step;
        }
        foreach (var step in ShopPanel(MenuContent.ZarnButton, () => Screen_Global.inst?.classicZarnStore, "shop-zarn"))
        {
            yield return step;
        }

        // A theme other than the default, chosen on the arc: the cannon turns to it and the game is played in it.
        yield return Until("the menu's theme button could not be tapped", 2f,
            () => TapButton(UiButtons.InMenu(MenuContent.ThemeButtonPrefix + ChosenTheme, _buttons)));
        yield return Until("the theme button did not choose its theme", 3f, () => ThemeManager.inst?.GetCurrentThemeIndex() == ChosenTheme);
        yield return Until("the menu's cannon did not turn to the chosen theme", 3f, CannonPointsAtTourTheme);
        yield return For(0.3f);
        yield return Shot("1-menu-theme");

        // The share: the picture in the cache folder, the text on the clipboard, the toast saying so.
        yield return Until("the menu's share button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(MenuContent.ShareButton, _buttons)));
        yield return Until("the share did not show its toast", 3f, () => RuntimeObject.FindAnyObjectByType<ShareToast>() is not null);
        yield return Until("the share did not write a PNG of the whole window to the cache folder", 1f, SharedPictureIsWindowSized);
        yield return For(0.3f);
        yield return Shot("menu-share");
        yield return Until("the share toast's OK could not be tapped", 2f, () => TapButton(UiButtons.Active(ShareToast.CloseButton, _buttons)));
        yield return Until("the share toast did not close", 3f, () => RuntimeObject.FindAnyObjectByType<ShareToast>() is null);

        // The replays the tour recorded before its window opened, one of them damaged.
        yield return Until("the menu's Replays button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(ReplaysContent.OpenButton, _buttons)));
        yield return Until("the Replays panel did not list the recorded games", 3f,
            () => RuntimeObject.FindAnyObjectByType<ReplaysPanel>() is { panel.IsOpenNow: true, Rows.Count: > 1 });
        yield return For(PanelTweens.OpenSeconds + 0.3f);
        yield return Shot("replays-list");
        yield return Until("the Replays panel's close control could not be tapped", 2f,
            () => TapButton(UiButtons.Find(RuntimeObject.FindAnyObjectByType<ReplaysPanel>()?.GameObject, "Close", _buttons)));
        yield return Until("the Replays panel did not close", 3f, () => RuntimeObject.FindAnyObjectByType<ReplaysPanel>() is not { panel.IsOpenNow: true });

        _player.Enabled = true;
        yield return Until("tapping Play did not start a game", 10f, () => (_firstGame = RunningGame()) is not null);
        yield return Until("the game did not start in the chosen theme", 2f, () => ThemeManager.inst?.GetCurrentThemeIndex() == ChosenTheme);
        yield return For(PlaySeconds);
        yield return Until("the autoplay player never aimed", 5f, () => _player.Aims > 0);
        yield return Shot("2-game");

        // A power-up with its timer bar: the player may not meet one in these seconds, so a tile in
        // view is given the multiplied-damage award and broken as a ball would break it.
        yield return Until("no tile in view could carry a power-up", 5f, BreakTileWithPowerUp);
        yield return Until("the power-up's effect and timer bar did not show", 3f, PowerUpShown);
        yield return For(1.2f);
        yield return Shot("power");

        yield return Hold();
        yield return Until("the laser control could not be tapped", 2f, () => TapButton(BoosterButton(BoosterType.Lazer)));
        yield return Until("the laser control did not switch the beam on", 3f, () => BallLauncher.inst is { isUsingLazer: true });
        _player.Enabled = true;
        yield return For(1.2f);
        yield return Hold();
        yield return Shot("laser");
        yield return Until("the tesla control could not be tapped", 2f, () => TapButton(BoosterButton(BoosterType.Tesla)));
        yield return Until("the tesla control did not put the coil in the field", 3f, () => BoosterControls.inst?.IsRunning(BoosterType.Tesla) == true);
        _player.Enabled = true;
        yield return For(0.5f);
        // The player and the laser may have cleared the coil's reach, and a bolt shows for a fifth of a
        // second: a tile is brought down into the area now, as the forced game over is, so the shot
        // catches its bolt instead of waiting on the field.
        yield return Until("no tile could be brought into the coil's reach", 5f, BringTileIntoCoil);
        // On a slow machine one long frame can hide a bolt's fifth of a second; while none shows, a
        // tile is kept in reach, so the coil discharges again each second until a frame catches it.
        yield return Until("the coil never zapped a tile", 10f, CoilBoltShownKeepingTileInReach);
        yield return Shot("tesla");

        yield return Hold();
        yield return Until("the pause button could not be tapped", 2f, () => TapButton(_firstGame?.pauseBtn));
        yield return Until("the pause button did not open the pause menu", 3f, () => PauseMenuOpen() && GamePlayManager.isPaused);
        yield return For(0.4f);
        yield return Shot("3-pause");
        yield return Until("the pause menu's Resume could not be tapped", 2f, () => TapButton(PauseMenuButton("Resume")));
        yield return Until("Resume did not resume the game", 3f, () => !GamePlayManager.isPaused && !PauseMenuOpen());

        _player.Enabled = true;
        yield return For(1.5f);
        yield return Hold();
        // Waiting for the field to reach the line would take minutes; the flag is the one a tile
        // raises there, and the rest (the field's report, the panel) runs as in play.
        if (TileManager.inst is TileManager field)
        {
            field.GameOver = true;
        }
        yield return Until("the game-over panel did not appear", 3f, () => _firstGame is { IsAlive: true, IsGameOverShown: true });
        yield return For(1f);
        yield return Shot("4-game-over");

        // The first stage offers a revive by video: the house network's rewarded card plays it.
        yield return Until("the game-over panel offered no revive by video", 2f,
            () => TapButton(UiButtons.Find(_firstGame?.gameoverOptions[0], AutoPlayer.ReviveByVideoButton, _buttons)));
        yield return Until("the rewarded video did not start", 3f, () => AdShown(HouseAdKind.Rewarded) is { Watched: false });
        yield return For(2f);
        yield return Shot("ad-rewarded");
        yield return Until("the rewarded video never ran to its end", HouseAdNetwork.VideoSeconds + 2f, () => AdShown(HouseAdKind.Rewarded) is { Watched: true });
        yield return Until("the video's Close could not be tapped", 2f, () => TapButton(AdButton(HouseAdView.CloseButton)));
        yield return Until("the watched video did not revive the game into the pause menu", 3f,
            () => AdShown(HouseAdKind.Rewarded) is null && PauseMenuOpen() && _firstGame is { IsGameOverShown: false });
        yield return For(0.6f);
        yield return Until("the pause menu's Resume could not be tapped after the revive", 2f, () => TapButton(PauseMenuButton("Resume")));
        yield return Until("Resume did not resume the revived game", 3f, () => !GamePlayManager.isPaused && !PauseMenuOpen());
        yield return For(1f);
        if (TileManager.inst is TileManager again)
        {
            again.GameOver = true;
        }
        yield return Until("the game-over panel did not appear after the revive", 3f, () => _firstGame is { IsAlive: true, IsGameOverShown: true });
        yield return For(0.8f);

        // A game of more than ten seconds ends with an interstitial: a card with a countdown, then a close.
        _player.Enabled = true;
        yield return Until("the end of a long game showed no interstitial", 10f, () => AdShown(HouseAdKind.Interstitial) is not null);
        _player.Enabled = false;
        yield return For(1f);
        yield return Shot("ad-interstitial");
        yield return Until("the interstitial's Close never became tappable", HouseAdNetwork.InterstitialCountdown + 2f,
            () => TapButton(AdButton(HouseAdView.CloseButton)));

        _player.Enabled = true;
        yield return Until("the game-over panel did not start a new game", 10f,
            () => RunningGame() is GamePlayManager g && !ReferenceEquals(g, _firstGame) && !g.IsGameOverShown);
        yield return For(1.5f);
        yield return Shot("5-new-game");

        // The house banner shows in its band under the game, clear of the field.
        yield return Until("the house banner never showed in its band under the game", 5f, BannerBelowView);
        yield return For(0.3f);
        yield return Shot("ad-banner", wholeWindow: true);

        // Back to the menu for the games services' screens.
        yield return Hold();
        yield return Until("the pause button could not be tapped in the new game", 2f, () => TapButton(RunningGame()?.pauseBtn));
        yield return Until("the pause menu did not open in the new game", 3f, PauseMenuOpen);
        yield return For(0.4f);
        yield return Until("the pause menu's Menu could not be tapped", 2f, () => TapButton(PauseMenuButton("Menu")));
        yield return Until("the pause menu's Menu did not lead to the menu", 10f, () => UiButtons.InMenu("Play", _buttons) is not null);
        yield return For(0.5f);
        yield return Until("the menu's achievements button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(MenuGamesButtons.AchievementsButton, _buttons)));
        yield return Until("the achievements screen did not open", 3f, () => ScreenOpen(GamesServicesScreens.AchievementsPanel));
        yield return For(0.8f);
        yield return Shot("achievements");
        yield return Until("the achievements screen's Close could not be tapped", 2f, () => TapButton(UiButtons.Active(GamesServicesScreens.CloseButton, _buttons)));
        yield return Until("the achievements screen did not close", 3f, () => !ScreenOpen(GamesServicesScreens.AchievementsPanel) && UiButtons.Active(GamesServicesScreens.CloseButton, _buttons) is null);
        yield return Until("the menu's leaderboard button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(MenuGamesButtons.LeaderboardButton, _buttons)));
        yield return Until("the leaderboard screen did not open", 3f, () => ScreenOpen(GamesServicesScreens.LeaderboardPanel));
        yield return For(0.8f);
        yield return Shot("leaderboard-classic");
        yield return Until("the leaderboard screen's Close could not be tapped", 2f, () => TapButton(UiButtons.Active(GamesServicesScreens.CloseButton, _buttons)));
        yield return Until("the leaderboard screen did not close", 3f, () => !ScreenOpen(GamesServicesScreens.LeaderboardPanel));

        // The settings from the menu's gear; the Contrast theme switched on and off again from the accessibility page.
        yield return Until("the menu's settings button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(SettingsContent.OpenButton, _buttons)));
        yield return Until("the settings panel did not open", 3f, () => SettingsPanel.inst is { IsOpen: true });
        yield return For(PanelTweens.OpenSeconds + 0.3f);
        yield return Shot("settings");
        // By keyboard: Tab to the Play tab and Enter, Tab on to the aim sensitivity's track, the ring on it
        // and a step with an arrow; the taps that follow hide the ring again.
        var nav = UINavigator.Of(_ctx);
        yield return TabTo("Tab never brought the focus ring to the settings' Play tab", nav, go => go.Name == "Tab" + SettingsContent.Tabs[2]);
        _input.TapKey(Key.Enter);
        yield return Until("Enter on the Play tab did not turn the page", 2f, () => SettingsPanel.inst is { Page: 2 });
        yield return TabTo("Tab never brought the focus ring to the aim sensitivity's slider", nav, go => go.GetComponent<SettingSlider>() is not null);
        int sensitivity = PlayerSettings.AimSensitivity;
        _input.TapKey(sensitivity > PlayerSettings.AimSensitivityRange.Min ? Key.Left : Key.Right);
        yield return Until("an arrow on the focused slider did not move the aim sensitivity", 2f, () => PlayerSettings.AimSensitivity != sensitivity);
        yield return For(0.2f);
        yield return Shot("settings-keyboard");
        _input.TapKey(PlayerSettings.AimSensitivity < sensitivity ? Key.Right : Key.Left);
        yield return Until("the other arrow did not bring the aim sensitivity back", 2f, () => PlayerSettings.AimSensitivity == sensitivity);
        var settings = SettingsPanel.inst?.GameObject;
        int themeBefore = ThemeManager.inst?.GetCurrentThemeIndex() ?? -1;
        yield return Until("the settings' Access tab could not be tapped", 2f, () => TapButton(UiButtons.Find(settings, "Tab" + SettingsContent.Tabs[4], _buttons)));
        yield return Until("the Contrast theme's switch could not be tapped", 2f,
            () => settings?.Transform.Find("Card/PageAccess/ContrastTheme/Switch") is { } sw && TapObject(sw.GameObject));
        yield return Until("the Contrast theme's switch did not choose the theme", 3f, () => ThemeManager.inst?.GetCurrentThemeName() == "Contrast");
        yield return For(0.4f);
        yield return Shot("settings-access");
        yield return Until("the Contrast theme's switch could not be tapped again", 2f,
            () => settings?.Transform.Find("Card/PageAccess/ContrastTheme/Switch") is { } sw && TapObject(sw.GameObject));
        yield return Until("switching the Contrast theme off did not bring back the theme before it", 3f, () => ThemeManager.inst?.GetCurrentThemeIndex() == themeBefore);
        yield return Until("the settings panel's close control could not be tapped", 2f, () => TapButton(UiButtons.Find(settings, ShopContent.CloseButton, _buttons)));
        yield return Until("the settings panel did not close", 3f, () => settings is { ActiveSelf: false });

        // Challenge: the mode toggle signs in and loads the record, a game's score goes to the weekly
        // board (staged with other players by the tour), and the menu's leaderboard button shows it.
        yield return Until("the menu's mode toggle could not be tapped", 2f, () => TapButton(UiButtons.InMenu(MenuModeSwitch.ModeButton, _buttons)));
        yield return Until("the mode toggle did not enter Challenge mode", 10f, () => GameManager.inst is { CurGameMode: GameMode.Challenge });
        BackendManager.Instance?.SaveScoreToLeaderboard(ChallengeScore);
        yield return Until("the Challenge score was not confirmed by the game backend", 10f,
            () => BackendManager.Instance is { Pending: 0, UnsentScores.Count: 0 });
        yield return Until("the menu's leaderboard button could not be tapped in Challenge mode", 2f,
            () => TapButton(UiButtons.InMenu(MenuGamesButtons.LeaderboardButton, _buttons)));
        yield return Until("the weekly Challenge board did not open", 10f, () => Screen_Global.inst?.challengeLeaderboard?.panel is { IsOpenNow: true });
        yield return For(PanelTweens.OpenSeconds + 0.5f);
        yield return Shot("leaderboard-weekly");

        // The board's verified games offer Watch: the list scrolls down (a watchable row stays in view:
        // the podium does not scroll), the shot shows it, and Watch fetches that game for the viewer
        // (pictured after the tour, playing).
        var board = Screen_Global.inst?.challengeLeaderboard;
        ChallengeLeaderboarEntry? watchable = null;
        yield return Until("no entry of the weekly board offers Watch", 5f, () =>
            (watchable = board?.leaders.Concat(board.CreatedRows).FirstOrDefault(r => r.watchButton is { GameObject.ActiveSelf: true })) is not null);
        if (board?.list is { } scroll)
        {
            scroll.ScrollPosition = scroll.MaxScroll;
        }
        yield return For(0.4f);
        yield return Shot(WatchShot);
        yield return Until("the Watch button could not be tapped", 2f, () => TapButton(watchable!.watchButton));
        yield return Until("Watch did not fetch the game's replay for the viewer", 10f, () => board?.LastWatched is not null);
        var weekly = Screen_Global.inst?.challengeLeaderboard?.panel;
        yield return Until("the weekly board's Close could not be tapped", 2f, () => TapButton(UiButtons.Find(weekly?.GameObject, "Close", _buttons)));
        yield return Until("the weekly board did not close", 3f, () => weekly is not { IsOpenNow: true });

        foreach (var step in Looks())
        {
            yield return step;
        }
    }

    private bool TapObject(GameObject target)
    {
        if (!ScreenPoints.ObjectToWindow(_ctx, target, out var at))
        {
            return false;
        }
        _input.Tap(at);
        return true;
    }

    /// <summary>The weekly board with its Watch buttons (the watched game itself is pictured by the host after the tour).</summary>
    public const string WatchShot = "leaderboard-watch";

    /// <summary>The score the tour's player sends to the weekly board.</summary>
    public const int ChallengeScore = 18_450;


    /// <summary>Phone, tall and wide window shapes the look of the field is checked at.</summary>
    public static readonly (int Width, int Height) Phone = (540, 960), Tall = (400, 1900), Wide = (1600, 900);

    /// <summary>
    /// The field as a player sees it in every theme at a phone's shape (theme-NAME), then in a tall and
    /// a wide window, each a new game played for a moment so tiles are being hit in the picture.
    /// </summary>
    private IEnumerable<Step> Looks()
    {
        var themes = ThemeManager.inst;
        int count = themes?.themes.Length ?? 0;
        // The run's own theme: the one asked for at launch, else the one the tour played in.
        int own = GameSetup.Current.Theme ?? themes?.curThemeIndex ?? 0;
        for (int i = 0; i < count; i++)
        {
            foreach (var step in NewGame(Phone, i))
            {
                yield return step;
            }
            // The whole window: the banner's band under the field is part of the look.
            yield return Shot("theme-" + themes!.themes[i].name.ToLowerInvariant(), wholeWindow: true);
        }
        foreach (var (name, size) in new[] { ("tall", Tall), ("wide", Wide) })
        {
            foreach (var step in NewGame(size, own))
            {
                yield return step;
            }
            yield return Shot(name, wholeWindow: true);
        }
    }

    /// <summary>Steps that resize the window, put on a theme and play a new game in it for a few seconds.</summary>
    private IEnumerable<Step> NewGame((int Width, int Height) size, int theme)
    {
        yield return Hold();
        _ctx.GetSystem<RenderSystem>()?.SetWindowSize(size.Width, size.Height);
        ThemeManager.inst?.SetCurrentTheme(theme);
        var before = RunningGame();
        SceneLoader.LoadScene(GameScenes.Game);
        yield return Until($"a new game did not start at {size.Width}x{size.Height}", 10f,
            () => RunningGame() is GamePlayManager g && !ReferenceEquals(g, before));
        _player.Enabled = true;
        yield return For(LookSeconds);
    }

    /// <summary>Seconds of play before each look: long enough for a volley to reach the tiles.</summary>
    public const float LookSeconds = 3f;

    private IEnumerable<Step> ShopPanel(string menuButton, Func<GameObject?> panel, string shot)
    {
        yield return Until($"the menu's {menuButton} button could not be tapped", 2f, () => TapButton(UiButtons.InMenu(menuButton, _buttons)));
        yield return Until($"the menu's {menuButton} button did not open its panel", 3f, () => UIPanel.IsOpen(panel()));
        yield return For(PanelTweens.OpenSeconds + 0.3f);
        yield return Shot(shot);
        yield return Until($"the {shot} panel's close control could not be tapped", 2f,
            () => TapButton(UiButtons.Find(panel(), ShopContent.CloseButton, _buttons)));
        yield return Until($"the {shot} panel did not close", 3f, () => panel() is { ActiveSelf: false });
    }

    private static bool BannerBelowView()
    {
        if (RuntimeObject.FindAnyObjectByType<HouseBannerView>() is not { IsShowing: true } banner)
        {
            return false;
        }
        var (min, max) = banner.WindowRect();
        float viewBottom = Screen.ScreenToWindowPoint(Vector2.Zero).Y;
        return min.Y >= viewBottom - 0.5f && max.Y <= Screen.WindowHeight + 0.5f;
    }

    private static bool SharedPictureIsWindowSized()
    {
        string path = Path.Combine(Application.TemporaryCachePath, ScreenShare.FileName);
        if (!File.Exists(path))
        {
            return false;
        }
        // The PNG header: signature, then the IHDR chunk's big-endian width and height.
        var head = new byte[24];
        using (var file = File.OpenRead(path))
        {
            if (file.Read(head, 0, head.Length) < head.Length)
            {
                return false;
            }
        }
        int width = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int height = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        return head[1] == (byte)'P' && width == Screen.WindowWidth && height == Screen.WindowHeight;
    }

    private static bool CannonPointsAtTourTheme()
    {
        var cannon = RuntimeObject.FindAnyObjectByType<Screen_Menu>()?.pointingCannon;
        if (cannon is null)
        {
            return false;
        }
        float z = cannon.Transform.LocalEulerAngles.Z;
        float off = MathF.Abs(((z - Screen_Menu.CannonAngle(ChosenTheme)) % 360f + 540f) % 360f - 180f);
        return off < 0.5f;
    }

    private static bool ScreenOpen(string name)
    {
        var panels = new List<UIPanel>();
        RuntimeObject.FindObjectsByType(panels);
        return panels.Exists(p => p.GameObject.Name == name && p.IsOpenNow);
    }

    private static bool BreakTileWithPowerUp()
    {
        var tile = TileManager.inst?.tileMover?.GetComponentsInChildren<Tile>()
            .Where(t => t.isAlive && t.Transform.Position.Y < GameSceneLayout.CeilingY - 0.6f)
            .OrderBy(t => t.Transform.Position.Y)
            .FirstOrDefault();
        if (tile is null)
        {
            return false;
        }
        if (tile.award is Award old)
        {
            tile.award = null;
            RuntimeObject.Destroy(old.GameObject);
        }
        var award = AwardTemplates.Power.Instantiate(tile.awardPos).GetComponent<Award>()!;
        award.parentTile = tile;
        tile.Set_Award(award);
        tile.OnHit(tile.Heath, DamageType.Hit);
        return true;
    }

    private static bool CoilBoltShownKeepingTileInReach()
    {
        if (CoilBoltShown())
        {
            return true;
        }
        BringTileIntoCoil();
        return false;
    }

    private static bool BringTileIntoCoil()
    {
        var centre = BoosterContent.CoilPosition;
        // Far enough inside that the tile's box overlaps the area, near enough the rim that the
        // outermost columns (2.575 from the middle) can still be brought in.
        float reach = BoosterContent.CoilRadius - 0.3f;
        var field = TileManager.inst;
        // Tiles still sliding in above the header count too: the player and the laser may have
        // cleared the view, and the next row takes its time to come down.
        var tiles = field?.tileMover?.GetComponentsInChildren<Tile>().Where(t => t.isAlive).ToList();
        if (field is null || tiles is null)
        {
            return false;
        }
        if (tiles.Count == 0)
        {
            // An empty field: one tile is made at the field's cursor and brought down at the next check.
            field.GenerateBasic(forceCreate: true, skipAward: true);
            return false;
        }
        if (tiles.Any(t => Vector2.Distance(new Vector2(t.Transform.Position.X, t.Transform.Position.Y), new Vector2(centre.X, centre.Y)) < reach))
        {
            return true;
        }
        // The lowest tile of the column nearest the coil moves straight down, so it passes no other tile.
        var tile = tiles.OrderBy(t => MathF.Round(MathF.Abs(t.Transform.Position.X - centre.X), 2))
            .ThenBy(t => t.Transform.Position.Y)
            .First();
        var p = tile.Transform.Position;
        float dx = p.X - centre.X;
        if (MathF.Abs(dx) >= reach)
        {
            return false;
        }
        tile.Transform.Position = new Vector3(p.X, centre.Y + MathF.Sqrt(reach * reach - dx * dx), p.Z);
        return true;
    }

    private static bool PowerUpShown()
        => Util_VisualEffects.inst is { } fx && fx.IsRunning(Award.PowerEffect)
            && UIManager.inst?.powerUpTimer is { } bar && bar.GameObject.ActiveSelf;

    private Step Until(string failure, float limit, Func<bool> done) => new(failure, limit, done);

    /// <summary>Presses Tab until the focus ring shows on a control <paramref name="wanted"/> accepts.</summary>
    private Step TabTo(string failure, UINavigator nav, Func<GameObject, bool> wanted) => Until(failure, 5f, () =>
    {
        if (nav.RingShown && nav.Focused is GameObject f && wanted(f))
        {
            return true;
        }
        if (_input.PendingFrames == 0)
        {
            _input.TapKey(Key.Tab);
        }
        return false;
    });

    private Step For(float seconds)
    {
        float end = Time.UnscaledTime + seconds;
        return new Step($"a wait of {seconds} s", seconds + 5f, () => Time.UnscaledTime >= end);
    }

    /// <summary>A screenshot of the game view, or with <paramref name="wholeWindow"/> of the window with its margins.</summary>
    private Step Shot(string name, bool wholeWindow = false)
    {
        int before = Shots.Count;
        return new Step($"the screenshot {name} was never taken", 5f, () => Shots.Count > before, name, wholeWindow);
    }

    /// <summary>Stops the player and lets its gesture finish, so the next tap is the director's alone.</summary>
    private Step Hold()
    {
        _player.Enabled = false;
        return new Step("the autoplay player's last gesture never finished", 3f, () => _input.PendingFrames == 0);
    }

    private void Keep(string name, RgbImage image)
    {
        Shots.Add((name, image));
        if (Folder is not null)
        {
            image.SavePng(Path.Combine(Folder, name + ".png"));
        }
    }

    private UIButton? BoosterButton(BoosterType type)
        => _firstGame?.pauseBtn is UIButton pause ? UiButtons.Find(UiButtons.RootOf(pause.GameObject), AutoPlayer.BoosterPrefix + type, _buttons) : null;

    private static bool CoilBoltShown()
    {
        var coil = BoosterControls.inst?.teslaCoil?.GetComponent<Booster_TeslaCoil>();
        if (coil is null)
        {
            return false;
        }
        foreach (var bolt in coil.bolts)
        {
            if (bolt.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    private static GamePlayManager? RunningGame()
        => SceneLoader.ActiveSceneIndex == GameScenes.Game && GamePlayManager.inst is GamePlayManager g && g.IsAlive ? g : null;

    private static bool PauseMenuOpen() => RuntimeObject.FindAnyObjectByType<PauseMenu>() is { IsOpen: true };

    /// <summary>The house card of this kind on screen, or null.</summary>
    private HouseAdShow? AdShown(HouseAdKind kind)
        => GameSetup.Current.Ads is HouseAdNetwork { Showing: { } show } && show.Kind == kind ? show : null;

    private UIButton? AdButton(string name)
        => UiButtons.Find(RuntimeObject.FindAnyObjectByType<HouseAdView>()?.GameObject, name, _buttons);

    private UIButton? PauseMenuButton(string name) => UiButtons.Find(RuntimeObject.FindAnyObjectByType<PauseMenu>()?.panel, name, _buttons);

    private bool TapButton(UIButton? button)
    {
        if (button is null || !ScreenPoints.ButtonToWindow(_ctx, button, out var at))
        {
            return false;
        }
        _input.Tap(at);
        return true;
    }
}
