/*
 * Checks text layout: wrapping, rich tags and alignment, measured with the machine's own sans font
 * or with fallback metrics when there is none. Every test shares Face, and expected widths are
 * computed from its advances, so they hold for whichever font was found. Only the test of the font
 * file itself needs a real font and is skipped without one.
 */
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Tests.Rendering;

public sealed class TextTests
{
    private static readonly GlyphMetrics Face = Metrics();

    private static GlyphMetrics Metrics()
    {
        string? file = FontLocator.Resolve().Regular;
        return file is null ? new FallbackMetrics() : TrueTypeMetrics.Load(file);
    }

    [SkippableFact]
    public void The_system_sans_font_is_found_and_its_widths_are_read_from_the_file()
    {
        Skip.If(FontLocator.Resolve().Regular is null, "no TrueType font on this machine (install fonts-dejavu-core)");
        Assert.True(Face.Advance('W') > Face.Advance('i') * 2);
        Assert.Equal(Face.Advance('1'), Face.Advance('8'), 4);
        Assert.InRange(Face.Ascent, 0.6f, 0.9f);
        // A character the font lacks is given the width of the question mark.
        Assert.Equal(Face.Advance('?'), Face.Advance(0x4E00), 4);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_every_line_fits()
    {
        var layout = new TextLayout();
        string text = "Please connect to internet and try again.";
        // Advances are for size 1, so this is the room twelve n's take at size 40; the
        // 41-character text cannot fit on one line.
        float width = Face.Advance('n') * 40 * 12;
        layout.Build(text, 40, Color.White, false, false, Face, Face, width, width, 0);
        Assert.True(layout.LineCount >= 2);
        Assert.True(layout.Width <= width);
        Assert.Equal(layout.LineCount * 40f, layout.Height, 3);
        // The space at the break is dropped, so the second line starts at x = 0 with a letter.
        var firstOfSecondLine = layout.Glyphs.First(g => g.Y > 0);
        Assert.Equal(0f, firstOfSecondLine.X, 3);
        Assert.NotEqual(' ', (char)firstOfSecondLine.Codepoint);
    }

    [Fact]
    public void Rich_tags_set_bold_colour_and_size_and_unknown_tags_stay_text()
    {
        var layout = new TextLayout();
        layout.Build("a<b>b</b><color=#ff0000>c</color><size=20>d</size><i>e", 10, Color.White, false, true, Face, Face, 0, 0, 0);
        var g = layout.Glyphs;
        Assert.Equal("abcd<i>e", string.Concat(g.Select(x => (char)x.Codepoint)));
        Assert.True(g[1].Bold && !g[0].Bold && !g[2].Bold);
        Assert.Equal(Color.FromBytes(255, 0, 0), g[2].Color);
        // Tinted is false for a glyph with a colour of its own from a tag, and true for one that
        // takes the label's colour.
        Assert.False(g[2].Tinted);
        Assert.True(g[3].Tinted);
        Assert.Equal(20f, g[3].Size);
        // After the closing size tag the size falls back to the 10 passed in.
        Assert.Equal(10f, g[4].Size);
        Assert.True(g[3].Y < g[0].Y, "bigger glyphs share the baseline, so their box starts higher");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Lines_align_inside_the_box(float align)
    {
        var layout = new TextLayout();
        layout.Build("12\n123456", 10, Color.White, false, false, Face, Face, 0, 200, align);
        // Two digits at size 10 take 20 advances. With an advance of 0.6 the line is 12 wide and
        // starts at 0, 94 or 188 in the box of 200.
        float shortWidth = Face.Advance('1') * 20;
        Assert.Equal((200 - shortWidth) * align, layout.Glyphs[0].X, 2);
    }
}
