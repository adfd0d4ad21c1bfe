using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>Offline games services: score reports are recorded on this machine, with the best per board.</summary>
public sealed class LocalGamesServices : IGamesServices
{
    private readonly List<(string Board, long Score)> _reports = new();
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);

    public IReadOnlyList<(string Board, long Score)> Reports => _reports;

    public long BestScore(string boardId) => _best.TryGetValue(boardId, out long s) ? s : 0;

    public void ReportScore(long score, string boardId)
    {
        _reports.Add((boardId, score));
        if (!_best.TryGetValue(boardId, out long best) || score > best)
        {
            _best[boardId] = score;
        }
        Log.Info($"Score {score} reported to leaderboard {boardId}.");
    }
}
