/*
 * Times the drawing of a fixed scene and reports one line per window size. Run plays two roles:
 * without the size variable it is the parent, which opens a display, measures the headless pass
 * and starts this same program once per size; with the variable set it is the child, which
 * measures one window and returns its line. Measure registers BenchScene plus a FrameClock, and
 * the clock passes its readings back through a shared FrameTiming. Ratios is a separate route that
 * starts children for RenderRatio and picks the result out of their output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Bench;

/// <summary>
/// Frame cost of a game-like scene in a real window (80 numbered tiles, 50 balls with trails, the HUD) at
/// 540 x 960 and 1080 x 1920, uncapped, 300 timed frames after 20 warm-up. Each size runs in its own
/// process (raylib has one window per process) on the session's display or a private Xvfb.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Set by RunChild and read by Run, in the form 540x960. Its presence alone makes a process act
    /// as the child, so a parent started with it already set would measure just that one size.
    /// </summary>
    private const string ChildVariable = "ZARNFALL_RENDER_BENCH_SIZE";
    private const int WarmUp = 20;
    private const int Timed = 300;

    public static string Run()
    {
        // This test has to come first: a child that went on to the parent's branch would start
        // children of its own.
        string? size = Environment.GetEnvironmentVariable(ChildVariable);
        if (size is not null)
        {
            var parts = size.Split('x');
            return Measure(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        using var display = BenchDisplay.Open();
        if (display.Name is null)
        {
            return $"render: skipped ({display.Reason})";
        }
        // The headless pass runs in the parent itself, and only once a display was found; without
        // one the whole bench is reported as skipped.
        var lines = new List<string> { $"render: {Headless()}" };
        foreach (var s in new[] { "540x960", "1080x1920" })
        {
            lines.Add(RunChild(display.Name, s));
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// The game's draw of a full field with 50 balls against a hand-written raylib frame of the same quads
    /// grouped by texture (see <see cref="RenderRatio"/>), per window size, each in its own process on one display.
    /// </summary>
    public static IEnumerable<(string Size, double Ratio, string Line)> Ratios()
    {
        // As this is an iterator, the display opens when the caller asks for the first result and
        // closes when the enumeration ends or is disposed. Each child runs only when its result is
        // asked for.
        using var display = BenchDisplay.Open();
        foreach (var s in new[] { "540x960", "1080x1920" })
        {
            if (display.Name is null)
            {
                // Without a display each size still yields a result, with NaN as its ratio, so the
                // caller gets the same sizes either way.
                yield return (s, double.NaN, $"render {s}: skipped ({display.Reason})");
                continue;
            }
            // For 540x960 the child's arguments are --render-ratio 540 960.
            var child = GameProcess.Start(typeof(RenderBench).Assembly.Location, display.Name, TimeSpan.FromMinutes(5),
                [RenderRatio.ChildFlag, .. s.Split('x')], data: false);
            // Other output may surround the result, so only the first line starting with the
            // prefix counts. If there is none, the text gives the child's exit code; a ratio that
            // can't be read becomes NaN.
            string? line = child.Output.Split('\n').FirstOrDefault(l => l.StartsWith(RenderRatio.Prefix, StringComparison.Ordinal));
            double? ratio = BareWindow.Parse(line, RenderRatio.Prefix);
            yield return (s, ratio ?? double.NaN, line is null ? $"render {s}: the window child failed ({child.ExitCode})" : line.Trim());
        }
    }

    /// <summary>
    /// Starts this assembly again with the render argument and the size in its environment, and
    /// returns what it printed. A non-zero exit code gives a line with the code and the error
    /// output, so one failed size doesn't stop the other.
    /// </summary>
    private static string RunChild(string display, string size)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        psi.ArgumentList.Add("render");
        psi.Environment["DISPLAY"] = display;
        psi.Environment[ChildVariable] = size;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : $"render {size}: failed ({p.ExitCode}) {err.Result.Trim()}";
    }

    private static string Measure(int width, int height)
    {
        var timing = new FrameTiming();
        using var host = new WindowedHost(new RuntimeOptions { Seed = 3 }, width, height, "Zarnfall bench")
        {
            // 321 frames: the one beyond warm-up and timed frames lets FrameClock's Update see
            // frame count 320, where it takes its closing reading.
            MaxFrames = WarmUp + Timed + 1,
            TargetFps = 0,
        };
        // The scene has to be registered before LoadNow(0) asks for it. The closure hands this
        // method's FrameTiming to the clock, so the figures can be read here after Run has
        // returned.
        host.Context.Scenes.Register(0, "bench", () =>
        {
            BenchScene.Build();
            new GameObject("timing").AddComponent<FrameClock>().Timing = timing;
        });
        host.OpenWindow();
        host.Context.Scenes.LoadNow(0);
        host.Run();
        // Average over the timed frames: 600 ms / 300 is 2 ms per frame, shown as 1000 / 2 = 500
        // fps.
        double ms = timing.Elapsed.TotalMilliseconds / Timed;
        return $"render {width}x{height}: {1000 / ms:F0} fps, {ms:F2} ms/frame, "
            + $"{(double)timing.Bytes / Timed:F0} managed bytes allocated per frame, {host.Render.LastQuadCount} quads";
    }

    // The same scene through the headless back end: the cost of our own drawing code without the GPU.
    private static string Headless()
    {
        // Needs no FrameClock, because StepFrames returns after a given number of frames and can
        // be timed from outside. The span covers whole frames, so the work of the Bouncers is in
        // it as well.
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
        host.Context.Scenes.Register(0, "bench", BenchScene.Build);
        host.LoadScene(0);
        host.StepFrames(WarmUp);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(Timed);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return $"headless draw pass of the same scene {sw.Elapsed.TotalMilliseconds * 1000 / Timed:F0} us/frame, "
            + $"{(double)bytes / Timed:F0} bytes/frame";
    }

    /// <summary>
    /// A class and not a struct, so that Measure and FrameClock hold the same instance.
    /// </summary>
    private sealed class FrameTiming
    {
        public TimeSpan Elapsed;
        public long Bytes;
    }

    private sealed class FrameClock : Behaviour
    {
        private readonly Stopwatch _sw = new();
        private long _bytes;

        public FrameTiming Timing { get; set; } = new();

        /// <summary>
        /// Measures from the Update of frame 20 to that of frame 320, which spans 300 whole frames
        /// including their drawing. Allocations are read before the stopwatch starts and after it
        /// stops, and they cover the thread that runs Update.
        /// </summary>
        protected override void Update()
        {
            if (Time.FrameCount == WarmUp)
            {
                _bytes = GC.GetAllocatedBytesForCurrentThread();
                _sw.Start();
            }
            else if (Time.FrameCount == WarmUp + Timed)
            {
                _sw.Stop();
                Timing.Elapsed = _sw.Elapsed;
                Timing.Bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
            }
        }
    }

    /// <summary>80 tiles with numbers, 50 bouncing balls with trails, and a HUD like the game's.</summary>
    private static class BenchScene
    {
        public static void Build()
        {
            // Comes first, as BuildHud later looks up the GameSprites names, such as Pause and
            // Coin, through Sprites.Get.
            GameSprites.Register();
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.FitWidth = 7.3125f;
            // One material shared by all the tiles.
            var tileMat = new Material("tiles") { Color = Color.FromBytes(255, 150, 60) };
            for (int i = 0; i < 80; i++)
            {
                var tile = new GameObject($"tile{i}");
                // Six columns, filled row by row from the top: tile 8 is at column 2, row 1, so x
                // = -0.515 and y = 5.02. The 80 tiles take 14 rows, the last holding two.
                tile.Transform.Position = new Vector3(-2.575f + i % 6 * 1.03f, 5.9f - i / 6 * 0.88f, 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                // As rows are six wide, the hexagons fall in columns 0 and 3 of every row.
                sr.Sprite = Sprites.Get(i % 3 == 0 ? Sprites.Hexagon : Sprites.RoundedSquare);
                sr.Material = tileMat;
                sr.Size = new Vector2(0.8f, 0.8f);
                var label = new GameObject("n", tile.Transform).AddComponent<TextLabel>();
                // Gives numbers of one to three digits without a random source. They repeat after
                // 27 tiles, since 27 * 37 = 999: tiles 0 and 27 both show 1, and the largest is
                // 963.
                label.Text = (i * 37 % 999 + 1).ToString(CultureInfo.InvariantCulture);
                label.Size = 0.36f;
                label.SortingOrder = 1;
            }
            for (int i = 0; i < 50; i++)
            {
                var ball = new GameObject($"ball{i}");
                ball.Transform.Position = new Vector3(-3 + i % 10 * 0.6f, -5 + i / 10 * 0.5f, 0);
                var sr = ball.AddComponent<SpriteRenderer>();
                sr.Sprite = Sprites.Get(Sprites.Circle);
                sr.Size = new Vector2(0.2f, 0.2f);
                // Balls at 3, their trails at 2 and the tile numbers at 1 keep the moving parts
                // apart from the text in the drawing order.
                sr.SortingOrder = 3;
                var trail = ball.AddComponent<TrailRenderer>();
                trail.Time = 0.15f;
                trail.StartWidth = 0.18f;
                trail.Color = Color.FromBytes(120, 220, 255);
                trail.SortingOrder = 2;
                // Each ball's direction follows from its index and all have speed 8, so the start
                // of the scene is the same in every process and window size.
                float a = i * 2.399f;
                ball.AddComponent<Bouncer>().Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 8f;
            }
            BuildHud();
        }

        private static void BuildHud()
        {
            var canvas = new GameObject("HUD").AddComponent<Canvas>();
            var top = new GameObject("top", canvas.Transform).AddComponent<UIImage>();
            top.Color = Color.FromBytes(0, 0, 0, 120);
            // The anchors run from x = 0 to x = 1 along the top edge, so the bar takes its width
            // from the canvas; SizeDelta adds no width and sets the height to 220.
            top.Layout.AnchorMin = new Vector2(0, 1);
            top.Layout.AnchorMax = Vector2.One;
            top.Layout.Pivot = new Vector2(0.5f, 1);
            top.Layout.SizeDelta = new Vector2(0, 220);
            Icon(top.Transform, GameSprites.Pause, new Vector2(0, 0.5f), new Vector2(90, 0));
            Label(top.Transform, "<b>12,345</b>", new Vector2(0.5f, 0.6f), 90);
            Label(top.Transform, "Best 98,765", new Vector2(0.5f, 0.2f), 40);
            Icon(top.Transform, GameSprites.Coin, new Vector2(1, 0.5f), new Vector2(-220, 0));
            Label(top.Transform, "1,250", new Vector2(0.9f, 0.5f), 48);
            var bar = new GameObject("power", canvas.Transform).AddComponent<UIImage>();
            bar.Sprite = Sprites.Get(Sprites.RoundedSquare);
            bar.Type = ImageType.Sliced;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0.6f;
            bar.Layout.Place(new Vector2(0.5f, 1), new Vector2(800, 30), new Vector2(0, -250));
            Label(canvas.Transform, "x50", new Vector2(0.5f, 0.14f), 50);
            for (int i = 0; i < 4; i++)
            {
                var b = new GameObject($"booster{i}", canvas.Transform);
                var img = b.AddComponent<UIImage>();
                img.Sprite = Sprites.Get(Sprites.RoundedSquare);
                img.Type = ImageType.Sliced;
                img.Color = Color.FromBytes(40, 40, 60);
                // Anchors at x = 0.2, 0.4, 0.6 and 0.8 spread the four buttons evenly along the
                // bottom edge.
                img.Layout.Place(new Vector2(0.2f + i * 0.2f, 0), new Vector2(170, 170), new Vector2(0, 30), new Vector2(0.5f, 0));
                b.AddComponent<UIButton>();
                Icon(b.Transform, i % 2 == 0 ? GameSprites.Lightning : GameSprites.Snowflake, new Vector2(0.5f, 0.55f), Vector2.Zero);
                Label(b.Transform, "3", new Vector2(0.85f, 0.15f), 36);
            }
        }

        private static void Icon(Transform parent, string sprite, Vector2 anchor, Vector2 at)
        {
            var img = new GameObject(sprite, parent).AddComponent<UIImage>();
            img.Sprite = Sprites.Get(sprite);
            img.Layout.Place(anchor, new Vector2(90, 90), at, new Vector2(0.5f, 0.5f));
        }

        /// <summary>
        /// The box is 1.2 times the font size high, so a 90 label gets 108, and 500 wide whatever
        /// the text, so longer texts need a wider box here.
        /// </summary>
        private static void Label(Transform parent, string text, Vector2 anchor, float size)
        {
            var t = new GameObject("label", parent).AddComponent<UIText>();
            t.Text = text;
            t.FontSize = size;
            t.Layout.Place(anchor, new Vector2(500, size * 1.2f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        }
    }

    private sealed class Bouncer : Behaviour
    {
        public Vector2 Velocity { get; set; }

        /// <summary>
        /// Moves by velocity times frame time, turns a component round when its limit is passed and
        /// clamps the position to that limit. At x = 3.35 with speed 8 and a 1/60 s frame, x would
        /// be 3.483: the speed becomes -8 and x is set to 3.4. Without the clamp, a shorter next
        /// frame could leave the ball outside and flip it again.
        /// </summary>
        protected override void Update()
        {
            var p = Transform.Position;
            var v = Velocity;
            float dt = Time.DeltaTime;
            float x = p.X + v.X * dt, y = p.Y + v.Y * dt;
            if (x < -3.4f || x > 3.4f)
            {
                v.X = -v.X;
            }
            if (y < -6.2f || y > 6.2f)
            {
                v.Y = -v.Y;
            }
            // v is a copy of the property's struct value, so a flipped sign is lost unless it is
            // written back.
            Velocity = v;
            Transform.Position = new Vector3(Math.Clamp(x, -3.4f, 3.4f), Math.Clamp(y, -6.2f, 6.2f), 0);
        }
    }
}
