namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>
/// Horizontal metrics of one font face, in units of the line height (a size of 1 is one line from the
/// ascender to the descender, the convention the glyph atlas is built with).
/// </summary>
public abstract class GlyphMetrics
{
    /// <summary>Share of the line height above the baseline (0..1).</summary>
    public abstract float Ascent { get; }

    /// <summary>Pen advance of a codepoint; a missing glyph measures as '?'.</summary>
    public abstract float Advance(int codepoint);

    public abstract bool HasGlyph(int codepoint);
}
