/*
 * Collects entries in one list, which is also the lock that every access takes, so threads may log
 * while a test reads.
 */
namespace Zarnfall.Runtime.Logging;

/// <summary>Keeps every line in memory, for tests and for the smoke run's error check.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy taken under the lock, so a caller can walk it while other threads keep
                // writing.
                return _entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public int Count(LogLevel level)
    {
        lock (_entries)
        {
            return _entries.Count(e => e.Level == level);
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries)
        {
            // Both conditions must hold for the same entry, and the match is case-sensitive.
            return _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
