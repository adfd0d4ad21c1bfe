using Zarnfall.Platform;

namespace Zarnfall.Tests.Platform;

public sealed class LocalAnalyticsTests
{
    [Fact]
    public void Past_its_room_the_service_keeps_the_latest_events_in_order_each_with_only_its_own_parameters()
    {
        var analytics = new LocalAnalytics();
        // Long and short events alternate, so every slot used again once held an event of another length.
        for (int i = 0; i < 300; i++)
        {
            int n = i % 2 == 0 ? 5 : 1;
            var p = new AnalyticsParameter[n];
            for (int k = 0; k < n; k++)
            {
                p[k] = AnalyticsParameter.Of($"P{k}", (long)(i * 10 + k));
            }
            analytics.LogEvent(i % 3 == 0 ? "GameEnd" : "BoosterUsed", p);
        }

        var events = analytics.Events;
        Assert.Equal(256, events.Count);
        for (int j = 0; j < events.Count; j++)
        {
            int i = 300 - 256 + j;
            Assert.Equal(i % 3 == 0 ? "GameEnd" : "BoosterUsed", events[j].Name);
            Assert.Equal(Enumerable.Range(0, i % 2 == 0 ? 5 : 1).Select(k => (long)(i * 10 + k)), events[j].Parameters.Select(p => p.Integer));
        }
    }

    [Fact]
    public void An_event_with_more_parameters_than_usual_is_kept_whole()
    {
        var analytics = new LocalAnalytics();
        var p = Enumerable.Range(0, 12).Select(k => AnalyticsParameter.Of($"P{k}", $"v{k}")).ToArray();

        analytics.LogEvent("Wide", p);

        Assert.Equal(p, Assert.Single(analytics.Events).Parameters);
    }
}
