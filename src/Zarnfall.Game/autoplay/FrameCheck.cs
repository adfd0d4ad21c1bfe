using System.Globalization;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Autoplay;

/// <summary>
/// Tells a drawn frame from a blank one: the share of the most common colour (colours binned to 5 bits
/// per channel) and the number of distinct binned colours, over every second pixel of every second row.
/// </summary>
public readonly record struct FrameCheck(int Width, int Height, double DominantShare, int Colours)
{
    /// <summary>A frame nearly all one colour, or with almost no colours, shows nothing.</summary>
    public const double BlankShare = 0.97;

    public const int MinColours = 24;

    public bool IsBlank => DominantShare >= BlankShare || Colours < MinColours;

    public static FrameCheck Of(RgbImage image)
    {
        var bins = new int[1 << 15];
        var px = image.Pixels;
        int samples = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                int i = (y * image.Width + x) * 3;
                bins[(px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | px[i + 2] >> 3]++;
                samples++;
            }
        }
        int top = 0, colours = 0;
        foreach (int n in bins)
        {
            top = Math.Max(top, n);
            colours += n > 0 ? 1 : 0;
        }
        return new FrameCheck(image.Width, image.Height, (double)top / samples, colours);
    }

    /// <summary>Share of sampled pixels whose binned colour differs between two frames of the same size (1 when the sizes differ).</summary>
    public static double Difference(RgbImage a, RgbImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return 1;
        }
        int differ = 0, samples = 0;
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                int i = (y * a.Width + x) * 3;
                bool same = a.Pixels[i] >> 3 == b.Pixels[i] >> 3 && a.Pixels[i + 1] >> 3 == b.Pixels[i + 1] >> 3
                    && a.Pixels[i + 2] >> 3 == b.Pixels[i + 2] >> 3;
                differ += same ? 0 : 1;
                samples++;
            }
        }
        return (double)differ / samples;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height}, {Colours} colours, most common {DominantShare:P0}{(IsBlank ? " - BLANK" : "")}");
}
