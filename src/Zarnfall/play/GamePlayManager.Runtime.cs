using Zarnfall.Runtime.Timing;

namespace Zarnfall.Play;

/// <summary>The gameplay manager's reach into the runtime: time, physics, audio, the pause button.</summary>
public sealed partial class GamePlayManager
{
    /// <summary>Time scale while paused: not 0, so timed calls and tweens still creep on.</summary>
    public const float PausedTimeScale = 0.01f;

    public void Setup_CurrentTheme()
    {
    }

    public void Sound_Toggle(bool stats)
    {
    }

    private static void SetRuntimePaused(bool value)
    {
        Time.TimeScale = value ? PausedTimeScale : 1f;
    }

    private void OpenPauseMenu()
    {
        PauseGame(true);
    }

    private void StartReviveSweep()
    {
    }
}
