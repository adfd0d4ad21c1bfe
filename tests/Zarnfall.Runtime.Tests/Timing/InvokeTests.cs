using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Timing;

public class InvokeTests
{
    public sealed class Counter : Behaviour
    {
        public List<float> Calls { get; } = new();

        public void Tick() => Calls.Add(Time.Elapsed);

        public void Other() => Calls.Add(-1);
    }

    private static Counter MakeCounter() => new GameObject("counter").AddComponent<Counter>();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void A_timed_call_runs_once_after_its_delay_in_scaled_time(float timeScale)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = timeScale;
        var c = MakeCounter();
        c.Invoke(nameof(Counter.Tick), 0.5f);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));

        host.RunFor(0.48 / timeScale);
        Assert.Empty(c.Calls);
        host.RunFor(0.04 / timeScale);
        Assert.Single(c.Calls);
        Assert.False(c.IsInvoking());
        host.RunFor(1 / timeScale);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void A_repeating_call_keeps_its_interval_until_cancelled_by_name()
    {
        using var host = new HeadlessHost(frameLength: 0.01);
        var c = MakeCounter();
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.25f);
        c.Invoke(nameof(Counter.Other), 10f);
        host.RunFor(0.86);
        Assert.Equal(4, c.Calls.Count);
        Assert.Equal(new[] { 0.1f, 0.35f, 0.6f, 0.85f }, c.Calls.Select(t => MathF.Round(t, 2)));

        c.CancelInvoke(nameof(Counter.Tick));
        host.RunFor(1);
        Assert.Equal(4, c.Calls.Count);
        Assert.True(c.IsInvoking(nameof(Counter.Other)));
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Timed_calls_continue_while_inactive_and_stop_when_destroyed()
    {
        using var host = new HeadlessHost();
        var c = MakeCounter();
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        c.GameObject.SetActive(false);
        host.RunFor(0.35);
        Assert.Equal(3, c.Calls.Count);
        Object.Destroy(c.GameObject);
        host.RunFor(0.5);
        Assert.Equal(3, c.Calls.Count);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_not_thrown()
    {
        var capture = new Zarnfall.Runtime.Logging.CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Logger = new Zarnfall.Runtime.Logging.Logger(capture) });
        var c = MakeCounter();
        c.Invoke("NoSuchMethod", 0.1f);
        host.RunFor(0.2);
        Assert.True(capture.Contains(Zarnfall.Runtime.Logging.LogLevel.Warning, "NoSuchMethod"));
    }
}
