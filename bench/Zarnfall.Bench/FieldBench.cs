using System.Diagnostics;
using Zarnfall.Content;
using Zarnfall.Field;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Bench;

/// <summary>
/// The game scene's tile field in the headless loop: cost per frame, and managed bytes per frame on
/// frames where nothing happens to the field's contents (goal 0: no spawn, merge or coin attempt),
/// against the bytes of the frames where something does (number texts, awards, new copies).
/// </summary>
public static class FieldBench
{
    public static string Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 5 });
        GameScenes.Register(host.Context, BenchGame.OfflineSetup());
        host.LoadScene(GameScenes.Game);
        host.StepFrames(300);
        const int frames = 3000;
        long quietBytes = 0, spawnBytes = 0;
        int quietFrames = 0, spawned = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            int before = Live(host);
            var tm = TileManager.inst!;
            float merge = tm.mergeTimer, coin = tm.awardCoinTimer;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            int made = Math.Max(0, Live(host) - before);
            bool attempted = tm.mergeTimer < merge || tm.awardCoinTimer < coin;
            if (made == 0 && !attempted)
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
            + $"{(quietFrames > 0 ? (double)quietBytes / quietFrames : 0):F2} bytes per quiet frame (goal 0; physics included), "
            + $"{spawnBytes / Math.Max(1, frames - quietFrames)} bytes per busy frame ({frames - quietFrames} frames, {spawned} new tiles)";
    }

    private static int Live(HeadlessHost host)
    {
        host.Context.MakeCurrent();
        var mover = TileManager.inst?.tileMover;
        return mover is null ? 0 : mover.ChildCount;
    }
}
