/*
 * Checks that ReplayPacer only decides how many recorded frames go into one picture. Plan fills a
 * buffer with the step lengths to play for a span of real time, and the caller then steps the run
 * that many times. Watch does this to the end of a replay and returns the final state, so two
 * speeds can be compared; the second test drives the pacer by hand through pause, single step and
 * the last speed.
 */
using Zarnfall.Replays;

namespace Zarnfall.Tests.Replays;

/// <summary>The viewer's speeds change how many frames a picture shows, never the game played.</summary>
public sealed class ReplaySpeedTests
{
    /// <summary>
    /// A record, so two watched runs compare by value in one assert.
    /// </summary>
    private sealed record Watched(ulong Hash, int? Score, int? DivergedAt, int Frames, int GamePictures);

    /// <summary>Watches the replay headless, one picture each 1/60 s of real time, at speed <paramref name="speed"/> of <see cref="ReplayPacer.Speeds"/>.</summary>
    private static Watched Watch(ReplayFile file, int speed)
    {
        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        var pacer = new ReplayPacer(run) { Speed = speed };
        Span<double> batch = stackalloc double[64];
        int pictures = 0;
        // The guard ends the loop if the pacer stops handing out frames.
        for (int guard = 0; !run.Finished && guard < 1_000_000; guard++)
        {
            // Read before stepping, so a picture counts by the frame it starts on.
            bool inGame = run.FramesPlayed >= file.GameStartFrame;
            int n = pacer.Plan(1.0 / 60.0, batch);
            for (int i = 0; i < n; i++)
            {
                // The planned length must be the recorded one, as a scaled step would change the
                // game.
                Assert.Equal(run.NextFrame.Step, batch[i]);
                run.StepHeadless();
            }
            pictures += inGame ? 1 : 0;
        }
        run.Finish();
        run.Context.MakeCurrent();
        return new Watched(ReplayState.Hash(run.Context), run.EndScore, run.DivergedAt, run.FramesPlayed, pictures);
    }

    [Fact]
    public void A_replay_watched_at_8x_ends_where_the_1x_run_ended()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());

        var normal = Watch(file, speed: 1);
        var fast = Watch(file, speed: 4);

        Assert.Equal(8.0, ReplayPacer.Speeds[4]);
        Assert.Null(normal.DivergedAt);
        Assert.Equal(file.Score, normal.Score);
        Assert.Equal(file.FrameCount, normal.Frames);
        // The picture counts are meant to differ, so they are zeroed before comparing.
        Assert.Equal(normal with { GamePictures = 0 }, fast with { GamePictures = 0 });
        // Eight times fewer pictures for the same game (a frame's worth either way at the ends).
        Assert.InRange(fast.GamePictures, normal.GamePictures / 8 - 2, normal.GamePictures / 8 + 2);
    }

    [Fact]
    public void Paused_a_picture_plays_nothing_but_the_one_frame_asked_for()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup());
        var pacer = new ReplayPacer(run);
        Span<double> batch = stackalloc double[64];
        while (run.FramesPlayed < file.GameStartFrame)
        {
            // Frames before the game starts are handed out even for zero real time, or this loop
            // would not end.
            int n = pacer.Plan(0, batch);
            for (int i = 0; i < n; i++)
            {
                run.StepHeadless();
            }
        }

        pacer.Paused = true;
        Assert.Equal(0, pacer.Plan(1.0, batch));
        pacer.StepOnce();
        Assert.Equal(1, pacer.Plan(1.0, batch));
        Assert.Equal(0, pacer.Plan(1.0, batch));
        pacer.Paused = false;
        pacer.Speed = ReplayPacer.Speeds.Length - 1;
        // At the last speed the batch does not depend on real time: zero seconds still give
        // EndBatch frames.
        Assert.Equal(ReplayPacer.EndBatch, pacer.Plan(0, batch));
    }
}
