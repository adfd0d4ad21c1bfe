/*
 * Turns a string into positioned glyphs in two passes. Build walks the text once: TryTag consumes
 * markup and changes the current colour, size and bold state, other characters become glyphs whose
 * X counts from their line's start, and WrapAt and EndLine close lines as index ranges into the
 * glyph list. Place runs last, when line widths and heights are known, and sets final positions.
 * The next Build overwrites the lists and tag stacks, so read a result before building again.
 */
using System.Globalization;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>
/// Lays text out into glyph positions: line breaks, optional word wrap, horizontal alignment and the
/// rich-text subset &lt;b&gt;, &lt;color=#rrggbb[aa]&gt;, &lt;size=n&gt; (or n%) with their closing tags.
/// Unknown tags are shown as text. Reuses its buffers, so re-laying out allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Limits open colour tags and open size tags separately; a ninth nested one is not consumed
    /// and appears as text.
    /// </summary>
    private const int MaxNesting = 8;

    private readonly List<LaidOutGlyph> _glyphs = new(32);
    private readonly List<Line> _lines = new(4);
    private readonly Color[] _colorStack = new Color[MaxNesting];
    private readonly float[] _sizeStack = new float[MaxNesting];

    public List<LaidOutGlyph> Glyphs => _glyphs;

    /// <summary>Widest line, in the units of the size given to <see cref="Build"/>.</summary>
    public float Width { get; private set; }

    /// <summary>
    /// Sum of the line heights; empty text still gives one line of the base size.
    /// </summary>
    public float Height { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>
    /// Lays out <paramref name="text"/>. Lines are aligned inside <paramref name="alignWidth"/> by
    /// <paramref name="hAlign"/> (0 left, 0.5 centre, 1 right); with alignWidth 0 they are aligned around x = 0.
    /// A positive <paramref name="wrapWidth"/> wraps at spaces.
    /// </summary>
    public void Build(ReadOnlySpan<char> text, float size, Color color, bool bold, bool rich, GlyphMetrics regular,
        GlyphMetrics boldFace, float wrapWidth, float alignWidth, float hAlign)
    {
        _glyphs.Clear();
        _lines.Clear();
        Width = 0;
        Height = 0;
        // Base bold counts as one open tag, so a closing bold tag in bold text switches to the
        // regular face.
        int colorDepth = 0, sizeDepth = 0, boldDepth = bold ? 1 : 0;
        Color curColor = color;
        float curSize = size;
        var line = new Line { Start = 0 };
        float pen = 0;
        // Index in _glyphs of the latest space on this line, or -1 when there is nowhere to break.
        int lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // On success i is left on the closing bracket and the loop's increment steps past it.
            if (rich && ch == '<' && TryTag(text, ref i, size, ref curColor, ref curSize, ref colorDepth, ref sizeDepth,
                ref boldDepth, color))
            {
                continue;
            }
            if (ch == '\n')
            {
                EndLine(ref line, pen);
                line = new Line { Start = _glyphs.Count };
                pen = 0;
                lastSpace = -1;
                continue;
            }
            if (ch == '\r')
            {
                // Dropped, so a carriage return plus line feed makes one break.
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[++i]);
            }
            bool isBold = boldDepth > 0;
            float advance = (isBold ? boldFace : regular).Advance(cp) * curSize;
            // A space never triggers a wrap, and a word with no space before it on the line runs
            // past the limit. With width 5 and advances of 1, "abc def" breaks at the e: the first
            // line is 3 wide, d moves to X 0 and e lands at 1.
            if (wrapWidth > 0 && cp != ' ' && pen + advance > wrapWidth && lastSpace >= 0)
            {
                pen = WrapAt(ref line, lastSpace, pen, regular.Ascent);
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = _glyphs.Count;
            }
            _glyphs.Add(new LaidOutGlyph { Codepoint = cp, X = pen, Size = curSize, Color = curColor, Bold = isBold,
                Tinted = colorDepth == 0 });
            line.Height = MathF.Max(line.Height, curSize);
            line.Ascent = MathF.Max(line.Ascent, curSize * (isBold ? boldFace : regular).Ascent);
            pen += advance;
        }
        EndLine(ref line, pen);
        Place(size, regular, alignWidth, hAlign);
    }

    /// <summary>
    /// Closes the line at the space and carries the glyphs after it to a new line, shifting them by
    /// the first one's X; returns the pen on that new line.
    /// </summary>
    private float WrapAt(ref Line line, int space, float pen, float ascent)
    {
        // The space stays at the end of the old line and does not count towards its width.
        float cut = _glyphs[space].X;
        // When the space is the last glyph, nothing moves and the new pen becomes 0.
        float nextStart = space + 1 < _glyphs.Count ? _glyphs[space + 1].X : pen;
        EndLine(ref line, cut, space);
        line = new Line { Start = space + 1 };
        for (int g = space + 1; g < _glyphs.Count; g++)
        {
            var glyph = _glyphs[g];
            glyph.X -= nextStart;
            _glyphs[g] = glyph;
            line.Height = MathF.Max(line.Height, glyph.Size);
            line.Ascent = MathF.Max(line.Ascent, glyph.Size * ascent);
        }
        return pen - nextStart;
    }

    /// <summary>
    /// An end of -1 takes in all glyphs so far; otherwise it is the last glyph's index, stored plus
    /// one because Line.End is exclusive.
    /// </summary>
    private void EndLine(ref Line line, float width, int end = -1)
    {
        line.End = end < 0 ? _glyphs.Count : end + 1;
        line.Width = width;
        _lines.Add(line);
    }

    private void Place(float size, GlyphMetrics metrics, float alignWidth, float hAlign)
    {
        float y = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            // Lines without glyphs take the base size, so blank lines keep their space.
            if (line.Height <= 0)
            {
                line.Height = size;
                line.Ascent = size * metrics.Ascent;
            }
            float dx = (alignWidth - line.Width) * hAlign;
            for (int g = line.Start; g < line.End && g < _glyphs.Count; g++)
            {
                var glyph = _glyphs[g];
                glyph.X += dx;
                // Glyphs of different sizes share the line's baseline.
                glyph.Y = y + line.Ascent - glyph.Size * metrics.Ascent;
                _glyphs[g] = glyph;
            }
            Width = MathF.Max(Width, line.Width);
            y += line.Height;
        }
        Height = y;
    }

    /// <summary>
    /// Returns false without changing the caller's state when the tag is unknown, malformed,
    /// unclosed or nested too deep.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> text, ref int i, float baseSize, ref Color color, ref float size, ref int colorDepth,
        ref int sizeDepth, ref int boldDepth, Color baseColor)
    {
        int close = text[(i + 1)..].IndexOf('>');
        close = close < 0 ? -1 : close + i + 1;
        if (close < 0)
        {
            return false;
        }
        var tag = text.Slice(i + 1, close - i - 1);
        if (tag.SequenceEqual("b"))
        {
            boldDepth++;
        }
        else if (tag.SequenceEqual("/b"))
        {
            boldDepth = Math.Max(0, boldDepth - 1);
        }
        else if (tag.StartsWith("color=") && TryColor(tag[6..], out var c) && colorDepth < MaxNesting)
        {
            // Saves the enclosing colour for the closing tag; colour and size have separate
            // stacks, so their tags may overlap.
            _colorStack[colorDepth++] = color;
            color = c;
        }
        else if (tag.SequenceEqual("/color"))
        {
            color = colorDepth > 0 ? _colorStack[--colorDepth] : baseColor;
        }
        else if (tag.StartsWith("size=") && TrySize(tag[5..], baseSize, out float s) && sizeDepth < MaxNesting)
        {
            _sizeStack[sizeDepth++] = size;
            size = s;
        }
        else if (tag.SequenceEqual("/size"))
        {
            size = sizeDepth > 0 ? _sizeStack[--sizeDepth] : baseSize;
        }
        else
        {
            return false;
        }
        i = close;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        v = v.Trim('"');
        if (v.Length > 0 && v[0] == '#')
        {
            v = v[1..];
        }
        if ((v.Length != 6 && v.Length != 8) || !uint.TryParse(v, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
        {
            return false;
        }
        if (v.Length == 6)
        {
            // Six digits get full alpha in the low byte: ff8000 becomes ff8000ff.
            x = (x << 8) | 0xFF;
        }
        c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        return true;
    }

    private static bool TrySize(ReadOnlySpan<char> v, float baseSize, out float s)
    {
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent)
        {
            v = v[..^1];
        }
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out s) || s <= 0)
        {
            return false;
        }
        if (percent)
        {
            // Relative to the base size, not the enclosing tag: with base 2, 150% gives 3 at any
            // depth.
            s = baseSize * s / 100f;
        }
        return true;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Height;
        public float Ascent;
    }
}
