using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>
/// The end of a Challenge autoplay run: a last, forced save of the record, then this week's board,
/// giving the summary's line "challenge  rank R of N, zarn Z, boosters a:b:c:d, best B" (the record
/// as the backend confirmed the last save), whether the player's board entry is a verified game
/// ("entry verified"), then how the run's game overs fared: "game overs G, verified V, unproven U,
/// refused R, superseded S" (superseded: replaced unsent by a later game over of the same game), each
/// refusal's reason after it.
/// </summary>
public static class ChallengeSummary
{
    /// <summary>Longest wall time spent waiting for the backend's last replies.</summary>
    public static readonly TimeSpan MostWait = TimeSpan.FromSeconds(30);

    /// <summary>The line for a run started in Challenge mode; null for a Classic one.</summary>
    public static string? Finish(SimulationRun run, GameSetup setup)
    {
        if (setup.StartMode != GameMode.Challenge)
        {
            return null;
        }
        run.Host.Context.MakeCurrent();
        if (GameManager.inst is not { CurGameMode: GameMode.Challenge } || setup.ChallengeBackend is not BackendManager backend)
        {
            return "not entered (no sign-in, or the record could not be loaded)";
        }
        ChallengeUserData.Instance.SaveUserDataToCloud(true);
        // The scores still on their way first (a server verifies one game of a player at a time), then the board they are on.
        var wait = Stopwatch.StartNew();
        while ((backend.Pending > 0 || backend.UnsentScores.Count > 0) && wait.Elapsed < MostWait)
        {
            run.Host.StepFrames(1);
            Thread.Sleep(2);
        }
        JsonObject? board = null;
        backend.FetchLeaderboard(backend.LastBoard ?? AppData.GetLeaderboardId(), reply => board = reply);
        while ((board is null || backend.Pending > 0) && wait.Elapsed < MostWait)
        {
            run.Host.StepFrames(1);
            if (board is null || backend.Pending > 0)
            {
                Thread.Sleep(board is null && backend.Pending == 0 ? 0 : 2);
            }
        }
        if (board is null || board["error"] is not JsonValue e || e.GetValueKind() != JsonValueKind.False)
        {
            Log.Warning($"The weekly board could not be read at the end of the run: {board?["reason"]}");
            return "board not read (the game backend did not answer)";
        }
        var c = CultureInfo.InvariantCulture;
        var player = backend.LastPlayerData;
        var t = backend.Tally;
        return string.Format(c, "rank {0} of {1}, zarn {2}, boosters {3}, best {4}, entry {5}, game overs {6}, verified {7}, unproven {8}, refused {9}, superseded {10}",
            Text(board["playerRank"], "-"), Text(board["size"], "0"),
            Text(player?["zarn"], "-"), Text(player?["booster"], "-"), Text(player?["best_score"], "-"), OwnEntry(board),
            t.GameOvers, t.Verified, t.Unproven, t.RefusedCount, t.Superseded)
            + string.Concat(t.Reasons.Select(r => string.Format(c, "; refused {0}x: {1}", r.Value, r.Key)));
    }

    /// <summary>"verified" when the player's own entry on the board carries a game the server replayed, else "unproven" ("-": no entry).</summary>
    private static string OwnEntry(JsonObject board)
    {
        if (board["playerRank"] is not JsonValue rank || !rank.TryGetValue(out int own) || board["entries"] is not JsonArray entries)
        {
            return "-";
        }
        foreach (var e in entries)
        {
            if (e?["rank"] is JsonValue r && r.TryGetValue(out int at) && at == own)
            {
                return e["verified"] is JsonValue v && v.GetValueKind() == JsonValueKind.True ? "verified" : "unproven";
            }
        }
        return "-";
    }

    private static string Text(JsonNode? node, string none) => node is JsonValue v
        ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
        : none;
}
