using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Replays;

namespace Zarnfall.Backend;

/// <summary>
/// The server binary re-run as "verify-replay": reads one claim (JSON) from standard input, plays the
/// replay headless under a CPU-time limit it sets on itself first, and writes the verdict as one JSON
/// line. The parent bounds its memory and wall time and kills it past them.
/// </summary>
public static class VerifyWorker
{
    public const string Command = "verify-replay";

    public static int Run(TextReader input, TextWriter output, int cpuSeconds)
    {
        LimitCpu(cpuSeconds);
        ReplayVerdict verdict;
        try
        {
            var claim = JsonNode.Parse(input.ReadToEnd()) as JsonObject ?? throw new FormatException("no claim");
            byte[] replay = Convert.FromBase64String((string)claim["replay"]!);
            byte[]? earlier = claim["continues"] is JsonValue c ? Convert.FromBase64String((string)c!) : null;
            verdict = Verify(replay, (int)claim["seed"]!, earlier);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or NullReferenceException)
        {
            verdict = ReplayVerdict.Refused("The verification request was malformed.");
        }

        output.WriteLine(ToJson(verdict).ToJsonString());
        output.Flush();
        return 0;
    }

    /// <summary>Plays a Challenge tape to its end: the score it reaches at its game over, its length, the record it started from and what it left.</summary>
    public static ReplayVerdict Verify(byte[] bytes, int seed, byte[]? earlier)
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
            using var run = ReplayRun.Headless(file, GameSetup.Offline(folder, folder));
            while (run.FramesPlayed < file.FrameCount && !run.Context.QuitRequested)
            {
                run.StepHeadless();
            }

            run.Context.MakeCurrent();
            if (GamePlayManager.inst is not { IsAlive: true } game || !game.IsGameOverShown)
            {
                return ReplayVerdict.Refused("The replay does not end at a game over.");
            }

            long score = Util_GlobalValues.GetInt(GameManager.GV_SCORE);
            var record = ChallengeTape.RecordOf(file);
            return new ReplayVerdict(BackendStatus.Ok, null, score, file.GameSeconds, Values(record), Values(CurrentRecord(record)));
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

    internal static JsonObject ToJson(ReplayVerdict v) => new()
    {
        ["ok"] = v.IsOk,
        ["reason"] = v.Reason,
        ["score"] = v.Score,
        ["seconds"] = v.GameSeconds,
        ["start"] = v.Start is { } s ? ValuesJson(s) : null,
        ["end"] = v.End is { } e ? ValuesJson(e) : null,
    };

    internal static ReplayVerdict FromJson(JsonObject o)
    {
        if (o["ok"]?.GetValue<bool>() != true)
        {
            return ReplayVerdict.Refused(o["reason"]?.GetValue<string>() ?? "The replay was refused.");
        }

        return new ReplayVerdict(BackendStatus.Ok, null, o["score"]!.GetValue<long>(), o["seconds"]!.GetValue<double>(),
            ValuesOf(o["start"] as JsonObject), ValuesOf(o["end"] as JsonObject));
    }

    private static JsonObject ValuesJson(GameValues v) => new()
    {
        ["cannon_upgrade"] = v.CannonUpgrade,
        ["difficulty"] = v.Difficulty,
        ["booster"] = v.Booster,
        ["zarn"] = v.Zarn,
    };

    private static GameValues? ValuesOf(JsonObject? o) => o == null ? null
        : new GameValues(o["cannon_upgrade"]!.GetValue<string>(), o["difficulty"]!.GetValue<long>(), o["booster"]!.GetValue<string>(), o["zarn"]!.GetValue<long>());

    /// <summary>Past the soft limit the kernel sends SIGXCPU, which ends the process; the parent reads that as over the bound.</summary>
    private static void LimitCpu(int seconds)
    {
        if (!OperatingSystem.IsLinux() || seconds <= 0)
        {
            return;
        }

        var limit = new RLimit { Current = (ulong)seconds, Max = (ulong)seconds + 1 };
        _ = SetRLimit(RLimitCpu, ref limit);
    }

    private const int RLimitCpu = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);
}
