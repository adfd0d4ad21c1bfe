namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Box-filtered mip levels built on the CPU, so a texture arrives with its chain and the GPU (a
/// software one on many machines) never has to make it while the first frame waits.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a chain down to 1 x 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of the whole chain at <paramref name="channels"/> bytes per pixel.</summary>
    public static int TotalBytes(int width, int height, int channels)
    {
        int total = 0;
        for (int i = 0, n = LevelCount(width, height); i < n; i++)
        {
            total += width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills every level after the first in <paramref name="chain"/> (level 0 already in place) with the
    /// rounded mean of the 2 x 2 pixels above it (a level one pixel high or wide averages its single row or
    /// column with itself), each channel on its own.
    /// </summary>
    public static void Build(Span<byte> chain, int width, int height, int channels)
    {
        int offset = 0;
        for (int level = 1, n = LevelCount(width, height); level < n; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var src = chain.Slice(offset, width * height * channels);
            var dst = chain.Slice(offset + src.Length, w * h * channels);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1) * width, y1 = Math.Min(2 * y + 1, height - 1) * width;
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = src[(y0 + x0) * channels + c] + src[(y0 + x1) * channels + c]
                            + src[(y1 + x0) * channels + c] + src[(y1 + x1) * channels + c];
                        dst[(y * w + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            offset += src.Length;
            width = w;
            height = h;
        }
    }
}
