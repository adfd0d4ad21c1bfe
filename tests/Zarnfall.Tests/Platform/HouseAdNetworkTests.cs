/*
 * Runs the ads controller over HouseAdNetwork, the built-in network that draws its own ad cards.
 * Started builds the game, puts the network in place before the controller component is added, and
 * steps frames until the first loads are answered; the caller disposes the returned game. The
 * tests then move time by stepping frames, counted as 60 to a second, and close the cards by
 * clicking their buttons or calling Close. What they check is the callback, the logged errors, the
 * state of the card and the time scale.
 */
using Zarnfall.Content;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Platform;

public class HouseAdNetworkTests
{
    /// <summary>A game with the controller started over the house network and its first loads answered.</summary>
    private static (TestGame Game, HouseAdNetwork Network) Started(HouseAdMode mode)
    {
        var game = new TestGame();
        game.AddGameManager();
        var network = new HouseAdNetwork(mode);
        game.Use(s => s with { Ads = network });
        game.Host.Context.MakeCurrent();
        new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        // 90 frames are a second and a half, in which the loads asked for at the start get their
        // answers; without them no ad would be ready.
        game.Host.StepFrames(90);
        return (game, network);
    }

    // watch: seconds the player lets the video run before tapping (0 = no tap); result: what the callback heard ("-" none).
    [Theory]
    [InlineData("fill", true, 6f, "True", 0)]
    [InlineData("fill", true, 2f, "False", 0)]
    [InlineData("empty", false, 0f, "-", 2)]
    [InlineData("fail-load", false, 0f, "-", 2)]
    [InlineData("fail-show", true, 6f, "-", 1)]
    public void Each_mode_of_the_house_network_reaches_its_branch_of_the_controller(string mode, bool video, float watch, string result, int errors)
    {
        var (game, network) = Started(HouseAdNetwork.ParseMode(mode)!.Value);
        using var _ = game;
        var heard = new List<bool>();

        Assert.Equal(video, QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
        QuorvixAdsCtrl.Instance.ShowRewardedVideo(heard.Add);
        game.Host.StepFrames((int)(watch * 60));
        // Taken before the card is closed, because closing restores the time scale. It also holds
        // when no card is up, as there is nothing to hold the game still for.
        bool heldStill = network.Showing is null || Time.TimeScale == 0f;
        var close = RuntimeObject.FindAnyObjectByType<HouseAdView>()!.GameObject.Transform.Find("AdCard/" + HouseAdView.SkipButton);
        // The card offers a different button once the video has run through: 6 seconds (360
        // frames) reach the Close button in the panel, while 2 seconds leave only the Skip button,
        // and the callback hears False.
        if (network.Showing is { Watched: true })
        {
            close = RuntimeObject.FindAnyObjectByType<HouseAdView>()!.GameObject.Transform.Find("AdCard/Panel/" + HouseAdView.CloseButton);
        }
        // The button may be missing in the modes that show no video, and then nothing is clicked.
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
        var (game, network) = Started(HouseAdMode.Fill);
        using var _ = game;

        // Six plays pass the pacing check, so the interstitial comes up although the game lasted
        // one second.
        QuorvixAdsCtrl.Instance.ShowInterstitial(6, 1f);
        game.Host.StepFrames(60);
        // One second in, the countdown is still running, so this Close must be ignored; the same
        // call succeeds after the full countdown.
        network.Close();
        bool stillUp = network.Showing is not null;
        game.Host.StepFrames((int)(HouseAdNetwork.InterstitialCountdown * 60));
        network.Close();
        // Leaves time for the load that follows the close, so that IsInterstitialReady speaks of
        // the next ad.
        game.Host.StepFrames(90);

        Assert.True(stillUp);
        Assert.Null(network.Showing);
        Assert.True(network.IsInterstitialReady);
        Assert.Equal(1, QuorvixAdsCtrl.Instance.Counts.Interstitials);
    }

    [Fact]
    public void A_video_does_not_run_on_while_the_window_is_in_the_background()
    {
        var (game, network) = Started(HouseAdMode.Fill);
        using var _ = game;
        var heard = new List<bool>();

        QuorvixAdsCtrl.Instance.ShowRewardedVideo(heard.Add);
        game.Host.StepFrames(60);
        game.Host.SetFocus(false);
        // Twice the video's length passes without focus, more than enough to finish it if time in
        // the background counted.
        game.Host.StepFrames((int)(HouseAdNetwork.VideoSeconds * 2 * 60));
        bool watchedAway = network.Showing is { Watched: true };
        game.Host.SetFocus(true);
        // One second ran before the focus was lost, so a further full length is enough to complete
        // the video.
        game.Host.StepFrames((int)(HouseAdNetwork.VideoSeconds * 60));

        Assert.False(watchedAway);
        Assert.True(network.Showing is { Watched: true });
        // Watching to the end is not yet an answer: the callback waits for the card to be closed.
        Assert.Empty(heard);
    }
}
