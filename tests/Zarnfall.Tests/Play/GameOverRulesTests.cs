/*
 * Pins the game-over rules as tables of plain inputs and expected results, with no game running.
 */
using Zarnfall.Play;

namespace Zarnfall.Tests.Play;

public class GameOverRulesTests
{
    /// <summary>
    /// The rows fit score / max(best, 500) * (texts - 1), rounded down and capped at the last
    /// index: 999 against 1000 with 5 texts is 3.996, so 3.
    /// </summary>
    [Theory]
    [InlineData(250, 0, 5, 2)]
    [InlineData(1200, 1000, 5, 4)]
    [InlineData(999, 1000, 5, 3)]
    [InlineData(1000, 1000, 5, 4)]
    [InlineData(0, 0, 5, 0)]
    [InlineData(499, 0, 5, 3)]
    [InlineData(100, 0, 1, 0)]
    [InlineData(5000, 0, 3, 2)]
    public void The_text_index_measures_the_score_against_the_best_but_at_least_500(int score, int best, int texts, int expected)
    {
        Assert.Equal(expected, GameOverRules.TextIndex(score, best, texts));
    }

    /// <summary>
    /// Only stage 0 depends on the video; without one it becomes stage 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 2)]
    public void The_video_stage_is_skipped_when_no_video_is_ready(int reviveCount, bool hasVideo, int expected)
    {
        Assert.Equal(expected, GameOverRules.StageToShow(reviveCount, hasVideo));
    }

    /// <summary>
    /// With 3 stages, a revive at stage 2 goes back to 1, while a declined video stays at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 1)]
    [InlineData(1, 3, 1, 2)]
    [InlineData(2, 3, 1, 2)]
    [InlineData(0, 1, 0, 0)]
    public void A_revive_moves_one_stage_up_but_never_to_the_last_while_a_declined_video_may(int count, int stages, int afterRevive, int afterDecline)
    {
        Assert.Equal(afterRevive, GameOverRules.StageAfterRevive(count, stages));
        Assert.Equal(afterDecline, GameOverRules.StageAfterDeclinedVideo(count, stages));
    }
}
