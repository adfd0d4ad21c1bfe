/*
 * Builds a complete PNG file in memory from rows of pixel bytes, top row first. Encode writes the
 * signature, then the IHDR, IDAT and IEND chunks in the order the format demands. Compress filters
 * and deflates the rows for IDAT, while WriteChunk frames each body with its length and a CRC
 * taken from the shared lookup table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarnfall.Runtime.Rendering;

/// <summary>Minimal PNG writer (8-bit RGB or RGBA, one IDAT, "up" filter), independent of the graphics library.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(RgbImage img) => Encode(img.Width, img.Height, img.Pixels, 3);

    /// <summary>A PNG of <paramref name="channels"/> bytes per pixel: 3 (RGB) or 4 (RGBA).</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        using var file = new MemoryStream();
        file.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB. Bytes 10 to 12 stay zero: deflate, standard
        // filtering, no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(width, height, pixels, channels));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static byte[] Compress(int width, int height, byte[] px, int channels)
    {
        int stride = width * channels;
        using var raw = new MemoryStream();
        // Disposing the ZLibStream writes its last data and checksum, so raw is read only after
        // this block; leaveOpen keeps it usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // Filter 2 ("up") shrinks flat screenshots well and is trivial to compute.
                row[0] = (byte)(y == 0 ? 0 : 2);
                int at = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    // The difference wraps modulo 256 and the decoder adds it back: 5 under 250 is
                    // stored as 11.
                    row[i + 1] = y == 0 ? px[at + i] : (byte)(px[at + i] - px[at - stride + i]);
                }
                z.Write(row);
            }
        }
        return raw.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> tag = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            tag[i] = (byte)type[i];
        }
        s.Write(tag);
        s.Write(data);
        // The CRC covers tag and data but not the length; feeding the first result into the second
        // call treats both as one run.
        uint crc = Crc(Crc(0xFFFFFFFFu, tag), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32; eight steps precompute a whole byte's effect,
                // so Crc needs one lookup per byte.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
