/*
 * Tests Util_VisualEffects, which switches named effects on at once and off again after a stay
 * time in scaled game time. The Fixture sets up Freeze, lasting 5 seconds at index 0, and Power,
 * lasting 8 seconds at index 1. Its listeners write a plus or minus with the name into Events,
 * which the tests compare as a history. effectIndex tells the current effect and is -1 when there
 * is none.
 */
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Tests.Fx;

public class Util_VisualEffectsTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so Game and Events already exist when Make
        /// attaches its listeners.
        /// </summary>
        public Fixture()
        {
            Game.Host.Context.MakeCurrent();
            Fx = new GameObject("Effects").AddComponent<Util_VisualEffects>();
            Fx.effects = new[] { Make("Freeze", 5f), Make("Power", 8f) };
            Game.Host.StepFrames(1);
        }

        public TestGame Game { get; } = new();

        public Util_VisualEffects Fx { get; }

        public List<string> Events { get; } = new();

        private Util_VisualEffects.Effect Make(string name, float stay)
        {
            var e = new Util_VisualEffects.Effect { name = name, stayTime = stay };
            e.onActivate.AddListener(() => Events.Add("+" + name));
            e.onDeactivate.AddListener(() => Events.Add("-" + name));
            return e;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Activating_an_effect_again_allocates_nothing()
    {
        using var f = new Fixture();
        // This effect has no listeners, because those of the fixture join strings and would add
        // allocations of their own to the count.
        var quiet = new Util_VisualEffects.Effect { name = "Quiet", stayTime = 1f };
        f.Fx.effects = new[] { quiet };
        // A full first round gets one-time costs, such as compiling the methods, out of the way
        // before measuring.
        f.Fx.ActivateEffect("Quiet");
        f.Game.Host.RunFor(1.1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Fx.ActivateEffect("Quiet");
        // The first measured call starts the effect and this one renews it while it runs, so both
        // paths have to be free of allocations.
        f.Fx.ActivateEffect("Quiet");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(f.Fx.IsRunning("Quiet"));
        f.Game.Host.RunFor(1.1);
        Assert.False(f.Fx.IsRunning("Quiet"));
    }

    [Fact]
    public void An_effect_switches_on_at_once_and_off_after_its_stay_time()
    {
        using var f = new Fixture();
        f.Fx.ActivateEffect("Freeze");
        Assert.Equal(new[] { "+Freeze" }, f.Events);
        Assert.Equal(0, f.Fx.effectIndex);

        f.Game.Host.RunFor(4.9);
        Assert.True(f.Fx.IsRunning("Freeze"));
        f.Game.Host.RunFor(0.2);

        Assert.Equal(new[] { "+Freeze", "-Freeze" }, f.Events);
        Assert.Equal(-1, f.Fx.effectIndex);
    }

    [Fact]
    public void An_unlisted_name_raises_nothing_and_a_deactivation_with_nothing_current_does_nothing()
    {
        using var f = new Fixture();
        // Names are matched with regard to case, so freeze does not find Freeze. Ten seconds would
        // outlast either stay time had something started.
        f.Fx.ActivateEffect("freeze");
        f.Fx.DeactivateEffect();
        f.Game.Host.RunFor(10);

        Assert.Empty(f.Events);
        Assert.Equal(-1, f.Fx.effectIndex);
    }

    [Fact]
    public void Overlapping_effects_each_end_after_their_own_stay_time()
    {
        using var f = new Fixture();
        f.Fx.ActivateEffect("Power");
        f.Game.Host.RunFor(2);
        f.Fx.ActivateEffect("Freeze");
        // Power runs from 0 to 8 and Freeze from 2 to 7. At 7.1 Freeze has ended and the current
        // index goes back to Power, which is still on.
        f.Game.Host.RunFor(5.1);
        Assert.Equal(new[] { "+Power", "+Freeze", "-Freeze" }, f.Events);
        Assert.Equal(1, f.Fx.effectIndex);

        f.Game.Host.RunFor(1);
        Assert.Equal(new[] { "+Power", "+Freeze", "-Freeze", "-Power" }, f.Events);
        Assert.Equal(-1, f.Fx.effectIndex);
    }

    [Fact]
    public void An_effect_activated_again_while_on_stays_on_until_the_later_stay_time_ends()
    {
        using var f = new Fixture();
        f.Fx.ActivateEffect("Freeze");
        f.Game.Host.RunFor(3);
        // The end moves from 5 to 3 + 5 = 8 seconds: still on at 5.5 and off by 8.1. Both
        // activations raise their event, but there is a single deactivation.
        f.Fx.ActivateEffect("Freeze");
        f.Game.Host.RunFor(2.5);
        Assert.True(f.Fx.IsRunning("Freeze"));
        Assert.DoesNotContain("-Freeze", f.Events);

        f.Game.Host.RunFor(2.6);
        Assert.Equal(new[] { "+Freeze", "+Freeze", "-Freeze" }, f.Events);
    }

    [Fact]
    public void A_pending_deactivation_waits_a_hundred_times_longer_at_the_paused_time_scale()
    {
        using var f = new Fixture();
        f.Fx.ActivateEffect("Freeze");
        f.Game.Host.RunFor(1);
        // One of five seconds is used, and the remaining 4 take 400 real seconds at this scale.
        // After 100 the effect is still on, and after 410 it is off.
        Time.TimeScale = 0.01f;
        f.Game.Host.RunFor(100);
        Assert.True(f.Fx.IsRunning("Freeze"));
        f.Game.Host.RunFor(310);
        Assert.False(f.Fx.IsRunning("Freeze"));
    }
}
