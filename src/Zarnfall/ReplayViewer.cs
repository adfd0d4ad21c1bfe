using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall;

/// <summary>
/// <c>--replay FILE</c> in a window: the recorded session runs fast to the game's first frame, then the
/// game plays at the chosen speed. The game reads only the recorded input; the viewer's own keys and the
/// control bar along the bottom (drawn over the game, never part of it) pause, step and change speed.
/// </summary>
public sealed class ReplayViewer
{
    private static readonly string[] SpeedLabels = { "0.5x", "1x", "2x", "4x", "8x", "to the end" };

    /// <summary>Keys: Space pause, Right (or S) one frame, 1 to 5 the speeds, E to the end, Esc quits.</summary>
    private static readonly Key[] SpeedKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.E };

    private const int BarHeight = 64;

    // While the game plays and the pointer rests, the bar fades away so it does not hide the boosters.
    private const double BarRestSeconds = 2.5;
    private const double BarFadeSeconds = 0.35;

    private readonly ReplayRun _run;
    private readonly WindowedHost _host;
    private readonly RaylibInputSource _keys;
    private readonly double[] _batch = new double[64];
    private readonly ReplayPacer _pacer;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private double _lastActivity;
    private double _now;

    private ReplayViewer(ReplayRun run, WindowedHost host, RaylibInputSource keys)
    {
        _run = run;
        _pacer = new ReplayPacer(run);
        _host = host;
        _keys = keys;
    }

    /// <summary>Opens the replay, plays it in a window until the window closes; <paramref name="screenshot"/> saves the picture once the game has played a while.</summary>
    public static int Run(string path, GameSetup setup, RuntimeOptions options, TextWriter output, TextWriter errors, ILogSink log, string? screenshot = null, int? quitAfterFrames = null)
    {
        if (ReplayCommand.Open(path, errors) is not ReplayFile file)
        {
            return 1;
        }
        var source = new ReplayInputSource();
        var first = file.Frames[0];
        using var host = new WindowedHost(options with
        {
            Seed = file.Seed,
            Preferences = ReplayRun.StartingPreferences(file),
        }, first.WindowWidth, first.WindowHeight, title: "Zarnfall replay", input: source);
        var counter = new CountingLogSink();
        host.Context.Logger.AddSink(counter);
        var run = new ReplayRun(file, host.Context, source, counter);
        using var keys = new RaylibInputSource(host.Title);
        run.Start(ReplayCommand.Watching(setup, file));
        var viewer = new ReplayViewer(run, host, keys);
        int code = viewer.Loop(screenshot, quitAfterFrames);
        run.Finish();
        output.WriteLine(run.ResultLine());
        return code;
    }

    /// <summary>
    /// Plays the replay at <paramref name="path"/> in <paramref name="host"/>'s window, whose game ends first,
    /// until Esc or the window's close; the window gets back the size it had. A file that cannot be played
    /// plays nothing (the menu's list marks those).
    /// </summary>
    public static void WatchIn(WindowedHost host, string path, GameSetup setup, RuntimeOptions options)
    {
        if (ReplayCommand.Open(path, TextWriter.Null) is not ReplayFile file)
        {
            return;
        }
        Log.Info($"Watching the replay '{path}' from the menu.");
        var backend = host.Render.Backend;
        var (width, height, full) = (backend.WindowWidth, backend.WindowHeight, backend.IsFullScreen);
        var source = new ReplayInputSource();
        host.Restart(options with { Seed = file.Seed, Preferences = ReplayRun.StartingPreferences(file) }, source);
        var counter = new CountingLogSink();
        host.Context.Logger.AddSink(counter);
        var run = new ReplayRun(file, host.Context, source, counter);
        using (var keys = new RaylibInputSource(host.Title))
        {
            run.Start(ReplayCommand.Watching(setup, file));
            new ReplayViewer(run, host, keys).Loop(null, null);
        }
        run.Finish();
        Log.Info($"The replay was left ({run.ResultLine()}); the menu opens again.");
        if (!full && (host.Render.Backend.WindowWidth != width || host.Render.Backend.WindowHeight != height))
        {
            host.Render.Backend.SetWindowSize(width, height);
        }
        // Presses made on the viewer's bar must not reach the menu that comes back.
        if (host.Devices is RaylibInputSource devices)
        {
            for (int i = 0; i < 64 && devices.HasPendingPointer(); i++)
            {
                devices.Poll();
            }
            devices.Poll();
        }
    }

    private int Loop(string? screenshot, int? quitAfterFrames)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool shotTaken = screenshot is null;
        while (!_host.CloseRequested && !_host.Context.QuitRequested)
        {
            _keys.Poll();
            if (_keys.WasKeyPressed(Key.Escape))
            {
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            _now = now;
            HandleControls();
            double real = Math.Min(now - last, 0.25);
            last = now;
            int n = _pacer.Plan(real, _batch);
            _host.Present(_batch.AsSpan(0, n), DrawBar);
            if (!shotTaken && _run.StartFrame is int start && _run.FramesPlayed > start + 90)
            {
                shotTaken = true;
                _pacer.Paused = true;
                _host.Present(ReadOnlySpan<double>.Empty, DrawBar);
                return SaveScreen(screenshot!) ? 0 : 1;
            }
            if (quitAfterFrames is int q && _run.FramesPlayed >= q)
            {
                break;
            }
            Thread.Sleep(n == 0 ? 8 : 1);
        }
        return shotTaken ? 0 : 1;
    }

    private void HandleControls()
    {
        var pointer = _keys.PointerPosition;
        if (pointer != _lastPointer || _keys.PointerPressed || AnyViewerKey())
        {
            _lastPointer = pointer;
            _lastActivity = _now;
        }
        if (_keys.WasKeyPressed(Key.Space) || _keys.WasKeyPressed(Key.P))
        {
            _pacer.Paused = !_pacer.Paused;
        }
        if (_keys.WasKeyPressed(Key.Right) || _keys.WasKeyPressed(Key.S))
        {
            _pacer.StepOnce();
        }
        for (int i = 0; i < SpeedKeys.Length; i++)
        {
            if (_keys.WasKeyPressed(SpeedKeys[i]))
            {
                _pacer.Speed = i;
                _pacer.Paused = false;
            }
        }
        if (_keys.WasKeyPressed(Key.Up))
        {
            _pacer.Speed++;
        }
        if (_keys.WasKeyPressed(Key.Down))
        {
            _pacer.Speed--;
        }
        if (_keys.PointerPressed)
        {
            var p = _keys.PointerPosition;
            for (int i = 0; i < ButtonCount; i++)
            {
                if (ButtonRect(i) is var r && p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height)
                {
                    Press(i);
                }
            }
        }
    }

    private static readonly Key[] ViewerKeys = { Key.Space, Key.P, Key.Right, Key.S, Key.Up, Key.Down };

    private bool AnyViewerKey()
    {
        foreach (var k in ViewerKeys)
        {
            if (_keys.WasKeyPressed(k))
            {
                return true;
            }
        }
        foreach (var k in SpeedKeys)
        {
            if (_keys.WasKeyPressed(k))
            {
                return true;
            }
        }
        return false;
    }

    private const int ButtonCount = 2 + 6;

    private void Press(int button)
    {
        switch (button)
        {
            case 0: _pacer.Paused = !_pacer.Paused; break;
            case 1: _pacer.StepOnce(); break;
            default: _pacer.Speed = button - 2; _pacer.Paused = false; break;
        }
    }

    private Rectangle ButtonRect(int i)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float gap = 4, bw = (w - gap * (ButtonCount + 1)) / ButtonCount;
        // "to the end" takes the room of its label; the rest share what is left.
        float y = h - BarHeight + 26;
        return new Rectangle(gap + i * (bw + gap), y, bw, BarHeight - 30);
    }

    /// <summary>1 while the bar is wanted (paused, ended, the pointer lately moved or near it), fading to 0 while play goes on untouched.</summary>
    private float BarOpacity()
    {
        bool held = _pacer.Paused || _run.Finished || _run.DivergedAt is not null
            || _lastPointer.Y >= Raylib.GetScreenHeight() - BarHeight;
        if (held)
        {
            _lastActivity = _now;
            return 1f;
        }
        double idle = _now - _lastActivity - BarRestSeconds;
        return idle <= 0 ? 1f : (float)Math.Max(0, 1 - idle / BarFadeSeconds);
    }

    private static Color Faded(Color c, float opacity) => new(c.R, c.G, c.B, (byte)(c.A * opacity));

    private void DrawBar()
    {
        // The game's frame leaves its view's clip on; the bar lies over the whole window's bottom (a banner band too).
        Raylib.EndScissorMode();
        float o = BarOpacity();
        if (o <= 0f)
        {
            return;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - BarHeight, w, BarHeight, Faded(new Color(12, 14, 24, 225), o));
        var file = _run.File;
        float share = file.GameEndFrame <= file.GameStartFrame ? 1
            : Math.Clamp((_run.FramesPlayed - file.GameStartFrame) / (float)(file.GameEndFrame - file.GameStartFrame), 0, 1);
        Raylib.DrawRectangle(6, h - BarHeight + 4, w - 12, 4, Faded(new Color(60, 64, 84, 255), o));
        Raylib.DrawRectangle(6, h - BarHeight + 4, (int)((w - 12) * share), 4, Faded(new Color(255, 196, 64, 255), o));
        string state = _run.DivergedAt is int d ? $"diverged at step {d}"
            : _run.Finished ? "matches"
            : _run.FramesPlayed < file.GameStartFrame ? "to the game's start..."
            : _pacer.Paused ? "paused" : SpeedLabels[_pacer.Speed];
        string info = string.Create(CultureInfo.InvariantCulture, $"{_run.GameSeconds:F1} / {file.GameSeconds:F1} s   score {file.Score:#,0}   {state}");
        Raylib.DrawText(info, 8, h - BarHeight + 11, 12, Faded(Color.RayWhite, o));
        for (int i = 0; i < ButtonCount; i++)
        {
            var r = ButtonRect(i);
            bool on = i == 0 ? _pacer.Paused : i >= 2 && !_pacer.Paused && _pacer.Speed == i - 2;
            Raylib.DrawRectangleRec(r, Faded(on ? new Color(255, 196, 64, 255) : new Color(44, 48, 68, 255), o));
            string label = i == 0 ? (_pacer.Paused ? "play" : "pause") : i == 1 ? "step" : SpeedLabels[i - 2] == "to the end" ? "end" : SpeedLabels[i - 2];
            int tw = Raylib.MeasureText(label, 12);
            Raylib.DrawText(label, (int)(r.X + (r.Width - tw) / 2), (int)(r.Y + (r.Height - 12) / 2), 12, Faded(on ? Color.Black : Color.RayWhite, o));
        }
    }

    private static bool SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
