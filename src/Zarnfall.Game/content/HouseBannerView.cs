using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The house banner strip, in a band of the window under the game view: the view gives up room for the
/// band only while the banner shows, so the strip never covers the field at any window shape. A tap on
/// the strip opens what its card shows; a press that moves is left to the aim, so a drag begun low on
/// the window still turns the cannon.
/// </summary>
public sealed class HouseBannerView : Behaviour
{
    /// <summary>The band's height as a share of the view's: a phone's 50-point strip on a 9:16 screen.</summary>
    public const float BandShare = 150f / 1920f;

    /// <summary>Screen pixels a press may travel and still be a tap on the strip.</summary>
    public const float TapSlop = 12f;

    /// <summary>Seconds a press may last and still be a tap (the frame clock, so a replay judges it alike).</summary>
    public const float TapSeconds = 0.6f;

    public const string StripName = "BannerStrip";

    private const int SortingOrder = 2900;

    private HouseAdNetwork? _network;
    private HouseAdView? _cards;
    private GameObject _strip = null!;
    private RectLayout _stripRect = null!;
    private UIImage _icon = null!;
    private UIText _title = null!;
    private UIText _strap = null!;
    private UIText _actionLabel = null!;
    private GameObject _action = null!;
    private HouseAdCard? _shownCard;
    private bool _pressed;
    private Vector2 _pressAt;
    private float _pressTime;

    /// <summary>The strip is on screen (the band is held for it).</summary>
    public bool IsShowing => _strip.ActiveSelf;

    /// <summary>The card on the strip.</summary>
    public HouseAdCard? Card => _shownCard;

    /// <summary>Taps that opened a card's offer (for tests and the tour).</summary>
    public int Taps { get; private set; }

    public static HouseBannerView Create(HouseAdNetwork network, HouseAdView cards)
    {
        var canvasGo = UiKit.Canvas("HouseBanner", SortingOrder);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.InBottomBand = true;
        canvas.ReferenceResolution = new Vector2(1080f, 150f);
        var view = canvasGo.AddComponent<HouseBannerView>();
        view._network = network;
        view._cards = cards;
        view.Build(canvasGo);
        KeepAlive(canvasGo);
        return view;
    }

    /// <summary>Where the strip is, in window pixels (empty while hidden).</summary>
    public (Vector2 Min, Vector2 Max) WindowRect()
    {
        if (!IsShowing)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        GetComponent<Canvas>()!.LayoutNow();
        Span<Vector3> c = stackalloc Vector3[4];
        _stripRect.GetScreenCorners(c);
        var a = Screen.ScreenToWindowPoint(new Vector2(c[0].X, c[0].Y));
        var b = Screen.ScreenToWindowPoint(new Vector2(c[2].X, c[2].Y));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private void Build(GameObject canvas)
    {
        _strip = UiKit.Node(canvas, StripName, new Vector2(0.5f, 0.5f), new Vector2(1040f, 128f), Vector2.Zero);
        _stripRect = _strip.GetComponent<RectLayout>()!;
        // A light rim keeps the dark strip apart from the darkest themes' margins.
        var rim = _strip.AddComponent<UIImage>();
        rim.Sprite = Sprites.Get(Sprites.RoundedSquare);
        rim.Type = ImageType.Sliced;
        rim.Color = UiKit.Quiet;
        var face = new GameObject("Face", _strip.Transform);
        face.AddComponent<RectLayout>().Stretch(3f, 3f, 3f, 3f);
        var bg = face.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor.WithAlpha(1f);
        // Anchors on the left and right edges place an item by that edge.
        var left = new Vector2(0f, 0.5f);
        var tag = UiKit.Image(_strip, "Tag", Sprites.RoundedSquare, UiKit.Quiet, new Vector2(0f, 1f), new Vector2(64f, 34f), new Vector2(16f, -12f), sliced: true);
        UiKit.Text(tag.GameObject, "Label", "AD", 24f, UiKit.TextColor, new Vector2(0.5f, 0.5f), new Vector2(60f, 32f), Vector2.Zero, bold: true);
        _icon = UiKit.Image(_strip, "Icon", Sprites.Star, UiKit.Accent, left, new Vector2(84f, 84f), new Vector2(96f, -4f));
        _title = UiKit.Text(_strip, "Title", "", 46f, UiKit.TextColor, left, new Vector2(560f, 56f), new Vector2(204f, 24f), TextAnchor.MiddleLeft, bold: true);
        _strap = UiKit.Text(_strip, "Strap", "", 32f, UiKit.DimTextColor, left, new Vector2(560f, 44f), new Vector2(204f, -26f), TextAnchor.MiddleLeft);
        _action = UiKit.Node(_strip, "Action", new Vector2(1f, 0.5f), new Vector2(230f, 88f), new Vector2(-139f, 0f), new Vector2(0.5f, 0.5f));
        var chip = _action.AddComponent<UIImage>();
        chip.Sprite = Sprites.Get(Sprites.RoundedSquare);
        chip.Type = ImageType.Sliced;
        chip.Color = UiKit.Accent;
        _actionLabel = UiKit.Text(_action, "Label", "", 38f, UiKit.PanelColor.WithAlpha(1f), new Vector2(0.5f, 0.5f), new Vector2(210f, 80f), Vector2.Zero, bold: true);
        // The strip is read from the pointer here, never through the UI's hit test: a press on it
        // must stay free to become an aim drag.
        foreach (var g in _strip.GetComponentsInChildren<UIGraphic>())
        {
            g.RaycastTarget = false;
        }
        _strip.SetActive(false);
    }

    protected override void Update()
    {
        var network = _network;
        if (network is null)
        {
            return;
        }
        bool banner = network.BannerVisible;
        // The band stays while a full-screen card is up (the view must not jump under it); only the strip hides.
        RenderSystem.Of(RuntimeContext.Current).BottomBandShare = banner ? BandShare : 0f;
        bool show = banner && _cards?.IsShowing != true;
        if (show != _strip.ActiveSelf)
        {
            _strip.SetActive(show);
            _pressed = false;
        }
        if (!show)
        {
            return;
        }
        if (!ReferenceEquals(network.BannerCard, _shownCard))
        {
            ShowCard(network.BannerCard);
        }
        ReadTap();
    }

    protected override void OnDestroy()
    {
        if (RuntimeContext.CurrentOrNull is { } ctx)
        {
            RenderSystem.Of(ctx).BottomBandShare = 0f;
        }
    }

    private void ShowCard(HouseAdCard card)
    {
        _shownCard = card;
        _title.Text = card.Title;
        _strap.Text = card.Strap;
        _actionLabel.Text = card.ActionLabel;
        _icon.Sprite = Sprites.Get(card.Icon);
    }

    private void ReadTap()
    {
        var at = Input.PointerPosition;
        if (Input.PointerDown)
        {
            _pressed = Inside(at) && !Blocked();
            _pressAt = at;
            _pressTime = Runtime.Timing.Time.UnscaledTime;
        }
        if (_pressed && Vector2.Distance(at, _pressAt) > TapSlop)
        {
            // It became a drag: the aim has it.
            _pressed = false;
        }
        if (_pressed && (Input.PointerUp || !Input.PointerHeld))
        {
            _pressed = false;
            if (Input.PointerUp && Inside(at) && Runtime.Timing.Time.UnscaledTime - _pressTime <= TapSeconds && _shownCard is { } card)
            {
                Open(card);
            }
        }
        float s = _pressed ? 0.94f : 1f;
        var scale = new Vector3(s, s, 1f);
        if (_action.Transform.LocalScale != scale)
        {
            _action.Transform.LocalScale = scale;
        }
    }

    private bool Inside(Vector2 screen)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        _stripRect.GetScreenCorners(c);
        return screen.X >= c[0].X && screen.X <= c[2].X && screen.Y >= c[0].Y && screen.Y <= c[2].Y;
    }

    /// <summary>A message waits for an answer: the strip takes no tap until it goes.</summary>
    private static bool Blocked() => Screen_Global.inst?.messageBox is { IsOpen: true };

    private void Open(HouseAdCard card)
    {
        Taps++;
        var global = Screen_Global.inst;
        var game = GamePlayManager.inst;
        bool inGame = game is not null && SceneLoader.ActiveSceneIndex == GameScenes.Game;
        if (inGame)
        {
            game!.PauseForOverlay();
        }
        switch (card.Action)
        {
            case HouseAdAction.Booster:
                global?.UI_Show_Booster(Screen_Global.BoosterId((BoosterType)card.Target));
                break;
            case HouseAdAction.Theme when inGame:
                global?.messageBox?.Show(card.Title, "Play in it? A theme chosen during a game shows from the next one.", null,
                    "Use it", "Not now", () => Screen_Global.inst?.UI_SetTheme(card.Target));
                break;
            case HouseAdAction.Theme:
                if (FindAnyObjectByType<Screen_Menu>() is { } menu)
                {
                    menu.UI_SetTheme(card.Target);
                }
                else
                {
                    global?.UI_SetTheme(card.Target);
                }
                break;
            case HouseAdAction.Challenge when inGame:
                global?.messageBox?.Show(card.Title, "Leave this game for the menu? Its mode switch starts the weekly Challenge.", null,
                    "Menu", "Stay", () => FindAnyObjectByType<PauseMenu>()?.Leave());
                break;
            case HouseAdAction.Challenge:
                if (GameManager.IsClassic)
                {
                    MenuModeSwitch.ChangeGameMode();
                }
                else
                {
                    FindAnyObjectByType<Screen_Menu>()?.UI_ShowLeaderBoard();
                }
                break;
        }
    }
}
