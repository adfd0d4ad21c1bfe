using Zarnfall.Backend.Core;
using Zarnfall.Backend.Core.Storage;
using Zarnfall.Core;
using Zarnfall.Replays;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Backend.Tests;

/// <summary>Recorded Challenge games made over again for the refusal tables, and tickets for them.</summary>
public static class Tapes
{
    /// <summary>
    /// The same game with another recording time (new bytes, so not a replay seen before), its recorded
    /// Challenge record changed where <paramref name="record"/> says and its length field set to <paramref name="seconds"/> if given.
    /// </summary>
    public static byte[] Again(ReplayFile f, IReadOnlyDictionary<string, int>? record = null, double? seconds = null) => new ReplayFile
    {
        Build = f.Build, Seed = f.Seed, StartScene = f.StartScene, Mode = f.Mode, Score = f.Score,
        StartingValues = record == null ? f.StartingValues : f.StartingValues.Select(v =>
            v.Key.StartsWith(ChallengeTape.RecordPrefix, StringComparison.Ordinal) && record.TryGetValue(v.Key[ChallengeTape.RecordPrefix.Length..], out int changed)
                ? new KeyValuePair<string, PreferenceValue>(v.Key, PreferenceValue.Of(changed)) : v).ToList(),
        RecordedAt = f.RecordedAt.AddMilliseconds(Random.Shared.Next(1, 1_000_000)), GameStartFrame = f.GameStartFrame, Drawn = f.Drawn, Ads = f.Ads, Theme = f.Theme,
        StartMode = f.StartMode, GameSeconds = seconds ?? f.GameSeconds, BaseStep = f.BaseStep, FrameCount = f.FrameCount, EncodedFrames = f.EncodedFrames,
        Checks = f.Checks,
    }.ToBytes();

    /// <summary>The cannon levels a recorded record holds, as the server writes them.</summary>
    public static string Cannon(IReadOnlyDictionary<string, int> r) =>
        $"{r[GameManager.GV_UPGRADE_BALLCOUNT_AMT]}:{r[GameManager.GV_UPGRADE_BALLSPEED_AMT]}:{r[GameManager.GV_UPGRADE_BALLDAMAGE_AMT]}";

    /// <summary>The boosters a recorded record holds, as the server writes them.</summary>
    public static string Boosters(IReadOnlyDictionary<string, int> r) =>
        $"{r[GameManager.GV_BOOSTER_FIRE_AMT]}:{r[GameManager.GV_BOOSTER_SUPER_AMT]}:{r[GameManager.GV_BOOSTER_TESLA_AMT]}:{r[GameManager.GV_BOOSTER_LAZER_AMT]}";

    /// <summary>A fresh ticket of <paramref name="owner"/> for <paramref name="seed"/>, holding the record <paramref name="r"/> with the boosters and currency given.</summary>
    public static string Ticket(BackendService service, string owner, int seed, DateTimeOffset issued, IReadOnlyDictionary<string, int> r, string? booster = null, long? zarn = null)
    {
        string id = "zt_" + Guid.NewGuid().ToString("N");
        service.Store.Write(s =>
        {
            s.InsertTicket(new TicketRow(id, owner, seed, issued.ToUnixTimeMilliseconds(), Cannon(r), r[GameManager.GV_TILE_CHALLENGEDIFF],
                booster ?? Boosters(r), zarn ?? r[GameManager.GV_ZARN1], null));
            return 0;
        });
        return id;
    }

    /// <summary>A score event carrying its replay and ticket, under a fresh event id.</summary>
    public static BackendEvent Score(long score, byte[] replay, string ticket) =>
        new(BackendService.SubmitScore, "e-" + Guid.NewGuid().ToString("N"),
            new Dictionary<string, object> { ["SCORE"] = score, ["REPLAY"] = Convert.ToBase64String(replay), ["TICKET"] = ticket });
}
