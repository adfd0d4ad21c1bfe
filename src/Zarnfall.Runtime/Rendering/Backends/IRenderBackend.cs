using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>
/// The only door to the graphics library. Everything above it works in window pixels and emits quads;
/// the headless implementation draws nothing and never loads a native library.
/// </summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }

    int WindowWidth { get; }

    int WindowHeight { get; }

    bool IsFullScreen { get; }

    void ToggleFullScreen();

    void SetWindowSize(int width, int height);

    /// <summary>Metrics of the built-in font, used when no font file exists.</summary>
    GlyphMetrics BuiltInMetrics { get; }

    /// <summary>The font files glyphs are drawn from (null: built-in); loaded when the first frame starts.</summary>
    void SetFontFiles(string? regular, string? bold, int atlasSize);

    /// <summary>
    /// Starts making the textures' pixels (sprite atlas, the two font faces' glyphs) on worker threads
    /// before the window exists, so the first frame only uploads them. The sprite atlas is read from and
    /// kept in <paramref name="cacheFolder"/> (null: not cached).
    /// </summary>
    void Prepare(string? regular, string? bold, int atlasSize, string? cacheFolder);

    /// <summary>Start of a frame: clear the window to the bar colour and the view to the background.</summary>
    void BeginFrame(in ViewLayout view, Rgba32 bars, Rgba32 background);

    /// <summary>Limits drawing to a window-pixel rectangle (clipped to the window).</summary>
    void SetClip(int x, int y, int width, int height);

    void Quad(TextureSlot texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d);

    /// <summary>
    /// Draws one glyph. <paramref name="penX"/> and <paramref name="lineTop"/> are in text space (y down),
    /// which <paramref name="toWindow"/> maps to window pixels; <paramref name="size"/> is the line height there.
    /// </summary>
    void Glyph(FontStyle style, int codepoint, in Affine2 toWindow, float penX, float lineTop, float size, Rgba32 color);

    /// <summary>Sends everything queued to the screen (before a capture or the end of the frame).</summary>
    void Flush();

    /// <summary>Reads a window-pixel rectangle of what has been drawn this frame.</summary>
    RgbImage ReadPixels(int x, int y, int width, int height, Rgba32 background);
}
