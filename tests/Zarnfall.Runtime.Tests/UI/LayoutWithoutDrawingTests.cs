/*
 * Checks that a stepped frame lays out the UI with or without drawing, and that a raycast between
 * frames neither runs the layout nor moves a control. Both tests take their host from Host and
 * step it by hand, so a control made after one step gets its place only in the next. Positions are
 * window pixels with y up, at half a pixel per canvas unit.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

/// <summary>UI layout is game state: code and input read it, so it may hang neither on drawing nor on who asks.</summary>
public sealed class LayoutWithoutDrawingTests
{
    private static HeadlessHost Host(bool draw)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Draw = draw });
        RenderSystem.Of(host.Context).SetWindowSize(540, 960);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_lays_out_its_canvases_whether_or_not_it_is_drawn(bool draw)
    {
        using var host = Host(draw);
        var canvas = UIKit.Canvas();
        // Anchored to the top right corner with its centre 60 units in on both axes, which is 30
        // pixels.
        var badge = new GameObject("badge", canvas.Transform).AddComponent<RectLayout>()
            .Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-60, -60), new Vector2(0.5f, 0.5f));

        host.StepFrame();

        Assert.Equal(new Vector3(270, 480, 0), canvas.Transform.Position);
        Assert.Equal(new Vector3(540 - 30, 960 - 30, 0), badge.Transform.Position);
    }

    [Fact]
    public void Hit_testing_between_frames_moves_nothing_and_sees_the_last_layout()
    {
        using var host = Host(draw: false);
        var canvas = UIKit.Canvas();
        UIKit.Button(canvas.Transform, "old", new Vector2(540, 960), new Vector2(200, 200));
        host.StepFrame();
        // Made after the frame's layout: it is placed by the next frame, not by someone asking.
        var late = UIKit.Button(canvas.Transform, "late", new Vector2(300, 600), new Vector2(200, 200));
        var before = late.Transform.LocalPosition;
        var ui = UISystem.Of(host.Context);

        // The old button reaches 50 pixels each way from (270, 480), so a point 40 pixels off is
        // still inside.
        Assert.Equal("old", ui.Raycast(new Vector2(270 + 40, 480 + 40))?.GameObject.Name);
        Assert.Null(ui.Raycast(new Vector2(150, 300)));
        Assert.Equal(before, late.Transform.LocalPosition);

        host.StepFrame();
        Assert.Equal("late", ui.Raycast(new Vector2(150, 300))?.GameObject.Name);
    }
}
