namespace Zarnfall.Runtime.Audio;

/// <summary>
/// Where sounds go: a device, or nowhere. A voice is one playing copy of a clip, named by an id
/// (never reused while the backend lives). Nothing here may throw for a missing or failing device:
/// such a backend simply stays silent.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>Starts <paramref name="clip"/> at volume 0..1 and pitch (1 = normal); returns a voice id, or -1 when nothing starts.</summary>
    int Play(AudioClip clip, float volume, float pitch);

    void Stop(int voice);

    /// <summary>True while the voice has sound left to play (also while paused).</summary>
    bool IsPlaying(int voice);

    /// <summary>Changes a playing voice's volume (0..1) and pitch.</summary>
    void SetVoice(int voice, float volume, float pitch);

    /// <summary>Holds every voice where it is (true) or lets them go on (false).</summary>
    void SetPaused(bool paused);

    /// <summary>Master volume, 0..1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame with the real seconds since the last frame.</summary>
    void Update(float realDeltaSeconds);
}
