/*
 * Checks FrameCheck on small images built in memory: whether a frame counts as blank, and what
 * share of pixels differs between two frames. Fill lays the background and Paint then overwrites a
 * rectangle of it.
 */
using Zarnfall.Autoplay;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Autoplay;

public class FrameCheckTests
{
    [Fact]
    public void A_frame_of_one_colour_is_blank()
    {
        var img = new RgbImage(120, 200);
        img.Fill(20, 22, 31);
        Assert.True(FrameCheck.Of(img).IsBlank);
    }

    [Fact]
    public void A_frame_with_a_small_spot_on_one_colour_is_still_blank()
    {
        // The spot covers 144 of 24,000 pixels, 0.6 %, so a few stray colours must not make a
        // frame count as drawn.
        var img = new RgbImage(120, 200);
        img.Fill(20, 22, 31);
        Paint(img, 0, 0, 12, 12, (x, y) => ((byte)(x * 20), (byte)(y * 20), 200));
        Assert.True(FrameCheck.Of(img).IsBlank);
    }

    [Fact]
    public void A_drawn_frame_is_not_blank()
    {
        var img = new RgbImage(120, 200);
        img.Fill(20, 22, 31);
        // Tiles of several colours over half the frame, as a game screen has.
        Paint(img, 0, 0, 120, 100, (x, y) => ((byte)(x / 10 * 20), (byte)(y / 10 * 25), 90));
        var check = FrameCheck.Of(img);
        Assert.False(check.IsBlank, check.ToString());
    }

    [Fact]
    public void Differences_are_the_share_of_pixels_that_changed()
    {
        var a = new RgbImage(100, 100);
        var b = new RgbImage(100, 100);
        a.Fill(10, 10, 10);
        b.Fill(10, 10, 10);
        Assert.Equal(0, FrameCheck.Difference(a, b));

        Paint(b, 0, 0, 100, 50, (_, _) => (200, 10, 10));
        // Half the rows changed: 5,000 of 10,000 pixels, compared to two decimals.
        Assert.Equal(0.5, FrameCheck.Difference(a, b), 2);
        // Images of different sizes count as wholly different.
        Assert.Equal(1, FrameCheck.Difference(a, new RgbImage(50, 100)));
    }

    /// <summary>
    /// Writes three bytes a pixel, row by row: at width 120, pixel (5, 2) starts at byte (2 * 120 +
    /// 5) * 3 = 735. The rectangle must lie inside the image, as nothing clips it.
    /// </summary>
    private static void Paint(RgbImage img, int x0, int y0, int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, bl) = colour(x, y);
                int i = (y * img.Width + x) * 3;
                img.Pixels[i] = r;
                img.Pixels[i + 1] = g;
                img.Pixels[i + 2] = bl;
            }
        }
    }
}
