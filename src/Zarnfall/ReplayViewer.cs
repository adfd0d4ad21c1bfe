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
    /// <summary>Speeds on offer; the last, "to the end", runs as fast as frames can be drawn.</summary>
    public static readonly double[] Speeds = { 0.5, 1, 2, 4, 8, double.PositiveInfinity };

    private static readonly string[] SpeedLabels = { "0.5x", "1x", "2x", "4x", "8x", "to the end" };

    /// <summary>Keys: Space pause, Right (or S) one frame, 1 to 5 the speeds, E to the end, Esc quits.</summary>
    private static readonly Key[] SpeedKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.E };

    private const int BarHeight = 64;

    private readonly ReplayRun _run;
    private readonly WindowedHost _host;
    private readonly RaylibInputSource _keys;
    private readonly double[] _batch = new double[64];
    private int _speed = 1;
    private bool _paused;
    private double _budget;

    private ReplayViewer(ReplayRun run, WindowedHost host, RaylibInputSource keys)
    {
        _run = run;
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
            HandleControls();
            double now = clock.Elapsed.TotalSeconds;
            double real = Math.Min(now - last, 0.25);
            last = now;
            int n = PlanFrames(real);
            _host.Present(_batch.AsSpan(0, n), DrawBar);
            if (!shotTaken && _run.StartFrame is int start && _run.FramesPlayed > start + 90)
            {
                shotTaken = true;
                _paused = true;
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

    /// <summary>How many recorded frames this tick plays; before the game starts, the lead-in runs at full pace.</summary>
    private int PlanFrames(double real)
    {
        if (_run.Finished)
        {
            return 0;
        }
        bool leadIn = _run.FramesPlayed < _run.File.GameStartFrame;
        double speed = leadIn ? double.PositiveInfinity : Speeds[_speed];
        if (_paused && !leadIn)
        {
            if (!_stepOnce)
            {
                return 0;
            }
            _stepOnce = false;
            return Take(1);
        }
        if (double.IsPositiveInfinity(speed))
        {
            return Take(leadIn ? Math.Min(_batch.Length, _run.File.GameStartFrame - _run.FramesPlayed) : 16);
        }
        _budget = Math.Min(_budget + real * speed, 1.0);
        int n = 0;
        while (n < _batch.Length && !_run.Finished && _budget >= _run.NextFrame.Step)
        {
            _budget -= _run.NextFrame.Step;
            n += Take(1, n);
        }
        return n;
    }

    private bool _stepOnce;

    /// <summary>Prepares up to <paramref name="count"/> frames into the batch from <paramref name="at"/>.</summary>
    private int Take(int count, int at = 0)
    {
        // Each frame's input is fed as the frame polls it; the batch holds only the lengths.
        int n = 0;
        while (n < count && at + n < _batch.Length && _run.FramesPlayed + n < _run.File.FrameCount)
        {
            _batch[at + n] = _run.File.Frames[_run.FramesPlayed + n].Step;
            n++;
        }
        return n;
    }

    private void HandleControls()
    {
        if (_keys.WasKeyPressed(Key.Space) || _keys.WasKeyPressed(Key.P))
        {
            _paused = !_paused;
        }
        if (_keys.WasKeyPressed(Key.Right) || _keys.WasKeyPressed(Key.S))
        {
            _paused = true;
            _stepOnce = true;
        }
        for (int i = 0; i < SpeedKeys.Length; i++)
        {
            if (_keys.WasKeyPressed(SpeedKeys[i]))
            {
                _speed = i;
                _paused = false;
            }
        }
        if (_keys.WasKeyPressed(Key.Up))
        {
            _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        }
        if (_keys.WasKeyPressed(Key.Down))
        {
            _speed = Math.Max(_speed - 1, 0);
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

    private const int ButtonCount = 2 + 6;

    private void Press(int button)
    {
        switch (button)
        {
            case 0: _paused = !_paused; break;
            case 1: _paused = true; _stepOnce = true; break;
            default: _speed = button - 2; _paused = false; break;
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

    private void DrawBar()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - BarHeight, w, BarHeight, new Color(12, 14, 24, 225));
        var file = _run.File;
        float share = file.GameEndFrame <= file.GameStartFrame ? 1
            : Math.Clamp((_run.FramesPlayed - file.GameStartFrame) / (float)(file.GameEndFrame - file.GameStartFrame), 0, 1);
        Raylib.DrawRectangle(6, h - BarHeight + 4, w - 12, 4, new Color(60, 64, 84, 255));
        Raylib.DrawRectangle(6, h - BarHeight + 4, (int)((w - 12) * share), 4, new Color(255, 196, 64, 255));
        string state = _run.DivergedAt is int d ? $"diverged at step {d}"
            : _run.Finished ? "matches"
            : _run.FramesPlayed < file.GameStartFrame ? "to the game's start..."
            : _paused ? "paused" : SpeedLabels[_speed];
        string info = string.Create(CultureInfo.InvariantCulture, $"{_run.GameSeconds:F1} / {file.GameSeconds:F1} s   score {file.Score:#,0}   {state}");
        Raylib.DrawText(info, 8, h - BarHeight + 11, 12, Color.RayWhite);
        for (int i = 0; i < ButtonCount; i++)
        {
            var r = ButtonRect(i);
            bool on = i == 0 ? _paused : i >= 2 && !_paused && _speed == i - 2;
            Raylib.DrawRectangleRec(r, on ? new Color(255, 196, 64, 255) : new Color(44, 48, 68, 255));
            string label = i == 0 ? (_paused ? "play" : "pause") : i == 1 ? "step" : SpeedLabels[i - 2] == "to the end" ? "end" : SpeedLabels[i - 2];
            int tw = Raylib.MeasureText(label, 12);
            Raylib.DrawText(label, (int)(r.X + (r.Width - tw) / 2), (int)(r.Y + (r.Height - 12) / 2), 12, on ? Color.Black : Color.RayWhite);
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
