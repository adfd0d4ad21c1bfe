using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Online;

/// <summary>
/// Drives the ad network for the whole run: starts it on the first frame with a bottom banner and an
/// interstitial loading, paces interstitials between games and plays rewarded videos for the game's
/// two rewards. The player's "Ads" setting hides the banner and skips interstitials; the rewarded
/// offers stay.
/// </summary>
public sealed class QuorvixAdsCtrl : Behaviour
{
    public const float DELAY_BETWEEN_BANNER_CALLS = 60.0f;

    /// <summary>The run's controller; a scene built without one (a test's bare game) gets one made here.</summary>
    public static QuorvixAdsCtrl Instance => Live<QuorvixAdsCtrl>.Value ?? MakeOnDemand();

    /// <summary>The pending rewarded-video callback.</summary>
    public Action<bool>? toAward;

    /// <summary>The network has reported the reward for the video now playing.</summary>
    public bool awardEnable;

    private bool _initialized;
    private bool _keyRejected;
    private bool _videoOpen;
    private readonly Tally _tally = new();

    private static IAdNetwork Network => GameSetup.Current.Ads;

    /// <summary>What this run's ads did (the autoplay summary reads it).</summary>
    public Tally Counts => _tally;

    /// <summary>The network is started and its key was sound.</summary>
    private bool Running => _initialized && !_keyRejected;

    protected override void Awake()
    {
        if (Live<QuorvixAdsCtrl>.Value is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        Live<QuorvixAdsCtrl>.Value = this;
        KeepAlive(GameObject);
    }

    protected override void Start()
    {
        if (Live<QuorvixAdsCtrl>.Value == this)
        {
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        if (_initialized)
        {
            RemoveBannerEvents();
            RemoveInterstitialEvents();
            RemoveRewaredVideoEvents();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Running)
        {
            Network.OnApplicationPause(paused);
        }
    }

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        string key = PluginIds.ID_APP;
        if (!PluginIds.IsAppKey(key))
        {
            // A key the network would refuse: no ads at all this run rather than a stream of errors.
            _keyRejected = true;
            Log.Warning($"Ads: the application key '{key}' is not 8 lowercase hexadecimal characters; no ads are shown.");
            return;
        }
        var network = Network;
        network.Initialize(key);
        AddBannerEvents();
        AddInterstitialEvents();
        AddRewaredVideoEvents();
        network.ValidateIntegration();
        LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        LoadInterstitial();
    }

    public bool HasRewardedVideo(bool cache) => Running && Network.IsRewardedVideoAvailable;

    /// <summary>
    /// Plays a rewarded video; <paramref name="callback"/> runs at most once, when it closes, with
    /// whether the reward was earned. Without a video nothing happens and the callback never runs.
    /// </summary>
    public void ShowRewardedVideo(Action<bool>? callback)
    {
        toAward = callback;
        if (!HasRewardedVideo(false))
        {
            return;
        }
        awardEnable = false;
        _videoOpen = true;
        _tally.Rewarded++;
        Network.ShowRewardedVideo();
    }

    /// <summary>The pacing pass at the end of a game.</summary>
    public void ShowInterstitial(int playCount, float inGameDuration)
    {
        if (playCount < AppData.MaxPlayCountForAds && inGameDuration < AppData.MaxPlaySecondsForAds)
        {
            return;
        }
        GameManager.GamePlayCount = 0;
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        if (!Running || !PlayerSettings.AdsOn)
        {
            return;
        }
        var network = Network;
        if (network.IsInterstitialReady)
        {
            _tally.Interstitials++;
            network.ShowInterstitial();
        }
        else
        {
            network.LoadInterstitial();
        }
    }

    public void ShowBanner()
    {
        if (Running && PlayerSettings.AdsOn)
        {
            Network.DisplayBanner();
        }
    }

    public void HideBanner()
    {
        if (Running)
        {
            Network.HideBanner();
        }
    }

    /// <summary>The player switched ads on or off: the banner follows at once.</summary>
    public void ApplyAdsSetting()
    {
        if (PlayerSettings.AdsOn)
        {
            ShowBanner();
        }
        else
        {
            HideBanner();
        }
    }

    public void LoadInterstitial() => Network.LoadInterstitial();

    public void LoadBanner(AdBannerSize size, AdBannerPosition position) => Network.LoadBanner(size, position);

    /// <summary>Nothing to do: the network makes rewarded videos available without being asked.</summary>
    public void LoadRewardedVideo()
    {
    }

    public void AddBannerEvents()
    {
        var n = Network;
        n.BannerLoaded += BannerOnAdLoadedEvent;
        n.BannerLoadFailed += BannerOnAdLoadFailedEvent;
    }

    public void RemoveBannerEvents()
    {
        var n = Network;
        n.BannerLoaded -= BannerOnAdLoadedEvent;
        n.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
    }

    public void AddInterstitialEvents()
    {
        var n = Network;
        n.InterstitialReady += InterstitialOnAdReadyEvent;
        n.InterstitialLoadFailed += InterstitialOnAdLoadFailed;
        n.InterstitialShowSucceeded += InterstitialOnAdShowSucceededEvent;
        n.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        n.InterstitialClicked += InterstitialOnAdClickedEvent;
        n.InterstitialOpened += InterstitialOnAdOpenedEvent;
        n.InterstitialClosed += InterstitialOnAdClosedEvent;
    }

    public void RemoveInterstitialEvents()
    {
        var n = Network;
        n.InterstitialReady -= InterstitialOnAdReadyEvent;
        n.InterstitialLoadFailed -= InterstitialOnAdLoadFailed;
        n.InterstitialShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        n.InterstitialShowFailed -= InterstitialOnAdShowFailedEvent;
        n.InterstitialClicked -= InterstitialOnAdClickedEvent;
        n.InterstitialOpened -= InterstitialOnAdOpenedEvent;
        n.InterstitialClosed -= InterstitialOnAdClosedEvent;
    }

    public void AddRewaredVideoEvents()
    {
        var n = Network;
        n.RewardedVideoOpened += RewardedVideoOnAdOpenedEvent;
        n.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        n.RewardedVideoAvailabilityChanged += RewardedVideoOnAdAvailableEvent;
        n.RewardedVideoStarted += RewardedVideoOnAdStartedEvent;
        n.RewardedVideoEnded += RewardedVideoOnAdEndedEvent;
        n.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        n.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;
    }

    public void RemoveRewaredVideoEvents()
    {
        var n = Network;
        n.RewardedVideoOpened -= RewardedVideoOnAdOpenedEvent;
        n.RewardedVideoClosed -= RewardedVideoOnAdClosedEvent;
        n.RewardedVideoAvailabilityChanged -= RewardedVideoOnAdAvailableEvent;
        n.RewardedVideoStarted -= RewardedVideoOnAdStartedEvent;
        n.RewardedVideoEnded -= RewardedVideoOnAdEndedEvent;
        n.RewardedVideoRewarded -= RewardedVideoOnAdRewardedEvent;
        n.RewardedVideoShowFailed -= RewardedVideoOnAdShowFailedEvent;
    }

    private void BannerOnAdLoadedEvent() => ShowBanner();

    private void BannerOnAdLoadFailedEvent(AdError error)
    {
        LogError(error);
        Invoke(nameof(ReloadBanner), DELAY_BETWEEN_BANNER_CALLS);
    }

    private void ReloadBanner() => LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);

    private void InterstitialOnAdReadyEvent()
    {
    }

    private void InterstitialOnAdLoadFailed(AdError error) => LogError(error);

    private void InterstitialOnAdShowSucceededEvent()
    {
    }

    private void InterstitialOnAdShowFailedEvent(AdError error) => LogError(error);

    private void InterstitialOnAdClickedEvent()
    {
    }

    private void InterstitialOnAdOpenedEvent()
    {
    }

    private void InterstitialOnAdClosedEvent() => LoadInterstitial();

    private void RewardedVideoOnAdOpenedEvent()
    {
    }

    private void RewardedVideoOnAdClosedEvent()
    {
        Log.Info("Rewared video closed");
        if (!_videoOpen)
        {
            // A close for a show the game never started (or a second close of one) pays nothing.
            return;
        }
        _videoOpen = false;
        var callback = toAward;
        toAward = null;
        if (callback is null || callback.Target is Runtime.Objects.Object { IsAlive: false })
        {
            // The scene that asked is gone (left, reloaded, the window closing): nobody to reward.
            return;
        }
        if (awardEnable)
        {
            _tally.Earned++;
        }
        callback(awardEnable);
    }

    /// <summary>Raised when a rewarded video becomes available or stops being so (offers that wait for one listen).</summary>
    public event Action? RewardedVideoAvailabilityChanged;

    private void RewardedVideoOnAdAvailableEvent(bool available) => RewardedVideoAvailabilityChanged?.Invoke();

    private void RewardedVideoOnAdStartedEvent()
    {
    }

    private void RewardedVideoOnAdEndedEvent()
    {
    }

    private void RewardedVideoOnAdRewardedEvent()
    {
        Log.Info("Rewared video complete");
        if (_videoOpen)
        {
            awardEnable = true;
        }
    }

    private void RewardedVideoOnAdShowFailedEvent(AdError error)
    {
        LogError(error);
        _videoOpen = false;
    }

    private static void LogError(AdError error) => Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} : {1}", error.Code, error.Description));

    /// <summary>The run has its controller (the scenes add one when it has not).</summary>
    internal static bool Exists => Live<QuorvixAdsCtrl>.Value is not null;

    /// <summary>Made when asked for outside a scene's start-up: it starts at once, so its first answer is a real one.</summary>
    private static QuorvixAdsCtrl MakeOnDemand()
    {
        var ctrl = new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        ctrl.Initialize();
        return ctrl;
    }

    /// <summary>Counts of a run's ads.</summary>
    public sealed class Tally
    {
        public int Interstitials { get; internal set; }

        public int Rewarded { get; internal set; }

        public int Earned { get; internal set; }
    }
}
