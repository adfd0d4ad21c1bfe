/*
 * Checks a tween's life up to its end: how often its completion runs, what a kill leaves behind
 * and what an old handle can still touch. Tween is a handle whose setters can be chained, even
 * when the tween has ended or never existed. Further tests strain the tween system itself, with
 * more tweens than its pool was sized for, a callback that throws, and a long run measured for
 * allocations.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Runtime.Tests.Tweening;

public class TweenLifetimeTests
{
    public enum Ending
    {
        RunsOut,
        KilledCompleting,
        KilledCompletingTwice,
        KilledCompletingFromItsOwnOnComplete,
        KilledCompletingThroughItsTargetAfterRunningOut,
        DelayedCallKilledCompletingBeforeItIsDue,
    }

    [Theory]
    [InlineData(Ending.RunsOut)]
    [InlineData(Ending.KilledCompleting)]
    [InlineData(Ending.KilledCompletingTwice)]
    [InlineData(Ending.KilledCompletingFromItsOwnOnComplete)]
    [InlineData(Ending.KilledCompletingThroughItsTargetAfterRunningOut)]
    [InlineData(Ending.DelayedCallKilledCompletingBeforeItIsDue)]
    public void Completion_runs_exactly_once(Ending ending)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var t = new GameObject("tile").Transform;
        int completions = 0, calls = 0;
        Tween tween = default;
        tween = ending == Ending.DelayedCallKilledCompletingBeforeItIsDue
            ? Tweens.DelayedCall(0.5f, () => calls++, t.GameObject)
            : t.TweenScale(System.Numerics.Vector3.Zero, 0.25f);
        // The callback reaches its own tween through the captured variable. In that case Kill
        // re-enters a tween that is already completing, and must not run the callback a second
        // time.
        tween.OnComplete(() =>
        {
            completions++;
            if (ending == Ending.KilledCompletingFromItsOwnOnComplete)
            {
                tween.Kill(complete: true);
            }
        });

        // Three frames are 0.05 s, well before the 0.25 s tween or the 0.5 s call is due, so the
        // kills below hit a tween that is still active. Endings without a case run out during the
        // next second.
        host.StepFrames(3);
        switch (ending)
        {
            case Ending.KilledCompleting:
                tween.Kill(complete: true);
                break;
            case Ending.KilledCompletingTwice:
                tween.Kill(complete: true);
                tween.Kill(complete: true);
                break;
            case Ending.DelayedCallKilledCompletingBeforeItIsDue:
                tween.Kill(complete: true);
                // Completing a delayed call early runs its action at once, inside Kill. The check
                // at the end shows that it does not run again when the 0.5 s are up.
                Assert.Equal(1, calls);
                break;
        }
        host.RunFor(1.0);
        if (ending == Ending.KilledCompletingThroughItsTargetAfterRunningOut)
        {
            // The tween has run out by now, so a kill through its target finds nothing to
            // complete.
            Assert.Equal(0, Tweens.Kill(t, complete: true));
        }
        host.RunFor(1.0);

        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        if (ending == Ending.DelayedCallKilledCompletingBeforeItIsDue)
        {
            Assert.Equal(1, calls);
        }
        else
        {
            Assert.Equal(System.Numerics.Vector3.Zero, t.LocalScale);
        }
    }

    [Fact]
    public void Killing_without_completing_stops_where_it_is_and_runs_no_completion()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var t = new GameObject("tile").Transform;
        bool completed = false;
        var tween = t.TweenMoveY(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.RunFor(0.5);

        // Half of a linear 1 s move to 10 leaves Y at 5, and a kill without completing must not
        // write the end value.
        tween.Kill();
        host.RunFor(1.0);

        Assert.Equal(5f, t.Position.Y, 1e-3f);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Stale_handle_does_nothing_to_the_tween_that_reuses_its_slot()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        float a = 0f, b = 0f;
        var first = Tweens.Value(0f, 1f, 0.1f, v => a = v);
        host.RunFor(0.2);
        var second = Tweens.Value(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear);

        // The first tween has ended, so its slot is free for the second. If these calls reached
        // the second, b would show it: completing writes 1, and a 5 s delay would hold it back
        // from the 0.5 due after half a second.
        first.Kill(complete: true);
        first.SetEase(Ease.InBack).SetDelay(5f).OnComplete(() => b = -1f);
        host.RunFor(0.5);

        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        Assert.Equal(0.5f, b, 0.02f);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void Handle_of_nothing_is_inactive_and_harmless()
    {
        Tween none = default;
        // No host is needed here. Killing with completion must not run the callback, because its
        // exception would fail the test.
        none.SetEase(Ease.Linear).SetDelay(1f).OnComplete(() => throw new InvalidOperationException()).Kill(true);
        Assert.False(none.IsActive);
    }

    [Fact]
    public void Pool_grows_past_its_capacity_with_one_warning_and_every_tween_still_runs()
    {
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Logger = new Logger(log) });
        // With room for four, the fifth tween already forces growth. Each of the six completes
        // once and chains one more, which gives 6 + 6 = 12 completions.
        Tweens.Init(4);
        int completions = 0;
        for (int i = 0; i < 6; i++)
        {
            // Each completion chains one more tween from inside the tick.
            Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() =>
            {
                completions++;
                Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => completions++);
            });
        }

        host.RunFor(0.5);

        Assert.Equal(12, completions);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_other_tweens_keep_running()
    {
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Logger = new Logger(log) });
        float value = 0f;
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        // This tween is due after the call that throws at 0.1 s, so reaching 1 shows that the
        // exception did not stop the ticking.
        Tweens.Value(0f, 1f, 0.5f, v => value = v);

        host.RunFor(1.0);

        Assert.Equal(1f, value);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        // 100 objects with five tweens each need exactly 500 slots, so the pool does not grow.
        // Their 60 s outlast the at most 30 + 5 * 120 = 630 frames, or 10.5 s, of the test.
        Tweens.Init(500);
        float sink = 0f;
        Action<float> setter = v => sink = v;
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject($"o{i}");
            go.Transform.TweenMove(new System.Numerics.Vector3(i, 1, 0), 60f);
            go.Transform.TweenLocalRotate(new System.Numerics.Vector3(0, 0, 720), 60f);
            go.Transform.TweenScale(System.Numerics.Vector3.Zero, 60f);
            go.AddComponent<TintedProbe>().TweenAlpha(0f, 60f);
            Tweens.Value(0f, 1f, 60f, setter);
        }
        // Lets the tweens start and pays first-call costs before the counting begins.
        host.StepFrames(30);

        // One-off runtime work (method tier-up, a first-time stub) can land in any single window; a real
        // per-frame allocation shows in every window, so the quietest of a few windows must be clean.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 5 && allocated > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(120);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Ended tweens would allocate nothing either, so this count shows that the measured frames
        // had all 500 to drive.
        Assert.Equal(500, Tweens.ActiveCount);
        Assert.Equal(0, allocated);
    }
}
