using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Online;

/// <summary>
/// Paces interstitials between games and plays rewarded videos for the game's rewards. On a machine
/// without an ad network no video or interstitial is ever ready.
/// </summary>
public sealed class QuorvixAdsCtrl
{
    /// <summary>Games since the last pass that make the next pass.</summary>
    public const int MaxPlayCountForAds = 6;

    /// <summary>Seconds of one game that make a pass on their own.</summary>
    public const float MaxPlaySecondsForAds = 10f;

    /// <summary>The pending rewarded-video callback.</summary>
    public Action<bool>? toAward;

    /// <summary>The reward of the video now playing was earned.</summary>
    public bool awardEnable;

    public static QuorvixAdsCtrl Instance => RunLong<QuorvixAdsCtrl>.Get();

    private static IAdNetwork Network => GameSetup.Current.Ads;

    public bool HasRewardedVideo(bool cache) => Network.IsRewardedVideoAvailable;

    /// <summary>
    /// Plays a rewarded video; <paramref name="callback"/> runs at most once, when it closes, with
    /// whether the reward was earned. Without a video nothing happens and the callback never runs.
    /// </summary>
    public void ShowRewardedVideo(Action<bool>? callback)
    {
        toAward = callback;
        var network = Network;
        if (!network.IsRewardedVideoAvailable)
        {
            return;
        }
        awardEnable = false;
        network.ShowRewardedVideo(OnRewarded, OnRewardedClosed);
    }

    /// <summary>The pacing pass at the end of a game.</summary>
    public void ShowInterstitial(int playCount, float inGameDuration)
    {
        if (playCount < MaxPlayCountForAds && inGameDuration < MaxPlaySecondsForAds)
        {
            return;
        }
        GameManager.GamePlayCount = 0;
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        var network = Network;
        if (network.IsInterstitialReady)
        {
            network.ShowInterstitial();
        }
        else
        {
            network.LoadInterstitial();
        }
    }

    private void OnRewarded()
    {
        Log.Info("Rewared video complete");
        awardEnable = true;
    }

    private void OnRewardedClosed()
    {
        Log.Info("Rewared video closed");
        var callback = toAward;
        toAward = null;
        callback?.Invoke(awardEnable);
    }
}
