using Zarnfall.Platform;

namespace Zarnfall.Tests.Online;

/// <summary>An ad network whose videos the test finishes by hand.</summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    private readonly List<(Action Rewarded, Action Closed)> _shown = new();

    public bool IsRewardedVideoAvailable { get; set; } = true;

    public bool IsInterstitialReady { get; set; }

    public int InterstitialsShown { get; private set; }

    public int InterstitialLoads { get; private set; }

    public int VideosShown => _shown.Count;

    public void ShowRewardedVideo(Action rewarded, Action closed) => _shown.Add((rewarded, closed));

    public void ShowInterstitial() => InterstitialsShown++;

    public void LoadInterstitial() => InterstitialLoads++;

    /// <summary>Ends the latest video, watched to the end or not.</summary>
    public void Finish(bool watched)
    {
        var (rewarded, closed) = _shown[^1];
        if (watched)
        {
            rewarded();
        }
        closed();
    }
}
