namespace Zarnfall.Runtime.Logging;

/// <summary>A destination of log lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
