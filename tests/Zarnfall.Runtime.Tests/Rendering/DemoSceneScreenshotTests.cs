/*
 * Runs the demo scene through the window probe at four window sizes and compares chosen pixels of
 * the resulting PNG with the colours DemoScene declares. Shoot starts the probe and decodes its
 * screenshot; ViewMath works out separately where a world or canvas point should land; AssertNear
 * and CountWhite then look at the pixels there. The tests are skipped with the fixture's reason
 * when no display is available.
 */
using Zarnfall.TestSupport;
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tests.Display;
using Zarnfall.Runtime.WindowProbe;

namespace Zarnfall.Runtime.Tests.Rendering;

/// <summary>The demo scene drawn in a real window under X, checked at known pixels of its screenshot.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoSceneScreenshotTests
{
    private readonly XvfbFixture _display;

    public DemoSceneScreenshotTests(XvfbFixture display) => _display = display;

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 960)]
    [InlineData(540, 1170)]
    [InlineData(1080, 1920)]
    public void Demo_scene_draws_every_kind_of_shape_text_line_trail_and_ui_where_expected(int width, int height)
    {
        Skip.IfNot(_display.Available, _display.Reason);
        var img = Shoot(width, height);
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);
        var at = new ViewMath(width, height);

        // Of the sizes above, only 1280 x 960 has side bars: its view is 540 wide, leaving 370 on
        // each side.
        if (at.OffsetX > 0)
        {
            AssertNear(Color.Black, img, at.OffsetX / 2, height / 2, "side bar");
        }
        AssertNear(DemoScene.Background, img, at.OffsetX + 4, 4, "background");
        foreach (var (sprite, position, color) in DemoScene.Shapes)
        {
            // The ring is hollow: sample its solid part.
            var probe = sprite switch
            {
                Sprites.Ring => position + new Vector2(0.44f * 1.2f, 0),
                _ => position,
            };
            var (x, y) = at.World(probe);
            AssertNear(color, img, x, y, sprite);
        }
        // This point is up and right of the shape's centre, where a square corner would be filled
        // but a rounded one shows the background.
        var (cx, cy) = at.World(new Vector2(-2.4f, 4f) + new Vector2(0.58f, 0.58f));
        AssertNear(DemoScene.Background, img, cx, cy, "rounded corner left open");
        var (lx, ly) = at.World(new Vector2(-1.5f, -1f));
        AssertNear(DemoScene.LineColor, img, lx, ly, "line strip");
        var (tx, ty) = at.World(new Vector2(0f, -2.5f));
        AssertNear(Color.FromBytes(120, 255, 120), img, tx, ty, "trail", tolerance: 40);
        // Glyph edges depend on the font, so white pixels are counted over the label's area
        // instead of testing one exact pixel.
        Assert.True(CountWhite(img, at.World(new Vector2(-0.9f, 1.1f)), at.World(new Vector2(0.9f, -0.1f))) > 200, "label '128' is drawn");

        var (px, py) = at.Canvas(150, 100);
        AssertNear(DemoScene.PanelColor, img, px, py, "panel");
        var (bx, by) = at.Canvas(400, 240);
        AssertNear(DemoScene.ButtonColor, img, bx, by, "button");
        // Both fill probes sit 40 canvas units from (210, 240): this one up and right, in the
        // filled quarter, the next up and left, where the panel must show through.
        var (fx, fy) = at.Canvas(210 + 40, 240 + 40);
        AssertNear(DemoScene.FillColor, img, fx, fy, "radial fill, first quarter");
        var (ex, ey) = at.Canvas(210 - 40, 240 + 40);
        AssertNear(DemoScene.PanelColor, img, ex, ey, "radial fill, unfilled quarter");
    }

    private RgbImage Shoot(int width, int height)
    {
        // The random name keeps runs from reading each other's screenshots.
        string path = Path.Combine(Path.GetTempPath(), $"zarnfall-demo-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = _display.RunProbe("--scene", "demo", "--out", path, "--width", $"{width}", "--height", $"{height}");
            Assert.True(exit == 0, $"probe failed ({exit}): {output}");
            return PngReader.Read(File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a probe that failed before
            // writing still reports its own error.
            File.Delete(path);
        }
    }

    private static void AssertNear(Color expected, RgbImage img, int x, int y, string what, int tolerance = 14)
    {
        var c = img.GetPixel(x, y);
        bool ok = Math.Abs(c.R8 - expected.R8) <= tolerance && Math.Abs(c.G8 - expected.G8) <= tolerance
            && Math.Abs(c.B8 - expected.B8) <= tolerance;
        Assert.True(ok, $"{what}: pixel ({x}, {y}) is {c}, expected about {expected}");
    }

    private static int CountWhite(RgbImage img, (int X, int Y) a, (int X, int Y) b)
    {
        int n = 0;
        // The corners may come in either order, because a higher world y is a smaller pixel y.
        // Both ends are included.
        for (int y = Math.Min(a.Y, b.Y); y <= Math.Max(a.Y, b.Y); y++)
        {
            for (int x = Math.Min(a.X, b.X); x <= Math.Max(a.X, b.X); x++)
            {
                var c = img.GetPixel(x, y);
                n += c.R8 > 230 && c.G8 > 230 && c.B8 > 230 ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>The demo's camera fits 7.3125 units across the 9:16 (or taller) view; the canvas matches width.</summary>
    private readonly record struct ViewMath(int Width, int Height)
    {
        /// <summary>
        /// A window at exactly 9:16 or narrower is used whole; 540 / 960 is exactly 0.5625, so the
        /// comparison is false and the width stays 540.
        /// </summary>
        public int ViewWidth => (float)Width / Height > 9f / 16f ? (int)MathF.Round(Height * 9f / 16f) : Width;

        public int OffsetX => (Width - ViewWidth) / 2;

        public (int, int) World(Vector2 w)
        {
            float ppu = ViewWidth / 7.3125f;
            // World y points up and pixel y down, hence the minus. At 540 x 960 a unit is 73.85
            // pixels, so (-1.5, -1) lands on (159, 554).
            return ((int)MathF.Round(OffsetX + ViewWidth / 2f + w.X * ppu), (int)MathF.Round(Height / 2f - w.Y * ppu));
        }

        public (int, int) Canvas(float x, float y)
        {
            float s = ViewWidth / 1080f;
            // Canvas points are measured from the view's bottom left corner at 1080 units across,
            // so at 540 x 960 canvas (150, 100) is pixel (75, 910).
            return ((int)MathF.Round(OffsetX + x * s), (int)MathF.Round(Height - y * s));
        }
    }
}
