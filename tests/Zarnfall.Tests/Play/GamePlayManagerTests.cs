/*
 * Checks the rules of a round through GamePlayManager: pausing, game over, reviving, boosters and
 * the events sent on start, leaving and ending. Each test builds a PlayFixture, whose constructor
 * already starts a game, then seeds values by key, calls the manager directly and reads the result
 * back from the global values, the preferences, the recorded events or the panels. Several tests
 * make the same call twice, because a repeated press must not charge, report or revive again. The
 * global values and the GameManager and GamePlayManager state are static, so the fixture has to be
 * built before a test touches them.
 */
using Zarnfall.Online;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Timing;
using Zarnfall.Tests.Core;

namespace Zarnfall.Tests.Play;

public class GamePlayManagerTests
{
    [Fact]
    public void A_game_start_counts_the_game_and_reports_the_cannon()
    {
        using var f = new PlayFixture();

        Assert.Equal(1, GameManager.GamePlayCount);
        // Assert.Single also proves that building the fixture records exactly one event; the
        // booster test below relies on that baseline.
        var (name, p) = Assert.Single(f.Analytics.Events);
        Assert.Equal("GameStart", name);
        // The first parameter is left unchecked; the other three are compared in order, so
        // reordering them fails here.
        Assert.Equal(new long[] { 4, 13, 1 }, p.Skip(1).Select(x => x.Integer));
    }

    [Fact]
    public void Pausing_sets_the_time_scale_to_a_hundredth_and_resuming_back_to_one()
    {
        using var f = new PlayFixture();

        f.Gpm.PauseGame(true);
        Assert.True(GamePlayManager.isPaused);
        // Paused time still creeps forward at a hundredth of its speed, so code that must move
        // during a pause has to run on real time.
        Assert.Equal(0.01f, Time.TimeScale);

        f.Gpm.PauseGame(false);
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The index points into PlayFixture.Texts. A score of 250 with no earlier best gets 2, "Good",
    /// not the top text. Both 1200 and 1000 against a best of 1000 get 4, "Awesome", so equalling
    /// the best earns the top text but leaves the stored value at 1000. A score of 100 against 1000
    /// gets 0, "Try Again", and the best stays.
    /// </summary>
    [Theory]
    [InlineData(250, 0, 2, 250)]
    [InlineData(1200, 1000, 4, 1200)]
    [InlineData(1000, 1000, 4, 1000)]
    [InlineData(100, 1000, 0, 1000)]
    public void Game_over_picks_the_text_and_keeps_a_strictly_better_score(int score, int best, int index, int newBest)
    {
        using var f = new PlayFixture();
        PlayFixture.Set("Score", score);
        Util_GlobalValues.Set_Value("BestScore", best, true);

        f.Gpm.OnGameOver();

        // Compares references, so the global must hold the very string taken from the array.
        Assert.Same(PlayFixture.Texts[index], Util_GlobalValues.Get_Value("GameOverTont"));
        Assert.Equal(newBest, PlayFixture.Int("BestScore"));
        Assert.Equal(newBest, f.Game.Prefs.GetInt("BestScore"));
        Assert.True(f.Game.Log.Contains(Zarnfall.Runtime.Logging.LogLevel.Info, $"complementIndx {index} = {PlayFixture.Texts[index]}"));
        Assert.True(f.GameOverPanel.ActiveSelf);
        Assert.True(GamePlayManager.isPaused);
    }

    [Fact]
    public void In_challenge_mode_a_new_best_is_not_saved_to_the_preferences()
    {
        using var f = new PlayFixture();
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        PlayFixture.Set("Score", 700);

        f.Gpm.OnGameOver();

        Assert.Equal(700, PlayFixture.Int("BestScore"));
        // The in-memory best did change to 700, so the zero default coming back shows that the
        // write to the preferences was left out.
        Assert.Equal(0, f.Game.Prefs.GetInt("BestScore", 0));
    }

    [Fact]
    public void A_challenge_score_goes_to_the_weekly_board_and_not_to_the_platform_leaderboard()
    {
        using var f = new PlayFixture();
        var cloud = ChallengeUserData.Instance;
        var backend = new RecordingBackend();
        cloud.backend = backend;
        // The loaded record holds 100, so 700 beats it and should reach the backend exactly once.
        cloud.LoadRecord(new Dictionary<string, object?> { ["BestScore"] = 100 }, "p");
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        PlayFixture.Set("Score", 700);

        f.Gpm.OnGameOver();

        Assert.Equal(new[] { 700 }, backend.Scores);
        Assert.Empty(((LocalGamesServices)f.Game.Setup.GamesServices).Reports);
    }

    [Fact]
    public void A_classic_score_is_reported_to_the_local_leaderboard_at_every_game_over()
    {
        using var f = new PlayFixture();
        var services = new LocalGamesServices(namedPlayer: "Tester");
        // The services are replaced after the fixture is built, so reporting has to use the
        // current setup. Sign-in then gets a frame before the score is sent.
        f.Game.Use(s => s with { GamesServices = services });
        Zarnfall.Online.SocialConnect.SignIn(null);
        f.Game.Host.StepFrames(1);
        PlayFixture.Set("Score", 300);

        f.Gpm.OnGameOver();
        // The second game over brings no better score, yet it must add a second report; the
        // leaderboard's best stays at 300.
        f.Gpm.OnGameOver();

        Assert.Equal(2, services.Reports.Count);
        Assert.Equal(300, services.BestScore(Zarnfall.Online.GamesServicesIds.leaderboard_classic));
    }

    [Fact]
    public void The_first_game_over_without_a_video_shows_stage_one()
    {
        using var f = new PlayFixture(videoReady: false);

        f.Gpm.OnGameOver();

        // With no video ready, stage 0 is skipped. The index of the shown panel and reviveCount go
        // together.
        Assert.Equal(1, f.ShownStage());
        Assert.Equal(1, f.Gpm.reviveCount);
    }

    [Fact]
    public void Paying_exactly_40_revives_once_however_often_it_is_pressed()
    {
        using var f = new PlayFixture();
        // 80 pays for two revives at 40, so a second charge would show up as 0 instead of 40.
        PlayFixture.Set("Zarn", 80);
        f.Gpm.OnGameOver();

        f.Gpm.Revive_Game(1);
        f.Gpm.Revive_Game(1);

        Assert.Equal(40, PlayFixture.Int("Zarn"));
        Assert.Equal(40, f.Game.Prefs.GetInt("Zarn"));
        Assert.True(f.Gpm.revivePlayer);
        Assert.False(f.GameOverPanel.ActiveSelf);
        // A revive closes the card but leaves the game paused; play goes on after a separate
        // PauseGame(false).
        Assert.True(GamePlayManager.isPaused);
        Assert.Equal(1, f.Gpm.reviveCount);
    }

    [Fact]
    public void Paying_with_less_than_40_does_nothing()
    {
        using var f = new PlayFixture();
        // One below the price, so this pins the limit at 40 itself. The later call with 7 names
        // neither the video (0) nor the payment (1) and must be ignored.
        PlayFixture.Set("Zarn", 39);
        f.Gpm.OnGameOver();

        f.Gpm.Revive_Game(1);
        f.Gpm.Revive_Game(7);

        Assert.Equal(39, PlayFixture.Int("Zarn"));
        Assert.False(f.Gpm.revivePlayer);
        Assert.True(f.GameOverPanel.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_revives_and_later_game_overs_show_stage_one()
    {
        using var f = new PlayFixture(videoReady: true);
        f.Gpm.OnGameOver();
        Assert.Equal(0, f.ShownStage());

        f.Gpm.Revive_Game(0);
        f.Ads.Finish(watched: true);
        Assert.True(f.Gpm.revivePlayer);

        // Reviving left the game paused, so it is resumed before the second game over. The video
        // is still available then, but a used revive moves the offer on to stage one.
        f.Gpm.PauseGame(false);
        f.Gpm.OnGameOver();
        Assert.Equal(1, f.ShownStage());
    }

    [Fact]
    public void A_declined_video_moves_to_the_next_stage_and_then_to_the_last()
    {
        using var f = new PlayFixture(videoReady: true);
        f.Gpm.OnGameOver();

        f.Gpm.Revive_Game(0);
        f.Ads.Finish(watched: false);
        Assert.Equal(1, f.ShownStage());
        Assert.False(f.Gpm.revivePlayer);

        // The video choice is accepted at stage 1 as well, so a second refusal moves the card from
        // 1 to 2, with one panel showing at a time.
        f.Gpm.Revive_Game(0);
        f.Ads.Finish(watched: false);
        Assert.Equal(2, f.ShownStage());
        Assert.Equal(1, f.Panels.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void A_video_that_closes_after_the_player_paid_does_not_revive_again()
    {
        using var f = new PlayFixture(videoReady: true);
        PlayFixture.Set("Zarn", 100);
        f.Gpm.OnGameOver();

        f.Gpm.Revive_Game(0);
        f.Gpm.Revive_Game(1);
        // Read after the payment and before the video ends, so a late video result that changes
        // the stage is caught. The balance of 60 is 100 less one payment.
        int stage = f.Gpm.reviveCount;
        f.Ads.Finish(watched: true);

        Assert.Equal(60, PlayFixture.Int("Zarn"));
        Assert.Equal(stage, f.Gpm.reviveCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Boosters_outside_one_to_four_do_nothing(int id)
    {
        using var f = new PlayFixture();

        f.Gpm.Activate_Booster(id);

        // The single event is the game start recorded by the fixture, so no booster use was
        // reported.
        Assert.Single(f.Analytics.Events);
        Assert.Equal(1, PlayFixture.Int("Amt_Super"));
    }

    [Theory]
    [InlineData(BoosterType.SuperBall, "Amt_Super")]
    [InlineData(BoosterType.FireBall, "Amt_Fire")]
    [InlineData(BoosterType.Lazer, "Amt_Tripple")]
    [InlineData(BoosterType.Tesla, "Amt_Tesla")]
    public void A_booster_use_takes_one_from_its_stock_and_is_reported(BoosterType type, string key)
    {
        using var f = new PlayFixture();

        f.Gpm.Activate_Booster((int)type);
        // The stock starts at one, so this press finds it empty: it must neither take the amount
        // to -1 nor send a second event.
        f.Gpm.Activate_Booster((int)type);

        Assert.Equal(0, PlayFixture.Int(key));
        Assert.Equal(0, f.Game.Prefs.GetInt(key));
        var used = f.Analytics.Events.Where(e => e.Name == "BoosterUsed").ToList();
        Assert.Single(used);
        // The reported name is the enum member's own name, so renaming a member changes what
        // analytics receives.
        Assert.Equal(type.ToString(), used[0].Parameters[0].Text);
        Assert.Equal(0, used[0].Parameters[1].Integer);
    }

    [Fact]
    public void Leaving_after_90_seconds_reports_a_duration_of_one_and_a_half_minutes_once()
    {
        using var f = new PlayFixture();
        // The fixture loads no scene, so the clock counts from the start (the fixture's first frame included).
        f.Game.Host.RunFor(90 - 1.0 / 60);
        // A negative balance must reach the report as it is, not clamped to zero.
        PlayFixture.Set("Zarn", -20);

        f.Gpm.OnGameLeft();
        f.Gpm.OnGameLeft();

        var left = f.Analytics.Events.Where(e => e.Name == "GameLeft").ToList();
        var p = Assert.Single(left).Parameters;
        // The duration is reported in minutes: 90 s / 60 = 1.5.
        Assert.Equal(1.5, p[2].Number, 3);
        Assert.Equal(-20, p[4].Integer);
    }

    [Fact]
    public void Ending_the_game_reports_once_and_resumes_time()
    {
        using var f = new PlayFixture();
        f.Gpm.OnGameOver();

        f.Gpm.OnGameEnds();
        f.Gpm.OnGameEnds();

        Assert.Single(f.Analytics.Events, e => e.Name == "GameEnd");
        // Game over had slowed time to a hundredth; ending the game has to undo that, or the slow
        // time scale would outlive the round.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GamePlayManager.isPaused);
        f.Gpm.Revive_Game(1);
        Assert.False(f.Gpm.revivePlayer);
    }
}
