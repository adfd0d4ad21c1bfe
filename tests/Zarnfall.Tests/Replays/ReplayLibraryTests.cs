/*
 * Tests which recordings a ReplayLibrary keeps as games pile up, and how the game's command line
 * answers a replay of its own build and one of another. The library test saves tiny one-frame
 * files, since they are only listed and loaded, while the command line test starts the real
 * program on a full recorded game. Both work in a temporary folder that Dispose deletes; xUnit
 * makes a new instance for each test, so the folder is not shared.
 */
using Zarnfall.Replays;
using Zarnfall.Tests.Launcher;

namespace Zarnfall.Tests.Replays;

public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-replay-library").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_library_keeps_the_last_fifty_games_and_every_personal_best_of_each_mode()
    {
        var library = new ReplayLibrary(Path.Combine(_dir, "replays"));
        var start = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
        // Classic bests at games 0, 2 and 5; the only Challenge game, 1, is its best; 70 later weak games.
        int[] scores = [100, 50, 300, 10, 20, 900, .. Enumerable.Repeat(5, 70)];
        // Games are a minute apart, so the order of saving is also the order of RecordedAt.
        for (int i = 0; i < scores.Length; i++)
        {
            library.Save(Tiny(start.AddMinutes(i), scores[i], challenge: i == 1));
        }

        var kept = library.List();

        // Of 76 games, the last fifty are all weak ones scoring 5. The four extra are the bests
        // 100, 300 and 900 and the Challenge game's 50; the 10 and 20 are neither recent nor bests
        // and are gone.
        Assert.Equal(ReplayLibrary.KeepLast + 4, kept.Count);
        Assert.Equal(start.AddMinutes(scores.Length - 1), kept[0].RecordedAt);
        // The list runs newest first, so it is reversed to read the bests in the order they were
        // set.
        Assert.Equal([100, 300, 900], kept.Where(e => e.Classic && e.Score > 5).Select(e => e.Score).Reverse());
        Assert.Single(kept, e => !e.Classic && e.Score == 50);
        Assert.Empty(Directory.GetFiles(library.Folder, "*.tmp"));
        // What the name promises is what the file holds.
        var best = ReplayFile.Load(kept.Single(e => e.Score == 900).Path);
        Assert.Equal(900, best.Score);
    }

    [Fact]
    public void The_command_line_replays_a_recorded_game_to_its_closing_line_and_refuses_another_builds()
    {
        var file = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        string mine = Path.Combine(_dir, "mine.zrpl");
        File.WriteAllBytes(mine, file.ToBytes());
        string other = Path.Combine(_dir, "other.zrpl");
        File.WriteAllBytes(other, Rebuilt(file, "0.0.1 (0123456789ab)").ToBytes());

        using var played = GameProcess.Run(["--headless", "--replay", mine]);
        using var refused = GameProcess.Run(["--headless", "--replay", other]);

        Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
        Assert.EndsWith($"replay  score {file.Score}, {file.GameSeconds:F1} game seconds, matches", played.Stdout.TrimEnd());
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("recorded by Zarnfall 0.0.1 (0123456789ab)", refused.Stderr);
        Assert.DoesNotContain("replay  score", refused.Stdout);
    }

    /// <summary>
    /// Copies everything but the build, so a refusal can only come from the build.
    /// </summary>
    private static ReplayFile Rebuilt(ReplayFile f, string build) => new()
    {
        Build = build, Seed = f.Seed, StartScene = f.StartScene, StartingValues = f.StartingValues, Mode = f.Mode, Score = f.Score,
        RecordedAt = f.RecordedAt, GameStartFrame = f.GameStartFrame, Drawn = f.Drawn, Ads = f.Ads, Theme = f.Theme, StartMode = f.StartMode, GameSeconds = f.GameSeconds, BaseStep = f.BaseStep,
        FrameCount = f.FrameCount, EncodedFrames = f.EncodedFrames, Checks = f.Checks,
    };

    /// <summary>
    /// The smallest file that loads: one frame and no state checks. Mode 1 is Challenge, 0 is
    /// Classic.
    /// </summary>
    private static ReplayFile Tiny(DateTimeOffset at, int score, bool challenge)
    {
        var frame = new ReplayFrame { Step = 1.0 / 60.0, WindowWidth = 540, WindowHeight = 960, HasFocus = true, TypedText = "" };
        return new ReplayFile
        {
            Build = ReplayBuild.Current, Seed = 1, StartScene = 2, StartingValues = [], Mode = challenge ? 1 : 0, Score = score,
            RecordedAt = at, GameStartFrame = 0, GameSeconds = 1, BaseStep = 1.0 / 60.0, FrameCount = 1,
            EncodedFrames = FrameEncoder.Encode([frame], 1.0 / 60.0), Checks = [],
        };
    }
}
