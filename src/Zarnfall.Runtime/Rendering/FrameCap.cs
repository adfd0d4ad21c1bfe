namespace Zarnfall.Runtime.Rendering;

/// <summary>How often a window draws.</summary>
public enum FrameCap
{
    /// <summary>Once per refresh of the display.</summary>
    VSync,
    Fps60,
    Fps120,

    /// <summary>As fast as the machine draws.</summary>
    Uncapped,
}

public static class FrameCaps
{
    /// <summary>Frames per second the host's own pacing aims for; 0 where the display (vsync) or nothing paces.</summary>
    public static int TargetFps(this FrameCap cap) => cap switch
    {
        FrameCap.Fps60 => 60,
        FrameCap.Fps120 => 120,
        _ => 0,
    };
}
