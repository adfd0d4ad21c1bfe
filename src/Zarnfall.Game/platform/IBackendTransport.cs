namespace Zarnfall.Platform;

/// <summary>What one request to the game backend is.</summary>
public enum BackendCallKind
{
    SignIn,
    Event,
    Leaderboard,

    /// <summary>A game ticket for a Challenge game, with the values the game starts from (ZARN, BOOSTER attributes).</summary>
    Ticket,

    /// <summary>A verified game's stored replay, to watch it (<see cref="BackendCall.ReplayId"/>).</summary>
    Replay,
}

/// <summary>
/// One request to the game backend: a sign-in with a code, a log event with its attributes, or a board
/// read. <see cref="Token"/> is the session token of the player (not for a sign-in).
/// </summary>
public sealed record BackendCall(BackendCallKind Kind)
{
    public string? Token { get; init; }

    public string? Code { get; init; }

    public string? DisplayName { get; init; }

    public string? EventKey { get; init; }

    public string? EventId { get; init; }

    public IReadOnlyDictionary<string, object>? Attributes { get; init; }

    public string? ShortCode { get; init; }

    public int Count { get; init; } = 50;

    public string? ReplayId { get; init; }

    /// <summary>Names the request in the log without any of its secrets.</summary>
    public override string ToString() => Kind switch
    {
        BackendCallKind.Event => $"event {EventKey}",
        BackendCallKind.Leaderboard => $"leaderboard {ShortCode}",
        BackendCallKind.Ticket => "game ticket",
        BackendCallKind.Replay => $"replay {ReplayId}",
        _ => "sign-in",
    };
}

/// <summary>The backend's answer: an HTTP-style status and the JSON text of the reply.</summary>
public sealed record BackendAnswer(int Status, string Body);

/// <summary>
/// How requests reach the game backend: over HTTP to a server, or to the backend's core in this
/// process. A transport throws when the backend cannot be reached; it may be called from any thread.
/// </summary>
public interface IBackendTransport
{
    Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel);
}
