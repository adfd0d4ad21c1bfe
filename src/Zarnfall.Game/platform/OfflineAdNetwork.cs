/*
 * Satisfies the ad interface with empty methods and constant false answers, so callers can run
 * their ad code unchanged. The one piece of state is a count of interstitial load requests, raised
 * by the load method and readable from outside. Every other method returns at once without effect.
 */
namespace Zarnfall.Platform;

/// <summary>
/// No ad network at all (tests, a machine set up without one): nothing ever loads, is ready or is
/// shown, and no event is ever raised.
/// </summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    public bool IsRewardedVideoAvailable => false;

    public bool IsInterstitialReady => false;

    /// <summary>
    /// Counts requests, not loaded ads: after three calls to LoadInterstitial it reads 3 while
    /// IsInterstitialReady is still false.
    /// </summary>
    public int InterstitialLoads { get; private set; }

    public void Initialize(string appKey)
    {
    }

    public void ValidateIntegration()
    {
    }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
    }

    public void DisplayBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void LoadInterstitial() => InterstitialLoads++;

    public void ShowInterstitial()
    {
    }

    public void ShowRewardedVideo()
    {
    }

    public void OnApplicationPause(bool paused)
    {
    }

#pragma warning disable CS0067 // never raised: nothing happens on a machine without a network
    /// <summary>
    /// Handlers can be added and removed, but no member here invokes them, so code waiting for one
    /// of these callbacks gets none.
    /// </summary>
    public event Action? BannerLoaded;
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
#pragma warning restore CS0067
}
