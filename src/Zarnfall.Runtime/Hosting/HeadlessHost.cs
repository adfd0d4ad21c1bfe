using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Runs the game without a window at a fixed frame length, as fast as the CPU allows. It never
/// touches the native graphics library. With a seed, the same inputs give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, double frameLength = 1.0 / 60.0)
    {
        Context = new RuntimeContext((options ?? new RuntimeOptions { Seed = 1 }) with { Headless = true });
        FrameLength = frameLength;
    }

    public RuntimeContext Context { get; }

    /// <summary>Unscaled seconds each frame advances.</summary>
    public double FrameLength { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>Loads a scene right away (before any frame) or, once running, at the end of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        Context.MakeCurrent();
        if (FramesRun == 0)
        {
            Context.Scenes.LoadNow(buildIndex);
        }
        else
        {
            Context.Scenes.LoadScene(buildIndex);
        }
    }

    public void StepFrame() => StepFrames(1);

    public void StepFrames(int n)
    {
        for (int i = 0; i < n && !Context.App.QuitRequested; i++)
        {
            GameLoop.RunFrame(Context, FrameLength);
            Context.Clock.Realtime = Context.Clock.UnscaledTime;
            FramesRun++;
            Context.FramePresented.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameLength - 1e-9);
        StepFrames(frames);
    }

    /// <summary>Runs whole frames until at least <paramref name="n"/> more fixed steps have happened.</summary>
    public void StepFixed(int n)
    {
        long target = Context.Clock.FixedStepCount + n;
        int guard = 0;
        while (Context.Clock.FixedStepCount < target && !Context.App.QuitRequested)
        {
            StepFrames(1);
            if (++guard > 10_000_000)
            {
                Log.Error("StepFixed gave up: no fixed steps are happening (time scale 0?).");
                return;
            }
        }
    }

    /// <summary>Simulates the window losing (false) or regaining (true) focus.</summary>
    public void SetFocus(bool focused)
    {
        Context.MakeCurrent();
        Context.App.SetFocus(focused);
    }

    public void Dispose() => Context.Dispose();
}
