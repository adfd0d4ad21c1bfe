/*
 * Checks that a sprite atlas survives a round trip through its cache file, and that a bad or stale
 * file counts as missing instead of being used. The first two tests drive AtlasCache directly with
 * a tiny hand-made mip chain; the last two go through SpriteAtlas.Build, which reads the cache,
 * draws when it must and reports trouble in Note. A null from Write, and a null reason or Note,
 * means nothing went wrong.
 */
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Tests.Rendering;

public sealed class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own empty
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zarnfall-atlas");

    private string PathOf(string name) => Path.Combine(_folder.FullName, name);

    public void Dispose() => _folder.Delete(true);

    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Eleven bytes are a full one-channel chain for 4 x 2: 8 + 2 + 1. The largest value is 10 * 23
    /// = 230, so no value wraps.
    /// </summary>
    private static readonly byte[] Pixels = Enumerable.Range(0, 4 * 2 + 2 + 1).Select(i => (byte)(i * 23)).ToArray();

    public static TheoryData<string, string> Damages => new()
    {
        { "made for other sprites", "other sprites" },
        { "a pixel changed", "damaged" },
        { "cut short", "damaged" },
        { "not an atlas file", "not an atlas" },
        { "another size", "other sprites" },
    };

    [Fact]
    public void A_written_atlas_reads_back_as_it_was_written()
    {
        string path = PathOf(AtlasCache.FileName);
        Assert.Null(AtlasCache.Write(path, Key, 4, 2, Pixels));

        Assert.Equal(Pixels, AtlasCache.Read(path, Key, 4, 2, Pixels.Length, out string? reason));
        Assert.Null(reason);
        // One file in the folder also shows that writing left no temporary file beside it.
        Assert.Single(_folder.GetFiles());
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_stale_or_damaged_file_reads_as_missing_with_the_reason(string damage, string reason)
    {
        string path = PathOf(AtlasCache.FileName);
        AtlasCache.Write(path, Key, 4, 2, Pixels);
        var key = Key;
        int width = 4;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "made for other sprites":
                key = Key.Reverse().ToArray();
                break;
            case "a pixel changed":
                bytes[^3] ^= 1;
                break;
            case "cut short":
                bytes = bytes[..^1];
                break;
            case "not an atlas file":
                bytes = "just some text, longer than a header would be, with nothing in it that an atlas file would have at its start or anywhere else"u8.ToArray();
                break;
            case "another size":
                // The file is untouched here; only the request differs, so the size must be
                // checked as well as the key.
                width = 8;
                break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.Null(AtlasCache.Read(path, key, width, 2, Pixels.Length, out string? why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void The_atlas_is_drawn_once_then_served_from_the_cache_and_drawn_again_when_the_file_is_damaged()
    {
        var drawn = SpriteAtlas.Build(_folder.FullName);
        string path = PathOf(AtlasCache.FileName);
        Assert.Null(drawn.Note);
        Assert.True(File.Exists(path));
        Assert.Equal(MipChain.TotalBytes(SpriteAtlas.Width, SpriteAtlas.Height, 1), drawn.Levels.Length);
        // The solid square's centre is covered; a cell's margin is not.
        var white = SpriteAtlas.White;
        // Level 0 comes first at one byte per pixel, so a pixel's index is row * Width + column.
        Assert.Equal(255, drawn.Levels[(white.PixelY + white.PixelSize / 2) * SpriteAtlas.Width + white.PixelX + white.PixelSize / 2]);
        Assert.Equal(0, drawn.Levels[0]);

        var cached = SpriteAtlas.Build(_folder.FullName);
        Assert.Null(cached.Note);
        Assert.Equal(drawn.Levels, cached.Levels);

        var bytes = File.ReadAllBytes(path);
        // XOR with a non-zero mask changes the byte whatever it held, so the damage is certain.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        var redrawn = SpriteAtlas.Build(_folder.FullName);
        Assert.Contains("damaged", redrawn.Note);
        Assert.Equal(drawn.Levels, redrawn.Levels);
        // The damaged file was replaced by a good one.
        Assert.Null(SpriteAtlas.Build(_folder.FullName).Note);
    }

    [Fact]
    public void An_unwritable_cache_still_gives_the_atlas_and_says_why_it_was_not_kept()
    {
        // A file where the cache folder should be.
        string blocked = PathOf("blocked");
        File.WriteAllText(blocked, "");

        var atlas = SpriteAtlas.Build(blocked);

        Assert.Contains("could not be cached", atlas.Note);
        Assert.Equal(MipChain.TotalBytes(SpriteAtlas.Width, SpriteAtlas.Height, 1), atlas.Levels.Length);
        // The blocking file is still there and nothing was written next to it.
        Assert.Equal(new[] { "blocked" }, _folder.GetFiles().Select(f => f.Name));
    }
}
