/*
 * Tests QuorvixAdsCtrl against a FakeAdNetwork that counts the calls it gets and lets a test raise
 * the network's events by hand. Started builds a game around the fake, adds the controller and
 * steps one frame, after which a test mixes controller calls, fake events and stepped frames. The
 * controller is reached through its static Instance, so Started has to run first. A reward
 * callback waits in toAward between the show and the close of the video.
 */
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Online;

public class AdsControllerTests
{
    /// <summary>
    /// The change is applied after the fake is put into the setup, so a case can alter one setting,
    /// such as the key, and still keep the fake. The caller owns the returned game and disposes it
    /// with its own using.
    /// </summary>
    private static (TestGame Game, FakeAdNetwork Ads) Started(Func<GameSetup, GameSetup>? change = null)
    {
        var game = new TestGame();
        game.AddGameManager();
        var ads = new FakeAdNetwork();
        game.Use(s => (change ?? (x => x))(s with { Ads = ads }));
        // The GameObject constructor is given no game, so this game's context must be current
        // before the object is made.
        game.Host.Context.MakeCurrent();
        new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        // The network is started in the controller's first frame, not when the component is added,
        // so without this step the load counts would still be zero.
        game.Host.StepFrames(1);
        return (game, ads);
    }

    [Fact]
    public void The_first_frame_starts_the_network_with_the_key_a_bottom_banner_and_an_interstitial_loading()
    {
        var (game, ads) = Started();
        using var _ = game;

        Assert.Equal(PluginIds.DefaultAppKey, ads.AppKey);
        Assert.Equal(1, ads.BannerLoads);
        Assert.Equal(1, ads.InterstitialLoads);
        ads.BannerLoads_();
        Assert.True(ads.BannerShown);
        // Closing one interstitial asks for the next, which takes the load count from 1 to 2.
        ads.InterstitialCloses();
        Assert.Equal(2, ads.InterstitialLoads);
    }

    // show: ShowRewardedVideo with callback A; show2: with callback B; the rest are the network's events.
    [Theory]
    [InlineData("show rewarded closed", "A:True")]
    [InlineData("show closed", "A:False")]
    [InlineData("show closed rewarded show closed", "A:False A:False")]
    [InlineData("show rewarded closed closed", "A:True")]
    [InlineData("show show2 rewarded closed", "B:True")]
    [InlineData("show failed closed", "")]
    [InlineData("closed", "")]
    [InlineData("rewarded show closed", "A:False")]
    public void The_video_callback_runs_once_at_the_close_with_true_only_when_the_reward_came_first(string steps, string expected)
    {
        var (game, ads) = Started();
        using var _ = game;
        var ctrl = QuorvixAdsCtrl.Instance;
        // Collects each call as a letter and its value, so the joined text checks order, number
        // and outcome together. In "show closed rewarded show closed" the late reward is not
        // carried into the second show, giving A:False twice; in "show show2 rewarded closed" the
        // second callback replaces the first, so only B is called.
        var seen = new List<string>();

        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "show": ctrl.ShowRewardedVideo(r => seen.Add($"A:{r}")); break;
                case "show2": ctrl.ShowRewardedVideo(r => seen.Add($"B:{r}")); break;
                case "rewarded": ads.Rewarded(); break;
                case "closed": ads.Closed(); break;
                case "failed": ads.ShowFails(new AdError(524, "Show failed")); break;
            }
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_failed_show_logs_the_code_and_leaves_the_callback_pending_and_uncalled()
    {
        var (game, ads) = Started();
        using var _ = game;
        var ctrl = QuorvixAdsCtrl.Instance;
        int calls = 0;

        ctrl.ShowRewardedVideo(_ => calls++);
        ads.ShowFails(new AdError(524, "Show failed"));

        Assert.Equal(0, calls);
        // The callback outlives the failed show: it stays in toAward until another show replaces
        // it.
        Assert.NotNull(ctrl.toAward);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "524 : Show failed");
    }

    [Fact]
    public void Without_a_video_nothing_is_shown_and_the_callback_is_only_kept()
    {
        var (game, ads) = Started();
        using var _ = game;
        ads.IsRewardedVideoAvailable = false;

        QuorvixAdsCtrl.Instance.ShowRewardedVideo(_ => { });

        Assert.Equal(0, ads.VideosShown);
        Assert.NotNull(QuorvixAdsCtrl.Instance.toAward);
    }

    [Fact]
    public void A_callback_of_an_object_destroyed_while_the_video_played_is_not_called()
    {
        var (game, ads) = Started();
        using var _ = game;
        // The callback is a method of a Behaviour, so the delegate's target is an object that can
        // be destroyed. The lambdas used in the other tests have no such target.
        var listener = new GameObject("Listener").AddComponent<RewardListener>();
        QuorvixAdsCtrl.Instance.ShowRewardedVideo(listener.OnVideo);

        Runtime.Objects.Object.Destroy(listener.GameObject);
        // One frame passes so that the destruction has taken effect before the video ends. The
        // close then clears toAward without calling it.
        game.Host.StepFrames(1);
        ads.Finish(true);

        Assert.Equal(0, listener.Calls);
        Assert.Null(QuorvixAdsCtrl.Instance.toAward);
    }

    [Fact]
    public void A_banner_that_keeps_failing_is_asked_for_again_every_sixty_seconds()
    {
        var (game, ads) = Started();
        using var _ = game;
        var loads = new List<int>();

        ads.BannerFails(new AdError(509, "No fill"));
        // Sixty frames stand for one second. The failure before the loop brings a new load at
        // second 60, whose failure brings the next at 120, so there are two retries and three
        // logged errors by second 125.
        for (int second = 1; second <= 125; second++)
        {
            int before = ads.BannerLoads;
            game.Host.StepFrames(60);
            if (ads.BannerLoads > before)
            {
                loads.Add(second);
                ads.BannerFails(new AdError(509, "No fill"));
            }
        }

        Assert.Equal(new[] { 60, 120 }, loads);
        Assert.Equal(3, game.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "509 : No fill"));
    }

    [Fact]
    public void Interstitial_failures_are_logged_and_not_retried()
    {
        var (game, ads) = Started();
        using var _ = game;

        ads.InterstitialFails(new AdError(520, "Network is unreachable"));
        // Two minutes of frames, twice the delay after which a failed banner is asked for again,
        // so a retry on that schedule would show up in the count.
        game.Host.StepFrames(120 * 60);

        Assert.Equal(1, ads.InterstitialLoads);
        Assert.Equal(1, game.Errors());
    }

    [Fact]
    public void With_ads_off_the_banner_hides_and_a_pass_shows_nothing_but_still_resets_the_count()
    {
        var (game, ads) = Started();
        using var _ = game;
        ads.BannerLoads_();
        ads.IsInterstitialReady = true;

        PlayerSettings.AdsOn = false;
        QuorvixAdsCtrl.Instance.ApplyAdsSetting();
        GameManager.GamePlayCount = 6;
        // The play count of 6 meets the asked-for 6, yet no interstitial is shown because ads are
        // off; the count still drops to 0.
        QuorvixAdsCtrl.Instance.ShowInterstitial(6, 1f);
        // A banner that finishes loading after ads were turned off must stay hidden too. Rewarded
        // videos are not covered by the setting and remain available.
        ads.BannerLoads_();

        Assert.False(ads.BannerShown);
        Assert.Equal(0, ads.InterstitialsShown);
        Assert.Equal(0, GameManager.GamePlayCount);
        Assert.True(QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
    }

    /// <summary>
    /// The refused keys are one with capitals, one of seven characters, one of nine and an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("7D3E91A4")]
    [InlineData("7d3e91a")]
    [InlineData("7d3e91a4z")]
    [InlineData("")]
    public void A_malformed_application_key_is_one_warning_and_no_ads(string key)
    {
        var (game, ads) = Started(s => s with { AdsAppKey = key });
        using var _ = game;

        // Asking for an interstitial after the refusal must neither reach the network nor add a
        // second warning.
        QuorvixAdsCtrl.Instance.ShowInterstitial(6, 30f);

        Assert.Null(ads.AppKey);
        Assert.Equal(0, ads.BannerLoads + ads.InterstitialLoads);
        Assert.False(QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
        Assert.Equal(1, game.Warnings("application key"));
    }

    [Fact]
    public void The_pause_flag_reaches_the_network_and_a_second_controller_removes_itself()
    {
        var (game, ads) = Started();
        using var _ = game;
        var first = QuorvixAdsCtrl.Instance;

        game.Host.Context.MakeCurrent();
        new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        // This frame gives the second controller time to remove itself. If it stayed, the focus
        // changes below could be passed on twice and a second banner load would be counted.
        game.Host.StepFrames(1);
        game.Host.SetFocus(false);
        game.Host.SetFocus(true);

        Assert.Same(first, QuorvixAdsCtrl.Instance);
        // Losing focus sends true, for paused, and regaining it sends false.
        Assert.Equal(new[] { true, false }, ads.Pauses);
        Assert.Equal(1, ads.BannerLoads);
    }

    private sealed class RewardListener : Behaviour
    {
        public int Calls;

        public void OnVideo(bool earned) => Calls++;
    }
}
