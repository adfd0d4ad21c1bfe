namespace Zarnfall.Runtime.Logging;

/// <summary>A destination of log lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);

    /// <summary>Whether lines of <paramref name="level"/> are kept or shown at all; a caller may skip making a line nobody takes.</summary>
    bool Takes(LogLevel level) => true;
}
