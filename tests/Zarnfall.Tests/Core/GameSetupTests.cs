/*
 * Checks that the service set handed to a game is validated on registration and then used by game
 * code. The first test removes one service at a time and expects registration to fail, the second
 * runs game code with no setup, and the third swaps in recording services and calls the static
 * entry points. Those entry points find their services through the current context, so a host or
 * TestGame has to exist before they are called.
 */
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Tests.Online;

namespace Zarnfall.Tests.Core;

public class GameSetupTests
{
    public static TheoryData<string> Services => new() { nameof(GameSetup.Ads), nameof(GameSetup.Analytics), nameof(GameSetup.GamesServices) };

    [Theory]
    [MemberData(nameof(Services))]
    public void A_setup_missing_a_service_fails_when_the_scenes_are_registered(string service)
    {
        using var host = new HeadlessHost();
        var setup = TestGame.OfflineSetup();
        // The copy made by "with" replaces one service with null, and the default arm stands for
        // GamesServices, so a fourth name in Services would need its own arm.
        setup = service switch
        {
            nameof(GameSetup.Ads) => setup with { Ads = null! },
            nameof(GameSetup.Analytics) => setup with { Analytics = null! },
            _ => setup with { GamesServices = null! },
        };

        var e = Assert.Throws<InvalidOperationException>(() => GameScenes.Register(host.Context, setup));

        Assert.Contains(service, e.Message);
        // Registration has to fail before it stores the setup, or the context would keep one with
        // a null service.
        Assert.Null(host.Context.GetService<GameSetup>());
    }

    [Fact]
    public void Game_code_in_a_game_started_without_a_setup_fails_instead_of_using_a_stand_in()
    {
        using var host = new HeadlessHost();
        host.Context.MakeCurrent();

        var e = Assert.Throws<InvalidOperationException>(() => QuorvixAdsCtrl.Instance.HasRewardedVideo(false));

        Assert.Contains("GameSetup", e.Message);
    }

    [Fact]
    public void The_services_of_the_setup_are_the_ones_the_game_uses()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var ads = new FakeAdNetwork { IsRewardedVideoAvailable = true };
        var analytics = new LocalAnalytics();
        var board = new LocalGamesServices();
        var backend = new RecordingBackend();
        game.Use(s => s with { Ads = ads, Analytics = analytics, GamesServices = board, ChallengeBackend = backend });

        Assert.True(QuorvixAdsCtrl.Instance.HasRewardedVideo(false));
        CloudManager.Analytics.BoostUsed("Lazer", 2);
        SocialConnect.AddScoreToLeaderBoad(50, GamesServicesIds.leaderboard_classic);
        ChallengeUserData.Instance.UpdatePlayerScore(70);

        Assert.Equal("BoosterUsed", Assert.Single(analytics.Events).Name);
        // The score goes in as the int 50 and is recorded as a long, hence 50L in the expected
        // pair.
        Assert.Equal((GamesServicesIds.leaderboard_classic, 50L), Assert.Single(board.Reports));
        Assert.Equal(new[] { 70 }, backend.Scores);
    }
}
