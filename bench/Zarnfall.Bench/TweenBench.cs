/*
 * Runs the same headless scene three times, changing only the callback that puts tweens on its
 * objects: none, long ones, or short ones that restart themselves. Measure builds the scene, lets
 * the callback start the tweens, warms up and returns averages per frame. Run then takes the bare
 * scene's time off the other two, so whatever Measure sets up must stay the same for all three.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Bench;

/// <summary>
/// 500 running tweens (moves, rotations, scales, value tweens) in the headless loop: managed bytes
/// allocated per frame in steady state, and the frame cost against the same objects without tweens.
/// A second run restarts short tweens as they complete, so the creation path is measured too.
/// </summary>
public static class TweenBench
{
    /// <summary>
    /// Each object carries four tweens, which makes the 500 in the report; the literal passed to
    /// Tweens.Init does not follow this constant.
    /// </summary>
    private const int Objects = 125;
    private const int Frames = 6000;

    public static string Run()
    {
        var bare = Measure(_ => { });
        var running = Measure(StartLongTweens);
        var churn = Measure(StartChurningTweens);
        const int tweens = Objects * 4;
        // Microseconds over the bare scene, times 1000, shared among 500 tweens: 60 us against 10
        // us gives 100 ns per tween.
        return $"tweens: {tweens} running, {Frames} frames: {running.Bytes:F2} managed bytes allocated per frame (goal 0), "
            + $"{running.Micros:F1} us/frame against {bare.Micros:F1} for the same objects without tweens "
            + $"({(running.Micros - bare.Micros) * 1000 / tweens:F0} ns per tween)\n"
            + $"tweens: {tweens} restarted as they complete (0.1 s each): {churn.Bytes:F2} managed bytes allocated per frame, "
            + $"{churn.Micros:F1} us/frame ({(churn.Micros - bare.Micros) * 1000 / tweens:F0} ns per tween)";
    }

    private static (double Bytes, double Micros) Measure(Action<List<Transform>> start)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Tweens.Init(500);
        var transforms = new List<Transform>();
        for (int i = 0; i < Objects; i++)
        {
            transforms.Add(new GameObject($"o{i}").Transform);
        }
        start(transforms);
        // Warm up long enough for the JIT to settle on optimised code.
        var warm = Stopwatch.StartNew();
        // The tweens are already started here, so the cost of first creating them stays out of the
        // figures.
        while (warm.Elapsed.TotalSeconds < 1.0)
        {
            host.StepFrames(100);
        }
        var sw = new Stopwatch();
        // The counter covers this thread only, and is read outside the stopwatch's span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.StepFrames(Frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return ((double)bytes / Frames, sw.Elapsed.TotalMilliseconds * 1000 / Frames);
    }

    private static void StartLongTweens(List<Transform> transforms)
    {
        float sink = 0f;
        // One delegate serves all the value tweens.
        Action<float> setter = v => sink += v;
        foreach (var t in transforms)
        {
            // These tweens must outlast warm-up and measured frames, or completed ones would
            // dilute the cost.
            const float hours = 3600f;
            t.TweenMove(new Vector3(9f, 16f, 0f), hours).SetEase(Ease.InOutSine);
            t.TweenLocalRotate(new Vector3(0f, 1440f, 90f), hours).SetEase(Ease.Linear);
            t.TweenScale(new Vector3(2f), hours).SetEase(Ease.OutElastic);
            Tweens.Value(0f, 1f, hours, setter).SetTarget(t);
        }
    }

    private static void StartChurningTweens(List<Transform> transforms)
    {
        foreach (var t in transforms)
        {
            new Restarter(t).Begin();
        }
    }

    /// <summary>Keeps four short tweens going on one transform, restarting each from its completion.</summary>
    private sealed class Restarter
    {
        private readonly Transform _t;
        /// <summary>
        /// The callbacks are made once and kept, because passing the method itself would allocate a
        /// new delegate at each restart and add to the measured bytes.
        /// </summary>
        private readonly Action _moveDone;
        private readonly Action _scaleDone;
        private readonly Action _rotateDone;
        private readonly Action _callDone;
        private bool _flip;

        public Restarter(Transform t)
        {
            _t = t;
            _moveDone = Move;
            _scaleDone = Scale;
            _rotateDone = Rotate;
            _callDone = Call;
        }

        /// <summary>
        /// Call comes last because it toggles _flip: the first three start towards 9, zero scale
        /// and 120 degrees, and a restart that finds _flip true heads back to 0, full scale and 0.
        /// </summary>
        public void Begin()
        {
            Move();
            Scale();
            Rotate();
            Call();
        }

        private void Move() => _t.TweenMoveX(_flip ? 0f : 9f, 0.1f).OnComplete(_moveDone);

        private void Scale() => _t.TweenScale(_flip ? Vector3.One : Vector3.Zero, 0.1f).SetEase(Ease.OutBack).OnComplete(_scaleDone);

        private void Rotate() => _t.TweenLocalRotate(new Vector3(0f, 0f, _flip ? 0f : 120f), 0.1f).OnComplete(_rotateDone);

        private void Call()
        {
            _flip = !_flip;
            Tweens.DelayedCall(0.1f, _callDone, _t.GameObject);
        }
    }
}
