namespace Zarnfall.Platform;

/// <summary>How <see cref="JsonLinesAnalytics"/> keeps its files; tests shrink the sizes and break the disk.</summary>
public sealed record JsonLinesAnalyticsOptions
{
    /// <summary>The file is rotated before it would grow past this.</summary>
    public long MaxFileBytes { get; init; } = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one (analytics.1.jsonl is the newest).</summary>
    public int KeptFiles { get; init; } = 3;

    /// <summary>Events waiting for the writer past which new ones are dropped.</summary>
    public int MaxQueued { get; init; } = 10_000;

    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Opens the current file for appending.</summary>
    public Func<string, Stream> OpenForAppend { get; init; } =
        path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
}
