/*
 * Measures characters from a font file's bytes, without drawing them. Load keeps one instance per
 * full path; its constructor finds the tables, picks a character map and derives the scale.
 * Advance then turns a codepoint into a glyph index through Format4 or Format12, and the index
 * into a width through AdvanceOfGlyph. Lookups read the file's bytes on demand, so the whole array
 * stays in memory.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>
/// Reads advance widths straight from a TrueType/OpenType file (head, hhea, hmtx, cmap), so text is laid
/// out the same with and without a window. Scaled like the glyph atlas: size = ascender - descender.
/// </summary>
internal sealed class TrueTypeMetrics : GlyphMetrics
{
    /// <summary>
    /// Keyed by full path and never emptied, so a font file changed on disk is not read again; a
    /// failed load stores nothing.
    /// </summary>
    private static readonly ConcurrentDictionary<string, TrueTypeMetrics> Cache = new();

    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly float _scale;
    /// <summary>
    /// Widths found so far for codepoints below 65536; NaN marks one not looked up yet, since 0 is
    /// a real width.
    /// </summary>
    private readonly float[] _bmp = new float[65536];
    private readonly float _missing;

    private TrueTypeMetrics(byte[] data)
    {
        _data = data;
        int font = 0;
        if (U32(0) == 0x74746366)
        {
            // In a font collection the table directory starts at the offset stored here, but the
            // table offsets inside it still count from the start of the file.
            font = (int)U32(12);
        }
        int head = FindTable(font, "head"), hhea = FindTable(font, "hhea");
        _hmtx = FindTable(font, "hmtx");
        int cmap = FindTable(font, "cmap");
        if (head < 0 || hhea < 0 || _hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("Not a usable TrueType font (missing head, hhea, hmtx or cmap).");
        }
        // Both are signed, and the descender is usually negative: 1900 and -500 give a line of
        // 2400 units and an Ascent of about 0.79.
        short ascender = (short)U16(hhea + 4), descender = (short)U16(hhea + 6);
        _numHMetrics = U16(hhea + 34);
        _scale = 1f / Math.Max(1, ascender - descender);
        Ascent = ascender * _scale;
        (_cmap, _cmapFormat) = PickCmap(cmap);
        Array.Fill(_bmp, float.NaN);
        // Needs the character map, scale and metric count set above; without a '?' glyph this is
        // the width of glyph 0.
        _missing = AdvanceOfGlyph(GlyphIndex('?'));
    }

    public override float Ascent { get; }

    public static TrueTypeMetrics Load(string path)
        => Cache.GetOrAdd(Path.GetFullPath(path), static p => new TrueTypeMetrics(File.ReadAllBytes(p)));

    public override float Advance(int codepoint)
    {
        if ((uint)codepoint < 65536)
        {
            float a = _bmp[codepoint];
            if (float.IsNaN(a))
            {
                int g = GlyphIndex(codepoint);
                a = g == 0 ? _missing : AdvanceOfGlyph(g);
                _bmp[codepoint] = a;
            }
            return a;
        }
        int gi = GlyphIndex(codepoint);
        return gi == 0 ? _missing : AdvanceOfGlyph(gi);
    }

    public override bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private float AdvanceOfGlyph(int glyph)
    {
        // Glyphs past the last entry share its width: with 3 entries, glyph 10 reads entry 2.
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4) * _scale;
    }

    private int GlyphIndex(int cp)
    {
        if (_cmap < 0)
        {
            return 0;
        }
        return _cmapFormat == 12 ? Format12(cp) : Format4(cp);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF)
        {
            return 0;
        }
        // Twice the segment count, which is also the byte length of each of the four arrays.
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (cp > end)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(starts + mid * 2);
            if (cp < start)
            {
                hi = mid - 1;
                continue;
            }
            int delta = (short)U16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0)
            {
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                return (cp + delta) & 0xFFFF;
            }
            // The offset counts from its own position in the file, and a 0 found there means
            // missing, so delta is not added.
            int g = U16(rangeAt + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        uint groups = U32(_cmap + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = _cmap + 16 + mid * 12;
            uint start = U32(at), end = U32(at + 4);
            if ((uint)cp < start)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run on from the group's first: a group starting at 1000 with glyph 50
                // maps 1002 to 52.
                return (int)(U32(at + 8) + ((uint)cp - start));
            }
        }
        return 0;
    }

    /// <summary>
    /// Prefers format 12 maps, which reach past 16 bits, to format 4; the first of equal rank wins,
    /// and -1 means none fits, which makes every glyph missing.
    /// </summary>
    private (int Offset, int Format) PickCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
                bestFormat = format;
            }
        }
        return (best, bestFormat);
    }

    /// <summary>
    /// Returns the table's offset from the start of the file, or -1 when the directory has no such
    /// tag.
    /// </summary>
    private int FindTable(int font, string tag)
    {
        int n = U16(font + 4);
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < n; i++)
        {
            int rec = font + 12 + i * 16;
            if (U32(rec) == want)
            {
                return (int)U32(rec + 8);
            }
        }
        return -1;
    }

    /// <summary>
    /// Font files store numbers big-endian; reading outside the data throws.
    /// </summary>
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
