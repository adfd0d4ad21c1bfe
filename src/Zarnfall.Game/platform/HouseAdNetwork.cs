using Zarnfall.Content;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>
/// The desktop's ad network: the game's own house cards (a theme, a booster, the Challenge mode) drawn
/// by the game. Interstitials are a card with a countdown before it can be closed; rewarded videos run
/// a few seconds with a progress bar and can be skipped (skipping earns nothing). Loads answer after a
/// short wait, as a real network's would. Its clock is the real one (an ad runs while the game is
/// paused) and stops while the application is in the background. <see cref="HouseAdMode"/> makes it
/// fill, stay empty, fail to load or fail to show, so each of the controller's branches can be seen.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>Seconds a load takes before its ready or failed event.</summary>
    public const float LoadSeconds = 1f;

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public const float InterstitialCountdown = 3f;

    /// <summary>Length of a rewarded video.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Seconds a banner card shows before the strip turns to the next one.</summary>
    public const float BannerRefreshSeconds = 30f;

    private static readonly AdError NoFill = new(204, "No fill: the house has no ad to show");
    private static readonly AdError Unreachable = new(520, "Load failed: the ad server could not be reached");
    private static readonly AdError ShowBroken = new(509, "Show failed: the ad could not be played");
    private static readonly AdError NotReady = new(509, "Show failed: no ad was ready");

    private bool _initialized;
    private bool _paused;
    private float _bannerIn = -1f;
    private float _interstitialIn = -1f;
    private float _videoIn = -1f;
    private bool _interstitialReady;
    private bool _videoReady;
    private int _nextCard;
    private int _bannerCard;
    private float _bannerShown;

    public HouseAdNetwork(HouseAdMode mode) => Mode = mode;

    public HouseAdMode Mode { get; }

    /// <summary>The card on screen, or null.</summary>
    public HouseAdShow? Showing { get; private set; }

    public bool BannerLoaded { get; private set; }

    /// <summary>The banner is loaded and asked for (drawn in a band of the window outside the field).</summary>
    public bool BannerVisible { get; private set; }

    /// <summary>The card the banner strip shows now; it turns to the next every <see cref="BannerRefreshSeconds"/> on show.</summary>
    public HouseAdCard BannerCard => HouseAdCard.All[_bannerCard % HouseAdCard.All.Length];

    /// <summary>"fill", "empty", "fail-load" or "fail-show"; null for anything else.</summary>
    public static HouseAdMode? ParseMode(string? text) => text switch
    {
        "fill" => HouseAdMode.Fill,
        "empty" => HouseAdMode.Empty,
        "fail-load" => HouseAdMode.FailLoad,
        "fail-show" => HouseAdMode.FailShow,
        _ => null,
    };

    public bool IsInterstitialReady => _interstitialReady && Showing is null;

    public bool IsRewardedVideoAvailable => _videoReady && Showing is null;

    public void Initialize(string appKey)
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        HouseBannerView.Create(this, HouseAdView.Create(this));
        if (Mode is HouseAdMode.Fill or HouseAdMode.FailShow)
        {
            _videoIn = LoadSeconds;
        }
    }

    public void ValidateIntegration() => Log.Info($"Ads: house network, {ModeName(Mode)}");

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        if (_bannerIn < 0f && !BannerLoaded)
        {
            _bannerIn = LoadSeconds;
        }
    }

    public void DisplayBanner() => BannerVisible = BannerLoaded;

    public void HideBanner() => BannerVisible = false;

    public void LoadInterstitial()
    {
        if (_interstitialIn < 0f && !_interstitialReady)
        {
            _interstitialIn = LoadSeconds;
        }
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            InterstitialShowFailed?.Invoke(NotReady);
            return;
        }
        _interstitialReady = false;
        if (Mode == HouseAdMode.FailShow)
        {
            InterstitialShowFailed?.Invoke(ShowBroken);
            return;
        }
        Showing = new HouseAdShow(HouseAdKind.Interstitial, NextCard());
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable)
        {
            RewardedVideoShowFailed?.Invoke(NotReady);
            return;
        }
        if (Mode == HouseAdMode.FailShow)
        {
            RewardedVideoShowFailed?.Invoke(ShowBroken);
            return;
        }
        SetVideoReady(false);
        Showing = new HouseAdShow(HouseAdKind.Rewarded, NextCard());
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
    }

    public void OnApplicationPause(bool paused) => _paused = paused;

    /// <summary>
    /// The loads under way, what is ready and the banner's turn, as text: a game recorded on one
    /// machine starts where the network stood then (how long the menu waited decides it), so a replay
    /// of it can start the network there too.
    /// </summary>
    public string CaptureState()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Join(' ',
            _bannerIn.ToString("R", c), _interstitialIn.ToString("R", c), _videoIn.ToString("R", c), _bannerShown.ToString("R", c),
            _nextCard.ToString(c), _bannerCard.ToString(c),
            (_interstitialReady ? 1 : 0) | (_videoReady ? 2 : 0) | (BannerLoaded ? 4 : 0) | (BannerVisible ? 8 : 0));
    }

    /// <summary>Takes over what <see cref="CaptureState"/> gave; false (and nothing changed) for malformed text.</summary>
    public bool RestoreState(string state)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var parts = state.Split(' ');
        var f = new float[4];
        var n = new int[3];
        if (parts.Length != f.Length + n.Length)
        {
            return false;
        }
        for (int i = 0; i < f.Length; i++)
        {
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, c, out f[i]) || !float.IsFinite(f[i]))
            {
                return false;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            if (!int.TryParse(parts[f.Length + i], System.Globalization.NumberStyles.None, c, out n[i]))
            {
                return false;
            }
        }
        (_bannerIn, _interstitialIn, _videoIn, _bannerShown) = (f[0], f[1], f[2], f[3]);
        (_nextCard, _bannerCard) = (n[0], n[1]);
        _interstitialReady = (n[2] & 1) != 0;
        BannerLoaded = (n[2] & 4) != 0;
        BannerVisible = (n[2] & 8) != 0;
        SetVideoReady((n[2] & 2) != 0);
        return true;
    }

    /// <summary>Advances the network's clock by <paramref name="seconds"/> of real time (its view calls this every frame).</summary>
    public void Tick(float seconds)
    {
        if (!_initialized || _paused || seconds <= 0f)
        {
            return;
        }
        if (Showing is { } show)
        {
            show.Elapsed += seconds;
            if (show.Kind == HouseAdKind.Rewarded && !show.Watched && show.Elapsed >= VideoSeconds)
            {
                show.Watched = true;
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke();
            }
        }
        if (BannerVisible && Showing is null)
        {
            _bannerShown += seconds;
            if (_bannerShown >= BannerRefreshSeconds)
            {
                _bannerShown = 0f;
                _bannerCard = (_bannerCard + 1) % HouseAdCard.All.Length;
            }
        }
        if (Countdown(ref _bannerIn, seconds))
        {
            if (Failure() is AdError e)
            {
                BannerLoadFailed?.Invoke(e);
            }
            else
            {
                BannerLoaded = true;
                BannerLoadedEvent?.Invoke();
            }
        }
        if (Countdown(ref _interstitialIn, seconds))
        {
            if (Failure() is AdError e)
            {
                InterstitialLoadFailed?.Invoke(e);
            }
            else
            {
                _interstitialReady = true;
                InterstitialReady?.Invoke();
            }
        }
        if (Countdown(ref _videoIn, seconds))
        {
            SetVideoReady(true);
        }
    }

    /// <summary>The player's tap on the card: an interstitial's close (after its countdown), a video's skip or close.</summary>
    public void Close()
    {
        if (Showing is not { } show || (show.Kind == HouseAdKind.Interstitial && !show.CanClose))
        {
            return;
        }
        Showing = null;
        if (show.Kind == HouseAdKind.Interstitial)
        {
            InterstitialClosed?.Invoke();
            return;
        }
        RewardedVideoClosed?.Invoke();
        // The next video is there a moment later, as a network's cache refills.
        _videoIn = LoadSeconds;
    }

    /// <summary>The player's tap on the card's message (an interstitial's click-through).</summary>
    public void Click()
    {
        if (Showing is { Kind: HouseAdKind.Interstitial })
        {
            InterstitialClicked?.Invoke();
        }
    }

    private AdError? Failure() => Mode switch
    {
        HouseAdMode.Empty => NoFill,
        HouseAdMode.FailLoad => Unreachable,
        _ => null,
    };

    private void SetVideoReady(bool ready)
    {
        if (_videoReady != ready)
        {
            _videoReady = ready;
            RewardedVideoAvailabilityChanged?.Invoke(ready);
        }
    }

    private HouseAdCard NextCard()
    {
        var card = HouseAdCard.All[_nextCard % HouseAdCard.All.Length];
        _nextCard++;
        return card;
    }

    private static bool Countdown(ref float left, float seconds)
    {
        if (left < 0f)
        {
            return false;
        }
        left -= seconds;
        if (left > 0f)
        {
            return false;
        }
        left = -1f;
        return true;
    }

    private static string ModeName(HouseAdMode mode) => mode switch
    {
        HouseAdMode.Fill => "every request filled",
        HouseAdMode.Empty => "no fill",
        HouseAdMode.FailLoad => "every load fails",
        _ => "every show fails",
    };

    private event Action? BannerLoadedEvent;

    event Action? IAdNetwork.BannerLoaded
    {
        add => BannerLoadedEvent += value;
        remove => BannerLoadedEvent -= value;
    }

    public event Action<AdError>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
}
