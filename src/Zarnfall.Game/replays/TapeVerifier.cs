using System.Globalization;
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Play;

namespace Zarnfall.Replays;

/// <summary>
/// Plays a Challenge tape again in this process to see what it proves: the score at its game over, how
/// long the game lasted, the record it started from and what it left. No limits of its own: the server
/// runs it in a worker process that has them; tests and the bench call it directly.
/// </summary>
public sealed class TapeVerifier : IReplayVerifier
{
    public ReplayVerdict Verify(ReplayClaim claim) => Verify(claim.Replay, claim.Seed, claim.Continues);

    /// <summary>Plays a Challenge tape to its end: the score it reaches at its game over, its length, the record it started from and what it left.</summary>
    public static ReplayVerdict Verify(byte[] bytes, int seed, byte[]? earlier)
    {
        // The replay runs in a context of its own; a game calling in (the backend in its process) gets its own back.
        var caller = Runtime.Hosting.RuntimeContext.CurrentOrNull;
        try
        {
            return Play(bytes, seed, earlier);
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private static ReplayVerdict Play(byte[] bytes, int seed, byte[]? earlier)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            return ReplayVerdict.Refused("The replay cannot be read: " + e.Message + ".");
        }

        if (ReplayRun.Refusal(file) is string other)
        {
            return ReplayVerdict.Refused("The replay cannot be verified: " + other + ".");
        }

        if (!ChallengeTape.IsTape(file))
        {
            return ReplayVerdict.Refused("The replay is not of a ticketed Challenge game.");
        }

        if (file.Seed != seed)
        {
            return ReplayVerdict.Refused("The replay was not played on its ticket's seed.");
        }

        if (earlier != null && !Continues(file, earlier))
        {
            return ReplayVerdict.Refused("The game ticket was used by another game.");
        }

        string folder = Directory.CreateTempSubdirectory("zarnfall-verify-").FullName;
        try
        {
            // The same run as `--headless --replay`, so what a player replays is what the server judged.
            using var run = ReplayRun.Headless(file, GameSetup.Offline(folder, folder));
            // The last game over the replay reached: a recording that plays on past it (a revive it could not pay for) says where.
            int overAt = -1;
            long overScore = 0;
            bool over = false;
            while (!run.Finished && !run.Context.QuitRequested)
            {
                run.StepHeadless();
                run.Context.MakeCurrent();
                bool now = GamePlayManager.inst is { IsAlive: true } shown && shown.IsGameOverShown;
                if (now && !over)
                {
                    overAt = run.FramesPlayed - 1;
                    overScore = Util_GlobalValues.GetInt(GameManager.GV_SCORE);
                }
                over = now;
            }

            run.Finish();
            if (run.TapeEndScore is not int score)
            {
                return ReplayVerdict.Refused(overAt < 0 ? "The replay does not end at a game over."
                    : string.Create(CultureInfo.InvariantCulture,
                        $"The replay does not end at a game over: replayed, its game was over at frame {overAt} with a score of {overScore} and left that card, while the recording goes on to frame {file.FrameCount - 1}."));
            }

            run.Context.MakeCurrent();
            var record = ChallengeTape.RecordOf(file);
            // The length is the frames' own, as played: the file's length field is the sender's word.
            return new ReplayVerdict(BackendStatus.Ok, null, score, run.TapeSeconds, Values(record), Values(CurrentRecord(record)));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }

    /// <summary>A later game over of the same game: the same start, and the earlier tape's frames as the first of this one's.</summary>
    private static bool Continues(ReplayFile file, byte[] earlierBytes)
    {
        try
        {
            var earlier = ReplayFile.FromBytes(earlierBytes);
            return earlier.Seed == file.Seed && earlier.FrameCount < file.FrameCount
                && earlier.StartingValues.SequenceEqual(file.StartingValues)
                && file.EncodedFrames.AsSpan().StartsWith(earlier.EncodedFrames);
        }
        catch (ReplayFormatException)
        {
            return false;
        }
    }

    private static Dictionary<string, int> CurrentRecord(IReadOnlyDictionary<string, int> start)
    {
        var now = new Dictionary<string, int>(start, StringComparer.Ordinal);
        foreach (string key in GameManager.CloudMirroredKeys)
        {
            now[key] = Util_GlobalValues.GetInt(key);
        }

        return now;
    }

    private static GameValues Values(IReadOnlyDictionary<string, int> r)
    {
        int Get(string key) => r.TryGetValue(key, out int v) ? v : 0;
        var c = CultureInfo.InvariantCulture;
        return new GameValues(
            string.Join(':', Get(GameManager.GV_UPGRADE_BALLCOUNT_AMT).ToString(c), Get(GameManager.GV_UPGRADE_BALLSPEED_AMT).ToString(c), Get(GameManager.GV_UPGRADE_BALLDAMAGE_AMT).ToString(c)),
            Get(GameManager.GV_TILE_CHALLENGEDIFF),
            string.Join(':', Get(GameManager.GV_BOOSTER_FIRE_AMT).ToString(c), Get(GameManager.GV_BOOSTER_SUPER_AMT).ToString(c), Get(GameManager.GV_BOOSTER_TESLA_AMT).ToString(c), Get(GameManager.GV_BOOSTER_LAZER_AMT).ToString(c)),
            Get(GameManager.GV_ZARN1));
    }

}
