namespace Zarnfall.Platform;

/// <summary>No network on this machine: no video and no interstitial is ever ready.</summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    public bool IsRewardedVideoAvailable => false;

    public bool IsInterstitialReady => false;

    public int InterstitialLoads { get; private set; }

    public void ShowRewardedVideo(Action rewarded, Action closed)
    {
    }

    public void ShowInterstitial()
    {
    }

    public void LoadInterstitial() => InterstitialLoads++;
}
