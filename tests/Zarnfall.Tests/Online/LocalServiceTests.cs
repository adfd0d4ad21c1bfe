using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Online;

public class LocalServiceTests
{
    /// <summary>
    /// Either condition is enough on its own: 6 plays pass after only 3 seconds, and 10.0 seconds
    /// pass with 0 plays. The last row sits just under both limits, 5 plays and 9.9 seconds, and
    /// must not pass.
    /// </summary>
    [Theory]
    [InlineData(6, 3.0f, true)]
    [InlineData(0, 10.0f, true)]
    [InlineData(5, 9.9f, false)]
    public void The_interstitial_pacing_passes_on_the_sixth_game_or_a_ten_second_game(int plays, float seconds, bool passes)
    {
        using var game = new TestGame();
        var ads = new FakeAdNetwork();
        game.Use(s => s with { Ads = ads });
        GameManager.GamePlayCount = plays;
        var ctrl = QuorvixAdsCtrl.Instance;
        // Counted after the controller has been obtained, so loads made up to that point do not
        // enter the difference checked below.
        int loadsAtStart = ads.InterstitialLoads;

        ctrl.ShowInterstitial(plays, seconds);

        // A pass sets the play count back to 0 and asks for one load; a refusal leaves the count
        // at the value set above, 5 in the last row.
        Assert.Equal(passes ? 0 : plays, GameManager.GamePlayCount);
        Assert.Equal(passes ? 1 : 0, ads.InterstitialLoads - loadsAtStart);
    }

    [Fact]
    public void A_ready_interstitial_is_shown_at_a_pass()
    {
        using var game = new TestGame();
        var ads = new FakeAdNetwork { IsInterstitialReady = true };
        game.Use(s => s with { Ads = ads });
        var ctrl = QuorvixAdsCtrl.Instance;
        int loadsAtStart = ads.InterstitialLoads;

        // Seven plays pass by count although the game lasted one second. With an ad ready the pass
        // shows it and asks for no further load.
        ctrl.ShowInterstitial(7, 1f);

        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Equal(loadsAtStart, ads.InterstitialLoads);
    }

    [Fact]
    public void Offline_there_is_no_video_and_its_callback_never_runs()
    {
        using var game = new TestGame();
        int calls = 0;

        Assert.False(QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
        QuorvixAdsCtrl.Instance.ShowRewardedVideo(_ => calls++);
        // The extra frames give a late callback the chance to run before the count is checked.
        game.Host.StepFrames(3);

        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_callback_runs_once_at_the_close_with_whether_it_was_watched(bool watched)
    {
        using var game = new TestGame();
        var ads = new FakeAdNetwork();
        game.Use(s => s with { Ads = ads });
        var results = new List<bool>();

        QuorvixAdsCtrl.Instance.ShowRewardedVideo(results.Add);
        ads.Finish(watched);
        // The repeated close must find no callback left, otherwise the list would hold two
        // entries.
        ads.Finish(watched);

        Assert.Equal(new[] { watched }, results);
    }

    [Fact]
    public void Of_two_shows_before_a_close_only_the_second_callback_runs()
    {
        using var game = new TestGame();
        var ads = new FakeAdNetwork();
        game.Use(s => s with { Ads = ads });
        var seen = new List<string>();

        QuorvixAdsCtrl.Instance.ShowRewardedVideo(_ => seen.Add("first"));
        QuorvixAdsCtrl.Instance.ShowRewardedVideo(_ => seen.Add("second"));
        ads.Finish(true);

        Assert.Equal(new[] { "second" }, seen);
    }

    [Fact]
    public void Analytics_events_carry_their_fixed_names_kinds_and_order()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var analytics = new LocalAnalytics();
        game.Use(s => s with { Analytics = analytics });

        CloudManager.Analytics.GameEnd(12, 350, 1.5f, 4, -40);
        CloudManager.Analytics.BoostUsed("Lazer", 0);

        var (name, p) = analytics.Events[0];
        Assert.Equal("GameEnd", name);
        Assert.Equal(new[] { "BallCount", "Score", "Duration", "TileMaxValue", "Quorvix" }, p.Select(x => x.Name));
        Assert.Equal(AnalyticsParameterKind.Number, p[2].Kind);
        // 1.5f converts to double exactly, so plain equality holds here; a value such as 0.1f
        // would need a tolerance.
        Assert.Equal(1.5, p[2].Number);
        Assert.Equal(-40, p[4].Integer);
        Assert.Equal("BoosterUsed", analytics.Events[1].Name);
        // The mode is not an argument of BoostUsed; it comes from the running game, which is why
        // the test adds a GameManager first.
        Assert.Equal("Classic", analytics.Events[1].Parameters[2].Text);
    }

    [Fact]
    public void A_classic_score_report_is_recorded_locally_with_the_best_per_board()
    {
        using var game = new TestGame();
        game.Host.Context.MakeCurrent();
        var services = new LocalGamesServices(namedPlayer: "Tester");
        game.Use(s => s with { GamesServices = services });
        SocialConnect.SignIn(null);
        game.Host.StepFrames(1);

        SocialConnect.AddScoreToLeaderBoad(120, GamesServicesIds.leaderboard_classic);
        // The lower score still counts as a second report, but the best of the board stays at 120.
        SocialConnect.AddScoreToLeaderBoad(80, GamesServicesIds.leaderboard_classic);

        Assert.Equal(2, services.Reports.Count);
        Assert.Equal(120, services.BestScore(GamesServicesIds.leaderboard_classic));
        Assert.Equal(18, GamesServicesIds.leaderboard_classic.Length);
    }
}
