using System.Numerics;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>
/// Headless drawing: keeps a simulated window size and records what would have been drawn (texture,
/// bounds and colour of each quad or glyph) so tests can check placement without a display.
/// </summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<DrawRecord> _frame = new(256);
    private int _width;
    private int _height;

    public NullRenderBackend(int width = 540, int height = 960)
    {
        _width = width;
        _height = height;
    }

    public bool IsHeadless => true;
    public int WindowWidth => _width;
    public int WindowHeight => _height;
    public bool IsFullScreen { get; private set; }
    public GlyphMetrics BuiltInMetrics { get; } = new FallbackMetrics();

    /// <summary>What the last frame drew, in order.</summary>
    public IReadOnlyList<DrawRecord> LastFrame => _frame;

    public int Frames { get; private set; }

    public void ToggleFullScreen() => IsFullScreen = !IsFullScreen;

    public void SetWindowSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public void BeginFrame(in ViewLayout view, Rgba32 bars, Rgba32 background)
    {
        _frame.Clear();
        Frames++;
    }

    public void SetFontFiles(string? regular, string? bold, int atlasSize)
    {
    }

    public void Prepare(string? regular, string? bold, int atlasSize, string? cacheFolder)
    {
    }

    public void SetClip(int x, int y, int width, int height)
    {
    }

    public void Quad(TextureSlot texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        var min = Vector2.Min(Vector2.Min(a.Position, b.Position), Vector2.Min(c.Position, d.Position));
        var max = Vector2.Max(Vector2.Max(a.Position, b.Position), Vector2.Max(c.Position, d.Position));
        _frame.Add(new DrawRecord(texture, 0, min, max, a.Color));
    }

    public void Glyph(FontStyle style, int codepoint, in Affine2 toWindow, float penX, float lineTop, float size, Rgba32 color)
    {
        var p0 = toWindow.Apply(penX, lineTop);
        var p1 = toWindow.Apply(penX + size * 0.5f, lineTop + size);
        var slot = style == FontStyle.Bold ? TextureSlot.FontBold : TextureSlot.FontRegular;
        _frame.Add(new DrawRecord(slot, codepoint, Vector2.Min(p0, p1), Vector2.Max(p0, p1), color));
    }

    public void Flush()
    {
    }

    public RgbImage ReadPixels(int x, int y, int width, int height, Rgba32 background)
    {
        // Nothing is rasterised without a window: the capture shows the view's background colour.
        var img = new RgbImage(width, height);
        img.Fill(background.R, background.G, background.B);
        return img;
    }

    public void Dispose()
    {
    }
}
