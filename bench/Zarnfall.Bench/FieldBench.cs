using System.Diagnostics;
using Zarnfall.Content;
using Zarnfall.Field;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Bench;

/// <summary>
/// The game scene's tile field in the headless loop: cost per frame, and managed bytes per frame on
/// frames that spawn no tile (goal 0) against the bytes each spawned tile costs (its number text).
/// </summary>
public static class FieldBench
{
    public static string Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 5 });
        GameScenes.Register(host.Context);
        host.LoadScene(GameScenes.Game);
        host.StepFrames(300);
        const int frames = 3000;
        long quietBytes = 0, spawnBytes = 0;
        int quietFrames = 0, spawned = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            int before = Live(host);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            int made = Math.Max(0, Live(host) - before);
            if (made == 0)
            {
                quietBytes += bytes;
                quietFrames++;
            }
            else
            {
                spawnBytes += bytes;
                spawned += made;
            }
        }
        sw.Stop();
        return $"field: {frames} frames, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame; "
            + $"{(quietFrames > 0 ? (double)quietBytes / quietFrames : 0):F2} bytes per frame without spawns (goal 0), "
            + $"{(spawned > 0 ? (double)spawnBytes / spawned : 0):F0} bytes per spawned tile ({spawned} tiles)";
    }

    private static int Live(HeadlessHost host)
    {
        host.Context.MakeCurrent();
        var mover = TileManager.inst?.tileMover;
        return mover is null ? 0 : mover.ChildCount;
    }
}
