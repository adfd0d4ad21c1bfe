/*
 * Checks the colour themes as plain data, without drawing anything. Text on tiles and field shapes
 * on the background are judged by contrast ratio, computed from relative luminance; tile levels
 * are told apart by straight-line distance between their RGB values. Theories run once per theme
 * index or once per shape name, and the shape theory loops over the themes itself.
 */
using Zarnfall.Content;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Tests.Content;

public class ThemePalettesTests
{
    /// <summary>
    /// These indices must cover ThemePalettes.All: a theme added there fails the count of six
    /// below, and needs its index here to be checked for contrast and distance.
    /// </summary>
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5 };

    [Fact]
    public void There_are_six_themes_with_distinct_names_and_the_default_is_the_fifth()
    {
        Assert.Equal(6, ThemePalettes.All.Count);
        Assert.Equal(6, ThemePalettes.All.Select(p => p.Name).Distinct().Count());
        // The index counts from zero, so 4 is the fifth theme.
        Assert.Equal(4, ThemePalettes.DefaultIndex);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_level_number_reads_clearly_on_its_tile(int index)
    {
        var p = ThemePalettes.All[index];
        Assert.Equal(5, p.TileColors.Length);
        Assert.Equal(5, p.TextColors.Length);
        for (int level = 0; level < 5; level++)
        {
            double ratio = Contrast(p.TextColors[level], p.TileColors[level]);
            Assert.True(ratio >= 4.5, $"{p.Name} level {level}: contrast {ratio:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Levels_are_told_apart_from_each_other_and_from_the_background(int index)
    {
        var p = ThemePalettes.All[index];
        for (int a = 0; a < 5; a++)
        {
            // Distance runs from 0 to about 1.73 (black to white), so two greys must differ by
            // more than about 0.144 in each channel to pass 0.25.
            Assert.True(Distance(p.TileColors[a], p.Background) > 0.25, $"{p.Name} level {a} vanishes into the background");
            for (int b = a + 1; b < 5; b++)
            {
                Assert.True(Distance(p.TileColors[a], p.TileColors[b]) > 0.25, $"{p.Name} levels {a} and {b} look alike");
            }
        }
        Assert.True(p.BaseSplit > p.MaxSplit);
        Assert.InRange(p.Shapes.Length, 1, 3);
    }

    /// <summary>Every shape of the field against the theme's background, by its fill (or a tile's rim).</summary>
    public static TheoryData<string> Shapes => new() { "walls", "cannon base", "cannon ring", "cannon barrel", "tile level 0",
        "tile level 1", "tile level 2", "tile level 3", "tile level 4" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_of_the_field_stands_apart_from_the_background_in_every_theme(string shape)
    {
        foreach (var p in ThemePalettes.All)
        {
            // Names without an arm of their own are taken as tiles, with the level read from the
            // last character: "tile level 3" gives '3' - '0' = 3.
            double ratio = shape switch
            {
                "walls" => Contrast(p.Walls, p.Background),
                "cannon base" => Contrast(p.CannonBase, p.Background),
                "cannon ring" => Contrast(p.CannonRing, p.Background),
                "cannon barrel" => Contrast(p.CannonBarrel, p.Background),
                _ => TileAgainstBackground(p, shape[^1] - '0'),
            };
            Assert.True(ratio >= 3.0, $"{p.Name} {shape}: {ratio:F2} against the background, under 3:1");
        }
    }

    /// <summary>A tile's fill or its rim (the fill shaded), whichever stands apart more.</summary>
    private static double TileAgainstBackground(Zarnfall.Content.ThemePalette p, int level)
    {
        var fill = p.TileColors[level];
        float k = p.TileOutlineShade;
        var rim = new Color(fill.R * k, fill.G * k, fill.B * k, 1f);
        // One of the two standing apart is enough, so a fill close to the background still passes
        // if its shaded rim reaches the limit.
        return Math.Max(Contrast(fill, p.Background), Contrast(rim, p.Background));
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, because the weights below apply to linear light; they add up to
        // 1, so white has luminance 1.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so argument order does not matter and the result runs
        // from 1 (equal) to 1.05 / 0.05 = 21 (black and white).
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Distance(Color a, Color b)
        => Math.Sqrt(Sq(a.R - b.R) + Sq(a.G - b.G) + Sq(a.B - b.B));

    private static double Sq(double v) => v * v;
}
