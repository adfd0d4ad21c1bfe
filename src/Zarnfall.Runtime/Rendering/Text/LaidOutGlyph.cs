using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>One placed glyph: X is the pen position and Y the top of its line box, in text space (y down).</summary>
internal struct LaidOutGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public float Size;
    public Color Color;
    public bool Bold;

    /// <summary>True when no colour tag applies, so the element's own colour is used.</summary>
    public bool Tinted;
}
