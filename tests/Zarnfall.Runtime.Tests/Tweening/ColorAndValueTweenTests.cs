/*
 * Checks tweens of colours, alpha, named material properties and plain values. A test starts a
 * tween, lets the headless host run past its end, and compares the final value exactly, since a
 * tween must land on its target without rounding error. Some tests also change the value while a
 * tween is waiting or running, which shows what the tween reads and writes at that moment.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Runtime.Tests.Tweening;

public class ColorAndValueTweenTests
{
    [Fact]
    public void Colour_tween_passes_the_midpoint_and_lands_on_the_target()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var probe = new GameObject("flash").AddComponent<TintedProbe>();
        probe.Color = new Color(0f, 0f, 1f, 1f);
        probe.TweenColor(new Color(1f, 0f, 0f, 0f), 1f).SetEase(Ease.Linear);

        host.RunFor(0.5);
        // Halfway through a linear tween, red has risen from 0 to 0.5 while blue and alpha have
        // fallen from 1 to 0.5.
        var mid = probe.Color;
        host.RunFor(0.6);

        Assert.Equal(0.5f, mid.R, 1e-3f);
        Assert.Equal(0.5f, mid.B, 1e-3f);
        Assert.Equal(0.5f, mid.A, 1e-3f);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), probe.Color);
    }

    [Fact]
    public void Alpha_tween_keeps_whatever_colour_is_set_meanwhile_and_stays_in_range_when_overshooting()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var probe = new GameObject("effect").AddComponent<TintedProbe>();
        probe.Color = Color.Black.WithAlpha(0f);
        // OutBack goes beyond its target before it settles, so alpha would pass 1 if it were not
        // limited.
        probe.TweenAlpha(1f, 1f).SetEase(Ease.OutBack);
        float highest = 0f;
        for (int i = 0; i < 70; i++)
        {
            if (i == 20)
            {
                // Changes the colour in mid-tween but keeps the current alpha. If the tween wrote
                // a whole colour saved at its start, black would come back.
                probe.Color = Color.Green.WithAlpha(probe.Color.A);
            }
            host.StepFrame();
            highest = MathF.Max(highest, probe.Color.A);
        }

        Assert.Equal(Color.Green, probe.Color);
        // The highest value seen is exactly 1, so the overshoot never reached the colour.
        Assert.Equal(1f, highest);
    }

    [Fact]
    public void Named_colour_property_tween_drives_only_that_property()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var material = new TintMaterial();
        material.SetColor("_Tint", Color.White);
        material.SetColor("_Color", Color.Blue);

        material.TweenColor("_Tint", Color.Red, 0.5f);
        // Only the alpha of this property moves, so its blue must survive next to the other tween
        // on the same material.
        material.TweenAlpha("_Color", 0.25f, 0.5f);
        host.RunFor(0.6);

        Assert.Equal(Color.Red, material.GetColor("_Tint"));
        Assert.Equal(Color.Blue.WithAlpha(0.25f), material.GetColor("_Color"));
    }

    [Fact]
    public void Value_tweens_of_every_type_reach_their_targets_and_read_getters_when_they_start()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        float f = 0f;
        Vector2 v2 = Vector2.Zero;
        Vector3 v3 = Vector3.Zero;
        Color c = Color.Black;
        float fromGetterSeen = float.NaN;
        // The getter must be read when the delay ends, not when the tween is created; f is 0 now
        // and changes during the wait.
        Tweens.To(() => f, x => f = x, 8f, 0.5f).SetDelay(0.25f)
            .OnStart(() => fromGetterSeen = f);
        Tweens.To(() => v2, x => v2 = x, new Vector2(1f, -1f), 0.5f);
        Tweens.Value(new Vector3(1f, 1f, 1f), new Vector3(3f, 2f, 1f), 0.5f, x => v3 = x);
        Tweens.Value(Color.White, Color.Clear, 0.5f, x => c = x);
        host.RunFor(0.1);
        // Set at about 0.1 s, before the tween starts at 0.25 s, so the tween has to begin from 4.
        f = 4f;

        // The delayed tween ends last, at 0.25 + 0.5 = 0.75 s, well within the 1.1 s run in total.
        host.RunFor(1.0);

        Assert.Equal(4f, fromGetterSeen);
        Assert.Equal(8f, f);
        Assert.Equal(new Vector2(1f, -1f), v2);
        Assert.Equal(new Vector3(3f, 2f, 1f), v3);
        Assert.Equal(Color.Clear, c);
    }
}
