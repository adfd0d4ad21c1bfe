using System.Text.Json.Nodes;

namespace Zarnfall.Platform;

/// <summary>What the Challenge record asks of the game backend: sign-in, saves and scores (fire-and-forget).</summary>
public interface IChallengeBackend
{
    void SaveUserData(int zarn, int boost1, int boost2, int boost3, int boost4);

    void SaveScoreToLeaderboard(int score);

    /// <summary>Signs the player in; <paramref name="callback"/> gets the record's script data, or null. Without a backend: null.</summary>
    void Authenticate(Action<JsonObject?> callback) => callback(null);

    /// <summary>Drops the session (another player signs in).</summary>
    void Disconnect()
    {
    }

    /// <summary>At quit: waits a bounded time for requests still on their way.</summary>
    void WaitForPending(TimeSpan most)
    {
    }
}
