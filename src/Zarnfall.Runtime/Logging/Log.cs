using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Logging;

/// <summary>
/// The runtime log: info, warning and error lines with an optional context object. Writes to the
/// current runtime context's logger, or to <see cref="Fallback"/> outside any context. Never throws.
/// </summary>
public static class Log
{
    /// <summary>Used when no runtime context is current (start-up, other threads).</summary>
    public static Logger Fallback { get; set; } = new(new ConsoleLogSink(LogLevel.Warning));

    private static Logger Current => RuntimeContext.CurrentOrNull?.Logger ?? Fallback;

    /// <summary>Whether a line of <paramref name="level"/> would reach any sink (lines costly to make can be skipped).</summary>
    public static bool Takes(LogLevel level) => Current.Takes(level);

    public static void Info(string? message, object? context = null) => Current.Write(LogLevel.Info, message, context);

    public static void Warning(string? message, object? context = null) => Current.Write(LogLevel.Warning, message, context);

    public static void Error(string? message, object? context = null) => Current.Write(LogLevel.Error, message, context);
}
