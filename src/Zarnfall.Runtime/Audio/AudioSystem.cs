using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Audio;

/// <summary>
/// The audio of one runtime context: the backend, the listener's pause and master volume, and the
/// per-frame upkeep of voices. Headless contexts get the silent backend and never touch the native
/// library; windowed ones open the sound device their host names and fall back to silence when there is none.
/// Voices play in real (unscaled) time, as on a device: the time scale does not slow sound down.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Audio;

    private bool _paused;
    private float _volume = 1f;

    /// <summary>Runs the context's audio on <paramref name="backend"/> (add it before anything plays).</summary>
    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IAudioBackend Backend { get; }

    /// <summary>True when sound reaches a device.</summary>
    public bool IsAudible => Backend.IsAudible;

    /// <summary>Holds every sound where it is; one-shots started meanwhile are dropped.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused != value)
            {
                _paused = value;
                Backend.SetPaused(value);
            }
        }
    }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != _volume)
            {
                _volume = v;
                Backend.SetMasterVolume(v);
            }
        }
    }

    /// <summary>The audio of <paramref name="context"/>, created and plugged in on first use.</summary>
    public static AudioSystem For(RuntimeContext context) => context.GetOrAddSystem(static c => new AudioSystem(CreateBackend(c)));

    internal static AudioSystem Current => For(RuntimeContext.Current);

    void IRuntimeSystem.BeginFrame() => Backend.Update(Time.UnscaledDeltaTime);

    void IRuntimeSystem.Shutdown() => Backend.Dispose();

    internal int Play(AudioClip clip, float volume, float pitch) => Backend.Play(clip, volume, pitch);

    /// <summary>A one-shot is a moment's effect: played later, after a pause, it would be out of place.</summary>
    internal int PlayOneShot(AudioClip clip, float volume, float pitch) => _paused ? -1 : Backend.Play(clip, volume, pitch);

    private static IAudioBackend CreateBackend(RuntimeContext context)
        => context.IsHeadless || context.AudioBackendFactory is null ? new NullAudioBackend() : context.AudioBackendFactory();
}
