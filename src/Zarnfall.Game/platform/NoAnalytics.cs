namespace Zarnfall.Platform;

/// <summary>Analytics switched off: events are dropped and nothing is written anywhere.</summary>
public sealed class NoAnalytics : IAnalyticsService
{
    public void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
    }

    public void SetUserProperty(string name, string value)
    {
    }
}
