using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;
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
            verdict = TapeVerifier.Verify(replay, (int)claim["seed"]!, earlier);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or NullReferenceException)
        {
            verdict = ReplayVerdict.Refused("The verification request was malformed.");
        }

        output.WriteLine(ToJson(verdict).ToJsonString());
        output.Flush();
        return 0;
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
