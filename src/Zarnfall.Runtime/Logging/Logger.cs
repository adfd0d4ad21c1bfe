namespace Zarnfall.Runtime.Logging;

/// <summary>Fans log lines out to its sinks; a failing sink is skipped, never rethrown.</summary>
public sealed class Logger
{
    private ILogSink[] _sinks;

    public Logger(params ILogSink[] sinks) => _sinks = sinks;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    /// <summary>Whether any sink takes lines of <paramref name="level"/>.</summary>
    public bool Takes(LogLevel level)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                if (sink.Takes(level))
                {
                    return true;
                }
            }
            catch (Exception)
            {
                // A broken sink is asked no further.
            }
        }
        return false;
    }

    public void Write(LogLevel level, string? message, object? context = null)
    {
        try
        {
            string? ctx = DescribeContext(context);
            var entry = new LogEntry(level, message ?? "(null)", ctx, DateTime.UtcNow);
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A broken sink must not break the caller.
                }
            }
        }
        catch (Exception)
        {
            // Out of memory while formatting: nothing sensible is left to do.
        }
    }

    private static string? DescribeContext(object? context)
    {
        try
        {
            return context switch
            {
                null => null,
                Objects.Object o => o.Name,
                string s => s,
                _ => context.ToString(),
            };
        }
        catch (Exception)
        {
            // A context whose ToString throws must not cost us the message.
            return context!.GetType().Name;
        }
    }
}
