namespace Zarnfall.Runtime.Logging;

/// <summary>Writes lines at or above a level to standard error, keeping standard output for results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => _minimum = minimum;

    public bool Takes(LogLevel level) => level >= _minimum;

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= _minimum)
        {
            Console.Error.WriteLine(entry.Format());
        }
    }
}
