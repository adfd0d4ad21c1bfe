/*
 * Checks the drawn game icon by sampling pixels, and the icon files by walking their bytes. The
 * file test lets IconWriter fill a temporary folder, then follows the sizes and offsets in the ICO
 * and ICNS headers and decodes each PNG found there. Every test instance gets its own folder,
 * which Dispose deletes with its contents.
 */
using System.Buffers.Binary;
using System.Text;
using Zarnfall.Content;
using Zarnfall.Runtime.Common;
using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Content;

public sealed class GameIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The slack applies to each channel separately, and 0.04 is about 10 of 255 levels. Alpha must
    /// be nearly full, so a half-transparent pixel of the right colour still fails.
    /// </summary>
    private static void Near(Color want, Color got, float slack = 0.04f)
    {
        Assert.True(MathF.Abs(want.R - got.R) < slack && MathF.Abs(want.G - got.G) < slack && MathF.Abs(want.B - got.B) < slack && got.A > 0.98f,
            $"expected about {want}, got {got}");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_square_with_three_tiles_and_a_light_cannon_at_any_size(int size)
    {
        var img = GameIcon.Draw(size);
        Assert.Equal((size, size), (img.Width, img.Height));
        // Two opposite corners must be fully transparent, which a square without rounding would
        // fail.
        Assert.Equal(0, img.GetPixel(0, 0).A);
        Assert.Equal(0, img.GetPixel(size - 1, size - 1).A);
        Near(GameIcon.Backdrop, img.GetPixel(size / 2, size / 2));
        // Sample points are fractions of the size, so they land on the same shapes at any scale.
        // At 16 pixels they are x = 3, 8 and 12 in row 4.
        var tiles = new[] { 0.22f, 0.5f, 0.78f }.Select(x => img.GetPixel((int)(x * size), (int)(0.25f * size))).ToArray();
        Assert.All(tiles, t => Assert.True(t.A > 0.98f));
        // Compared as 8-bit channels, so three tiles whose colours differ only by float noise
        // would count as one.
        Assert.Equal(3, tiles.Select(t => (t.R8, t.G8, t.B8)).Distinct().Count());
        var cannon = img.GetPixel(size / 2, (int)(0.82f * size + size * 0.09f));
        Assert.True(cannon.R > 0.85f && cannon.G > 0.85f, $"the cannon's ring is light, not {cannon}");
    }

    [Fact]
    public void The_icon_files_hold_one_readable_png_per_size_at_the_offsets_their_headers_give()
    {
        Assert.Equal(0, Zarnfall.IconWriter.Run(_dir, TextWriter.Null, TextWriter.Null));

        foreach (int n in GameIcon.ThemeSizes)
        {
            var png = PngReader.Load(Path.Combine(_dir, $"zarnfall-{n}.png"));
            Assert.Equal((n, n), (png.Width, png.Height));
        }

        byte[] ico = File.ReadAllBytes(Path.Combine(_dir, "zarnfall.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(GameIcon.IcoSizes.Count, count);
        // The first image must start right after the 6-byte header and the 16-byte entries: with 3
        // images, at 6 + 48 = 54.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The ICO format stores a side in one byte, so 256 is written as 0.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Each image must begin where the previous one ended, which rules out gaps and
            // overlaps; the check after the loop rules out trailing bytes.
            Assert.Equal(end, offset);
            var png = PngReader.Read(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((GameIcon.IcoSizes[i], GameIcon.IcoSizes[i]), (side, png.Width));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);

        byte[] icns = File.ReadAllBytes(Path.Combine(_dir, "zarnfall.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, unlike those in the ICO file, and this length includes the
        // 8-byte file header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            // A block's length counts its own 8-byte header, so the PNG is length - 8 bytes long
            // and the next block starts length bytes further on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            found[type] = PngReader.Read(icns.AsSpan(at + 8, length - 8).ToArray()).Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        }, found);
    }

    [Fact]
    public void An_icon_folder_that_cannot_be_made_is_reported_and_fails()
    {
        string blocker = Path.Combine(_dir, "file");
        // A plain file stands where a parent folder would be needed, so creating the icons folder
        // beneath it must fail.
        File.WriteAllText(blocker, "");
        var errors = new StringWriter();
        Assert.Equal(1, Zarnfall.IconWriter.Run(Path.Combine(blocker, "icons"), TextWriter.Null, errors));
        Assert.Contains("could not write the icons", errors.ToString());
    }
}
