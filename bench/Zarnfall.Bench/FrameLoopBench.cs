/*
 * Measures what the headless loop costs per frame when 1,000 behaviours do almost nothing in their
 * callbacks, taking time and allocated bytes around one batch of frames.
 */
using System.Diagnostics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Bench;

/// <summary>1,000 behaviours with Update, LateUpdate and FixedUpdate in the headless loop.</summary>
public static class FrameLoopBench
{
    public static string Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        host.Context.Scenes.Register(0, "bench", () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                new GameObject($"o{i}").AddComponent<Spinner>();
            }
        });
        host.LoadScene(0);
        // These frames go unmeasured, keeping first-call work out of the figures.
        host.StepFrames(600);
        const int frames = 6000;
        var sw = new Stopwatch();
        // Counts this thread's allocations only; the stopwatch already exists, so its own object
        // is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.StepFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds become microseconds per frame: 300 ms over 6000 frames gives 50.0.
        return $"frameloop: 1000 behaviours, {frames} frames: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, "
            + $"{(double)bytes / frames:F2} managed bytes allocated per frame (goal 0)";
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update() => _angle += 1f;

        /// <summary>
        /// The decay bounds the angle: adding 1, then multiplying by 0.999, settles towards 999.
        /// </summary>
        protected override void LateUpdate() => _angle *= 0.999f;

        protected override void FixedUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(_angle, 0, 0);
    }
}
