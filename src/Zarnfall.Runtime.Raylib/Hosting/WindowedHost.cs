using System.Diagnostics;
using Raylib_cs;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Runs the game in a resizable desktop window through raylib. Only create it when a display exists:
/// raylib ends the process (it cannot be caught) when it opens a window without one.
/// </summary>
public sealed class WindowedHost : IDisposable
{
    private readonly Stopwatch _clock = new();
    private readonly RaylibInputSource? _devices;
    private bool _windowOpen;
    private double _last;
    private double _frameStart;

    /// <summary>
    /// A host for a window of <paramref name="width"/> x <paramref name="height"/> pixels. Input comes from
    /// the window unless <paramref name="input"/> is given (a <see cref="ScriptedInputSource"/> lets the
    /// autoplay bot play in a window).
    /// </summary>
    public WindowedHost(RuntimeOptions? options = null, int width = 540, int height = 960, string? title = null,
        IInputSource? input = null)
    {
        Title = title ?? options?.AppName ?? new RuntimeOptions().AppName;
        _devices = input is null ? new RaylibInputSource(Title) : null;
        (Context, Input, Render) = NewContext(options ?? new RuntimeOptions(), input ?? _devices!);
        Width = width;
        Height = height;
    }

    private static (RuntimeContext, InputSystem, RenderSystem) NewContext(RuntimeOptions options, IInputSource input)
    {
        var ctx = new RuntimeContext(options with
        {
            Headless = false,
            AudioBackend = static () => (IAudioBackend?)RaylibAudioBackend.TryOpen() ?? new NullAudioBackend(),
        });
        // Systems go in before any scene is built, so components find the windowed back ends.
        return (ctx, ctx.AddSystem(new InputSystem(ctx, input)), ctx.AddSystem(new RenderSystem(new RaylibRenderBackend())));
    }

    /// <summary>
    /// Ends the running game (its quit path runs, its drawing and sound let go) and starts a fresh context
    /// in the same window, as a new start of the program would; input from <paramref name="input"/>, else
    /// the window's devices (see <see cref="Devices"/>). Systems and scenes are then the caller's to add.
    /// </summary>
    public void Restart(RuntimeOptions options, IInputSource? input = null)
    {
        int cap = TargetFps;
        Context.Dispose();
        (Context, Input, Render) = NewContext(options, input ?? (IInputSource?)_devices ?? Input.Source);
        TargetFpsNow = cap;
        FramesRun = 0;
        _appliedCap = (FrameCap)(-1);
    }

    /// <summary>The window's own mouse, touch and keys; null when the host was given another input.</summary>
    public IInputSource? Devices => _devices;

    public RuntimeContext Context { get; private set; }

    /// <summary>Mouse, touch and keys of the window.</summary>
    public InputSystem Input { get; private set; }

    /// <summary>F11 toggles borderless fullscreen (on by default).</summary>
    public bool FullScreenKey { get; init; } = true;

    /// <summary>The drawing system (raylib back end).</summary>
    public RenderSystem Render { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public string Title { get; }

    /// <summary>The window's icon in a few sizes (the desktop picks the nearest); none: the desktop's default.</summary>
    public IReadOnlyList<RgbaImage>? Icons { get; init; }

    /// <summary>Frames per second the loop paces itself to (0: none); set from the game through <see cref="Screen.FrameCap"/>.</summary>
    public int TargetFps
    {
        get => Render.FrameCap.TargetFps();
        init => TargetFpsNow = value;
    }

    private int TargetFpsNow
    {
        set => Render.FrameCap = value switch { <= 0 => FrameCap.Uncapped, >= 120 => FrameCap.Fps120, _ => FrameCap.Fps60 };
    }

    /// <summary>Where the window opens: a rectangle remembered from an earlier run, kept inside today's screens (null: centred).</summary>
    public WindowRect? Placement { get; set; }

    /// <summary>The window's last rectangle while it was not full screen (what to remember for the next run).</summary>
    public WindowRect? WindowedBounds { get; private set; }

    /// <summary>Raised when F11 or Alt+Enter switched full screen on (true) or off.</summary>
    public event Action<bool>? FullScreenToggled;

    /// <summary>Rounds each frame's length to whole microseconds, so a replay can store it in a few bytes and still feed the very same length.</summary>
    public bool WholeMicrosecondFrames { get; init; }

    /// <summary>Stops after this many frames (0 = until the window closes or the game quits).</summary>
    public long MaxFrames { get; init; }

    public long FramesRun { get; private set; }

    /// <summary>Raised once the window exists, before the first frame (systems that need a GL context start here).</summary>
    public event Action<WindowedHost>? WindowOpened;

    /// <summary>True when a window can be opened on this machine.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public void OpenWindow()
    {
        if (_windowOpen)
        {
            return;
        }
        if (!DisplayAvailable())
        {
            throw new InvalidOperationException("No display: set DISPLAY (or run under xvfb-run), or use --headless.");
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it halved the frame rate under software GL, and sprites, text and lines are
        // anti-aliased through their textures instead.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        int w = Width, h = Height;
        InitWindow(w, h, Title);
        SetWindowMinSize(270, 480);
        SetIcons();
        if (Placement is WindowRect saved && WindowPlacement.Restore(saved, Screens()) is WindowRect at)
        {
            SetWindowSize(at.Width, at.Height);
            SetWindowPosition(at.X, at.Y);
        }
        else
        {
            // Fit the starting window to the monitor's height when the monitor is smaller.
            int monitor = GetCurrentMonitor();
            int mh = GetMonitorHeight(monitor);
            if (mh > 0 && h > mh - 80)
            {
                float k = (mh - 80f) / h;
                SetWindowSize((int)(w * k), (int)(h * k));
            }
        }
        SetExitKey(KeyboardKey.Null);
        // The loop keeps the pace itself, polling input while it waits (see WaitForNextFrame).
        SetTargetFPS(0);
        ApplyFrameCap();
        _windowOpen = true;
        WindowOpened?.Invoke(this);
    }

    // The window library copies the pixels before it returns, so pinning them for the call is enough.
    private unsafe void SetIcons()
    {
        if (Icons is not { Count: > 0 } icons)
        {
            return;
        }
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images)
            {
                SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run()
    {
        OpenWindow();
        Context.MakeCurrent();
        _clock.Start();
        _last = _clock.Elapsed.TotalSeconds;
        while (!WindowShouldClose() && !Context.QuitRequested && (MaxFrames == 0 || FramesRun < MaxFrames))
        {
            Frame();
        }
    }

    /// <summary>
    /// Draws one more frame after <see cref="Run"/> ended (the window is still open until disposed), for
    /// example so a screenshot asked for at the end shows the game as it was, not an empty buffer.
    /// </summary>
    public void RunFinalFrame()
    {
        if (!_windowOpen)
        {
            return;
        }
        Context.MakeCurrent();
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _last = _clock.Elapsed.TotalSeconds;
        }
        Frame();
    }

    /// <summary>
    /// For a caller that keeps the pace itself (a replay viewer): runs <paramref name="deltas"/> as game
    /// frames of those lengths into one presented picture, then <paramref name="drawOver"/> on top of it.
    /// None: the picture is redrawn as it stands, nothing advancing. Opens the window on first use.
    /// </summary>
    public void Present(ReadOnlySpan<double> deltas, Action? drawOver)
    {
        OpenWindow();
        Context.MakeCurrent();
        if (!_clock.IsRunning)
        {
            _clock.Start();
        }
        Context.Realtime = _clock.Elapsed.TotalSeconds;
        BeginDrawing();
        foreach (double delta in deltas)
        {
            GameLoop.RunFrame(Context, delta);
            FramesRun++;
        }
        if (deltas.IsEmpty)
        {
            ((IRuntimeSystem)Render).Render();
        }
        drawOver?.Invoke();
        EndDrawing();
        Context.FramePresented.Invoke();
    }

    /// <summary>
    /// Like <see cref="Present(ReadOnlySpan{double}, Action?)"/> for a caller that does not know the count
    /// ahead: runs game frames while <paramref name="next"/> gives a length (null: enough for this picture).
    /// </summary>
    public void PresentWhile(Func<double?> next, Action? drawOver)
    {
        OpenWindow();
        Context.MakeCurrent();
        if (!_clock.IsRunning)
        {
            _clock.Start();
        }
        Context.Realtime = _clock.Elapsed.TotalSeconds;
        BeginDrawing();
        while (next() is double delta)
        {
            GameLoop.RunFrame(Context, delta);
            FramesRun++;
        }
        drawOver?.Invoke();
        EndDrawing();
        _last = _clock.Elapsed.TotalSeconds;
        Context.FramePresented.Invoke();
    }

    /// <summary>True once the window's close button (or the platform's close) was used.</summary>
    public bool CloseRequested => _windowOpen && WindowShouldClose();

    /// <summary>
    /// After <see cref="Run"/> ended: runs frames (a few at most) until every pointer press and move the
    /// devices delivered has reached the game. A tap or drag made just before the quit is handed out
    /// over two or three frames, and the last frame (and its screenshot) should show it done.
    /// </summary>
    public void PlayOutPendingInput(int maxFrames = 8)
    {
        if (!_windowOpen || _devices is null)
        {
            return;
        }
        Context.MakeCurrent();
        for (int i = 0; i < maxFrames && _devices.HasPendingPointer(); i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        _frameStart = now;
        double delta = FramesRun == 0 ? 1.0 / Math.Max(TargetFps, 60) : now - _last;
        if (WholeMicrosecondFrames && FramesRun > 0)
        {
            delta = Math.Round(delta * 1e6) / 1e6;
        }
        _last = now;
        Context.Realtime = now;
        BeginDrawing();
        GameLoop.RunFrame(Context, delta);
        EndDrawing();
        FramesRun++;
        Context.FramePresented.Invoke();
        if (Render.FrameCap != _appliedCap)
        {
            ApplyFrameCap();
        }
        WaitForNextFrame();
        var keys = Input.Source;
        bool alt = keys.IsKeyDown(Key.LeftAlt) || keys.IsKeyDown(Key.RightAlt);
        if (FullScreenKey && (keys.WasKeyPressed(Key.F11) || (alt && keys.WasKeyPressed(Key.Enter))))
        {
            Render.Backend.ToggleFullScreen();
            FullScreenToggled?.Invoke(Render.Backend.IsFullScreen);
        }
        else if (!Render.Backend.IsFullScreen && !IsWindowMinimized())
        {
            var p = GetWindowPosition();
            WindowedBounds = new WindowRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    private FrameCap _appliedCap = (FrameCap)(-1);

    /// <summary>Vsync hands the pacing to the display; every other cap keeps it off and paces in <see cref="WaitForNextFrame"/>.</summary>
    private void ApplyFrameCap()
    {
        _appliedCap = Render.FrameCap;
        if (_appliedCap == FrameCap.VSync)
        {
            SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>The desktop's screens as they are now.</summary>
    private static List<WindowRect> Screens()
    {
        var list = new List<WindowRect>();
        for (int i = 0, n = GetMonitorCount(); i < n; i++)
        {
            var p = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                list.Add(new WindowRect((int)p.X, (int)p.Y, w, h));
            }
        }
        return list;
    }

    /// <summary>
    /// Waits out the rest of the frame polling the devices about once a millisecond: the window library
    /// keeps only the state of each button per poll, so a press shorter than a frame would otherwise
    /// be lost between two frames' polls.
    /// </summary>
    private void WaitForNextFrame()
    {
        _devices?.Sample();
        if (TargetFps <= 0)
        {
            return;
        }
        double end = _frameStart + 1.0 / TargetFps;
        while (_clock.Elapsed.TotalSeconds < end - 0.0005)
        {
            Thread.Sleep(1);
            PollInputEvents();
            _devices?.Sample();
        }
    }

    public void Dispose()
    {
        try
        {
            Context.Dispose();
            _devices?.Dispose();
        }
        finally
        {
            if (_windowOpen)
            {
                CloseWindow();
                _windowOpen = false;
            }
        }
    }

}
