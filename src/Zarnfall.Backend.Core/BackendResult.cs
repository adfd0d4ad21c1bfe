namespace Zarnfall.Backend.Core;

/// <summary>An operation's outcome: the value on success, otherwise a short reason safe to show and log.</summary>
public sealed record BackendResult<T>(BackendStatus Status, T? Value, string? Reason, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Status == BackendStatus.Ok;

    public static BackendResult<T> Ok(T value) => new(BackendStatus.Ok, value, null);

    public static BackendResult<T> Fail(BackendStatus status, string reason, TimeSpan? retryAfter = null) => new(status, default, reason, retryAfter);
}
