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
