namespace Zarnfall.Platform;

/// <summary>Where analytics events go; the game never waits for it nor reads a result.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);
}
