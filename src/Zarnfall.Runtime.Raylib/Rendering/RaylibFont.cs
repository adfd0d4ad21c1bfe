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

    public static RaylibFont? Load(string path, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Warning($"Font '{path}' could not be read: {e.Message}");
            return null;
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
            Log.Warning($"Font '{path}' has no usable glyphs.");
            return null;
        }
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(infos, &recs, Codepoints.Length, size, Padding, 0);
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        GenTextureMipmaps(&texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new RaylibFont(texture, size, true);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            var g = infos[i];
            font.Add(g.Value, new Glyph(recs[i], g.OffsetX, g.OffsetY, Padding));
        }
        UnloadFontData(infos, Codepoints.Length);
        MemFree(recs);
        return font;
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
