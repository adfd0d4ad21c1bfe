using System.Diagnostics.Tracing;

namespace Zarnfall.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one about every 100 KB allocated, naming the type that
/// crossed the mark) while <see cref="Recording"/> is on: a sampled picture of what allocates.
/// The runtime hands events over with a delay, so callers wait a moment before and after a window.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int Ticks, long Bytes)> _types = new();
    private readonly object _gate = new();

    public volatile bool Recording;

    public IReadOnlyList<(string Type, int Ticks, long Bytes)> Top(int n)
    {
        lock (_gate)
        {
            return _types.OrderByDescending(p => p.Value.Bytes).Take(n).Select(p => (p.Key, p.Value.Ticks, p.Value.Bytes)).ToList();
        }
    }

    public int Ticks
    {
        get
        {
            lock (_gate)
            {
                return _types.Values.Sum(v => v.Ticks);
            }
        }
    }

    /// <summary>Lets the runtime deliver what it still holds.</summary>
    public static void Settle() => Thread.Sleep(1200);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }
        int t = e.PayloadNames.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = t >= 0 ? e.Payload?[t] as string ?? "?" : "?";
        long bytes = a >= 0 && e.Payload?[a] is ulong amount ? (long)amount : 0;
        lock (_gate)
        {
            _types.TryGetValue(type, out var v);
            _types[type] = (v.Ticks + 1, v.Bytes + bytes);
        }
    }
}
