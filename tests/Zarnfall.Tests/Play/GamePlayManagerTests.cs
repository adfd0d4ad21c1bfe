using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Tests.Core;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Play;

public class GamePlayManagerTests
{
    private static readonly string[] Texts = { "Try Again !", "Not Bad !", "Well Done !", "Great !", "Amazing !" };

    private static GamePlayManager Start(TestGame game)
    {
        game.AddGameManager();
        var gp = new GameObject("GamePlay").AddComponent<GamePlayManager>();
        gp.gameOverTonts = Texts;
        game.Host.StepFrames(1);
        return gp;
    }

    [Theory]
    [InlineData(250, 0, "Well Done !", 250)]
    [InlineData(1_200, 1_000, "Amazing !", 1_200)]
    [InlineData(1_000, 1_000, "Amazing !", 1_000)]
    [InlineData(100, 2_000, "Try Again !", 2_000)]
    [InlineData(999, 2_000, "Not Bad !", 2_000)]
    public void The_game_over_text_follows_the_score_against_the_best(int score, int best, string text, int newBest)
    {
        using var game = new TestGame();
        var gp = Start(game);
        GV.Set_Value("Score", score, false);
        GV.Set_Value("BestScore", best, true);

        gp.OnGameOver();

        Assert.Equal(text, GV.Get_Value("GameOverTont"));
        Assert.Equal(newBest, GV.Get_Value("BestScore"));
        Assert.Equal(newBest, game.Prefs.GetInt("BestScore"));
        Assert.Contains(game.Log.Entries, e => e.Message.StartsWith("complementIndx ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_challenge_best_score_stays_off_the_device_and_the_score_goes_to_the_weekly_board()
    {
        using var game = new TestGame();
        var gp = Start(game);
        var cloud = ChallengeUserData.Instance;
        var backend = new RecordingBackend();
        cloud.backend = backend;
        cloud.LoadRecord(new Dictionary<string, object?> { ["BestScore"] = 100 }, "p");
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        GV.Set_Value("Score", 700, false);

        gp.OnGameOver();

        Assert.Equal(700, GV.Get_Value("BestScore"));
        Assert.Equal(0, game.Prefs.GetInt("BestScore"));
        Assert.Equal(new[] { 700 }, backend.Scores);
    }

    [Fact]
    public void Pausing_slows_time_to_a_hundredth_and_resuming_restores_it()
    {
        using var game = new TestGame();
        var gp = Start(game);

        gp.PauseGame(true);
        Assert.True(GamePlayManager.isPaused);
        Assert.Equal(0.01f, Time.TimeScale);

        gp.PauseGame(false);
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, GameManager.GamePlayCount);
    }
}
