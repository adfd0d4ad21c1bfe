/*
 * Decodes a PNG held in memory into packed RGB bytes. Read walks the chunks, takes size and
 * channel count from the header, joins the compressed pieces and inflates them. Unfilter then
 * rebuilds each row from the bytes to its left and the row above, so rows must be handled from top
 * to bottom. Rgb picks one pixel out of the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.TestSupport;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the screen capture writes; every filter type) into an <see cref="RgbImage"/>.</summary>
public static class PngReader
{
    public static RgbImage Load(string path) => Read(File.ReadAllBytes(path));

    /// <summary>The pixel at (x, y) as bytes, y down from the top row.</summary>
    public static (byte R, byte G, byte B) Rgb(this RgbImage image, int x, int y)
    {
        // Three bytes per pixel, row after row: in an image 4 wide, pixel (1, 2) starts at (2 * 4
        // + 1) * 3 = 27.
        int i = (y * image.Width + x) * 3;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    public static RgbImage Read(byte[] file)
    {
        // Chunks begin after the 8-byte PNG signature.
        int at = 8, width = 0, height = 0, channels = 3;
        using var idat = new MemoryStream();
        while (at + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException("Only 8-bit PNG without interlace is read.");
                }
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of a single zlib stream, possibly cut anywhere, so
                // they are joined before inflating.
                idat.Write(data);
            }
            // Length, type and checksum take 4 bytes each around the data: the 13-byte header
            // chunk at 8 is followed by one at 33.
            at += 12 + len;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return Unfilter(raw.ToArray(), width, height, channels);
    }

    private static RgbImage Unfilter(byte[] raw, int width, int height, int channels)
    {
        // Each stored row is one filter byte plus the stride: at width 2 in RGB that is 7 bytes,
        // so row 1 starts at 7.
        int stride = width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var img = new RgbImage(width, height);
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, taken one whole pixel back; those outside
                // the image count as 0, and prev starts out all zero for the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                // The output has three bytes per pixel whatever the input has, so an alpha byte is
                // dropped.
                int o = (y * width + x) * 3;
                img.Pixels[o] = cur[x * channels];
                img.Pixels[o + 1] = cur[x * channels + 1];
                img.Pixels[o + 2] = cur[x * channels + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
