using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Online;

/// <summary>One Challenge score on its way to the backend, with the id that makes a resend count once.</summary>
public sealed class QueuedScore(int score, string eventId)
{
    public int Score { get; } = score;

    public string EventId { get; } = eventId;

    /// <summary>The game's replay (base64) that proves the score, and its ticket; null for a game played without a ticket.</summary>
    public string? Replay { get; init; }

    public string? Ticket { get; init; }

    /// <summary>A request carrying it is on its way now.</summary>
    internal bool InFlight { get; set; }
}

/// <summary>
/// Challenge scores the backend has not confirmed yet, for one player: in memory and in a small file
/// in the data folder (score and event id only), so a score from a game the backend could not hear
/// is sent when it answers again, in this run or a later one.
/// </summary>
public sealed class ScoreQueue
{
    /// <summary>More scores than this waiting means something is badly wrong; the oldest go.</summary>
    public const int MaxKept = 200;

    private readonly List<QueuedScore> _scores = new();
    private readonly string? _path;

    /// <param name="folder">The data folder; null keeps the queue in memory only.</param>
    /// <param name="playerId">Whose scores; a file per player, so one player's score never goes out as another's.</param>
    public ScoreQueue(string? folder, string playerId)
    {
        PlayerId = playerId;
        _path = folder is not null && Zarnfall.Backend.Core.PlayerId.IsValid(playerId)
            ? Path.Combine(folder, $"challenge-scores-{playerId}.json")
            : null;
        Load();
    }

    public string PlayerId { get; }

    public IReadOnlyList<QueuedScore> Scores => _scores;

    public string? FilePath => _path;

    public QueuedScore Add(int score, string? replay = null, string? ticket = null)
    {
        var entry = new QueuedScore(score, Guid.NewGuid().ToString("N")) { Replay = replay, Ticket = ticket };
        _scores.Add(entry);
        if (_scores.Count > MaxKept)
        {
            Log.Warning($"{_scores.Count - MaxKept} unsent Challenge score(s) dropped: the queue keeps {MaxKept}.");
            _scores.RemoveRange(0, _scores.Count - MaxKept);
        }
        Save();
        return entry;
    }

    /// <summary>Drops the scores matching <paramref name="match"/> that no request carries now; how many went.</summary>
    public int RemoveUnsent(Predicate<QueuedScore> match)
    {
        int removed = _scores.RemoveAll(q => !q.InFlight && match(q));
        if (removed > 0)
        {
            Save();
        }
        return removed;
    }

    public void Remove(QueuedScore entry)
    {
        if (_scores.Remove(entry))
        {
            Save();
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonArray items)
            {
                throw new JsonException("not a list");
            }
            foreach (var item in items)
            {
                if (item?["score"]?.GetValue<int>() is int score && item["eventId"]?.GetValue<string>() is { Length: > 0 and <= 64 } id)
                {
                    _scores.Add(new QueuedScore(score, id)
                    {
                        Replay = item["replay"]?.GetValue<string>(),
                        Ticket = item["ticket"]?.GetValue<string>(),
                    });
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"The unsent Challenge scores in {_path} cannot be read and are dropped: {e.Message}");
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }
        try
        {
            if (_scores.Count == 0)
            {
                File.Delete(_path);
                return;
            }
            var items = new JsonArray(_scores.Select(s => (JsonNode)new JsonObject
            {
                ["score"] = s.Score,
                ["eventId"] = s.EventId,
                ["replay"] = s.Replay,
                ["ticket"] = s.Ticket,
            }).ToArray());
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string temp = _path + ".tmp";
            File.WriteAllText(temp, items.ToJsonString());
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unsent Challenge scores cannot be kept in {_path}: {e.Message}");
        }
    }
}
