/*
 * Tallies warnings and errors with interlocked counters and keeps the first error texts in a list
 * guarded by a lock, so threads can log while another reads the totals.
 */
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Autoplay;

/// <summary>Counts warnings and errors and keeps the first few errors' texts for the run's report.</summary>
public sealed class CountingLogSink : ILogSink
{
    private const int KeptErrors = 5;
    private readonly List<string> _firstErrors = new();
    private readonly object _gate = new();
    private long _warnings;
    private long _errors;

    public long Warnings => Interlocked.Read(ref _warnings);

    public long Errors => Interlocked.Read(ref _errors);

    /// <summary>The first errors logged, oldest first.</summary>
    public IReadOnlyList<string> FirstErrors
    {
        get
        {
            // Returns a copy made under the lock, so the caller can enumerate it while Write adds
            // further errors.
            lock (_gate)
            {
                return _firstErrors.ToArray();
            }
        }
    }

    public bool Takes(LogLevel level) => level >= LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Warning:
                Interlocked.Increment(ref _warnings);
                break;
            case LogLevel.Error:
                Interlocked.Increment(ref _errors);
                // The size check and the add share one lock, so concurrent errors cannot push the
                // list past KeptErrors; a sixth error raises only the count.
                lock (_gate)
                {
                    if (_firstErrors.Count < KeptErrors)
                    {
                        _firstErrors.Add(entry.Context is null ? entry.Message : $"[{entry.Context}] {entry.Message}");
                    }
                }
                break;
        }
    }
}
