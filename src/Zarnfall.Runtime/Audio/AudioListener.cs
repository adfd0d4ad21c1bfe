namespace Zarnfall.Runtime.Audio;

/// <summary>The ear of the current game: pauses all sound and sets the master volume.</summary>
public static class AudioListener
{
    /// <summary>True holds every sound where it is (they go on when it turns false); one-shots started meanwhile are dropped.</summary>
    public static bool Pause
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }

    /// <summary>Master volume, 0..1 (values outside are clamped).</summary>
    public static float Volume
    {
        get => AudioSystem.Current.Volume;
        set => AudioSystem.Current.Volume = value;
    }
}
