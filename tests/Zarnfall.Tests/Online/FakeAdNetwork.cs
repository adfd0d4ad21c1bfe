/*
 * Stands in for the ad network in controller tests, with two separate halves. Calls from the
 * controller only change counters and last-seen values, and events fire only when a test calls one
 * of the raising methods. Showing a video therefore stays open-ended until the test calls Finish,
 * Rewarded, Closed or ShowFails. Raising an event with no subscriber does nothing.
 */
using Zarnfall.Platform;

namespace Zarnfall.Tests.Online;

/// <summary>An ad network whose events the test raises by hand; it counts the calls made to it.</summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    public bool IsRewardedVideoAvailable { get; set; } = true;

    /// <summary>
    /// Set by the test alone: LoadInterstitial does not turn it on, and setting it raises no
    /// InterstitialReady.
    /// </summary>
    public bool IsInterstitialReady { get; set; }

    public int InterstitialsShown { get; private set; }

    public int InterstitialLoads { get; private set; }

    public int BannerLoads { get; private set; }

    public int VideosShown { get; private set; }

    /// <summary>
    /// The latest state, not a count: showing twice and hiding once leaves it false.
    /// </summary>
    public bool BannerShown { get; private set; }

    public string? AppKey { get; private set; }

    /// <summary>
    /// Each pause and resume in the order received, so a test can check the sequence.
    /// </summary>
    public List<bool> Pauses { get; } = new();

    public void Initialize(string appKey) => AppKey = appKey;

    public void ValidateIntegration()
    {
    }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position) => BannerLoads++;

    public void DisplayBanner() => BannerShown = true;

    public void HideBanner() => BannerShown = false;

    public void LoadInterstitial() => InterstitialLoads++;

    public void ShowInterstitial() => InterstitialsShown++;

    /// <summary>
    /// Counts the call even when IsRewardedVideoAvailable is false.
    /// </summary>
    public void ShowRewardedVideo() => VideosShown++;

    public void OnApplicationPause(bool paused) => Pauses.Add(paused);

    /// <summary>Ends the video now playing, watched to the end or not.</summary>
    public void Finish(bool watched)
    {
        // The reward comes before the close, so a subscriber that settles the outcome on closing
        // already knows of it. An unwatched video raises the close alone.
        if (watched)
        {
            Rewarded();
        }
        Closed();
    }

    public void Rewarded() => RewardedVideoRewarded?.Invoke();

    public void Closed() => RewardedVideoClosed?.Invoke();

    public void ShowFails(AdError e) => RewardedVideoShowFailed?.Invoke(e);

    public void BannerFails(AdError e) => BannerLoadFailed?.Invoke(e);

    /// <summary>
    /// The trailing underscore keeps the name apart from the BannerLoads counter.
    /// </summary>
    public void BannerLoads_() => BannerLoaded?.Invoke();

    public void InterstitialCloses() => InterstitialClosed?.Invoke();

    public void InterstitialFails(AdError e) => InterstitialLoadFailed?.Invoke(e);

    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
#pragma warning disable CS0067 // the controller subscribes to all of them; tests raise a few
    /// <summary>
    /// No method here raises the events in this block.
    /// </summary>
    public event Action? InterstitialReady;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? RewardedVideoOpened;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
#pragma warning restore CS0067
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
}
