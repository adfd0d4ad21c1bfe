/*
 * Tests the parts of GamePlayManager that change the picture: the sweep after a revive, named
 * screen effects and theme colours. AddSweep and AddEffect build bare objects, hang them on the
 * fixture's manager and return them, so a test can call the manager, run the host for a span and
 * read positions, alpha or the order of events. The sweep needs a fixed sequence of calls:
 * OnGameOver, Revive_Game, then PauseGame(false), which starts it. Timed changes such as the
 * sensor's return are checked shortly before and shortly after the expected moment.
 */
using System.Numerics;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Play;

public class SweepAndEffectTests
{
    private sealed class Sensor : Behaviour
    {
    }

    /// <summary>
    /// The sweeper begins inactive, because the tests judge the start of a sweep by its ActiveSelf.
    /// The sensor needs no behaviour of its own, since just its Enabled flag is read.
    /// </summary>
    private static (GameObject Sweeper, Sensor Sensor) AddSweep(PlayFixture f)
    {
        var sweeper = new GameObject("Sweeper");
        sweeper.Transform.Position = GamePlayManager.SweepBottom;
        sweeper.SetActive(false);
        var sensor = new GameObject("Finish").AddComponent<Sensor>();
        f.Gpm.tileDestroyer = sweeper;
        f.Gpm.tileSensor = sensor;
        return (sweeper, sensor);
    }

    [Fact]
    public void The_revive_sweep_rises_for_two_seconds_restores_the_sensor_at_three_and_hides_at_six()
    {
        using var f = new PlayFixture();
        var (sweeper, sensor) = AddSweep(f);
        Zarnfall.Core.Util_GlobalValues.Set_Value("Zarn", 40, false);
        f.Gpm.OnGameOver();
        f.Gpm.Revive_Game(1);
        // Reviving alone moves nothing, even after a second; the sweep waits for the resume below.
        f.Game.Host.RunFor(1.0);
        Assert.False(sweeper.ActiveSelf);

        f.Gpm.PauseGame(false);
        Assert.True(sweeper.ActiveSelf);
        Assert.False(sensor.Enabled);

        // Counted from the resume, the checks fall at 2.05, 2.95, 3.05, 4.10, 5.90 and 6.10
        // seconds. So the sensor comes back between 2.95 and 3.05, and the sweeper is at -6 by
        // 4.10 but stays active until some point between 5.90 and 6.10.
        f.Game.Host.RunFor(2.05);
        Assert.Equal(2f, sweeper.Transform.Position.Y, 3);
        f.Game.Host.RunFor(0.9);
        Assert.False(sensor.Enabled);
        f.Game.Host.RunFor(0.1);
        Assert.True(sensor.Enabled);
        f.Game.Host.RunFor(1.05);
        Assert.Equal(-6f, sweeper.Transform.Position.Y, 3);
        f.Game.Host.RunFor(1.8);
        Assert.True(sweeper.ActiveSelf);
        f.Game.Host.RunFor(0.2);
        Assert.False(sweeper.ActiveSelf);
        Assert.False(f.Gpm.revivePlayer);
    }

    [Fact]
    public void Resuming_twice_after_one_revive_sweeps_once()
    {
        using var f = new PlayFixture();
        var (sweeper, _) = AddSweep(f);
        Zarnfall.Core.Util_GlobalValues.Set_Value("Zarn", 40, false);
        f.Gpm.OnGameOver();
        f.Gpm.Revive_Game(1);

        f.Gpm.PauseGame(false);
        // 6.2 seconds outlast the first sweep, so a sweeper that is active after the next resume
        // could only come from a second one.
        f.Game.Host.RunFor(6.2);
        f.Gpm.PauseGame(true);
        f.Gpm.PauseGame(false);

        Assert.False(sweeper.ActiveSelf);
    }

    /// <summary>
    /// The overlay starts at alpha 0, so the 0.8 seen later must come from the effect's colA. The
    /// seen list records the order in which the two events fire.
    /// </summary>
    private static (ScreenEffect Effect, SpriteRenderer Overlay, List<string> Seen) AddEffect(PlayFixture f, float delay)
    {
        var overlay = new GameObject("Overlay").AddComponent<SpriteRenderer>();
        overlay.Color = Color.White.WithAlpha(0f);
        var seen = new List<string>();
        var effect = new ScreenEffect
        {
            name = "Flash",
            renderer = overlay,
            colA = new Color(1f, 0f, 0f, 0.8f),
            colB = new Color(1f, 0f, 0f, 0f),
            tweenDelay = delay,
            tweenDuration = 0.2f,
        };
        effect.onExecuteInstant.AddListener(() => seen.Add("instant"));
        effect.onExecuteWithDelay.AddListener(() => seen.Add("delayed"));
        f.Gpm.effects = new[] { effect };
        return (effect, overlay, seen);
    }

    [Fact]
    public void An_effect_without_delay_starts_its_tween_at_once()
    {
        using var f = new PlayFixture();
        var (_, overlay, seen) = AddEffect(f, 0f);

        f.Gpm.ExecuteEffect("Flash");
        // With no delay both events fire within the call, before a frame is stepped.
        Assert.Equal(new[] { "instant", "delayed" }, seen);
        Assert.Equal(0.8f, overlay.Color.A, 3);

        f.Game.Host.RunFor(0.1);
        // Halfway through the 0.2 second tween, alpha lies somewhere between 0.8 and 0; the wide
        // range leaves the easing open.
        Assert.InRange(overlay.Color.A, 0.05f, 0.75f);
        f.Game.Host.RunFor(0.15);
        Assert.Equal(0f, overlay.Color.A, 3);
    }

    [Fact]
    public void An_effect_with_half_a_second_of_delay_starts_its_tween_and_event_then()
    {
        using var f = new PlayFixture();
        var (_, overlay, seen) = AddEffect(f, 0.5f);

        f.Gpm.ExecuteEffect("Flash");
        // 0.45 seconds is still inside the delay: colA already shows, but the tween hasn't begun.
        // The next 0.1 leads to 0.55, past the delayed event, and 0.25 more to 0.80, past the
        // tween's end at 0.70.
        f.Game.Host.RunFor(0.45);
        Assert.Equal(new[] { "instant" }, seen);
        Assert.Equal(0.8f, overlay.Color.A, 3);

        f.Game.Host.RunFor(0.1);
        Assert.Equal(new[] { "instant", "delayed" }, seen);
        f.Game.Host.RunFor(0.25);
        Assert.Equal(0f, overlay.Color.A, 3);
    }

    [Fact]
    public void An_unknown_effect_is_reported_and_changes_nothing()
    {
        using var f = new PlayFixture();
        var (_, overlay, seen) = AddEffect(f, 0f);

        f.Gpm.ExecuteEffect("Nope");

        Assert.True(f.Game.Log.Contains(LogLevel.Error, "Effect Not Found > Nope"));
        Assert.Empty(seen);
        // Alpha 0 is the value from AddEffect; an effect that had started would have set 0.8.
        Assert.Equal(0f, overlay.Color.A);
    }

    [Fact]
    public void The_theme_colours_the_camera_cannon_and_materials()
    {
        using var f = new PlayFixture();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var ring = new GameObject("Ring").AddComponent<SpriteRenderer>();
        var aim = new Material("Aim");
        f.Gpm.cam = cam;
        f.Gpm.sr_cannonRing = ring;
        f.Gpm.mat_Aim = aim;
        // Three different colours, so a value that went to the wrong target would fail the test.
        f.Gpm.curTheme.bgColor = Color.FromHex("#102030");
        f.Gpm.curTheme.col_CannonRing = Color.FromHex("#ff8800");
        f.Gpm.curTheme.col_Aim = Color.FromHex("#00ffaa");

        f.Gpm.Setup_CurrentTheme();

        Assert.Equal(Color.FromHex("#102030"), cam.BackgroundColor);
        Assert.Equal(Color.FromHex("#ff8800"), ring.Color);
        Assert.Equal(Color.FromHex("#00ffaa"), aim.Color);
    }
}
