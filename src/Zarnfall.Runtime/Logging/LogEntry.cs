namespace Zarnfall.Runtime.Logging;

/// <summary>One log line: level, text, the name of the context object (if any) and when it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, DateTime TimeUtc)
{
    public string Format()
    {
        string tag = Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        return Context is null
            ? $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {tag} {Message}"
            : $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {tag} [{Context}] {Message}";
    }
}
