using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;
using static Raylib_cs.Raylib;

namespace Zarnfall.Bench;

/// <summary>
/// The game's drawing against a hand-written raylib frame of the very same shapes. In a window (a child
/// process per size), the real game scene with 50 balls and a full field is played until the balls are
/// out, then held still: the game's draw of it (every renderer, the HUD, present) is timed against a frame
/// that replays the quads the game queued for that picture, grouped by texture, straight into raylib's
/// batch, as a plain raylib program with the shapes at hand would. Blocks of both alternate.
/// </summary>
internal static class RenderRatio
{
    public const string ChildFlag = "--render-ratio";
    public const string Prefix = "render ratio ";

    // Many short blocks, each side's in turn: the ratio is the median of the blocks' ratios, so a block
    // that another process on the machine slowed (the software GL's threads share the cores) weighs as
    // one of many, on either side.
    private const int Blocks = 24;
    private const int FramesPerBlock = 15;

    private readonly record struct Quad(uint Texture, Vertex A, Vertex B, Vertex C, Vertex D);

    public static int RunChild(string[] args)
    {
        int width = int.Parse(args[0], CultureInfo.InvariantCulture), height = int.Parse(args[1], CultureInfo.InvariantCulture);
        var data = Directory.CreateTempSubdirectory("zarnfall-bench-render");
        try
        {
            Console.WriteLine(Measure(width, height, data.FullName));
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    private static string Measure(int width, int height, string folder)
    {
        var script = new ScriptedInputSource();
        var setup = GameSetup.Offline(folder, Path.Combine(folder, "cache")) with { Input = script };
        var options = new RuntimeOptions { AppName = GameSettings.AppName, Seed = 7, DataFolder = folder, CacheFolder = setup.CacheFolder, Preferences = SimulationRun.FreshSave() };
        using var host = new WindowedHost(options, width, height, input: script) { TargetFps = 0 };
        var ctx = host.Context;
        ctx.AddSystem(new AutoPlayer(ctx, script, 7) { UsesBoosters = false });
        s_stats = ctx.AddSystem(new PlayStats());
        GameScenes.Register(ctx, setup);
        host.Render.Prepare(setup.CacheFolder);
        host.OpenWindow();
        ctx.Scenes.LoadNow(GameScenes.Preloader);
        var step = new double[30];
        Array.Fill(step, 1.0 / 60);
        host.Present(step.AsSpan(0, 1), null);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 50, false);
        Advance(host, step, () => BenchGame.RunningGame() is not null, "the autoplay player never started a game");
        FillField(host, step);
        Advance(host, step.AsSpan(0, 1).ToArray(), () => BallsOut() >= 45, "the balls never came out");

        var quads = Capture(host);
        var bars = Rgba32.From(host.Render.BarColor);
        var game = new Stopwatch();
        var plain = new Stopwatch();
        // The share of each frame spent before the picture is handed to the driver: our own work (and
        // the hand-written frame's), which a software GL hides behind its rasterising.
        var clock = Stopwatch.StartNew();
        s_clock = clock;
        double gameCpu = 0, plainCpu = 0, frameStart = 0;
        Action queued = () => gameCpu += clock.Elapsed.TotalMilliseconds - frameStart;
        var blockRatios = new double[Blocks];
        for (int b = 0; b < Blocks; b++)
        {
            var gameBefore = game.Elapsed;
            game.Start();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                frameStart = clock.Elapsed.TotalMilliseconds;
                host.Present(ReadOnlySpan<double>.Empty, queued);
            }
            game.Stop();
            var plainBefore = plain.Elapsed;
            plain.Start();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                frameStart = clock.Elapsed.TotalMilliseconds;
                PlainFrame(quads, host.Render, bars);
                plainCpu += s_queuedAt - frameStart;
            }
            plain.Stop();
            blockRatios[b] = (game.Elapsed - gameBefore).TotalMilliseconds / (plain.Elapsed - plainBefore).TotalMilliseconds;
        }
        s_clock = null;
        int frames = Blocks * FramesPerBlock;
        double g = game.Elapsed.TotalMilliseconds / frames, p = plain.Elapsed.TotalMilliseconds / frames;
        Array.Sort(blockRatios);
        double median = (blockRatios[(Blocks - 1) / 2] + blockRatios[Blocks / 2]) / 2;
        int textures = quads.Select(q => q.Texture).Distinct().Count();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{median:F3} at {width}x{height} (median of {Blocks} block pairs, {blockRatios[0]:F2}-{blockRatios[^1]:F2}; all frames {g / p:F3}): game draw {g:F2} ms/frame, hand-written frame {p:F2} ms/frame ({gameCpu / frames:F2} and {plainCpu / frames:F2} ms of it before the picture goes to the driver); {quads.Count} quads from {textures} textures, {TextureRuns(quads)} texture changes in the game's order, {BenchGame.TilesInView()} tiles in view, {BallsOut()} balls out");
    }

    private static void Advance(WindowedHost host, double[] step, Func<bool> done, string failure)
    {
        for (int guard = 0; !done(); guard++)
        {
            if (guard > 4000)
            {
                throw new InvalidOperationException(failure);
            }
            host.Present(step, null);
        }
    }

    /// <summary>Every slot filled with tiles too strong to break, sunk fast to just above the game-over line, then held.</summary>
    private static void FillField(WindowedHost host, double[] step)
    {
        var tm = TileManager.inst!;
        tm.canSkip = false;
        tm.canMerge = false;
        tm.rnd1 = tm.rnd2 = 0f;
        tm.healthBase = 1e6f;
        tm.healthVariation = 0f;
        tm.healthBaseInc = 0f;
        float speed = Tile.moveSpeed, managerSpeed = tm.moveSpeed;
        Tile.moveSpeed = speed * 20f;
        tm.moveSpeed = managerSpeed * 20f;
        Advance(host, step.AsSpan(0, 1).ToArray(), () => LowestTile() <= GameSceneLayout.GameOverLineY + 1.3f, "the field never filled");
        Tile.moveSpeed = 0f;
        tm.moveSpeed = 0f;
    }

    private static float LowestTile()
    {
        var mover = TileManager.inst?.tileMover;
        float y = float.MaxValue;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            if (go.ActiveSelf && go.Layer == Tile.LiveLayer)
            {
                y = MathF.Min(y, go.Transform.Position.Y);
            }
        }
        return y;
    }

    private static PlayStats? s_stats;

    private static int BallsOut() => BenchGame.RunningGame() is null ? 0 : s_stats?.BallsInFlight ?? 0;

    /// <summary>The quads of one drawn picture, in the game's order.</summary>
    private static List<Quad> Capture(WindowedHost host)
    {
        var quads = new List<Quad>(4096);
        RaylibRenderBackend.QuadTap = (t, a, b, c, d) => quads.Add(new Quad(t, a, b, c, d));
        try
        {
            host.Present(ReadOnlySpan<double>.Empty, null);
        }
        finally
        {
            RaylibRenderBackend.QuadTap = null;
        }
        return quads;
    }

    private static int TextureRuns(List<Quad> quads)
    {
        int changes = 0;
        for (int i = 1; i < quads.Count; i++)
        {
            changes += quads[i].Texture != quads[i - 1].Texture ? 1 : 0;
        }
        return changes;
    }

    /// <summary>Clear, the view's background, then every quad of one texture after another: one texture change per texture.</summary>
    private static void PlainFrame(List<Quad> quads, RenderSystem render, Rgba32 bars)
    {
        BeginDrawing();
        ClearBackground(new Color(bars.R, bars.G, bars.B, (byte)255));
        var bg = Rgba32.From(render.MainCamera?.BackgroundColor ?? Zarnfall.Runtime.Common.Color.Black);
        var view = render.View;
        DrawRectangle(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight, new Color(bg.R, bg.G, bg.B, (byte)255));
        foreach (var group in Grouped(quads))
        {
            Rlgl.SetTexture(group.Key);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var q in group.Value)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Put(q.A);
                Put(q.B);
                Put(q.C);
                Put(q.D);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        s_queuedAt = s_clock?.Elapsed.TotalMilliseconds ?? 0;
        EndDrawing();
    }

    private static Stopwatch? s_clock;
    private static double s_queuedAt;

    private static Dictionary<uint, List<Quad>>? s_grouped;

    private static Dictionary<uint, List<Quad>> Grouped(List<Quad> quads)
    {
        if (s_grouped is null)
        {
            s_grouped = new Dictionary<uint, List<Quad>>();
            foreach (var q in quads)
            {
                if (!s_grouped.TryGetValue(q.Texture, out var list))
                {
                    s_grouped[q.Texture] = list = new List<Quad>();
                }
                list.Add(q);
            }
        }
        return s_grouped;
    }

    private static void Put(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
