/*
 * Checks UI layout and drawing in two units: canvas units, in which sizes and offsets are set, and
 * screen pixels, in which corners, world positions and draws are read back. The canvas has a
 * reference resolution of 1080 by 1920, so on a view 540 pixels wide a unit is half a pixel.
 * Layout and drawing happen as the host steps, so each test sets up its elements and steps a frame
 * before it reads results.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;
using Zarnfall.Runtime.Tests.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Match 0 scales by width, 540 / 1080 = 0.5, and match 1 by height, 1170 / 1920 = 0.609375;
    /// the canvas size is the view divided by the scale. The 1600 by 900 row corresponds to a view
    /// only 506 pixels wide: 506 / 1080 = 0.46852, and 900 / 0.46852 = 1921.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(540, 1170, 0f, 0.5f, 1080, 2340)]
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(1600, 900, 0f, 0.46852f, 1080, 1921)]
    [InlineData(540, 1170, 1f, 0.609375f, 886.15f, 1920)]
    public void The_canvas_scales_the_reference_resolution_to_the_view(int w, int h, float match, float scale, float cw, float ch)
    {
        using var host = RenderKit.Host(w, h);
        var canvas = UIKit.Canvas();
        canvas.MatchWidthOrHeight = match;
        host.StepFrame();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(cw, canvas.Size.X, 0);
        Assert.Equal(ch, canvas.Size.Y, 0);
    }

    [Fact]
    public void Anchors_pin_elements_to_the_canvas_edges_on_any_window()
    {
        using var host = RenderKit.Host(540, 1170);
        var canvas = UIKit.Canvas();
        var bar = new GameObject("top bar", canvas.Transform).AddComponent<RectLayout>();
        // The anchors span the whole top edge, so SizeDelta.X is added to the canvas width: 1080 -
        // 40 = 1040 units, or 520 pixels, centred from 10 to 530. A pivot Y of 1 hangs the 150
        // units, 75 pixels, below the edge.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(-40, 150);
        var inset = new GameObject("inset", canvas.Transform).AddComponent<RectLayout>().Stretch(10, 20, 30, 40);
        host.StepFrame();
        Span<Vector3> c = stackalloc Vector3[4];
        bar.GetScreenCorners(c);
        Assert.Equal(new Vector3(10, 1170 - 75, 0), c[0]);
        Assert.Equal(new Vector3(530, 1170, 0), c[2]);
        // Stretch takes margins, left and bottom first: 10 + 30 come off the width and 20 + 40 off
        // the height.
        Assert.Equal(new Vector2(1040, 2340 - 60), inset.Size);
        inset.GetScreenCorners(c);
        Assert.Equal(new Vector3(5, 10, 0), c[0]);
    }

    [Fact]
    public void Moving_a_laid_out_object_moves_its_anchored_position_and_survives_the_next_layout()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var rl = new GameObject("badge", canvas.Transform).AddComponent<RectLayout>()
            .Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-60, -60), new Vector2(0.5f, 0.5f));
        host.StepFrame();
        Assert.Equal(new Vector3(540 - 30, 960 - 30, 0), rl.Transform.Position);
        rl.Transform.Position = new Vector3(100, 100, 0);
        // Layout places the object from its anchored position, so it would jump back to the corner
        // if setting Position had not updated that too.
        host.StepFrames(2);
        Assert.Equal(new Vector3(100, 100, 0), rl.Transform.Position);
        // Pixel 100 is 200 units from the bottom left, while the anchor is the top-right corner at
        // (1080, 1920), so the offset is (-880, -1720).
        Assert.Equal(new Vector2(-1080 + 200, -1920 + 200) + new Vector2(0, 0), rl.AnchoredPosition);
    }

    [Fact]
    public void A_horizontal_fill_draws_only_its_share_and_a_radial_fill_sweeps_from_the_top()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var bar = new GameObject("bar", canvas.Transform).AddComponent<UIImage>();
        bar.Layout.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(100, 100), Vector2.Zero);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        host.StepFrame();
        var d = Assert.Single(RenderKit.Drawn(host));
        // The left edge is 100 * 0.5 = 50. The drawn width is 400 * 0.5 * 0.25 = 50, and the
        // second value adds 50 to it, hence 100.
        Assert.Equal((50f, 100f), (d.Min.X, d.Max.X - d.Min.X + 50));
        bar.Layout.SizeDelta = new Vector2(200, 200);
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.2f;
        host.StepFrame();
        // A fifth of a turn clockwise from the top passes the top-right corner: two wedges, both right of the centre.
        var wedges = RenderKit.Drawn(host);
        Assert.Equal(2, wedges.Count);
        // The square now spans pixels 50 to 150, so its centre is at 100; the 0.1 leaves room for
        // rounding.
        Assert.All(wedges, w => Assert.True(w.Min.X >= 99.9f, "the fill stays on the right half"));
    }

    [Fact]
    public void UI_draws_over_the_world_in_hierarchy_order()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        RenderKit.Sprite("world", Vector2.Zero, Runtime.Common.Color.Red);
        var canvas = UIKit.Canvas();
        var panel = new GameObject("panel", canvas.Transform).AddComponent<UIImage>();
        panel.Color = Runtime.Common.Color.Green;
        var text = new GameObject("text", panel.Transform).AddComponent<UIText>();
        text.Text = "Hi";
        host.StepFrame();
        // Draws are told apart by texture and colour: anything outside the sprite texture is a
        // glyph, and among the sprites full red marks the world one. "Hi" gives two glyphs, after
        // the panel that is their parent.
        var order = RenderKit.Drawn(host).Select(r => r.Texture == TextureSlot.Sprites ? (r.Color.R == 255 ? "world" : "panel") : "glyph").ToArray();
        Assert.Equal(new[] { "world", "panel", "glyph", "glyph" }, order);
    }

    [Fact]
    public void A_disabled_button_draws_its_whole_subtree_faded()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var b = UIKit.Button(canvas.Transform, "b", new Vector2(540, 960), new Vector2(200, 200));
        new GameObject("icon", b.Transform).AddComponent<UIImage>();
        host.StepFrame();
        Assert.All(RenderKit.Drawn(host), r => Assert.Equal(255, r.Color.A));
        b.Interactable = false;
        host.StepFrame();
        // The icon is an image of its own below the button, so the fade has to reach children, and
        // it lowers the colour as well as the alpha.
        Assert.All(RenderKit.Drawn(host), r => Assert.True(r.Color.A < 200 && r.Color.R < 200));
    }

    [Fact]
    public void Text_shrinks_to_fit_its_box_when_asked()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var t = new GameObject("score", canvas.Transform).AddComponent<UIText>();
        t.Layout.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60), Vector2.Zero);
        // Without wrapping, the nine digits cannot spread over several lines, so only a smaller
        // font brings them within 200 units.
        t.Wrap = false;
        t.FontSize = 60;
        t.Text = "123456789";
        t.ShrinkToFit = true;
        host.StepFrame();
        Assert.True(t.UsedFontSize < 60);
        Assert.True(t.PreferredSize.X <= 200.5f);
    }
}
