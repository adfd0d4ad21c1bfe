using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Audio;

/// <summary>
/// Plays clips from a game object. <see cref="Play"/> (re)starts its clip from the beginning on the
/// source's own voice; <see cref="PlayOneShot"/> adds overlapping copies that run to their end.
/// Disabling or destroying the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<int> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice = -1;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                StopMain();
                _clip = value;
            }
        }
    }

    /// <summary>Volume 0..1 (clamped); changes reach the playing clip at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVoice();
        }
    }

    /// <summary>Playback speed and pitch, 1 = normal, clamped to 0.1..4; 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 4f);
            UpdateVoice();
        }
    }

    /// <summary>True while the clip started by <see cref="Play"/> has sound left (also while the listener is paused).</summary>
    public bool IsPlaying => _voice >= 0 && IsAlive && System.Backend.IsPlaying(_voice);

    private AudioSystem System => AudioSystem.For(GameObject.Context);

    /// <summary>Plays <see cref="Clip"/> from its start, cutting it off if it was already playing.</summary>
    public void Play()
    {
        if (!CanPlay(_clip, nameof(Play)))
        {
            return;
        }
        StopMain();
        _voice = System.Play(_clip!, _volume, _pitch);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        if (_oneShots.Count == 0)
        {
            return;
        }
        var backend = System.Backend;
        foreach (int v in _oneShots)
        {
            backend.Stop(v);
        }
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot)))
        {
            return;
        }
        float volume = Math.Clamp(_volume * (float.IsNaN(volumeScale) ? 0f : volumeScale), 0f, 1f);
        int voice = System.PlayOneShot(clip, volume, _pitch);
        if (voice < 0)
        {
            return;
        }
        var backend = System.Backend;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!backend.IsPlaying(_oneShots[i]))
            {
                _oneShots.RemoveAt(i);
            }
        }
        _oneShots.Add(voice);
    }

    protected override void OnDisable() => Stop();

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource.{what}: no clip to play.", this);
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource.{what}: the source is disabled or its object inactive.", this);
            return false;
        }
        return true;
    }

    private void StopMain()
    {
        if (_voice >= 0)
        {
            System.Backend.Stop(_voice);
            _voice = -1;
        }
    }

    private void UpdateVoice()
    {
        if (_voice >= 0 && IsAlive)
        {
            System.Backend.SetVoice(_voice, _volume, _pitch);
        }
    }
}
