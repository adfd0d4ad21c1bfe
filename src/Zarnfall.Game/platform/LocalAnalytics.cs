using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>Offline analytics: keeps the recent events in memory and writes each to the log.</summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    private const int Kept = 256;
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> _events = new();

    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events => _events;

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (_events.Count == Kept)
        {
            _events.RemoveAt(0);
        }
        var copy = parameters.ToArray();
        _events.Add((name, copy));
        Log.Info($"Analytics {name} {string.Join(' ', copy)}");
    }

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
}
