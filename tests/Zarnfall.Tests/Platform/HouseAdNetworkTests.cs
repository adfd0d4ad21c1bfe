using Zarnfall.Content;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Platform;

public class HouseAdNetworkTests
{
    // watch: seconds the player lets the video run before tapping (0 = no tap); result: what the callback heard ("-" none).
    [Theory]
    [InlineData("fill", true, 6f, "True", 0)]
    [InlineData("fill", true, 2f, "False", 0)]
    [InlineData("empty", false, 0f, "-", 2)]
    [InlineData("fail-load", false, 0f, "-", 2)]
    [InlineData("fail-show", true, 6f, "-", 1)]
    public void Each_mode_of_the_house_network_reaches_its_branch_of_the_controller(string mode, bool video, float watch, string result, int errors)
    {
        using var game = new TestGame();
        game.AddGameManager();
        var network = new HouseAdNetwork(HouseAdNetwork.ParseMode(mode)!.Value);
        game.Use(s => s with { Ads = network });
        game.Host.Context.MakeCurrent();
        new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        game.Host.StepFrames(90);
        var heard = new List<bool>();

        Assert.Equal(video, QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
        QuorvixAdsCtrl.Instance.ShowRewardedVideo(heard.Add);
        game.Host.StepFrames((int)(watch * 60));
        bool heldStill = network.Showing is null || Time.TimeScale == 0f;
        var close = RuntimeObject.FindAnyObjectByType<HouseAdView>()!.GameObject.Transform.Find("AdCard/" + HouseAdView.SkipButton);
        if (network.Showing is { Watched: true })
        {
            close = RuntimeObject.FindAnyObjectByType<HouseAdView>()!.GameObject.Transform.Find("AdCard/Panel/" + HouseAdView.CloseButton);
        }
        close?.GameObject.GetComponent<Runtime.UI.UIButton>()!.Click();
        game.Host.StepFrames(2);

        Assert.Equal(result, heard.Count == 0 ? "-" : string.Join(' ', heard));
        Assert.Equal(errors, game.Errors());
        Assert.True(heldStill, "the game ran on under the card");
        Assert.Null(network.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_the_next_one_loads()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var network = new HouseAdNetwork(HouseAdMode.Fill);
        game.Use(s => s with { Ads = network });
        game.Host.Context.MakeCurrent();
        new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        game.Host.StepFrames(90);

        QuorvixAdsCtrl.Instance.ShowInterstitial(6, 1f);
        game.Host.StepFrames(60);
        network.Close();
        bool stillUp = network.Showing is not null;
        game.Host.StepFrames((int)(HouseAdNetwork.InterstitialCountdown * 60));
        network.Close();
        game.Host.StepFrames(90);

        Assert.True(stillUp);
        Assert.Null(network.Showing);
        Assert.True(network.IsInterstitialReady);
        Assert.Equal(1, QuorvixAdsCtrl.Instance.Counts.Interstitials);
    }
}
