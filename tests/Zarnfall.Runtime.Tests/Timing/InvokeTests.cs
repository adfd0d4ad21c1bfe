/*
 * Checks calls scheduled by method name on a behaviour: their timing, repetition, cancelling and
 * memory use. A test schedules a call, lets the headless host run for a stretch of time, and then
 * looks at what the behaviour recorded. Counter notes the time of each call, while Chain schedules
 * again from inside its own call. The allocation tests first warm up the paths they measure and
 * read the thread's allocation counter immediately before and after the measured part.
 */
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

        /// <summary>
        /// Logs -1, which no elapsed time can equal, so the tests can tell this call from Tick in
        /// the same list.
        /// </summary>
        public void Other() => Calls.Add(-1);
    }

    private static Counter MakeCounter() => new GameObject("counter").AddComponent<Counter>();

    /// <summary>Each call schedules the next one and cancels a pending call of another name, as burning tiles do.</summary>
    public sealed class Chain : Behaviour
    {
        public int Calls;

        public void Step()
        {
            Calls++;
            // Cancelling before scheduling keeps one Later pending at most. Without it, each step
            // would leave another one waiting for 5 s.
            CancelInvoke(nameof(Later));
            Invoke(nameof(Later), 5f);
            Invoke(nameof(Step), 0.05f);
        }

        /// <summary>
        /// Empty because only its name is needed: Step puts it off every 0.05 s, so its 5 s delay
        /// never runs out in the test.
        /// </summary>
        public void Later()
        {
        }
    }

    [Fact]
    public void Calls_scheduled_from_a_call_run_at_their_own_time_and_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost(frameLength: 0.01);
        var c = new GameObject("chain").AddComponent<Chain>();
        c.Invoke(nameof(Chain.Step), 0f);
        host.RunFor(1.0);
        // The first second fills whatever the scheduler keeps for reuse, so the next one measures
        // the steady state only.
        int warm = c.Calls;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFor(1.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One call each 0.05 s: a call made by another call never runs in the tick that made it.
        Assert.InRange(c.Calls - warm, 19, 21);
        Assert.Equal(0, allocated);
        Assert.True(c.IsInvoking(nameof(Chain.Later)));
    }

    [Fact]
    public void Preparing_the_calls_of_copies_made_again_scene_after_scene_keeps_a_bounded_number_of_spares()
    {
        using var host = new HeadlessHost(frameLength: 0.01);
        // Every game scene makes its tile copies anew and each prepares its calls; the spares stay.
        for (int scene = 0; scene < 40; scene++)
        {
            var copies = new List<GameObject>();
            for (int i = 0; i < 120; i++)
            {
                var go = new GameObject("copy");
                go.AddComponent<Counter>().PrepareInvoke(nameof(Counter.Tick));
                copies.Add(go);
            }
            host.RunFor(0.02);
            copies.ForEach(c => GameObject.Destroy(c));
            host.RunFor(0.02);
        }

        // In all 40 x 120 = 4800 copies prepare a call. At least one scene's 120 spares must be
        // kept for the next scene, but the number must not grow with the scenes.
        Assert.InRange(host.Context.Invokes.Spare, 120, 1024);
    }

    [Fact]
    public void A_prepared_behaviour_s_first_calls_allocate_nothing_and_still_run()
    {
        using var host = new HeadlessHost(frameLength: 0.01);
        var warm = MakeCounter();
        // Another counter runs a call first, so one-time costs of the first call fall outside the
        // measurement.
        warm.Invoke(nameof(Counter.Tick), 0f);
        host.RunFor(0.05);
        var c = MakeCounter();
        c.PrepareInvoke(nameof(Counter.Tick));
        c.PrepareInvoke(nameof(Counter.Other));

        long before = GC.GetAllocatedBytesForCurrentThread();
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        c.Invoke(nameof(Counter.Other), 0.05f);
        // Read before the host runs, so the count covers the scheduling only; Tick and the growth
        // of its list come later.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        host.RunFor(0.35);
        Assert.Equal(0, allocated);
        // The one-off call first, then the repeating one three times.
        Assert.Equal(-1f, c.Calls[0]);
        // Over 0.35 s the repeating call is due at 0.1, 0.2 and 0.3. The filter leaves out the -1
        // from Other.
        Assert.Equal(3, c.Calls.Count(t => t >= 0f));
    }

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

        // Dividing by the scale turns scaled time into host time. At 0.01 the host runs 48 s,
        // which is 0.48 s scaled and just short of the delay; the next 4 s bring it to 0.52.
        host.RunFor(0.48 / timeScale);
        Assert.Empty(c.Calls);
        host.RunFor(0.04 / timeScale);
        Assert.Single(c.Calls);
        Assert.False(c.IsInvoking());
        // Runs well past a second delay to show that the call does not repeat.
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
        // Stops just after the fourth call: 0.1 + 3 x 0.25 = 0.85, and a fifth would be due at
        // 1.1.
        host.RunFor(0.86);
        Assert.Equal(4, c.Calls.Count);
        Assert.Equal(new[] { 0.1f, 0.35f, 0.6f, 0.85f }, c.Calls.Select(t => MathF.Round(t, 2)));

        c.CancelInvoke(nameof(Counter.Tick));
        host.RunFor(1);
        Assert.Equal(4, c.Calls.Count);
        // Cancelling by name must leave the other call alone; it is due at 10 s, and only 1.86 s
        // have passed.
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
        // Deactivating does not stop timed calls, unlike routines, which end when their owner is
        // deactivated.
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
