namespace Zarnfall.Runtime.Audio;

/// <summary>
/// The silent backend of headless runs and machines without a sound device. It keeps voices as
/// timers, so a voice plays for its clip's length (divided by its pitch) of real frame time and
/// holds while paused, exactly as game code would observe a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>Voices playing at once; the oldest is cut when another starts.</summary>
    public const int MaxVoices = 32;

    private readonly List<Voice> _voices = new(MaxVoices);
    private int _nextId;
    private bool _paused;

    public bool IsAudible => false;

    /// <summary>Voices with sound left (for tests and diagnostics).</summary>
    public int PlayingCount => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0)
        {
            return -1;
        }
        if (_voices.Count >= MaxVoices)
        {
            _voices.RemoveAt(0);
        }
        int id = _nextId++;
        _voices.Add(new Voice(id, clip.Length, Math.Max(pitch, 0.01f)));
        return id;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            _voices.RemoveAt(i);
        }
    }

    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    public void SetVoice(int voice, float volume, float pitch)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            _voices[i] = _voices[i] with { Pitch = Math.Max(pitch, 0.01f) };
        }
    }

    public void SetPaused(bool paused) => _paused = paused;

    public void SetMasterVolume(float volume)
    {
    }

    public void Update(float realDeltaSeconds)
    {
        if (_paused || realDeltaSeconds <= 0f)
        {
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // Remaining is in clip seconds: pitch 2 plays them twice as fast.
            float left = v.Remaining - realDeltaSeconds * v.Pitch;
            if (left <= 1e-6f)
            {
                _voices.RemoveAt(i);
            }
            else
            {
                _voices[i] = v with { Remaining = left };
            }
        }
    }

    public void Dispose() => _voices.Clear();

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice)
            {
                return i;
            }
        }
        return -1;
    }

    private readonly record struct Voice(int Id, float Remaining, float Pitch);
}
