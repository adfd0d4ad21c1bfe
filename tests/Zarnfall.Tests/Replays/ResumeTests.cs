/*
 * Tests that a game cut off midway is kept in the resume slot and continues to the same result as
 * a run that was never cut. The main test plays one seed straight through, then plays it again in
 * two sessions that share a data folder and a preferences store, and compares scores, state hash,
 * reported starts and play count. The other tests check that the slot is emptied once a game is
 * over, and that a damaged or unsuitable file is moved aside while a new game starts. Bad files
 * are made by recording a short real game and altering one property of it.
 */
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Replays;

/// <summary>An interrupted Classic game, kept in the data folder's resume slot, comes back exactly where it stood.</summary>
public sealed class ResumeTests : IDisposable
{
    private const int Seed = 5;
    private const int LengthSeconds = 150;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case works in its own folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zarnfall-resume").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A fresh start's services on <paramref name="folder"/>, recording games and keeping the one in progress.</summary>
    private static GameSetup SetupIn(string folder) => GameSetup.Offline(folder, Path.Combine(folder, "cache")) with
    {
        ReplayFolder = ReplayLibrary.InDataFolder(folder).Folder,
        ResumeSlot = new ResumeSlot(folder),
        Ads = new HouseAdNetwork(HouseAdMode.Fill),
    };

    /// <summary>
    /// What two runs must agree on. The resumed run passes 0 for GameStartsSent, because its starts
    /// are counted from the setups instead.
    /// </summary>
    private sealed record Outcome(IReadOnlyList<int> Scores, ulong Hash, int GameStartsSent, int PlayCount);

    private static int GameStarts(GameSetup setup) => ((LocalAnalytics)setup.Analytics).Events.Count(e => e.Name == "GameStart");

    private static Outcome Uninterrupted(string folder)
    {
        var setup = SetupIn(folder);
        var store = SimulationRun.FreshSave();
        using var run = new SimulationRun(setup, Seed, new RuntimeOptions { Preferences = store });
        // FramesFor takes minutes, so 150 seconds is passed as 2.5.
        run.StepFrames(run.FramesFor(LengthSeconds / 60.0));
        // Read while the run is still alive, since the hash needs its context; ToArray keeps the
        // scores as they stand now.
        var outcome = new Outcome(run.Stats.Scores.ToArray(), ReplayState.Hash(run.Host.Context), GameStarts(setup), GameManager.GamePlayCount);
        return outcome;
    }

    [Theory]
    [InlineData(20)] // early in the first game
    [InlineData(75)] // late in a long game, many balls out
    [InlineData(115)] // in a later game of the session
    public void A_game_cut_at_any_moment_and_resumed_ends_as_the_uninterrupted_run(int cutSeconds)
    {
        var whole = Uninterrupted(Path.Combine(_root, "whole"));

        string folder = Path.Combine(_root, "cut");
        // One store serves both the cut and the resumed session, as saved preferences would across
        // a restart.
        var store = SimulationRun.FreshSave();
        var first = SetupIn(folder);
        using (var cut = new SimulationRun(first, Seed, new RuntimeOptions { Preferences = store }))
        {
            // Without a game under way at the cut there would be nothing to resume, so the
            // assertion below guards the chosen seconds.
            cut.StepFrames(cut.FramesFor(cutSeconds / 60.0));
            Assert.True(cut.Recorder!.ResumableGameInProgress, "the cut must fall inside a game");
        }
        Assert.True(new ResumeSlot(folder).Exists, "ending the session keeps the game in progress");

        // Collects each setup the factory hands out, so that start events from the resumed part
        // can be summed whichever setup received them.
        var setups = new List<GameSetup>();
        Outcome? resumed = null;
        // Plays only the remaining time: a cut at 20 seconds leaves 130, passed as about 2.17
        // minutes, so both paths end at 150 seconds. The callback captures the outcome for
        // comparison.
        var summary = ResumeSessions.Autoplay(() => { var s = SetupIn(folder); setups.Add(s); return s; }, Seed,
            (LengthSeconds - cutSeconds) / 60.0, new RuntimeOptions { Preferences = store }, continues: true,
            run => resumed = new Outcome(run.Stats.Scores.ToArray(), ReplayState.Hash(run.Host.Context), 0, GameManager.GamePlayCount));

        Assert.NotNull(resumed);
        Assert.StartsWith("resumed  score ", summary.PlayReport());
        Assert.Equal(whole.Scores, resumed.Scores);
        Assert.Equal(whole.Hash, resumed.Hash);
        // The same game: its start was reported once, and the play count did not move.
        Assert.Equal(whole.GameStartsSent, GameStarts(first) + setups.Sum(GameStarts));
        Assert.Equal(whole.PlayCount, resumed.PlayCount);
    }

    [Fact]
    public void A_game_finished_or_left_empties_the_slot()
    {
        string folder = Path.Combine(_root, "done");
        var setup = SetupIn(folder);
        using var run = new SimulationRun(setup, Seed);
        var slot = new ResumeSlot(folder);
        bool seenInProgress = false;
        // Kept from the game's start (written then, and every few seconds of real time after).
        while (run.Stats.GamesFinished == 0 || run.Recorder!.ResumableGameInProgress)
        {
            // Single steps let the slot be checked after each frame. The loop ends only when a
            // game has finished and no resumable one is in progress.
            run.Host.StepFrame();
            seenInProgress |= run.Recorder!.ResumableGameInProgress && slot.Exists;
        }
        // Guards against an empty pass: a slot that was never filled would also be missing at the
        // end.
        Assert.True(seenInProgress);
        Assert.False(slot.Exists);
    }

    public static TheoryData<string> BadFiles => new() { "empty", "random bytes", "cut short", "another build", "a Challenge game", "a window of no size", "a replay that diverges" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_resume_file_that_does_not_load_is_set_aside_with_one_message_and_the_game_starts_as_usual(string kind)
    {
        byte[] bytes = Bad(kind);
        string folder = Path.Combine(_root, "bad");
        var slot = new ResumeSlot(folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(slot.Path, bytes);
        var log = new CaptureSink();

        // Half a minute of play with resuming requested; the callback fails the test if a game is
        // restored after all.
        var summary = ResumeSessions.Autoplay(() => SetupIn(folder), Seed, 0.5, new RuntimeOptions { Preferences = SimulationRun.FreshSave() },
            continues: true, _ => Assert.Fail("nothing was to be restored"), log);

        // The rejected file must survive byte for byte under its new name, and exactly once.
        string aside = Assert.Single(Directory.GetFiles(folder, ResumeSlot.FileName + ".set-aside-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(log.Warnings, w => w.Contains("cannot be resumed", StringComparison.Ordinal));
        Assert.Null(summary.Resumed);
        Assert.Equal(1, summary.GamesStarted);
    }

    private byte[] Bad(string kind)
    {
        // Recorded for every kind, though the first two do not use it.
        var good = Interrupted();
        switch (kind)
        {
            case "empty": return [];
            // A fixed formula, so each run writes the same bytes: index 1 gives 7919 >> 3 = 989,
            // which the cast reduces to 221.
            case "random bytes": return Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 >> 3)).ToArray();
            // Drops the last 40 bytes and leaves the beginning intact.
            case "cut short": return good.ToBytes()[..^40];
            case "another build": return Copy(good, build: "0.0.1 (000000000000)").ToBytes();
            case "a Challenge game": return Copy(good, mode: 1).ToBytes();
            case "a window of no size":
                var frames = good.Frames.ToArray();
                // Only the last frame is changed, and Copy encodes the frames again so that the
                // change reaches the file.
                frames[^1].WindowWidth = 0;
                return Copy(good, frames: frames).ToBytes();
            default:
                var checks = good.Checks.ToArray();
                // Flipping the lowest bit guarantees a different hash. Only the last check is
                // altered, so the earlier ones still agree with the frames.
                checks[^1] = checks[^1] with { Hash = checks[^1].Hash ^ 1 };
                return Copy(good, checks: checks).ToBytes();
        }
    }

    private ReplayFile Interrupted()
    {
        string folder = Path.Combine(_root, "source");
        using (var run = new SimulationRun(SetupIn(folder), Seed))
        {
            // Ten seconds of play. The run is disposed before the slot is read, because ending the
            // session is what leaves the game there.
            run.StepFrames(run.FramesFor(10 / 60.0));
        }
        return ReplayFile.Load(new ResumeSlot(folder).Path);
    }

    /// <summary>
    /// Builds a new file from f, where a null argument keeps the existing value. FrameCount is
    /// always taken from f, so replacement frames must be equal in number.
    /// </summary>
    private static ReplayFile Copy(ReplayFile f, string? build = null, int? mode = null, ReplayFrame[]? frames = null, ReplayCheck[]? checks = null) => new()
    {
        Build = build ?? f.Build,
        Seed = f.Seed,
        StartScene = f.StartScene,
        StartingValues = f.StartingValues,
        Mode = mode ?? f.Mode,
        Score = f.Score,
        RecordedAt = f.RecordedAt,
        GameStartFrame = f.GameStartFrame,
        Drawn = f.Drawn,
        Ads = f.Ads,
        Theme = f.Theme,
        StartMode = f.StartMode,
        BaseStep = f.BaseStep,
        FrameCount = f.FrameCount,
        EncodedFrames = frames is null ? f.EncodedFrames : FrameEncoder.Encode(frames, f.BaseStep),
        GameSeconds = f.GameSeconds,
        Checks = checks ?? f.Checks,
    };

    /// <summary>
    /// Keeps the messages of warnings and drops entries of other levels. The list is locked for
    /// both reading and writing, so entries may arrive from another thread.
    /// </summary>
    private sealed class CaptureSink : ILogSink
    {
        private readonly List<string> _warnings = new();

        public IReadOnlyList<string> Warnings
        {
            get
            {
                lock (_warnings)
                {
                    // A copy, so a later write cannot disturb a caller that is enumerating the
                    // result.
                    return _warnings.ToArray();
                }
            }
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning)
            {
                lock (_warnings)
                {
                    _warnings.Add(entry.Message);
                }
            }
        }
    }
}
