/*
 * Checks the size arithmetic of a mip chain and the averaging that fills it. The chain is one byte
 * array with level 0 first: the caller sizes it with TotalBytes, puts level 0 in place, and Build
 * writes the smaller levels after it.
 */
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Tests.Rendering;

public sealed class MipChainTests
{
    /// <summary>
    /// A side that reaches 1 stays there while the other goes on halving: 4 x 1 gives 4 + 2 + 1 = 7
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(2048, 1024, 1, 12, 2796203)]
    [InlineData(2048, 1024, 2, 12, 5592406)]
    [InlineData(4, 1, 1, 3, 7)]
    [InlineData(1, 1, 2, 1, 2)]
    public void A_chain_runs_down_to_one_pixel_and_its_size_counts_every_level(int width, int height, int channels, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, MipChain.TotalBytes(width, height, channels));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_four_pixels_above_it_channel_by_channel()
    {
        // 4 x 2, two channels: grey stays white, alpha varies.
        byte[] level0 =
        [
            255, 0, 255, 255, 255, 10, 255, 20,
            255, 255, 255, 255, 255, 30, 255, 41,
        ];
        var chain = new byte[MipChain.TotalBytes(4, 2, 2)];
        level0.CopyTo(chain, 0);

        MipChain.Build(chain, 4, 2, 2);

        // 2 x 1: (0 + 255 + 255 + 255) / 4 = 191.25, (10 + 20 + 30 + 41) / 4 = 25.25; then 1 x 1 from those two.
        Assert.Equal(new byte[] { 255, 191, 255, 25, 255, 108 }, chain[16..]);
    }

    [Fact]
    public void An_even_image_stays_even_at_every_level_to_the_last_byte()
    {
        var chain = new byte[MipChain.TotalBytes(64, 16, 1)];
        // Only level 0 is filled; the rest starts at zero, so a byte Build skipped would show up.
        Array.Fill(chain, (byte)77, 0, 64 * 16);

        MipChain.Build(chain, 64, 16, 1);

        Assert.All(chain, b => Assert.Equal(77, b));
    }
}
