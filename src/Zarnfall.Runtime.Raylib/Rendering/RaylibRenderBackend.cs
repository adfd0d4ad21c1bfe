/*
 * Queues textured quads in raylib's render batch and manages the sprite texture and fonts they
 * sample. Prepare may start font rasters on worker threads, and SetFontFiles names the fonts
 * actually wanted. The first BeginFrame uploads both through EnsureLoaded, so later font settings
 * do not reach the loaded fonts. Each BeginFrame also stores the view layout, whose window size
 * bounds the SetClip calls that follow. Quad and Glyph pick a texture and meet in Emit, which
 * writes four vertices to the batch.
 */
using System.Numerics;
using Raylib_cs;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering.Text;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>
/// Draws through raylib's batch in window pixels. GPU resources load at the first frame (the window
/// must exist by then). Only the windowed host creates it.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly Func<int, float> _builtInAdvance;
    private Texture2D _sprites;
    private RaylibFont? _regular;
    /// <summary>
    /// The same object as _regular when both paths are equal, so Dispose must not release it twice.
    /// </summary>
    private RaylibFont? _bold;
    private RaylibFont? _builtIn;
    private string? _regularPath;
    private string? _boldPath;
    private int _atlasSize = 128;
    private string? _cacheFolder;
    private Task<RaylibFont.Raster>? _regularJob;
    private Task<RaylibFont.Raster>? _boldJob;
    private bool _loaded;
    private ViewLayout _view;

    public RaylibRenderBackend()
    {
        // Advance per unit of font size: 5 at base size 10 gives 0.5. The field is read at call
        // time, so 0.6 serves until the built-in font loads, and afterwards for codepoints it
        // lacks.
        _builtInAdvance = cp => _builtIn is not null && _builtIn.TryGet(cp, out var g) ? g.Advance / _builtIn.BaseSize : 0.6f;
        BuiltInMetrics = new FallbackMetrics(_builtInAdvance);
    }

    public bool IsHeadless => false;

    public int WindowWidth => GetScreenWidth();

    public int WindowHeight => GetScreenHeight();

    public bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public GlyphMetrics BuiltInMetrics { get; }

    // Borderless fullscreen keeps the desktop resolution, so the GL context is never re-created.
    public void ToggleFullScreen() => ToggleBorderlessWindowed();

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetFontFiles(string? regular, string? bold, int atlasSize)
    {
        _regularPath = regular;
        _boldPath = bold;
        _atlasSize = atlasSize;
    }

    /// <summary>
    /// A head start only: Take checks path and size against SetFontFiles and rasterises again if
    /// they differ.
    /// </summary>
    public void Prepare(string? regular, string? bold, int atlasSize, string? cacheFolder)
    {
        if (_loaded)
        {
            return;
        }
        _cacheFolder = cacheFolder;
        SpriteAtlas.Prepare(cacheFolder);
        _regularJob = regular is null ? null : Task.Run(() => RaylibFont.Rasterise(regular, atlasSize));
        // One raster is enough when both styles name the same file, as EnsureLoaded then shares
        // the font.
        _boldJob = bold is null || bold == regular ? null : Task.Run(() => RaylibFont.Rasterise(bold, atlasSize));
    }

    public void BeginFrame(in ViewLayout view, Rgba32 bars, Rgba32 background)
    {
        EnsureLoaded();
        _view = view;
        // A clear obeys the scissor, so last frame's clip must go first or the bars would keep old
        // pixels.
        EndScissorMode();
        // A mirroring transform reverses a quad's winding, and culling would drop it.
        Rlgl.DisableBackfaceCulling();
        ClearBackground(new Color(bars.R, bars.G, bars.B, (byte)255));
        DrawRectangle(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight,
            new Color(background.R, background.G, background.B, (byte)255));
        BeginScissorMode(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight);
    }

    public void SetClip(int x, int y, int width, int height)
    {
        // The window, not the view: a band under the view is drawn with its own clip.
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0);
        // Far edges come from the unclamped x and y, so x -10 with width 50 leaves 0..40. A
        // rectangle wholly outside would give a negative size, hence the floor of 0 below.
        int x1 = Math.Min(x + width, _view.WindowWidth), y1 = Math.Min(y + height, _view.WindowHeight);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Quad(TextureSlot texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        // Bold falls back to regular, then to the built-in font; id 0 means no font is loaded.
        uint id = texture switch
        {
            TextureSlot.Sprites => _sprites.Id,
            TextureSlot.FontBold => (_bold ?? _regular ?? _builtIn)?.TextureId ?? 0,
            _ => (_regular ?? _builtIn)?.TextureId ?? 0,
        };
        Emit(id, a, b, c, d);
    }

    public void Glyph(FontStyle style, int codepoint, in Affine2 toWindow, float penX, float lineTop, float size, Rgba32 color)
    {
        var font = style == FontStyle.Bold ? _bold ?? _regular ?? _builtIn : _regular ?? _builtIn;
        // A codepoint the font lacks is drawn as '?'; if that is missing too, nothing is drawn.
        if (font is null || (!font.TryGet(codepoint, out var g) && !font.TryGet('?', out g)))
        {
            return;
        }
        // Scales from the font's raster size to the size asked for: base 64 drawn at 16 gives
        // 0.25, so an offset of 8 becomes 2.
        float k = size / font.BaseSize;
        float x0 = penX + g.OffsetX * k, y0 = lineTop + g.OffsetY * k;
        float x1 = x0 + g.W * k, y1 = y0 + g.H * k;
        float u0 = g.X / font.TexWidth, v0 = g.Y / font.TexHeight;
        float u1 = (g.X + g.W) / font.TexWidth, v1 = (g.Y + g.H) / font.TexHeight;
        // Corners run top-left, bottom-left, bottom-right, top-right. Each is transformed by
        // itself, so rotated or skewed text keeps its shape.
        Emit(font.TextureId,
            new Vertex(toWindow.Apply(x0, y0), new Vector2(u0, v0), color),
            new Vertex(toWindow.Apply(x0, y1), new Vector2(u0, v1), color),
            new Vertex(toWindow.Apply(x1, y1), new Vector2(u1, v1), color),
            new Vertex(toWindow.Apply(x1, y0), new Vector2(u1, v0), color));
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();

    public RgbImage ReadPixels(int x, int y, int width, int height, Rgba32 background)
    {
        // Quads still in the batch are not in the framebuffer yet and would be missing from the
        // picture.
        Flush();
        var img = LoadImageFromScreen();
        try
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = Math.Min(width, img.Width - x), h = Math.Min(height, img.Height - y);
            // At least 1x1, even when the region starts beyond the right or bottom edge; the loops
            // then copy nothing.
            var result = new RgbImage(Math.Max(1, w), Math.Max(1, h));
            byte* src = (byte*)img.Data;
            var dst = result.Pixels;
            for (int row = 0; row < h; row++)
            {
                byte* line = src + ((y + row) * img.Width + x) * 4;
                int o = row * result.Width * 3;
                for (int col = 0; col < w; col++)
                {
                    dst[o++] = line[col * 4];
                    dst[o++] = line[col * 4 + 1];
                    dst[o++] = line[col * 4 + 2];
                }
            }
            return result;
        }
        finally
        {
            // The image lives in native memory, which the garbage collector does not free.
            UnloadImage(img);
        }
    }

    public void Dispose()
    {
        // Unloading textures needs the GL context, which exists only while the window does.
        if (!_loaded || !IsWindowReady())
        {
            return;
        }
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold?.Dispose();
        }
        if (_sprites.Id != 0)
        {
            UnloadTexture(_sprites);
        }
        _loaded = false;
        // Rasters a worker made that never reached the GPU.
        _regularJob?.GetAwaiter().GetResult().Dispose();
        // A job is left when its font was prepared but SetFontFiles then named none for that
        // style. This waits for the worker to finish.
        _boldJob?.GetAwaiter().GetResult().Dispose();
    }

    /// <summary>Sees every quad as it is queued (texture and corners in window pixels): the bench copies a frame from it.</summary>
    internal static Action<uint, Vertex, Vertex, Vertex, Vertex>? QuadTap { get; set; }

    private static void Emit(uint texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        QuadTap?.Invoke(texture, a, b, c, d);
        // Draws the batch out if four more vertices do not fit, so a quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Put(a);
        Put(b);
        Put(c);
        Put(d);
        Rlgl.End();
    }

    private static void Put(in Vertex v)
    {
        // Colour and texture coordinate are current state that Vertex2f picks up, so they must be
        // set before it.
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        // Set before the work, so a load that throws is not repeated every frame and Dispose still
        // frees what was uploaded.
        _loaded = true;
        UploadSprites(SpriteAtlas.TakeImage(_cacheFolder));
        _builtIn = RaylibFont.BuiltIn();
        if (_regularPath is not null)
        {
            _regular = RaylibFont.Upload(Take(ref _regularJob, _regularPath));
        }
        if (_boldPath is not null)
        {
            _bold = _boldPath == _regularPath ? _regular : RaylibFont.Upload(Take(ref _boldJob, _boldPath));
        }
        // No warning without a path: the built-in font is then the expected one.
        if (_regularPath is not null && _regular is null)
        {
            Log.Warning("Text falls back to the built-in font.");
        }
        // Before the first frame draws: what it and the driver allocate next reuses the pages.
        Hosting.NativeHeap.TrimAfterLoading();
    }

    /// <summary>The raster a worker made for <paramref name="path"/> at this size, or one made now.</summary>
    private RaylibFont.Raster Take(ref Task<RaylibFont.Raster>? job, string path)
    {
        // Blocks until the worker is done and rethrows its exception. Clearing the job hands the
        // raster over, so Dispose does not release it again.
        var raster = job?.GetAwaiter().GetResult();
        job = null;
        if (raster is not null && raster.Path == path && raster.Size == _atlasSize)
        {
            return raster;
        }
        // Prepared for another path or size, say 128 when 96 is now set, so it is released and
        // replaced on this thread.
        raster?.Dispose();
        return RaylibFont.Rasterise(path, _atlasSize);
    }

    // Coverage, uploaded with the chain made on the CPU; the pixels are not kept once the GPU has them.
    private void UploadSprites(AtlasImage atlas)
    {
        if (atlas.Note is not null)
        {
            Log.Info($"Sprite atlas drawn anew: {atlas.Note}.");
        }
        fixed (byte* levels = atlas.Levels)
        {
            _sprites = AlphaTexture.Load(levels, atlas.Width, atlas.Height, atlas.LevelCount);
        }
        // Trilinear filtering blends neighbouring mip levels, so it relies on the chain uploaded
        // above.
        SetTextureFilter(_sprites, TextureFilter.Trilinear);
    }
}
