/*
 * Steps a headless host and inspects the draw records of its last frame to check sprites, labels,
 * lines, trails and particles. Most expected positions follow from one setup: a 540 x 960 window
 * and a camera of size 6.5, giving 960 / 13 = 73.85 pixels per unit with the world origin at pixel
 * (270, 480). World y points up and pixel y down, so height is subtracted. Records come in draw
 * order, which lets tests index them.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;

namespace Zarnfall.Runtime.Tests.Rendering;

/// <summary>What the headless back end records: placement, colour and order of the world's draws.</summary>
public sealed class WorldDrawingTests
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);
    private static readonly Color Green = Color.FromBytes(0, 255, 0);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);

    [Fact]
    public void A_sprite_lands_on_the_pixels_its_world_position_and_size_give()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var sr = RenderKit.Sprite("tile", new Vector2(1, 2), Red);
        sr.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        host.StepFrame();
        var d = Assert.Single(RenderKit.Drawn(host));
        float ppu = 960 / 13f;
        // World (1, 2) lands on about (343.85, 332.31), and a side of 0.9 units is 66.46 pixels.
        Assert.Equal(270 + ppu, d.Center.X, 2);
        Assert.Equal(480 - 2 * ppu, d.Center.Y, 2);
        Assert.Equal(0.9f * ppu, d.Max.X - d.Min.X, 2);
        Assert.Equal(TextureSlot.Sprites, d.Texture);
    }

    [Fact]
    public void Draws_go_by_sorting_layer_then_order_and_group_by_kind_within_an_order()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var top = RenderKit.Sprite("top", new Vector2(0, 0), Blue);
        top.SortingOrder = 5;
        // Tiles and labels are created in turn but share one layer and order, so they must come
        // out as three sprites and then three labels, which lets like draws be batched.
        for (int i = 0; i < 3; i++)
        {
            var tile = RenderKit.Sprite($"tile{i}", new Vector2(i - 1, 1), Red);
            var label = new GameObject($"label{i}").AddComponent<TextLabel>();
            label.Transform.Position = new Vector3(i - 1, 1, 0);
            label.Text = "7";
        }
        var back = RenderKit.Sprite("back", new Vector2(0, -1), Green);
        back.SortingLayerName = "Background";
        // An order of 99 would put this sprite last if the layer did not count first.
        back.SortingOrder = 99;
        host.StepFrame();
        // Each draw becomes a letter: B, G or S for a blue, green or other sprite, L for anything
        // not drawn from the sprite texture.
        var kinds = string.Concat(RenderKit.Drawn(host).Select(d => d.Texture == TextureSlot.Sprites ? (d.Color.B == 255 ? "B" : d.Color.G == 255 ? "G" : "S") : "L"));
        Assert.Equal("GSSSLLLB", kinds);
    }

    [Fact]
    public void The_drawn_colour_is_the_renderer_colour_times_the_shared_material_colour()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var mat = new Material("tiles");
        mat.SetColor(Material.ColorProperty, new Color(0.5f, 1f, 1f));
        var a = RenderKit.Sprite("a", new Vector2(-1, 0), new Color(1f, 0.5f, 1f));
        var b = RenderKit.Sprite("b", new Vector2(1, 0), Color.White);
        a.Material = mat;
        b.Material = mat;
        host.StepFrame();
        // Channels multiply: (1, 0.5, 1) times (0.5, 1, 1) is (0.5, 0.5, 1), and 0.5 * 255 rounds
        // to 128, or 80 in hex.
        Assert.Equal("#8080FFFF", RenderKit.Drawn(host)[0].Color.ToColor().ToString());
        // The tint multiplies on top of the material's colour, so red keeps its half while blue
        // drops to 0. Both sprites change because they hold the same material.
        mat.SetColor(Material.TintProperty, new Color(1f, 1f, 0f));
        host.StepFrame();
        var drawn = RenderKit.Drawn(host);
        Assert.Equal("#808000FF", drawn[0].Color.ToColor().ToString());
        Assert.Equal("#80FF00FF", drawn[1].Color.ToColor().ToString());
        Assert.Equal("#80FF00FF", b.DrawnColor.ToString());
    }

    [Fact]
    public void Hidden_disabled_transparent_and_off_screen_renderers_draw_nothing()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        // The view ends at y = 6.5, so a sprite at 9 is wholly above it.
        RenderKit.Sprite("off screen", new Vector2(0, 9), Red);
        RenderKit.Sprite("disabled", Vector2.Zero, Red).Enabled = false;
        RenderKit.Sprite("inactive", Vector2.Zero, Red).GameObject.SetActive(false);
        RenderKit.Sprite("clear", Vector2.Zero, Red.WithAlpha(0));
        RenderKit.Sprite("shown", Vector2.Zero, Green);
        host.StepFrame();
        var d = Assert.Single(RenderKit.Drawn(host));
        Assert.Equal(255, d.Color.G);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_camera_but_time_driven_renderers_still_advance()
    {
        using var host = RenderKit.Host();
        var burst = new GameObject("boom").AddComponent<ParticleBurst>();
        burst.LifetimeMin = burst.LifetimeMax = 0.2f;
        host.StepFrames(3);
        Assert.Empty(RenderKit.Drawn(host));
        // Together with the three frames this outlasts the 0.2 second lifetime, so the burst must
        // have removed its object although no camera ever drew it.
        host.RunFor(0.3);
        Assert.False(burst.GameObject.IsAlive);
    }

    [Fact]
    public void A_particle_burst_flies_apart_fades_and_removes_its_object()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var burst = new GameObject("boom").AddComponent<ParticleBurst>();
        burst.Count = 12;
        burst.LifetimeMin = 0.3f;
        burst.LifetimeMax = 0.5f;
        burst.Color = Red;
        host.StepFrames(2);
        // Copied, so the comparison below does not depend on what the back end does with its list
        // in later frames.
        var first = RenderKit.Drawn(host).ToArray();
        Assert.Equal(12, first.Length);
        host.RunFor(0.25);
        var later = RenderKit.Drawn(host);
        // The burst starts at the world origin, pixel (270, 480), so a greater largest distance
        // from there means the particles moved outwards. Max throws on an empty list, so some
        // particles must still be alive.
        Assert.True(later.Max(d => Vector2.Distance(d.Center, new Vector2(270, 480))) > first.Max(d => Vector2.Distance(d.Center, new Vector2(270, 480))));
        Assert.True(later.All(d => d.Color.A < 255));
        // By now more than 0.55 seconds have passed, beyond the longest lifetime of 0.5.
        host.RunFor(0.3);
        Assert.False(burst.GameObject.IsAlive);
    }

    [Fact]
    public void A_trail_follows_its_object_drops_old_points_and_clears()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var ball = new GameObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        for (int i = 0; i < 10; i++)
        {
            ball.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.StepFrame();
        }
        Assert.InRange(trail.PointCount, 9, 10);
        // One segment per point, less one when the newest point sits exactly on the object.
        Assert.InRange(RenderKit.Drawn(host).Count, trail.PointCount - 1, trail.PointCount);
        host.RunFor(0.5);
        // The ball stands still, so its old points have expired and no segment wider than a pixel
        // may remain.
        Assert.Equal(0, RenderKit.Drawn(host).Count(d => d.Max.X - d.Min.X > 1));
        Assert.True(trail.PointCount <= 1);
        ball.Transform.Position = new Vector3(-2, 0, 0);
        host.StepFrame();
        // Clear takes effect at once, without another frame.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_line_in_local_space_moves_with_its_object_and_one_in_world_space_does_not()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var go = new GameObject("aim");
        go.Transform.Position = new Vector3(1, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 2, 0) });
        line.UseWorldSpace = false;
        host.StepFrame();
        float ppu = 960 / 13f;
        // In local space x = 0 is moved by the object's own x of 1, one unit right of the middle.
        Assert.Equal(270 + ppu, RenderKit.Drawn(host)[0].Center.X, 1);
        line.UseWorldSpace = true;
        host.StepFrame();
        Assert.Equal(270, RenderKit.Drawn(host)[0].Center.X, 1);
    }

    [Fact]
    public void A_dashed_line_is_broken_into_dashes_of_the_given_length()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var line = new GameObject("aim").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, -2, 0), new Vector3(0, 2, 0) });
        line.DashLength = 0.3f;
        line.GapLength = 0.2f;
        host.StepFrame();
        var dashes = RenderKit.Drawn(host);
        // The line is 4 units long and each dash with its gap takes 0.5, which makes 8; the last
        // dash runs from 1.5 to 1.8.
        Assert.Equal(8, dashes.Count);
        Assert.Equal(0.3f * 960 / 13f, dashes[0].Max.Y - dashes[0].Min.Y, 1);
    }

    [Fact]
    public void A_label_is_centred_on_its_object()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var label = new GameObject("n").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(-1, 1, 0);
        label.Text = "1024";
        label.Size = 0.6f;
        host.StepFrame();
        var glyphs = RenderKit.Drawn(host);
        Assert.Equal(4, glyphs.Count);
        Assert.Equal(new[] { '1', '0', '2', '4' }, glyphs.Select(g => (char)g.Codepoint));
        float ppu = 960 / 13f;
        // Adding one digit's width, a quarter of the text's, to the last glyph's left edge gives
        // the text's right edge; the mean of both edges is its centre. This relies on digits being
        // equally wide.
        Assert.Equal(270 - ppu, (glyphs[0].Min.X + glyphs[3].Min.X + label.TextSize.X / 4 * ppu) / 2, 0);
        // The text is 0.6 units tall, so its top is 0.3 above the object.
        Assert.Equal(480 - ppu - 0.3f * ppu, glyphs[0].Min.Y, 0);
    }

    [Fact]
    public void Headless_drawing_never_loads_the_native_graphics_library()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        RenderKit.Sprite("s", Vector2.Zero, Red);
        new GameObject("l").AddComponent<TextLabel>().Text = "9";
        // A capture is requested too, so that path is also shown to do without the library.
        ScreenCapture.CaptureAtEndOfFrame(_ => { });
        host.StepFrames(3);
        // The list covers the whole test process, so a load by any other code running in it would
        // fail this test as well.
        var modules = Process.GetCurrentProcess().Modules.Cast<ProcessModule>().Select(m => m.ModuleName);
        Assert.DoesNotContain(modules, m => m.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}
