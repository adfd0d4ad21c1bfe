/*
 * Checks how the camera and Screen convert between window, screen, viewport and world points for
 * several window shapes. Each test builds a headless host of a given size through RenderKit, adds
 * the standard camera at z = -10, and compares results with numbers worked out by hand. A window
 * wider than 9:16 is seen through a centred column, so expected values come from the column's size
 * and not the window's.
 */
using System.Numerics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Tests.Rendering;

public sealed class CameraConversionTests
{
    // Window size, viewport point, expected world point; camera at the origin with orthographic size 6.5.
    public static TheoryData<int, int, float, float, float, float> ViewportCases => new()
    {
        { 540, 960, 0.5f, 0.5f, 0f, 0f },
        { 540, 960, 0f, 0f, -3.65625f, -6.5f },
        { 540, 960, 1f, 1f, 3.65625f, 6.5f },
        { 540, 960, 0.5f, 1.2f, 0f, 9.1f },
        { 540, 1170, 0f, 0f, -3f, -6.5f },
        { 540, 1170, 1f, 0.75f, 3f, 3.25f },
        { 1600, 900, 0f, 0f, -3.654444f, -6.5f },
        { 1600, 900, 1f, 1f, 3.654444f, 6.5f },
        { 1600, 900, 0.25f, 0.5f, -1.827222f, 0f },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void Viewport_points_map_to_the_expected_world_points(int w, int h, float vx, float vy, float wx, float wy)
    {
        using var host = RenderKit.Host(w, h);
        var cam = RenderKit.Camera();
        // Depth is measured from the camera, so 10 in front of z = -10 lands on the world plane z
        // = 0.
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, 10));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z, 5);
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, back.X, 4);
        Assert.Equal(vy, back.Y, 4);
    }

    /// <summary>
    /// For 1600 x 900 the column is 900 * 9 / 16 = 506.25, rounded to 506, and starts at (1600 -
    /// 506) / 2 = 547.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 0)]
    [InlineData(540, 1170, 540, 1170, 0)]
    [InlineData(1080, 1920, 1080, 1920, 0)]
    [InlineData(1600, 900, 506, 900, 547)]
    [InlineData(1280, 960, 540, 960, 370)]
    public void Wide_windows_get_a_centred_9_by_16_column_and_tall_windows_use_all_of_it(int w, int h, int viewW, int viewH, int offset)
    {
        using var host = RenderKit.Host(w, h);
        var cam = RenderKit.Camera();
        Assert.Equal(viewW, cam.PixelWidth);
        Assert.Equal(viewH, cam.PixelHeight);
        Assert.Equal(viewW, Screen.Width);
        Assert.Equal(offset, Screen.ViewOffsetX);
        // Window y runs down and screen y runs up, so the column's top left corner becomes (0,
        // viewH).
        Assert.Equal(new Vector2(0, viewH), Screen.WindowToScreenPoint(new Vector2(offset, 0)));
        var centre = cam.ScreenToWorldPoint(new Vector3(Screen.WindowToScreenPoint(new Vector2(w / 2f, h / 2f)), 10));
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
    }

    /// <summary>
    /// 7.3125 is 13 * 9 / 16, the width seen at size 6.5. At 540 x 1170 the height becomes 7.3125 *
    /// 1170 / 540 = 15.84375, half of which is 7.921875.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 6.5f)]
    [InlineData(1080, 1920, 6.5f)]
    [InlineData(1080, 2340, 7.921875f)]
    [InlineData(540, 1170, 7.921875f)]
    [InlineData(1600, 900, 6.5f)]
    public void Fitting_the_width_keeps_the_field_across_and_shows_more_height_on_tall_windows(int w, int h, float halfHeight)
    {
        using var host = RenderKit.Host(w, h);
        var cam = RenderKit.Camera();
        cam.FitWidth = 7.3125f;
        Assert.Equal(halfHeight * 2, cam.VisibleSize.Y, 1);
        Assert.Equal(7.3125f, cam.VisibleSize.X, 2);
    }

    [Fact]
    public void Screen_points_follow_the_camera_and_a_resize_raises_the_size_event_once()
    {
        using var host = RenderKit.Host();
        var cam = RenderKit.Camera();
        cam.Transform.Position = new Vector3(1, 2, -10);
        int raised = 0;
        Screen.SizeChanged.AddListener(() => raised++);
        host.StepFrames(2);
        var p = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(270, 480, 10), p);
        RenderSystem.Of(host.Context).SetWindowSize(1600, 900);
        host.StepFrames(3);
        Assert.Equal(1, raised);
        // The view is now 506 x 900, so the point the camera looks at moves to its middle, (253,
        // 450).
        Assert.Equal(new Vector3(253, 450, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 0)));
    }
}
