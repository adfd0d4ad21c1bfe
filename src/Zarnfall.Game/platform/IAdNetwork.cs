namespace Zarnfall.Platform;

/// <summary>
/// The advertising network as the ads controller drives it: start-up, a banner, interstitials, rewarded
/// videos and the events that follow each call. Events arrive on the main loop.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appKey);

    /// <summary>A diagnostic of the network's set-up, written to the log.</summary>
    void ValidateIntegration();

    void LoadBanner(AdBannerSize size, AdBannerPosition position);

    void DisplayBanner();

    void HideBanner();

    /// <summary>Asks for an interstitial; a ready or load-failed event follows.</summary>
    void LoadInterstitial();

    /// <summary>True only when a show can succeed now.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>A closed event follows a shown ad.</summary>
    void ShowInterstitial();

    /// <summary>True only when a show can start now; videos become available without being asked for.</summary>
    bool IsRewardedVideoAvailable { get; }

    /// <summary>Rewarded (when watched to the end) and closed events follow, or a show-failed event.</summary>
    void ShowRewardedVideo();

    /// <summary>The application was sent to the background (true) or came back.</summary>
    void OnApplicationPause(bool paused);

    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;

    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action? RewardedVideoRewarded;
    event Action<AdError>? RewardedVideoShowFailed;
}
