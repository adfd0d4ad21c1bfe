using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Timing;

/// <summary>
/// Clocks of the running game. Scaled values follow <see cref="TimeScale"/>; inside a fixed step
/// <see cref="DeltaTime"/> is the fixed step and <see cref="Elapsed"/> the fixed-step clock.
/// </summary>
public static class Time
{
    private static Clock C => RuntimeContext.Current.Clock;

    /// <summary>Seconds of scaled time since start.</summary>
    public static float Elapsed => C.InFixedStep ? (float)C.FixedTime : (float)C.Time;

    /// <summary>Scaled seconds of this frame (or the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>This frame's unscaled length as a double, exactly as the clock took it (replays record it).</summary>
    public static double FrameDelta => C.FrameDelta;

    /// <summary>Seconds since start, ignoring the time scale (simulated in the headless host).</summary>
    public static float UnscaledTime => (float)C.UnscaledTime;

    /// <summary>Wall-clock seconds since start in a window; equal to <see cref="UnscaledTime"/> headless.</summary>
    public static float RealtimeSinceStartup => (float)C.Realtime;

    /// <summary>Length of one physics step in seconds of scaled time (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = MathF.Max(0.0001f, value);
    }

    public static float FixedTime => (float)C.FixedTime;

    /// <summary>Multiplier of game time; 1 is normal, 0.01 nearly frozen. Negative values read as 0.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static long FrameCount => C.FrameCount;

    public static float TimeSinceSceneLoad => (float)C.TimeSinceSceneLoad;

    public static bool InFixedTimeStep => C.InFixedStep;

    public static float MaximumDeltaTime => (float)Clock.MaximumDeltaTime;
}
