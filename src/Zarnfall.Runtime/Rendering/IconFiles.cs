using System.Buffers.Binary;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// The desktop icon containers, each holding one PNG per size: Windows' .ico (sizes up to 256) and
/// macOS' .icns (16, 32, 64, 128, 256, 512 and 1024).
/// </summary>
public static class IconFiles
{
    /// <summary>Sizes an .icns can hold as PNG, with their type codes.</summary>
    private static readonly (int Size, string Type)[] IcnsTypes =
    {
        (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10"),
    };

    public static IReadOnlyList<int> IcnsSizes { get; } = IcnsTypes.Select(t => t.Size).ToArray();

    /// <summary>An .ico of square images of 1 to 256 pixels, stored as PNG entries.</summary>
    public static byte[] Ico(IReadOnlyList<RgbaImage> images)
    {
        if (images.Count == 0)
        {
            throw new ArgumentException("An icon needs at least one image.", nameof(images));
        }
        var pngs = images.Select(i =>
        {
            if (i.Width != i.Height || i.Width > 256)
            {
                throw new ArgumentException($"An .ico holds square images of up to 256 pixels, not {i.Width} x {i.Height}.", nameof(images));
            }
            return i.EncodeToPng();
        }).ToArray();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)pngs.Length);
        ms.Write(head);
        int offset = 6 + 16 * pngs.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int n = 0; n < pngs.Length; n++)
        {
            entry.Clear();
            // 0 means 256 in the one-byte width and height.
            entry[0] = (byte)(images[n].Width & 0xFF);
            entry[1] = (byte)(images[n].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[n].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ms.Write(entry);
            offset += pngs[n].Length;
        }
        foreach (var png in pngs)
        {
            ms.Write(png);
        }
        return ms.ToArray();
    }

    /// <summary>An .icns of square images whose sizes are among <see cref="IcnsSizes"/>.</summary>
    public static byte[] Icns(IReadOnlyList<RgbaImage> images)
    {
        var parts = images.Select(i =>
        {
            string? type = i.Width == i.Height ? IcnsTypes.FirstOrDefault(t => t.Size == i.Width).Type : null;
            return (Type: type ?? throw new ArgumentException($"An .icns has no slot for {i.Width} x {i.Height}.", nameof(images)), Png: i.EncodeToPng());
        }).ToArray();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        WriteTag(head, "icns", 8 + parts.Sum(p => 8 + p.Png.Length));
        ms.Write(head);
        foreach (var (type, png) in parts)
        {
            WriteTag(head, type, 8 + png.Length);
            ms.Write(head);
            ms.Write(png);
        }
        return ms.ToArray();
    }

    // A four-letter code and a big-endian length that counts these eight bytes too.
    private static void WriteTag(Span<byte> dst, string code, int length)
    {
        for (int i = 0; i < 4; i++)
        {
            dst[i] = (byte)code[i];
        }
        BinaryPrimitives.WriteInt32BigEndian(dst[4..], length);
    }
}
