using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering.Backends;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Draws each frame: the main camera's background, every world renderer sorted by layer, order and kind,
/// then the UI overlay, all in window pixels. Also owns the screen size and end-of-frame captures. Headless
/// contexts get a backend that draws nothing and never loads the graphics library.
/// </summary>
public sealed class RenderSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Render;

    private readonly IRenderBackend _backend;
    private readonly Painter _painter;
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(2);
    private readonly List<(string? Path, Action<RgbImage>? Callback, bool Window)> _captures = new();
    private ulong[] _keys = new ulong[256];
    private Renderer[] _sorted = new Renderer[256];
    private int _copied;
    private uint _sequence;
    private uint _seed = 0x9E3779B9u;
    private ViewLayout _lastView;
    private bool _fontsReady;
    private Task<FontFiles>? _fontsJob;

    /// <summary>Draws through <paramref name="backend"/> (a window host passes its graphics library's).</summary>
    public RenderSystem(IRenderBackend backend)
    {
        _backend = backend;
        _painter = new Painter(backend);
    }

    /// <summary>The drawing system of a context, created (with the headless backend) on first use.</summary>
    public static RenderSystem Of(RuntimeContext ctx) => ctx.CachedRender ??= ctx.GetOrAddSystem(static _ => new RenderSystem(new NullRenderBackend()));

    internal static RenderSystem Current => Of(RuntimeContext.Current);

    public IRenderBackend Backend => _backend;

    internal Painter Painter => _painter;

    /// <summary>How a window host paces its frames (a headless run ignores it).</summary>
    public FrameCap FrameCap { get; set; } = FrameCap.Fps60;

    /// <summary>Widest view aspect (width / height) shown; wider windows get side bars. 9:16 by default.</summary>
    public float MaxAspect { get; set; } = 9f / 16f;

    /// <summary>Tallest view aspect (width / height) shown; taller windows get bars above and below. 0: no limit.</summary>
    public float MinAspect { get; set; }

    /// <summary>
    /// Height of a band kept under the view, as a share of the view's height (0: none). The view gives
    /// up room for it where the window has none to spare, so what the band shows never covers the view.
    /// </summary>
    public float BottomBandShare
    {
        get => _bandShare;
        set => _bandShare = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : 0f;
    }

    private float _bandShare;

    /// <summary>Colour of the bars beside the view on wide windows (and above and below it on tall ones).</summary>
    public Color BarColor { get; set; } = Color.Black;

    /// <summary>Raised at the start of a frame when the window or view size changed.</summary>
    public GameEvent SizeChanged { get; } = new();

    /// <summary>World renderers drawn in the last frame (after culling by layer and activity, before pixel culling).</summary>
    public int LastRendererCount { get; private set; }

    /// <summary>Quads sent to the backend in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    internal IOverlayPass? Overlay { get; set; }

    internal ViewLayout View => new(_backend.WindowWidth, _backend.WindowHeight, MaxAspect, MinAspect, _bandShare);

    internal Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    internal GlyphMetrics RegularMetrics
    {
        get
        {
            EnsureFonts();
            return _painter.Regular;
        }
    }

    internal GlyphMetrics BoldMetrics
    {
        get
        {
            EnsureFonts();
            return _painter.Bold;
        }
    }

    internal void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0)
        {
            return;
        }
        r.RegistryIndex = _renderers.Count;
        r.Sequence = _sequence++;
        _renderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0)
        {
            return;
        }
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Seeds for visual effects, so they never draw from the game's random numbers.</summary>
    internal uint NextSeed()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return _seed | 1u;
    }

    internal void RequestCapture(string? path, Action<RgbImage>? callback, bool wholeWindow)
        => _captures.Add((path, callback, wholeWindow));

    /// <summary>Resizes the window; headless contexts simulate one (540 x 960 at first) for tests of other aspects.</summary>
    public void SetWindowSize(int width, int height) => _backend.SetWindowSize(width, height);

    void IRuntimeSystem.BeginFrame()
    {
        var view = View;
        if (!view.Equals(_lastView))
        {
            bool first = _lastView.WindowWidth == 0;
            _lastView = view;
            if (!first)
            {
                SizeChanged.Invoke();
            }
        }
    }

    void IRuntimeSystem.Render()
    {
        EnsureFonts();
        var ctx = RuntimeContext.Current;
        var time = ctx.Clock;
        float dt = time.DeltaTime;
        // Ticking may disable or destroy renderers, so walk a copy of the list.
        int n = CopyRenderers();
        for (int i = 0; i < n; i++)
        {
            var r = _sorted[i];
            if (r.NeedsTick && r.RegistryIndex >= 0)
            {
                r.Tick(dt, time.Time);
            }
        }
        var view = View;
        Overlay?.Layout(view);
        if (!ctx.Draws)
        {
            LastQuadCount = 0;
            return;
        }
        var cam = MainCamera;
        var bg = cam?.BackgroundColor ?? Color.Black;
        _backend.BeginFrame(view, Rgba32.From(BarColor), Rgba32.From(bg));
        float ppu = cam?.PixelsPerUnitFor(view) ?? 1f;
        _painter.BeginFrame(view, cam?.WorldToWindowFor(view) ?? Affine2.Identity, ppu);
        if (cam is not null)
        {
            DrawWorld();
        }
        _painter.SetCull(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight);
        Overlay?.Draw(_painter, view);
        LastQuadCount = _painter.QuadCount;
    }

    void IRuntimeSystem.EndOfFrame()
    {
        if (_captures.Count == 0)
        {
            return;
        }
        var view = View;
        var bg = Rgba32.From(MainCamera?.BackgroundColor ?? Color.Black);
        _backend.Flush();
        RgbImage? viewImage = null, windowImage = null;
        foreach (var (path, callback, whole) in _captures)
        {
            try
            {
                var image = whole
                    ? windowImage ??= _backend.ReadPixels(0, 0, view.WindowWidth, view.WindowHeight, bg)
                    : viewImage ??= _backend.ReadPixels(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight, bg);
                if (path is not null)
                {
                    image.SavePng(path);
                }
                callback?.Invoke(image);
            }
            catch (Exception e)
            {
                Log.Error($"Screen capture{(path is null ? "" : $" to '{path}'")} failed: {e.Message}");
            }
        }
        _captures.Clear();
    }

    void IRuntimeSystem.Shutdown() => _backend.Dispose();

    private int CopyRenderers()
    {
        int n = _renderers.Count;
        if (_sorted.Length < n)
        {
            int cap = Math.Max(n, _sorted.Length * 2);
            _sorted = new Renderer[cap];
            _keys = new ulong[cap];
        }
        _renderers.CopyTo(_sorted);
        // Slots past the count still hold renderers of earlier frames; a destroyed one would keep its
        // whole old scene reachable through its parents.
        if (_copied > n)
        {
            Array.Clear(_sorted, n, _copied - n);
        }
        _copied = n;
        return n;
    }

    private void DrawWorld()
    {
        int n = CopyRenderers();
        for (int i = 0; i < n; i++)
        {
            _keys[i] = _sorted[i].SortKey;
        }
        Array.Sort(_keys, _sorted, 0, n);
        int drawn = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _sorted[i];
            if (r.RegistryIndex < 0)
            {
                continue;
            }
            try
            {
                r.Draw(_painter);
                drawn++;
            }
            catch (Exception e)
            {
                Log.Error($"{r.GetType().Name} on '{r.GameObject.Name}' failed to draw: {e.Message}", r);
            }
        }
        Array.Clear(_sorted, 0, n);
        LastRendererCount = drawn;
    }

    /// <summary>
    /// Starts finding and reading the fonts and making the window's textures on worker threads, so the
    /// first frame only uploads them (a window's start-up otherwise waits on all of it). Call once every
    /// sprite is registered, before the window opens; the atlas is kept in <paramref name="cacheFolder"/>.
    /// Does nothing headless.
    /// </summary>
    public void Prepare(string? cacheFolder)
    {
        if (_backend.IsHeadless || _fontsReady || _fontsJob is not null)
        {
            return;
        }
        int size = AtlasSize;
        // The atlas needs no font: it starts at once rather than after the font search.
        SpriteAtlas.Prepare(cacheFolder);
        _fontsJob = Task.Run(() =>
        {
            var files = FindFonts();
            _backend.Prepare(files.Regular, files.Bold, size, cacheFolder);
            return files;
        });
    }

    private static int AtlasSize => Math.Clamp(Fonts.AtlasSize, 32, 256);

    private void EnsureFonts()
    {
        if (_fontsReady)
        {
            return;
        }
        _fontsReady = true;
        var files = _fontsJob?.GetAwaiter().GetResult() ?? FindFonts();
        _fontsJob = null;
        foreach (var warning in files.Warnings)
        {
            Log.Warning(warning);
        }
        _painter.Regular = files.RegularMetrics ?? _backend.BuiltInMetrics;
        _painter.Bold = files.BoldMetrics ?? _painter.Regular;
        _backend.SetFontFiles(files.Regular, files.Bold, AtlasSize);
    }

    /// <summary>The font files and their metrics, with what went wrong on the way (logged by the caller, on the frame's thread).</summary>
    private sealed record FontFiles(string? Regular, string? Bold, GlyphMetrics? RegularMetrics, GlyphMetrics? BoldMetrics, List<string> Warnings);

    private static FontFiles FindFonts()
    {
        var warnings = new List<string>();
        var (regular, bold, warning) = FontLocator.Resolve();
        if (warning is not null)
        {
            warnings.Add(warning);
        }
        var regularMetrics = Load(regular, warnings);
        var boldMetrics = bold == regular ? regularMetrics : Load(bold, warnings);
        return new FontFiles(regular, bold, regularMetrics, boldMetrics, warnings);
    }

    private static GlyphMetrics? Load(string? path, List<string> warnings)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            return TrueTypeMetrics.Load(path);
        }
        catch (Exception e)
        {
            warnings.Add($"Font '{path}' could not be read ({e.Message}); text uses the built-in font.");
            return null;
        }
    }
}
