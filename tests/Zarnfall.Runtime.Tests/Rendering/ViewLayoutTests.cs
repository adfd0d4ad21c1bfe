using System.Numerics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Tests.Rendering;

public class ViewLayoutTests
{
    private const float Portrait = 9f / 16f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 1900)]
    [InlineData(1600, 900)]
    [InlineData(1080, 2340)]
    [InlineData(2560, 1080)]
    [InlineData(271, 481)]
    public void With_both_limits_at_9_16_every_window_shows_the_whole_view_centred_inside_it(int width, int height)
    {
        var v = new ViewLayout(width, height, Portrait, Portrait);

        Assert.InRange((float)v.ViewWidth / v.ViewHeight, Portrait - 0.01f, Portrait + 0.01f);
        Assert.True(v.ViewX >= 0 && v.ViewY >= 0 && v.ViewX + v.ViewWidth <= width && v.ViewY + v.ViewHeight <= height);
        Assert.InRange(v.ViewX * 2 + v.ViewWidth - width, -1, 1);
        Assert.InRange(v.ViewY * 2 + v.ViewHeight - height, -1, 1);
        // One side of the view touches the window: it is as large as the window allows.
        Assert.True(v.ViewWidth == width || v.ViewHeight == height);
        // Window and screen points map both ways through the offset view.
        var corner = new Vector2(v.ViewX, v.ViewY);
        Assert.Equal(new Vector2(0f, v.ViewHeight), v.WindowToScreen(corner));
        Assert.Equal(corner, v.ScreenToWindow(v.WindowToScreen(corner)));
    }

    [Fact]
    public void Without_a_tallest_aspect_a_tall_window_is_used_whole()
    {
        var v = new ViewLayout(400, 1900, Portrait);

        Assert.Equal((0, 0, 400, 1900), (v.ViewX, v.ViewY, v.ViewWidth, v.ViewHeight));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 1900)]
    [InlineData(1600, 900)]
    [InlineData(600, 960)]
    [InlineData(560, 1080)]
    [InlineData(271, 481)]
    public void A_band_sits_under_the_view_and_the_two_fit_the_window_as_one_centred_block(int width, int height)
    {
        const float share = 150f / 1920f;
        var plain = new ViewLayout(width, height, Portrait, Portrait);
        var v = new ViewLayout(width, height, Portrait, Portrait, share);

        Assert.InRange((float)v.ViewWidth / v.ViewHeight, Portrait - 0.01f, Portrait + 0.01f);
        Assert.InRange(v.BandHeight, v.ViewHeight * share - 1f, v.ViewHeight * share + 1.5f);
        Assert.Equal(v.ViewY + v.ViewHeight, v.BandY);
        Assert.True(v.ViewX >= 0 && v.ViewY >= 0 && v.ViewX + v.ViewWidth <= width && v.BandY + v.BandHeight <= height);
        Assert.InRange(v.ViewY * 2 + v.ViewHeight + v.BandHeight - height, -1, 1);
        if (height - plain.ViewHeight >= plain.ViewHeight * share + 1f)
        {
            // Spare room under the view: the band takes it and the view keeps its size.
            Assert.Equal((plain.ViewWidth, plain.ViewHeight), (v.ViewWidth, v.ViewHeight));
        }
        else
        {
            // No room: the view shrinks only as far as the band needs.
            Assert.InRange(v.ViewHeight + v.BandHeight, height - 1, height);
        }
    }
}
