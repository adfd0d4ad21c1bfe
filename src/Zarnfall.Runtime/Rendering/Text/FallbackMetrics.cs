namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>
/// Metrics used when no font file could be found: a fixed-pitch estimate close to the built-in font,
/// or the built-in font's own advances once a window has loaded it.
/// </summary>
public sealed class FallbackMetrics : GlyphMetrics
{
    private readonly Func<int, float>? _advance;

    public FallbackMetrics(Func<int, float>? advance = null) => _advance = advance;

    public override float Ascent => 0.8f;

    public override float Advance(int codepoint)
    {
        if (_advance is not null)
        {
            return _advance(codepoint);
        }
        return codepoint == ' ' ? 0.4f : 0.6f;
    }

    public override bool HasGlyph(int codepoint) => codepoint is >= 32 and < 127;
}
