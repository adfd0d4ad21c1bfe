/*
 * Checks that dashed lines cost and look right when most of their length lies outside the view.
 * Two tests step one headless frame and read back the painter's request count or the recorded
 * dashes; the third calls ClipToRect directly, which gives the visible part of a segment as
 * fractions of its length.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Tests.Rendering;

public class LineRendererTests
{
    // 540 x 960 window, orthographic size 6.5: 960 / 13 pixels per unit, the view's middle at (270, 480).
    private const float Ppu = 960 / 13f;

    private static LineRenderer Dashed(params Vector3[] points)
    {
        var line = new GameObject("aim").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.Width = 0.05f;
        line.DashLength = 0.3f;
        line.GapLength = 0.2f;
        return line;
    }

    [Fact]
    public void A_dashed_line_running_far_past_the_view_costs_only_its_visible_dashes()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        // The aim line of a near-vertical aim reaches hundreds of thousands of units up.
        Dashed(new Vector3(0, -2, 0), new Vector3(0, 400_000, 0), new Vector3(0.5f, -400_000, 0));
        host.StepFrame();

        // 8.5 units in view at 0.5 per dash and gap, going up and again coming back down.
        int requests = RenderSystem.Of(host.Context).Painter.SegmentRequests;
        // Going up shows 8.5 / 0.5 = 17 dashes and coming down crosses the full 13 units, 26 more.
        // Unclipped, the line would ask for about 2.4 million.
        Assert.InRange(requests, 17, 2 * 28);
        Assert.InRange(RenderKit.Drawn(host).Count, 17 + 26, 2 * 28);
    }

    [Fact]
    public void Dashes_keep_their_places_along_the_line_where_it_enters_the_view()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        // Starts 20 units below the view: the dashes in view still start every 0.5 units from y = -20.
        Dashed(new Vector3(0, -20, 0), new Vector3(0, 20, 0));
        host.StepFrame();

        var dashes = RenderKit.Drawn(host);
        Assert.InRange(dashes.Count, 26, 28);
        foreach (var d in dashes)
        {
            // Pixel y grows downwards, so the larger pixel y is the dash's lower end.
            float bottom = (480 - d.Max.Y) / Ppu, top = (480 - d.Min.Y) / Ppu;
            // Dashes cut by the view's edge at 6.5 have no full length to measure, so they are
            // left out.
            if (bottom > -6.4f && top < 6.4f)
            {
                // C#'s % keeps the sign, so adding 0.5 brings the phase into 0 to 0.5. A start
                // slightly early gives about 0.499, which is why both ends pass.
                float phase = ((bottom + 20f) % 0.5f + 0.5f) % 0.5f;
                Assert.True(phase < 0.01f || phase > 0.49f, $"a dash starts at y = {bottom}");
                Assert.Equal(0.3f, top - bottom, 2);
            }
        }
    }

    /// <summary>
    /// From x = -10 to 20 the segment enters at 10 / 30 and leaves at 20 / 30. The last case is
    /// vertical and outside, so its x never changes.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, double, double> Clips => new()
    {
        { new Vector2(1, 1), new Vector2(9, 9), true, 0, 1 },
        { new Vector2(-10, 5), new Vector2(20, 5), true, 1 / 3.0, 2 / 3.0 },
        { new Vector2(5, 5), new Vector2(5, 1005), true, 0, 0.005 },
        { new Vector2(-5, -5), new Vector2(-1, 20), false, 0, 0 },
        { new Vector2(12, -3), new Vector2(12, 30), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_segment_is_clipped_to_the_part_inside_the_rectangle(Vector2 a, Vector2 b, bool inside, double u0, double u1)
    {
        bool hit = LineRenderer.ClipToRect(a, b, 0, 0, 10, 10, out double from, out double to);

        Assert.Equal(inside, hit);
        if (inside)
        {
            Assert.Equal(u0, from, 6);
            Assert.Equal(u1, to, 6);
        }
    }
}
