using System.Security.Cryptography;

namespace Zarnfall.Platform;

/// <summary>
/// The local player: a stable random id, the chosen display name, the signing key that proves the id,
/// achievement progress and the scores of the local leaderboards. The private key never leaves
/// this object except into its owner-only file.
/// </summary>
public sealed class PlayerProfile : IDisposable
{
    /// <summary>Scores kept per board: the best of each week for a while, and the best ever.</summary>
    public const int KeptPerWeek = 10;
    public const int KeptBest = 10;
    public const int WeeksKept = 8;

    internal PlayerProfile(string id, string name, ECDsa key)
    {
        Id = id;
        Name = name;
        Key = key;
    }

    public string Id { get; }

    public string Name { get; }

    internal ECDsa Key { get; }

    /// <summary>Steps reached per achievement id (unlocking ones count 1 when unlocked).</summary>
    internal Dictionary<string, int> Steps { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, DateTimeOffset> Unlocked { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, List<ScoreRecord>> Scores { get; } = new(StringComparer.Ordinal);

    /// <summary>Makes a new player with a random id and a fresh P-256 key pair.</summary>
    public static PlayerProfile CreateNew(string name)
    {
        string id = "p-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return new PlayerProfile(id, name, ECDsa.Create(ECCurve.NamedCurves.nistP256));
    }

    public bool IsUnlocked(string achievementId) => Unlocked.ContainsKey(achievementId);

    public int StepsOf(string achievementId) => Steps.TryGetValue(achievementId, out int s) ? s : 0;

    /// <summary>Adds a score and drops those no longer kept (see <see cref="Prune"/>).</summary>
    internal void AddScore(string board, ScoreRecord record, DateTimeOffset now)
    {
        if (!Scores.TryGetValue(board, out var list))
        {
            Scores[board] = list = new List<ScoreRecord>();
        }
        list.Add(record);
        Prune(list, now);
    }

    /// <summary>The board's scores in <paramref name="scope"/>, best first (earlier first on a tie).</summary>
    public IReadOnlyList<ScoreRecord> ScoresOf(string board, LeaderboardTimeScope scope, DateTimeOffset now)
    {
        if (!Scores.TryGetValue(board, out var list))
        {
            return Array.Empty<ScoreRecord>();
        }
        var week = WeekOf(now);
        return list.Where(r => scope == LeaderboardTimeScope.AllTime || WeekOf(r.At) == week)
            .OrderByDescending(r => r.Score).ThenBy(r => r.At).ToArray();
    }

    /// <summary>The local calendar week (Monday to Sunday) a moment falls in.</summary>
    public static (int Year, int Week) WeekOf(DateTimeOffset at)
    {
        var local = at.ToLocalTime().DateTime;
        return (System.Globalization.ISOWeek.GetYear(local), System.Globalization.ISOWeek.GetWeekOfYear(local));
    }

    /// <summary>Keeps the best scores of each of the last weeks and the best ever; the rest would never be shown.</summary>
    internal static void Prune(List<ScoreRecord> list, DateTimeOffset now)
    {
        var oldest = now.AddDays(-7 * WeeksKept);
        var indexed = list.Select((r, i) => (Record: r, Index: i)).ToArray();
        var best = indexed.OrderByDescending(e => e.Record.Score).ThenBy(e => e.Record.At).Take(KeptBest);
        var weekly = indexed.Where(e => e.Record.At >= oldest).GroupBy(e => WeekOf(e.Record.At))
            .SelectMany(g => g.OrderByDescending(e => e.Record.Score).ThenBy(e => e.Record.At).Take(KeptPerWeek));
        var kept = best.Concat(weekly).Select(e => e.Index).Distinct().Order().Select(i => list[i]).ToList();
        list.Clear();
        list.AddRange(kept);
    }

    public void Dispose() => Key.Dispose();
}
