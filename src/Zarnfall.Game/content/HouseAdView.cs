using System.Numerics;
using Zarnfall.Platform;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// Draws the house network's cards over everything and runs its clock. While a card is up the game
/// waits (time held still, keys and pointer taken), as a phone's game does behind a full-screen ad;
/// the time scale in force when it closes is put back before the network reports the close.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    /// <summary>Names of the card's buttons (the autoplay player and the tour find them by name).</summary>
    public const string CloseButton = "AdClose";
    public const string SkipButton = "AdSkip";

    private const int SortingOrder = 3000;

    /// <summary>Above a message's focus: the card covers the box.</summary>
    private const int FocusPriority = 200;

    private HouseAdNetwork? _network;

    /// <summary>A card is on screen.</summary>
    public bool IsShowing => _shown is not null;
    private GameObject _card = null!;
    private UIText _title = null!;
    private UIText _text = null!;
    private UIImage _icon = null!;
    private UIText _status = null!;
    private UIImage _progress = null!;
    private GameObject _progressBar = null!;
    private UIButton _close = null!;
    private UIButton _skip = null!;
    private UIText _closeLabel = null!;
    private HouseAdShow? _shown;
    private float _heldScale = 1f;
    private int _lastSecond = -1;
    private bool _lastWatched;

    /// <summary>The view of the run (one per network; it lives for the whole run).</summary>
    public static HouseAdView Create(HouseAdNetwork network)
    {
        var canvas = UiKit.Canvas("HouseAds", SortingOrder);
        var view = canvas.AddComponent<HouseAdView>();
        view._network = network;
        view.Build(canvas);
        KeepAlive(canvas);
        // Found by the autoplay player every time it thinks: a lookup, not a search of the scene.
        RuntimeContext.Current.SetService(view);
        return view;
    }

    private void Build(GameObject canvas)
    {
        _card = new GameObject("AdCard", canvas.Transform);
        _card.AddComponent<RectLayout>().Stretch();
        UiKit.Shade(_card, "Shade", new Color(0.02f, 0.02f, 0.05f, 0.94f));
        var center = new Vector2(0.5f, 0.5f);
        var panel = UiKit.Node(_card, "Panel", center, new Vector2(860f, 1100f), new Vector2(0f, 40f));
        var bg = panel.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor;
        // The card's face is the ad's tap target; the keyboard goes to Skip and Close only.
        var face = panel.AddComponent<UIButton>();
        face.Navigable = false;
        face.OnClick.AddListener(() => _network?.Click());
        UiKit.Text(panel, "Tag", "AD  ·  from Zarnfall", 34f, UiKit.DimTextColor, new Vector2(0.5f, 1f), new Vector2(760f, 60f), new Vector2(0f, -60f));
        _icon = UiKit.Image(panel, "Icon", Sprites.Star, UiKit.Accent, center, new Vector2(260f, 260f), new Vector2(0f, 230f));
        _title = UiKit.Text(panel, "Title", "", 78f, UiKit.TextColor, center, new Vector2(760f, 110f), new Vector2(0f, 20f), bold: true);
        _text = UiKit.Text(panel, "Text", "", 44f, UiKit.DimTextColor, center, new Vector2(740f, 200f), new Vector2(0f, -140f));
        _status = UiKit.Text(panel, "Status", "", 40f, UiKit.TextColor, new Vector2(0.5f, 0f), new Vector2(760f, 60f), new Vector2(0f, 250f));
        _progressBar = UiKit.Node(panel, "Progress", new Vector2(0.5f, 0f), new Vector2(700f, 26f), new Vector2(0f, 190f));
        var track = _progressBar.AddComponent<UIImage>();
        track.Sprite = Sprites.Get(Sprites.RoundedSquare);
        track.Type = ImageType.Sliced;
        track.Color = UiKit.Quiet;
        _progress = UiKit.Image(_progressBar, "Fill", Sprites.Square, UiKit.Good, center, new Vector2(700f, 26f), Vector2.Zero);
        _progress.PreserveAspect = false;
        _progress.FillMethod = FillMethod.Horizontal;
        _skip = UiKit.Button(_card, SkipButton, "Skip", UiKit.Quiet, new Vector2(1f, 1f), new Vector2(220f, 100f), new Vector2(-150f, -110f), Close);
        _close = UiKit.Button(panel, CloseButton, "Close", UiKit.Cool, new Vector2(0.5f, 0f), new Vector2(420f, 120f), new Vector2(0f, 100f), Close);
        _closeLabel = _close.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!;
        // Over everything, it owns the keys: Esc or a controller's back button skip or close once they may.
        var scope = _card.AddComponent<UIFocusScope>();
        scope.Priority = FocusPriority;
        scope.Cancel = Close;
        scope.DefaultFocus = () => _close.GameObject.ActiveSelf ? _close.GameObject : _skip.GameObject;
        _card.SetActive(false);
    }

    protected override void Update()
    {
        var network = _network;
        if (network is null)
        {
            return;
        }
        network.Tick(Time.UnscaledDeltaTime);
        var show = network.Showing;
        if (!ReferenceEquals(show, _shown))
        {
            if (show is null)
            {
                Hide();
            }
            else
            {
                Open(show);
            }
        }
        if (show is not null)
        {
            HoldTime();
            Refresh(show);
        }
    }

    protected override void OnDestroy()
    {
        if (_shown is not null)
        {
            Time.TimeScale = _heldScale;
        }
    }

    private void Open(HouseAdShow show)
    {
        if (_shown is null)
        {
            _heldScale = Time.TimeScale;
        }
        _shown = show;
        _lastSecond = -1;
        _lastWatched = false;
        _title.Text = show.Card.Title;
        _text.Text = show.Card.Text;
        _icon.Sprite = Sprites.Get(show.Card.Icon);
        bool video = show.Kind == HouseAdKind.Rewarded;
        _progressBar.SetActive(video);
        _skip.GameObject.SetActive(video);
        _closeLabel.Text = "Close";
        _card.SetActive(true);
    }

    private void Hide()
    {
        if (_shown is not null)
        {
            Time.TimeScale = _heldScale;
        }
        _shown = null;
        _card.SetActive(false);
    }

    /// <summary>Whoever set the time scale while the card was up (a game's end resuming) gets it back at the close.</summary>
    private void HoldTime()
    {
        if (Time.TimeScale != 0f)
        {
            _heldScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    private void Refresh(HouseAdShow show)
    {
        if (show.Kind == HouseAdKind.Rewarded)
        {
            _progress.FillAmount = show.Progress;
            if (show.Watched != _lastWatched || _lastSecond < 0)
            {
                _lastWatched = show.Watched;
                _lastSecond = 0;
                _status.Text = show.Watched ? "Reward earned" : "Watch to the end for the reward";
                _skip.GameObject.SetActive(!show.Watched);
                _close.GameObject.SetActive(show.Watched);
            }
            return;
        }
        int left = (int)MathF.Ceiling(HouseAdNetwork.InterstitialCountdown - show.Elapsed);
        if (left != _lastSecond)
        {
            _lastSecond = left;
            _status.Text = show.CanClose ? "" : $"You can close this in {left}";
            _close.GameObject.SetActive(show.CanClose);
        }
    }

    private void Close()
    {
        if (_network?.Showing is not { } show || !show.CanClose)
        {
            return;
        }
        // Time comes back before the close is reported, so a reward handler pauses a running game.
        Hide();
        _network.Close();
    }
}
