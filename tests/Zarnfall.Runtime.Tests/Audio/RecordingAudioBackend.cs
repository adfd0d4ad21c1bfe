/*
 * Stands in for a sound device so that tests can read back what was asked of it. Play writes to
 * two places: Started, a history that only grows, and _voices, which holds what is playing now and
 * which Stop and SetVoice change.
 */
using Zarnfall.Runtime.Audio;

namespace Zarnfall.Runtime.Tests.Audio;

/// <summary>A backend that only records what it is asked; voices play until stopped.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, float Volume, float Pitch)> _voices = new();
    /// <summary>
    /// Voice numbers count up from 0 and are not reused after Stop, so an old number cannot reach a
    /// newer voice.
    /// </summary>
    private int _next;

    public bool IsAudible => true;

    public List<(AudioClip Clip, float Volume, float Pitch)> Started { get; } = new();

    public float? MasterVolume { get; private set; }

    public bool Paused { get; private set; }

    public bool Disposed { get; private set; }

    public int Playing => _voices.Count;

    /// <summary>
    /// The index is a position among the playing voices, not a voice number, and it must be below
    /// Playing or ElementAt throws. Positions may shift once a voice has been stopped.
    /// </summary>
    public (float Volume, float Pitch) VoiceSettings(int index) => (_voices.Values.ElementAt(index).Volume, _voices.Values.ElementAt(index).Pitch);

    public int Play(AudioClip clip, float volume, float pitch)
    {
        Started.Add((clip, volume, pitch));
        _voices[_next] = (clip, volume, pitch);
        return _next++;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        // A stopped or unknown voice is ignored; writing without this check would bring it back as
        // playing.
        if (_voices.TryGetValue(voice, out var v))
        {
            _voices[voice] = (v.Clip, volume, pitch);
        }
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update(float realDeltaSeconds)
    {
    }

    public void Dispose() => Disposed = true;
}
