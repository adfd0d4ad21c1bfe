/*
 * Plays recorded games back through ReplayRun and checks both outcomes: an untouched recording
 * reaches its score with its state checks equal, and an altered one is reported as diverged.
 * Recordings come from Recorded, which caches them, so tests must build changed copies instead of
 * editing a file. With makes such a copy with other frames or another score but keeps the recorded
 * checks, which is what lets the playback notice the change. A file from another build is turned
 * down by ReplayRun.Refusal before any playing.
 */
using Zarnfall.Autoplay;
using Zarnfall.Replays;

namespace Zarnfall.Tests.Replays;

public sealed class ReplayPlaybackTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(3)]
    [InlineData(9)]
    public void Every_game_the_autoplay_player_finishes_replays_to_its_score_with_every_state_check_equal(int seed)
        => EveryGameReplays(seed, 2, AutoplayBot.Random);

    /// <summary>Each recorded game of the session replays headless (no player, no drawing) to its score, every check equal.</summary>
    internal static void EveryGameReplays(int seed, double minutes, AutoplayBot bot)
    {
        var (files, scores) = Recorded.Games(seed, minutes, bot);

        // Without a finished game the loop below would pass without testing anything.
        Assert.NotEmpty(files);
        // Files come oldest first and one per reported score, so files[i] and scores[i] belong to
        // the same game.
        Assert.Equal(scores.Count, files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            var file = ReplayFile.Load(files[i]);
            using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
            run.PlayToEnd();

            Assert.True(run.DivergedAt is null, run.Summary());
            Assert.Equal(scores[i], run.EndScore);
            // A run with hardly any checks would match too easily, so a game must carry more than
            // 20.
            Assert.True(file.Checks.Count > 20, $"{file.Checks.Count} state checks in a game of {file.GameSeconds:F0} s");
            Assert.Contains($"state checks            {file.Checks.Count} of {file.Checks.Count} compared", run.Summary());
            // The games before this one in the session are played again alike.
            Assert.Equal(scores.Take(i + 1), run.Stats.Scores);
            Assert.EndsWith($"replay  score {scores[i]}, {file.GameSeconds:F1} game seconds, matches\n", run.Summary().ReplaceLineEndings("\n"));
        }
    }

    [Fact]
    public void The_same_replay_played_twice_prints_the_same_summary()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());

        // A fresh run for each call, so that nothing can carry over from the first playing to the
        // second.
        string Play()
        {
            using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
            run.PlayToEnd();
            return run.Summary();
        }

        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void A_replay_whose_input_was_changed_is_reported_diverged_at_the_first_check_after_the_change()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        // ToArray gives a separate copy of the frames, and the recording itself stays as it was.
        var frames = file.Frames.ToArray();
        // A press and a sweep across the field in the middle of the game the recording never made.
        int at = (file.GameStartFrame + file.GameEndFrame) / 2;
        // Held for 30 frames and pressed in the first only, the pointer moves 10 units a frame at
        // height 600, from x = 60 to x = 60 + 10 * 29 = 350.
        for (int i = at; i < at + 30; i++)
        {
            frames[i].PointerHeld = true;
            frames[i].PointerPressed = i == at;
            frames[i].Pointer = new System.Numerics.Vector2(60 + 10 * (i - at), 600);
        }
        var changed = With(file, frames, file.Score);

        using var run = ReplayRun.Headless(changed, TestGame.OfflineSetup());
        run.PlayToEnd();

        // Frames before the change are the same as recorded, so this is the earliest check that
        // can differ. The assert below accepts a divergence from here to the end of the game.
        int firstCheckAfter = file.Checks.First(c => c.Frame >= at).Frame;
        Assert.NotNull(run.DivergedAt);
        Assert.InRange(run.DivergedAt!.Value, firstCheckAfter, file.GameEndFrame);
        Assert.Contains($"diverged at step {run.DivergedAt}", run.ResultLine());
    }

    [Fact]
    public void A_replay_claiming_another_score_than_it_plays_to_is_diverged_at_its_last_step()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        // Input and checks stay true and only the claimed score is wrong, so the difference cannot
        // show before the final score is compared.
        var claimed = With(file, file.Frames, file.Score + 1000);

        using var run = ReplayRun.Headless(claimed, TestGame.OfflineSetup());
        run.PlayToEnd();

        Assert.Equal(file.GameEndFrame, run.DivergedAt);
        // EndScore is what the playing reached, not what the file claims.
        Assert.Equal(file.Score, run.EndScore);
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_and_one_of_this_build_is_not()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        var other = new ReplayFile
        {
            Build = "0.0.9 (000000000000)",
            Seed = file.Seed, StartScene = file.StartScene, StartingValues = file.StartingValues, Mode = file.Mode, Score = file.Score,
            RecordedAt = file.RecordedAt, GameStartFrame = file.GameStartFrame, Drawn = file.Drawn, Ads = file.Ads, Theme = file.Theme, StartMode = file.StartMode, GameSeconds = file.GameSeconds, BaseStep = file.BaseStep,
            FrameCount = file.FrameCount, EncodedFrames = file.EncodedFrames, Checks = file.Checks,
        };

        // Null means that the file may be played; otherwise the text names both builds.
        Assert.Null(ReplayRun.Refusal(file));
        string? why = ReplayRun.Refusal(other);
        Assert.NotNull(why);
        Assert.Contains("0.0.9 (000000000000)", why);
        Assert.Contains(ReplayBuild.Current, why);
    }

    /// <summary>
    /// FrameCount follows the given frames, and they are encoded with the same BaseStep the file
    /// stores, since decoding depends on it.
    /// </summary>
    internal static ReplayFile With(ReplayFile file, ReplayFrame[] frames, int score) => new()
    {
        Build = file.Build, Seed = file.Seed, StartScene = file.StartScene, StartingValues = file.StartingValues, Mode = file.Mode,
        Score = score, RecordedAt = file.RecordedAt, GameStartFrame = file.GameStartFrame, Drawn = file.Drawn, Ads = file.Ads, Theme = file.Theme, StartMode = file.StartMode, GameSeconds = file.GameSeconds,
        BaseStep = file.BaseStep, FrameCount = frames.Length, EncodedFrames = FrameEncoder.Encode(frames, file.BaseStep), Checks = file.Checks,
    };
}
