namespace Zarnfall.Platform;

/// <summary>The advertising network as the ads controller drives it. Events arrive on the main loop.</summary>
public interface IAdNetwork
{
    bool IsRewardedVideoAvailable { get; }

    /// <summary>
    /// Plays a rewarded video: <paramref name="rewarded"/> when the reward is earned, then
    /// <paramref name="closed"/> when it closes.
    /// </summary>
    void ShowRewardedVideo(Action rewarded, Action closed);

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    void LoadInterstitial();
}
