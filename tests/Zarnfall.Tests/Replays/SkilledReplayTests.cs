using Zarnfall.Autoplay;
using Zarnfall.Replays;

namespace Zarnfall.Tests.Replays;

/// <summary>
/// Games of the default (skilled) player, which looks at the field and the interface between frames:
/// its looking must not change the game, or a replay without it would play another one.
/// </summary>
public sealed class SkilledReplayTests
{
    private const double Minutes = 3;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(9)]
    public void Every_game_the_skilled_player_finishes_replays_headless_to_its_score_with_every_state_check_equal(int seed)
        => ReplayPlaybackTests.EveryGameReplays(seed, Minutes, AutoplayBot.Skilled);

    [Fact]
    public void A_game_that_follows_another_in_its_session_replays_from_its_own_start()
    {
        // Long enough for two games of this seed, the second started from the first one's end.
        const double minutes = 5;
        var (files, scores) = Recorded.Games(9, minutes, AutoplayBot.Skilled);
        Assert.True(files.Length >= 2, $"{files.Length} games in {minutes} minutes");
        var file = ReplayFile.Load(files[1]);

        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        run.PlayToEnd();

        Assert.Equal(file.GameStartFrame, run.StartFrame);
        Assert.Equal(scores[1], run.EndScore);
        Assert.Equal(file.GameSeconds, run.GameSeconds, 6);
        Assert.EndsWith(", matches", run.ResultLine());
    }
}
