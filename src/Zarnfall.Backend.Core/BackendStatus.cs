namespace Zarnfall.Backend.Core;

/// <summary>How an operation ended; the server maps each to an HTTP status.</summary>
public enum BackendStatus
{
    Ok,

    /// <summary>The request is malformed or breaks a rule of its form (HTTP 400).</summary>
    BadRequest,

    /// <summary>No valid credentials: a bad code, or a missing, expired or revoked token (HTTP 401).</summary>
    Unauthorized,

    /// <summary>Well formed but implausible, such as currency rising too fast (HTTP 422).</summary>
    Refused,

    /// <summary>Over a rate limit; see <see cref="BackendResult{T}.RetryAfter"/> (HTTP 429).</summary>
    TooManyRequests,

    /// <summary>An operator named a player that does not exist (HTTP 404).</summary>
    NotFound,
}
