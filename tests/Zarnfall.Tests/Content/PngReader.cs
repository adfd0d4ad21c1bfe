/*
 * Turns a PNG file into a packed array of red, green and blue bytes, so that tests can look at
 * single pixels. Load walks the chunks, takes the size and channel count from IHDR, inflates the
 * joined IDAT data and passes it to Unfilter, which undoes each row's prediction and drops alpha.
 * The indexer then only computes an offset into the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarnfall.Tests.Content;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the game's screen capture writes) into RGB triples.</summary>
internal sealed class PngReader
{
    private PngReader(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows are packed without padding: in an image 10 wide, pixel (2, 1) starts at byte
            // (10 + 2) * 3 = 36.
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static PngReader Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, channels = 3;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0 || (data[9] != 2 && data[9] != 6))
                {
                    throw new NotSupportedException("Only 8-bit RGB(A) PNG without interlace is read.");
                }
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split across several IDAT chunks, so the pieces are
                // joined before any is inflated.
                idat.Write(data);
            }
            // Length, type and checksum take 4 bytes each besides the data: a 13-byte IHDR moves
            // pos on by 25.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngReader(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var cur = new byte[stride];
        // All zeros stand in for the row above the first one.
        var prev = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row: two RGBA pixels give a stride of 8, so row 1 starts
            // at byte 9.
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the decoded bytes of the same channel; the sum wraps at 256, so
                // 250 + 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                Array.Copy(cur, x * channels, rgb, (y * width + x) * 3, 3);
            }
            (prev, cur) = (cur, prev);
        }
        return rgb;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 10, p is 20 and b is nearest; ties prefer a, then b.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
