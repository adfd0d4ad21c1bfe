using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>Offline analytics: keeps the recent events in memory and writes each to the log.</summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    private const int Kept = 256;
    private const int SlotWidth = 8;

    // A ring of event slots made once: an event used in play is kept without allocating.
    private readonly string[] _names = new string[Kept];
    private readonly AnalyticsParameter[][] _parameters = new AnalyticsParameter[Kept][];
    private readonly int[] _counts = new int[Kept];
    private int _first;
    private int _count;

    public LocalAnalytics()
    {
        for (int i = 0; i < Kept; i++)
        {
            _parameters[i] = new AnalyticsParameter[SlotWidth];
        }
    }

    /// <summary>The kept events, oldest first (a copy made when read).</summary>
    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events
    {
        get
        {
            var events = new (string, AnalyticsParameter[])[_count];
            for (int i = 0; i < _count; i++)
            {
                int slot = (_first + i) % Kept;
                events[i] = (_names[slot], _parameters[slot].AsSpan(0, _counts[slot]).ToArray());
            }
            return events;
        }
    }

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        int slot;
        if (_count == Kept)
        {
            slot = _first;
            _first = (_first + 1) % Kept;
        }
        else
        {
            slot = (_first + _count) % Kept;
            _count++;
        }
        if (_parameters[slot].Length < parameters.Length)
        {
            _parameters[slot] = new AnalyticsParameter[parameters.Length];
        }
        var kept = _parameters[slot];
        parameters.CopyTo(kept);
        // Nothing of an earlier, longer event stays reachable through the slot.
        Array.Clear(kept, parameters.Length, _counts[slot] > parameters.Length ? _counts[slot] - parameters.Length : 0);
        _names[slot] = name;
        _counts[slot] = parameters.Length;
        if (Log.Takes(LogLevel.Info))
        {
            Log.Info($"Analytics {name} {string.Join(' ', parameters.ToArray())}");
        }
    }

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
}
