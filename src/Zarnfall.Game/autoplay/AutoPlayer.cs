using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Autoplay;

/// <summary>
/// A player that plays through the scripted input source only: it looks at the screen at the end of
/// every frame and answers with taps and drags, as a finger would. In the menu it taps Play; in a game
/// it drags the cannon towards one of the lowest tiles (with a little noise), taps a booster button
/// whose stock is above zero, resumes a pause it did not ask for, and at the game-over panel taps
/// the button that ends the game. Its choices come from its own seeded generator and its timing from
/// unscaled game time, so a headless run with the same seed plays the same game.
/// </summary>
public sealed class AutoPlayer : IRuntimeSystem
{
    /// <summary>Name of the game-over panel's button that ends the game and starts the next one.</summary>
    public const string PlayAgainButton = "PlayAgain";

    /// <summary>Name of the game-over panel's button that goes back to the menu.</summary>
    public const string MenuButton = "Menu";

    /// <summary>Booster buttons are named "Booster" + the booster's name, e.g. "BoosterSuperBall".</summary>
    public const string BoosterPrefix = "Booster";

    // Each booster's button name, made once: the runtime holds its enum parsing tables only weakly, so
    // after any full collection the next parse made them again (496 B) on the game thread, mid-play.
    private static readonly (string Button, BoosterType Type)[] BoosterButtons =
        Enum.GetValues<BoosterType>().Where(t => t != BoosterType.None).Select(t => (BoosterPrefix + t, t)).ToArray();

    private static readonly float[] DragRadii = { 2.5f, 3.5f, 1.6f };
    private const float ReadingTime = 0.5f;

    private readonly RuntimeContext _ctx;
    private readonly ScriptedInputSource _input;
    private readonly RandomSource _random;
    private readonly List<UIButton> _buttons = new();
    private float _nextThink;
    private float _nextBooster;
    private float _gameOverSince = -1f;
    private string _gameOverChoice = PlayAgainButton;
    private bool _shopping;
    private int _shopStage;
    private ShopItem? _shopItem;
    private int _visitBuys;
    private const int MaxBuysPerVisit = 3;

    public AutoPlayer(RuntimeContext ctx, ScriptedInputSource input, int seed)
    {
        _ctx = ctx;
        _input = input;
        // Its own stream: the bot's choices never shift the game's random numbers.
        _random = new RandomSource(seed ^ 0x5EED_B07);
    }

    /// <summary>False holds the bot: it finishes the gesture being played and starts no other.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How it aims: the skilled player (the default) or at random.</summary>
    public AutoplayBot Bot { get; init; } = AutoplayBot.Skilled;

    /// <summary>World units of noise around the chosen tile.</summary>
    public float AimNoise { get; set; } = 0.35f;

    /// <summary>The button tapped at the game-over panel (the panel's names: "PlayAgain" or "Menu").</summary>
    public string GameOverChoice { get; set; } = PlayAgainButton;

    /// <summary>
    /// True: now and then (about one game over in two) the player goes back to the menu instead of playing
    /// again, opens the shop and buys the cheapest thing it can afford. The smoke run switches it off.
    /// </summary>
    public bool ShopVisits { get; set; } = true;

    /// <summary>False keeps the player off the booster buttons (the smoke run taps them itself).</summary>
    public bool UsesBoosters { get; set; } = true;

    /// <summary>True: an interrupted game offered at the start is continued; false: a new game is started instead.</summary>
    public bool ContinuesOffers { get; set; }

    /// <summary>Drags made to aim.</summary>
    public int Aims { get; private set; }

    /// <summary>Buttons tapped (menu, boosters, resume, game over).</summary>
    public int Taps { get; private set; }

    /// <summary>Booster buttons tapped.</summary>
    public int BoostersUsed { get; private set; }

    void IRuntimeSystem.EndOfFrame()
    {
        if (Enabled && _input.PendingFrames == 0 && Time.UnscaledTime >= _nextThink)
        {
            Think();
        }
    }

    void IRuntimeSystem.SceneUnloaded()
    {
        // A gesture half played on the old scene would land on the new one's buttons.
        _input.ClearScript();
        _input.Release().NextFrame();
        _gameOverSince = -1f;
        _nextThink = Time.UnscaledTime + 0.2f;
    }

    private void Think()
    {
        if (WatchAd())
        {
            return;
        }
        if (AnswerResumePrompt())
        {
            return;
        }
        var gpm = GamePlayManager.inst;
        if (gpm is null)
        {
            // The menu (or the preloader, which has nothing to tap).
            if (_shopping && SceneLoader.ActiveSceneIndex == GameScenes.Menu && Shop())
            {
                return;
            }
            WaitAfter(Tap(UiButtons.InMenu("Play", _buttons)) ? 1f : 0.25f);
            return;
        }
        if (gpm.IsGameOverShown)
        {
            EndGame(gpm);
            return;
        }
        _gameOverSince = -1f;
        if (GamePlayManager.isPaused)
        {
            // Paused by something else (focus loss): play on.
            var pause = RuntimeObject.FindAnyObjectByType<PauseMenu>();
            WaitAfter(Tap(UiButtons.Find(pause?.panel, "Resume", _buttons)) ? 0.5f : 0.25f);
            return;
        }
        if (Time.UnscaledTime >= _nextBooster && TryBooster(gpm))
        {
            return;
        }
        Aim();
    }

    private void EndGame(GamePlayManager gpm)
    {
        float now = Time.UnscaledTime;
        if (_gameOverSince < 0f)
        {
            _gameOverSince = now;
            _gameOverChoice = GameOverChoice;
            if (ShopVisits && GameOverChoice == PlayAgainButton && _random.Range(0, 2) == 0)
            {
                _gameOverChoice = MenuButton;
                _shopping = true;
                _shopStage = 0;
                _visitBuys = 0;
            }
        }
        if (now - _gameOverSince < ReadingTime)
        {
            return;
        }
        foreach (var stage in gpm.gameoverOptions)
        {
            // A revive by video is always worth watching.
            if (stage is not null && stage.ActiveInHierarchy && Tap(UiButtons.Find(stage, ReviveByVideoButton, _buttons)))
            {
                WaitAfter(1f);
                return;
            }
            if (stage is not null && stage.ActiveInHierarchy && Tap(UiButtons.Find(stage, _gameOverChoice, _buttons)))
            {
                WaitAfter(1f);
                return;
            }
        }
        WaitAfter(0.25f);
    }

    /// <summary>The menu asks about an interrupted game: Continue it (or see the notice) or start a new one.</summary>
    private bool AnswerResumePrompt()
    {
        if (_ctx.GetService<GameSetup>()?.ResumePrompt is not { Shown: true, Answer: Replays.ResumeAnswer.None } prompt
            || Screen_Global.inst?.messageBox is not { IsOpen: true } box)
        {
            return false;
        }
        string button = !prompt.IsOffer || ContinuesOffers ? "Button1" : "Button2";
        WaitAfter(Tap(UiButtons.Find(box.GameObject, button, _buttons)) ? 1f : 0.25f);
        return true;
    }

    /// <summary>Name of the first game-over stage's revive-by-video button.</summary>
    public const string ReviveByVideoButton = "Video";

    /// <summary>An ad card is up: a video is watched to its end, then closed; an interstitial closed once it can be.</summary>
    private bool WatchAd()
    {
        if (_ctx.GetService<HouseAdView>() is not { IsAlive: true, IsShowing: true } view)
        {
            return false;
        }
        WaitAfter(Tap(UiButtons.Find(view.GameObject, HouseAdView.CloseButton, _buttons)) ? 0.5f : 0.25f);
        return true;
    }

    /// <summary>One step of a visit to the shop: open an item's panel, buy it, close the panel. False when done.</summary>
    private bool Shop()
    {
        var shop = Screen_Global.inst;
        if (shop is null)
        {
            _shopping = false;
            return false;
        }
        var panel = _shopItem is null ? null : PanelOf(shop, _shopItem);
        switch (_shopStage)
        {
            case 0:
                _shopItem = CheapestAffordable();
                string? button = _shopItem is null ? null
                    : _shopItem.IsUpgrade ? MenuContent.UpgradesButton : MenuContent.BoosterButtonPrefix + _shopItem.Booster;
                if (button is null || !Tap(UiButtons.InMenu(button, _buttons)))
                {
                    _shopping = false;
                    return false;
                }
                _shopStage = 1;
                WaitAfter(PanelTweens.OpenSeconds + 0.3f);
                return true;
            case 1:
                if (UiButtons.Find(panel, ShopContent.BuyPrefix + _shopItem!.EventName, _buttons) is { Interactable: true } buy && UIPanel.IsOpen(panel))
                {
                    Tap(buy);
                    _visitBuys++;
                }
                _shopStage = 2;
                WaitAfter(0.6f);
                return true;
            default:
                Tap(UiButtons.Find(panel, ShopContent.CloseButton, _buttons));
                // A few purchases per visit, while the purse allows.
                _shopping = _visitBuys < MaxBuysPerVisit;
                _shopStage = 0;
                _shopItem = null;
                WaitAfter(PanelTweens.CloseSeconds + 0.3f);
                return true;
        }
    }

    private static GameObject? PanelOf(Screen_Global shop, ShopItem item)
        => item.IsUpgrade ? shop.UIPanel_Upgrade : shop.UIPanel_Boosters[Screen_Global.BoosterId(item.Booster)];

    /// <summary>
    /// The cheapest affordable upgrade or booster: the player's generator picks which of the two it
    /// wants (the other when it can afford none of those) and, among equal prices, which item.
    /// </summary>
    private ShopItem? CheapestAffordable()
    {
        bool upgradesFirst = _random.Range(0, 2) == 0;
        return CheapestAffordable(upgradesFirst ? ShopItem.Upgrades : ShopItem.Boosters)
            ?? CheapestAffordable(upgradesFirst ? ShopItem.Boosters : ShopItem.Upgrades);
    }

    private ShopItem? CheapestAffordable(IReadOnlyList<ShopItem> list)
    {
        int balance = Util_GlobalValues.GetInt(GameManager.GV_CurCoin);
        ShopItem? chosen = null;
        int cheapest = int.MaxValue, ties = 0;
        foreach (var item in list)
        {
            if (item.Refusal(balance) is not null || (item.IsUpgrade && !GameManager.IsClassic))
            {
                continue;
            }
            int price = item.Price;
            if (price < cheapest)
            {
                cheapest = price;
                ties = 0;
            }
            if (price == cheapest && _random.Range(0, ++ties) == 0)
            {
                chosen = item;
            }
        }
        return chosen;
    }

    private bool TryBooster(GamePlayManager gpm)
    {
        var hud = gpm.pauseBtn is UIButton pause ? UiButtons.RootOf(pause.GameObject) : null;
        if (hud is null || !UsesBoosters)
        {
            return false;
        }
        _buttons.Clear();
        hud.GetComponentsInChildren(_buttons);
        // Any usable booster, chosen at random: a player does not always reach for the first one.
        int usable = 0;
        UIButton? chosen = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (BoosterOf(b.GameObject.Name) is { } type
                && b.Interactable && b.GameObject.ActiveInHierarchy
                && Util_GlobalValues.Get_Value(GamePlayManager.AmountKey(type)) is int stock && stock > 0
                && _random.Range(0, ++usable) == 0)
            {
                chosen = b;
            }
        }
        if (chosen is not null && Tap(chosen))
        {
            BoostersUsed++;
            _nextBooster = Time.UnscaledTime + _random.Range(15f, 25f);
            WaitAfter(0.5f);
            return true;
        }
        // Nothing to use now; look again later rather than every frame.
        _nextBooster = Time.UnscaledTime + 2f;
        return false;
    }

    private static BoosterType? BoosterOf(string buttonName)
    {
        foreach (var (button, type) in BoosterButtons)
        {
            if (buttonName == button)
            {
                return type;
            }
        }
        return null;
    }

    private void Aim()
    {
        var launcher = BallLauncher.inst;
        if (launcher?.cannon is not Transform turning)
        {
            WaitAfter(0.25f);
            return;
        }
        var p = turning.Position;
        var pivot = new Vector2(p.X, p.Y);
        float want = Bot == AutoplayBot.Random
            ? 90f + _random.Range(-1f, 1f) * MathF.Max(0f, launcher.maxTiltAngle - AimPlanner.LimitMargin)
            : SkilledAim(pivot, launcher.maxTiltAngle);
        float have = launcher.AimAngle;
        float turn = want - have;
        if (MathF.Abs(turn) < 1f || !DragPoints(pivot, have, want, out var from, out var to))
        {
            WaitAfter(_random.Range(0.2f, 0.5f));
            return;
        }
        _input.Drag(from, to, AimPlanner.DragFrames(turn));
        Aims++;
        WaitAfter(_random.Range(0.5f, 1.5f));
    }

    /// <summary>
    /// Window points for a drag around the pivot from one aim angle to another, at the first distance
    /// where neither end lies on a button or panel (a press there would go to the interface, not the cannon).
    /// </summary>
    private bool DragPoints(Vector2 pivot, float from, float to, out Vector2 fromWindow, out Vector2 toWindow)
    {
        var ui = UISystem.Of(_ctx);
        foreach (float radius in DragRadii)
        {
            if (ScreenPoints.WorldToWindow(new Vector3(AimPlanner.PointAt(pivot, from, radius), 0f), out fromWindow)
                && ScreenPoints.WorldToWindow(new Vector3(AimPlanner.PointAt(pivot, to, radius), 0f), out toWindow)
                && ui.Raycast(Screen.WindowToScreenPoint(fromWindow)) is null
                && ui.Raycast(Screen.WindowToScreenPoint(toWindow)) is null)
            {
                return true;
            }
        }
        fromWindow = toWindow = default;
        return false;
    }

    private AimPlanner.Target[] _targets = new AimPlanner.Target[64];
    private Func<Vector2, Vector2, object, bool>? _reaches;

    /// <summary>The aim at the tile that most threatens the line, off a wall when the straight path is blocked.</summary>
    private float SkilledAim(Vector2 pivot, float maxTilt)
    {
        int n = LiveTiles();
        int best = AimPlanner.MostThreatening(_targets.AsSpan(0, n));
        var target = best >= 0 ? _targets[best] : default;
        // The list names tiles; kept after the plan, it would keep their whole scene alive after it ends.
        Array.Clear(_targets, 0, n);
        if (best < 0)
        {
            return AimPlanner.AngleTo(pivot, pivot + new Vector2(0f, 8f), maxTilt);
        }
        target = target with { Position = target.Position + new Vector2(_random.Range(-AimNoise, AimNoise) * 0.5f, 0f) };
        _reaches ??= Reaches;
        float wallX = Content.GameSceneLayout.WallInnerX - Content.GameSceneLayout.BallRadius;
        return AimPlanner.Plan(pivot, target, wallX, maxTilt, _reaches);
    }

    /// <summary>Whether a ball from <paramref name="from"/> towards <paramref name="to"/> meets no tile before the one named.</summary>
    private static bool Reaches(Vector2 from, Vector2 to, object target)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f)
        {
            return true;
        }
        // A peek: a query that pushed moved transforms into the engine between frames would change the game.
        var hit = Physics2D.PeekRaycast(from, d / length, length, 1 << Tile.LiveLayer);
        return hit.Collider is null || ReferenceEquals(hit.Collider.GameObject, target);
    }

    /// <summary>The live tiles in view, into <see cref="_targets"/>; their number.</summary>
    private int LiveTiles()
    {
        var mover = TileManager.inst?.tileMover;
        if (mover is null)
        {
            return 0;
        }
        int n = 0;
        for (int i = 0; i < mover.ChildCount; i++)
        {
            var t = mover.GetChild(i);
            if (LiveTileY(t, out float y))
            {
                if (n == _targets.Length)
                {
                    Array.Resize(ref _targets, n * 2);
                }
                var tile = t.GameObject.GetComponent<Tile>()!;
                _targets[n++] = new AimPlanner.Target(new Vector2(t.Position.X, y), tile.healthValue, t.GameObject);
            }
        }
        return n;
    }

    private static bool LiveTileY(Transform t, out float y)
    {
        y = t.Position.Y;
        var go = t.GameObject;
        return go.ActiveSelf && go.Layer == Tile.LiveLayer && y < Content.GameSceneLayout.CeilingY
            && go.GetComponent<Tile>() is { isAlive: true };
    }

    private bool Tap(UIButton? button)
    {
        if (button is null || !ScreenPoints.ButtonToWindow(_ctx, button, out var at))
        {
            return false;
        }
        _input.Tap(at);
        Taps++;
        return true;
    }

    private void WaitAfter(float seconds) => _nextThink = Time.UnscaledTime + seconds;
}
