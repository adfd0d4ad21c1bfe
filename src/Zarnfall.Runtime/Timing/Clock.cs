namespace Zarnfall.Runtime.Timing;

/// <summary>The clocks of one runtime context; read through <see cref="Time"/>.</summary>
internal sealed class Clock
{
    /// <summary>Longest frame the simulation accepts; a stall beyond it is dropped, not caught up.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    /// <summary>Fixed steps are capped per frame; the remainder is dropped when the cap is hit.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    private double _accumulator;
    private double _sceneLoadTime;
    private float _timeScale = 1f;

    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double Realtime { get; set; }
    public double FixedTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The unscaled length of this frame as the clock took it (after the clamp), to the last bit.</summary>
    public double FrameDelta { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>True from the start of a frame's clock advance until the frame ends.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Index of the next frame that has not begun yet: "wait a frame" resumes there.</summary>
    public long NextFrameIndex => InFrame ? FrameCount + 1 : FrameCount;

    /// <summary>Slack for due-time checks, so a delay given in float seconds is not missed by rounding.</summary>
    public const double DueEpsilon = 1e-5;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public double TimeSinceSceneLoad => Time - _sceneLoadTime;

    public void BeginFrame(double realDelta)
    {
        InFrame = true;
        double d = Math.Clamp(realDelta, 0.0, MaximumDeltaTime);
        UnscaledDeltaTime = (float)d;
        FrameDelta = d;
        UnscaledTime += d;
        double scaled = d * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        _accumulator += scaled;
    }

    /// <summary>How many fixed steps this frame runs; the accumulator keeps the remainder.</summary>
    public int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        if (step <= 0)
        {
            return 0;
        }
        // A tiny epsilon keeps 0.02 + 0.02 + ... from losing a step to rounding.
        int n = (int)Math.Floor((_accumulator + 1e-9) / step);
        if (n > MaxFixedStepsPerFrame)
        {
            _accumulator = 0;
            return MaxFixedStepsPerFrame;
        }
        _accumulator -= n * step;
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
        return n;
    }

    public void EnterFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }

    public void ExitFixedStep() => InFixedStep = false;

    public void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }

    public void MarkSceneLoaded() => _sceneLoadTime = Time;

    /// <summary>The clocks as numbers, so another context can start where this one stands.</summary>
    public double[] Capture() => [Time, UnscaledTime, Realtime, FixedTime, _accumulator, _timeScale, _sceneLoadTime];

    /// <summary>Takes over what <see cref="Capture"/> gave; false (and nothing changed) for a malformed state.</summary>
    public bool Restore(ReadOnlySpan<double> s)
    {
        if (s.Length != 7)
        {
            return false;
        }
        foreach (double v in s)
        {
            if (!double.IsFinite(v) || v < 0)
            {
                return false;
            }
        }
        Time = s[0];
        UnscaledTime = s[1];
        Realtime = s[2];
        FixedTime = s[3];
        _accumulator = s[4];
        TimeScale = (float)s[5];
        _sceneLoadTime = s[6];
        return true;
    }
}
