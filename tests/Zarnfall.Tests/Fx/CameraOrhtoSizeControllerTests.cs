/*
 * Checks that the orthographic size grows on screens taller than 9 by 16 so that the visible width
 * holds, first as a plain calculation and then through the component sitting beside a camera.
 */
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Fx;

public class CameraOrhtoSizeControllerTests
{
    /// <summary>
    /// 6.5 × (2340 / 1080) × (9 / 16) is about 7.9219, while a width of zero gives the plain 6.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 6.5f)]
    [InlineData(1080, 2340, 7.921874f)]
    [InlineData(540, 960, 6.5f)]
    [InlineData(0, 960, 6.5f)]
    public void The_visible_width_stays_that_of_a_9_by_16_screen(int w, int h, float expected)
    {
        Assert.Equal(expected, CameraOrhtoSizeController.SizeFor(w, h), 4);
    }

    [Fact]
    public void The_camera_on_the_same_object_is_sized_when_created_and_after_a_resize()
    {
        using var game = new TestGame();
        var render = RenderSystem.Of(game.Host.Context);
        render.SetWindowSize(540, 960);
        Camera? cam = null;
        new ObjectTemplate("Camera", go =>
        {
            cam = go.AddComponent<Camera>();
            cam.OrthographicSize = 1f;
            go.AddComponent<CameraOrhtoSizeController>();
        }).Instantiate();
        Assert.Equal(6.5f, cam!.OrthographicSize, 4);
        game.Host.StepFrames(1);

        // 540 by 1170 has the same proportions as 1080 by 2340, hence the same expected size.
        render.SetWindowSize(540, 1170);
        game.Host.StepFrames(2);

        Assert.Equal(7.921874f, cam.OrthographicSize, 3);
    }
}
