/*
 * Checks when tweens start, advance and finish, on a headless host that steps 1/60 s a frame.
 * Tweens are ticked between Update and LateUpdate, so FrameHooks can make a tween before or after
 * the tick of a frame and sample the value once the tick is over. The other tests cover delay,
 * time scale, the moment the start value is read, and the default easing.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Runtime.Tests.Tweening;

public class TweenTimingTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(1f, false, 0f, 1.0)]
    [InlineData(1f, false, 0.5f, 1.5)]
    [InlineData(0.01f, false, 0f, 100.0)]
    [InlineData(0.01f, false, 0.5f, 150.0)]
    [InlineData(0.01f, true, 0.5f, 1.5)]
    [InlineData(1f, true, 0.5f, 1.5)]
    public void Tween_starts_after_its_delay_and_completes_after_its_duration(
        float timeScale, bool unscaled, float delay, double expectedEnd)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Time.TimeScale = timeScale;
        float value = 0f;
        double started = -1, completed = -1;
        Tweens.Value(0f, 10f, 1f, v => value = v)
            .SetEase(Ease.Linear).SetDelay(delay).SetUpdate(unscaled)
            .OnStart(() => started = Time.UnscaledTime)
            .OnComplete(() => completed = Time.UnscaledTime);
        // Delay and duration both follow the time scale unless the tween is unscaled. At 0.01 a
        // delay of 0.5 lasts 50 real seconds and the duration of 1 lasts 100, hence the expected
        // end of 150.
        double realDelay = unscaled ? delay : delay / timeScale;

        host.RunFor((realDelay + expectedEnd) / 2);
        // Midway between start and end, a linear run to 10 stands at 5. It may lag by one frame,
        // which is 10 / 60 for a run of one real second, so about 4.83 to 5 passes.
        Assert.InRange(value, 5f - 10f * (float)(Frame / (expectedEnd - realDelay)) - 1e-3f, 5f + 1e-3f);
        host.RunFor(expectedEnd - (realDelay + expectedEnd) / 2 + 2 * Frame);

        // Both times begin at -1, so a callback that never ran falls outside its range.
        Assert.InRange(started, realDelay - 1e-6, realDelay + Frame + 1e-6);
        Assert.InRange(completed, expectedEnd - 1e-6, expectedEnd + Frame + 1e-6);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Tween_made_during_update_counts_its_time_from_that_frame()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var hooks = new GameObject("hooks").AddComponent<FrameHooks>();
        var seen = new List<float>();
        // The tween never yields -1, so a first sample of 0 proves that the start value was
        // written in the frame of creation.
        float value = -1f;
        bool made = false;
        hooks.OnUpdate = () =>
        {
            if (!made)
            {
                made = true;
                Tweens.Value(0f, 6f, 0.1f, v => value = v).SetEase(Ease.Linear);
            }
        };
        hooks.OnLateUpdate = () => seen.Add(value);

        host.StepFrames(8);

        // 0.1 s at 60 fps: the start value in the frame it was made, the end value six frames later.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f, 5f, 6f, 6f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Zero_duration_tween_shows_its_end_value_in_the_frame_it_was_made_before_the_tween_tick(
        bool madeInUpdate, float alphaSeenThatFrame)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("tile");
        var probe = go.AddComponent<TintedProbe>();
        probe.Color = probe.Color.WithAlpha(0f);
        var hooks = go.AddComponent<FrameHooks>();
        var seen = new List<float>();
        int completions = 0;
        Action make = () =>
        {
            // Frame 1 is the second frame, the one sampled as seen[1].
            if (Time.FrameCount == 1)
            {
                probe.TweenAlpha(1f, 0f).OnComplete(() => completions++);
            }
        };
        if (madeInUpdate)
        {
            hooks.OnUpdate = make;
            hooks.OnLateUpdate = () => seen.Add(probe.Color.A);
        }
        else
        {
            // The tick of this frame is already over, so the end value has to wait for the next
            // one: seen[1] is still 0 and seen[2] is 1.
            hooks.OnLateUpdate = () =>
            {
                make();
                seen.Add(probe.Color.A);
            };
        }

        host.StepFrames(3);

        Assert.Equal(alphaSeenThatFrame, seen[1]);
        Assert.Equal(1f, seen[2]);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends_not_when_the_tween_is_made()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var t = new GameObject("panel").Transform;
        var tween = t.TweenMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunFor(0.25);
        Assert.False(tween.IsStarted);
        t.Position = new System.Numerics.Vector3(4f, 0f, 0f);

        // Brings the clock to 1 s, half a second into the move. A start value taken at creation
        // would put X near 5, well outside the tolerance.
        host.RunFor(0.75 + 1e-3);

        // Halfway from 4 (where it was when the delay ended), not from 0.
        Assert.Equal(7f, t.Position.X, 0.2f);
    }

    [Fact]
    public void Default_easing_is_out_quad_and_applies_to_tweens_made_after_a_change()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenScale(System.Numerics.Vector3.Zero, 1f);
        Tweens.DefaultEase = Ease.Linear;
        b.TweenScale(System.Numerics.Vector3.Zero, 1f);

        host.RunFor(0.5);

        // OutQuad is 0.75 done at half time, so the scale has fallen from 1 to 0.25. The tween
        // keeps the easing it was made with, although the default has changed since.
        Assert.Equal(0.25f, a.LocalScale.X, 1e-3f);
        Assert.Equal(0.5f, b.LocalScale.X, 1e-3f);
    }
}
