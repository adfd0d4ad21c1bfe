namespace Zarnfall.Platform;

/// <summary>Where analytics events go; the game never waits for it nor reads a result.</summary>
public interface IAnalyticsService
{
    /// <summary>One event; <paramref name="parameters"/> lives only for the call, so a service keeps a copy.</summary>
    void LogEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);
}
