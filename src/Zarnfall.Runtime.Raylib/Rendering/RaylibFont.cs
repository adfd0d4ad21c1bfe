using Raylib_cs;
using Zarnfall.Runtime.Logging;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>
/// One font face on the GPU: glyphs rasterised at a large size into a mipmapped atlas, so text stays
/// sharp from small labels to big headlines. Falls back to the built-in font when there is no file.
/// </summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    private const int Padding = 8;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly Glyph[] _latin = new Glyph[256];
    private readonly bool _ownsTexture;
    private Texture2D _texture;

    private RaylibFont(Texture2D texture, int baseSize, bool owns)
    {
        _texture = texture;
        BaseSize = baseSize;
        _ownsTexture = owns;
    }

    public uint TextureId => _texture.Id;

    public int BaseSize { get; }

    public float TexWidth => _texture.Width;

    public float TexHeight => _texture.Height;

    /// <summary>
    /// Rasterises the glyphs of <paramref name="path"/> at <paramref name="size"/> px into an atlas with
    /// its mip chain, in memory only: any thread may do this while the window opens; <see cref="Upload"/>
    /// makes the texture.
    /// </summary>
    public static Raster Rasterise(string path, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            return new Raster(path, size, $"Font '{path}' could not be read: {e.Message}");
        }
        GlyphInfo* infos;
        fixed (byte* p = data)
        {
            fixed (int* cps = Codepoints)
            {
                infos = LoadFontData(p, data.Length, size, cps, Codepoints.Length, FontType.Default);
            }
        }
        if (infos == null)
        {
            return new Raster(path, size, $"Font '{path}' has no usable glyphs.");
        }
        var raster = new Raster(path, size, null) { Atlas = Pack(infos, Codepoints.Length, out var recs), Glyphs = new (int, Glyph)[Codepoints.Length] };
        for (int i = 0; i < Codepoints.Length; i++)
        {
            var g = infos[i];
            raster.Glyphs[i] = (g.Value, new Glyph(recs[i], g.OffsetX, g.OffsetY, Padding));
        }
        UnloadFontData(infos, Codepoints.Length);
        return raster;
    }

    /// <summary>The texture of a raster (on the window's thread); its pixels are freed. Null when it has none.</summary>
    public static RaylibFont? Upload(Raster raster)
    {
        if (raster.Warning is not null)
        {
            Log.Warning(raster.Warning);
        }
        if (raster.Glyphs is null)
        {
            return null;
        }
        var atlas = raster.Atlas;
        var texture = AlphaTexture.Load((byte*)atlas.Data, atlas.Width, atlas.Height, atlas.Mipmaps);
        raster.Dispose();
        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new RaylibFont(texture, raster.Size, true);
        foreach (var (codepoint, glyph) in raster.Glyphs)
        {
            font.Add(codepoint, glyph);
        }
        return font;
    }

    /// <summary>
    /// Packs the glyphs in rows, tallest first, into an atlas 2048 wide and as tall as the rows need
    /// (in steps of 32) (the window library's own packer rounds a 128 px face up to 2048 x 2048, twice the
    /// memory), with 2 x <see cref="Padding"/> between glyphs so mip levels keep them apart. Coverage only,
    /// one byte a pixel, with the whole mip chain made here rather than by the GPU.
    /// </summary>
    private static Image Pack(GlyphInfo* infos, int count, out Rectangle[] recs)
    {
        const int width = 2048;
        var order = new int[count];
        var heights = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            heights[i] = -infos[i].Image.Height;
        }
        Array.Sort(heights, order);
        recs = new Rectangle[count];
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = infos[i].Image.Width + 2 * Padding, h = infos[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, infos[i].Image.Width, infos[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        // Only as tall as the rows need (a power of two left a quarter of the texture empty); a multiple
        // of 32 keeps the first mip levels exact halvings.
        int height = (y + row + 31) & ~31;
        int bytes = MipChain.TotalBytes(width, height, 1);
        byte* chain = (byte*)MemAlloc((uint)bytes);
        var all = new Span<byte>(chain, bytes);
        all.Clear();
        for (int i = 0; i < count; i++)
        {
            var img = infos[i].Image;
            byte* src = (byte*)img.Data;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (int row2 = 0; row2 < img.Height && src != null; row2++)
            {
                new ReadOnlySpan<byte>(src + row2 * img.Width, img.Width).CopyTo(new Span<byte>(chain + (gy + row2) * width + gx, img.Width));
            }
        }
        MipChain.Build(all, width, height, 1);
        // Coverage only: the texture reads it as alpha over white.
        return new Image { Data = chain, Width = width, Height = height, Mipmaps = MipChain.LevelCount(width, height), Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>A font's glyph atlas in memory, before it becomes a texture.</summary>
    internal sealed class Raster : IDisposable
    {
        public Raster(string path, int size, string? warning)
        {
            Path = path;
            Size = size;
            Warning = warning;
        }

        public string Path { get; }

        public int Size { get; }

        public string? Warning { get; }

        public Image Atlas;

        public (int Codepoint, Glyph Glyph)[]? Glyphs;

        public void Dispose()
        {
            if (Atlas.Data != null)
            {
                UnloadImage(Atlas);
                Atlas = default;
            }
        }
    }

    /// <summary>The built-in font (10 px base, drawn scaled); only valid once a window exists.</summary>
    public static RaylibFont BuiltIn()
    {
        var f = GetFontDefault();
        var font = new RaylibFont(f.Texture, f.BaseSize, false);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            font.Add(g.Value, new Glyph(f.Recs[i], g.OffsetX, g.OffsetY, 0)
            {
                Advance = (g.AdvanceX == 0 ? f.Recs[i].Width : g.AdvanceX) + 1,
            });
        }
        return font;
    }

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < 256)
        {
            glyph = _latin[codepoint];
            return glyph.Valid;
        }
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    public void Dispose()
    {
        if (_ownsTexture && _texture.Id != 0)
        {
            UnloadTexture(_texture);
            _texture = default;
        }
    }

    private void Add(int codepoint, Glyph g)
    {
        if ((uint)codepoint < 256)
        {
            _latin[codepoint] = g;
        }
        else
        {
            _glyphs[codepoint] = g;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x221E, 0x2605, 0x2713, 0x2715,
        });
        return list.ToArray();
    }

    /// <summary>Atlas rectangle (with padding) and offsets of one glyph, in atlas pixels at the base size.</summary>
    internal struct Glyph
    {
        public Glyph(Rectangle rec, int offsetX, int offsetY, int padding)
        {
            int pad = Math.Min(padding, 4);
            X = rec.X - pad;
            Y = rec.Y - pad;
            W = rec.Width + 2 * pad;
            H = rec.Height + 2 * pad;
            OffsetX = offsetX - pad;
            OffsetY = offsetY - pad;
            Valid = true;
            Advance = 0;
        }

        public float X, Y, W, H, OffsetX, OffsetY, Advance;
        public bool Valid;
    }
}
