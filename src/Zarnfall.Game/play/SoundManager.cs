using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Play;

/// <summary>Plays the cannon's shot sound with a minimum spacing, so a dense stream of balls does not restart it on every ball.</summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource? shoot;

    /// <summary>Least game time between two shot sounds, seconds.</summary>
    public float shootDelay = 0.1f;

    /// <summary>Game time at which the shot sound last started.</summary>
    public float shootTime;

    public static SoundManager? inst
    {
        get => Live<SoundManager>.Value;
        private set => Live<SoundManager>.Value = value;
    }

    protected override void Awake() => inst = this;

    protected override void Start() => PlayerSettings.ApplyEffectsVolume();

    /// <summary>Plays the shot sound from its start unless it started less than <see cref="shootDelay"/> ago.</summary>
    public void OnShoot()
    {
        float now = Time.Elapsed;
        if (now - shootTime < shootDelay)
        {
            return;
        }
        shootTime = now;
        if (shoot is not null)
        {
            shoot.Stop();
            shoot.Volume = PlayerSettings.EffectsLevel;
            shoot.Play();
        }
    }
}
