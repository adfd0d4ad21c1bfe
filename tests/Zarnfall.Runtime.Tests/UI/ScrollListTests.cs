/*
 * Checks how UIScrollList stacks its rows, limits scrolling, and tells a drag from a click. Build
 * makes the list in a fresh host, and one frame must be stepped before sizes and corners are read.
 * Scroll positions are canvas units, two to a window pixel.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tests.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

public sealed class ScrollListTests
{
    // A 600 x 500 list (canvas units) centred at (540, 960), i.e. window pixels 120..420 x 355..605,
    // holding ten rows of 100 units with 10 units between them.
    private static (UIScrollList List, UIButton[] Rows) Build()
    {
        var canvas = UIKit.Canvas();
        var go = new GameObject("list", canvas.Transform);
        var bg = go.AddComponent<UIImage>();
        bg.Color = Runtime.Common.Color.Clear;
        bg.Layout.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 500), Vector2.Zero);
        var list = go.AddComponent<UIScrollList>();
        list.Spacing = 10;
        var rows = new UIButton[10];
        for (int i = 0; i < rows.Length; i++)
        {
            // The list stacks the rows itself, so no place is given here; only the height of 100
            // matters.
            rows[i] = UIKit.Button(list.Content.Transform, $"row{i}", Vector2.Zero, new Vector2(0, 100));
        }
        return (list, rows);
    }

    [Fact]
    public void Rows_stack_from_the_top_and_the_list_scrolls_only_as_far_as_its_content()
    {
        using var host = RenderKit.Host();
        var (list, rows) = Build();
        host.StepFrame();
        // Ten rows of 100 and nine gaps of 10 make 1090; less the 500 in view, 590 is left to
        // scroll.
        Assert.Equal(1090f, list.ContentHeight);
        Assert.Equal(590f, list.MaxScroll);
        Span<Vector3> c = stackalloc Vector3[4];
        rows[1].GetComponent<RectLayout>()!.GetScreenCorners(c);
        // Corner 1 is the top left, with y up: row 1 starts 110 units, or 55 pixels, below the
        // list's top at 605.
        Assert.Equal(new Vector3(120, 550, 0), c[1]);
        var input = UIKit.Script(host);
        input.MoveTo(new Vector2(270, 480)).Scroll(-2).NextFrame();
        host.StepFrame();
        Assert.Equal(2 * list.WheelStep, list.ScrollPosition);
        input.Scroll(-50).NextFrame();
        host.StepFrame();
        Assert.Equal(590f, list.ScrollPosition);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_instead_of_clicking_the_row()
    {
        using var host = RenderKit.Host();
        var (list, rows) = Build();
        int clicks = 0;
        foreach (var r in rows)
        {
            r.OnClick.AddListener(() => clicks++);
        }
        host.StepFrame();
        // Starts on row 4 and moves up 100 pixels, which is 200 units of scrolling.
        UIKit.Script(host).Drag(new Vector2(270, 580), new Vector2(270, 480), 5);
        host.StepFrames(8);
        Assert.Equal(0, clicks);
        // Allows a unit of rounding below 200, and no more than the maximum scroll.
        Assert.InRange(list.ScrollPosition, 199f, 590f);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_list_cannot_be_pressed()
    {
        using var host = RenderKit.Host();
        var (_, rows) = Build();
        int clicks = 0;
        rows[9].OnClick.AddListener(() => clicks++);
        host.StepFrame();
        // Row 9 lies below the list's bottom edge until scrolled into view.
        Span<Vector3> c = stackalloc Vector3[4];
        rows[9].GetComponent<RectLayout>()!.GetScreenCorners(c);
        // Corners have y up but input has y down, hence the 960 minus.
        var below = new Vector2((c[0].X + c[2].X) / 2, 960 - (c[0].Y + c[2].Y) / 2);
        Assert.True(below.Y > 605);
        UIKit.Script(host).Tap(below);
        host.StepFrames(2);
        Assert.Equal(0, clicks);
    }
}
