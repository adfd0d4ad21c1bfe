namespace Zarnfall.Online;

/// <summary>Where a Challenge score stands with the server that replays its game.</summary>
public enum ScoreVerificationState
{
    /// <summary>Sent with its replay; the server is playing the game again.</summary>
    Verifying,

    /// <summary>The server replayed the game and counted the score.</summary>
    Verified,

    /// <summary>The score was sent without a replay (no ticket) or counted without replaying it.</summary>
    Unproven,

    /// <summary>The server refused the score; the reason says why.</summary>
    Refused,
}

/// <summary>The last Challenge score sent and what the server made of it.</summary>
public sealed record ScoreVerification(int Score, ScoreVerificationState State, string? Reason);

/// <summary>How the scores of a run fared with the backend: counted verified or unproven, refused and why, or replaced by a later one.</summary>
public sealed class ScoreTally
{
    private readonly SortedDictionary<string, int> _reasons = new(StringComparer.Ordinal);

    /// <summary>Game overs whose score was handed to the backend client.</summary>
    public int GameOvers { get; internal set; }

    /// <summary>Scores dropped unsent because a later game over of the same game (its tape continuing theirs) replaced them.</summary>
    public int Superseded { get; internal set; }

    public int Verified { get; private set; }

    public int Unproven { get; private set; }

    public int RefusedCount { get; private set; }

    /// <summary>Each refusal's reason with how often it came, in ordinal order.</summary>
    public IReadOnlyDictionary<string, int> Reasons => _reasons;

    internal void Accepted(bool verified)
    {
        if (verified)
        {
            Verified++;
        }
        else
        {
            Unproven++;
        }
    }

    internal void Refused(string reason)
    {
        RefusedCount++;
        _reasons[reason] = _reasons.GetValueOrDefault(reason) + 1;
    }
}
