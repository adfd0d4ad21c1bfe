using Raylib_cs;
using Zarnfall.Runtime.Logging;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Audio;

/// <summary>
/// Plays voices on the sound device through raylib. Each clip is loaded once; overlapping voices of
/// one clip play on sound aliases (copies that share the samples). Opening needs no window, but
/// with no device the backend is not made at all and the game runs on the silent one.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Copies of one clip that can sound at once; a further one cuts the oldest.</summary>
    public const int MaxInstancesPerClip = 8;

    public const int MaxVoices = 32;

    private static readonly object DeviceLock = new();
    private static int s_deviceUsers;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new(MaxVoices);
    private int _nextId;
    private bool _paused;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => !_disposed;

    /// <summary>Opens the sound device; null (and silence) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        lock (DeviceLock)
        {
            if (s_deviceUsers == 0)
            {
                SetTraceLogLevel(TraceLogLevel.Warning);
                InitAudioDevice();
                if (!IsAudioDeviceReady())
                {
                    Log.Info("No sound device: the game runs silent.");
                    return null;
                }
            }
            s_deviceUsers++;
            return new RaylibAudioBackend();
        }
    }

    public int Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed)
        {
            return -1;
        }
        var sounds = SoundsOf(clip);
        if (!sounds.Valid)
        {
            return -1;
        }
        int instance = FreeInstance(sounds);
        if (_voices.Count >= MaxVoices)
        {
            StopAt(0);
        }
        var sound = sounds.Instances[instance];
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
        if (_paused)
        {
            PauseSound(sound);
        }
        int id = _nextId++;
        _voices.Add(new Voice(id, sounds, instance));
        return id;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            StopAt(i);
        }
    }

    public bool IsPlaying(int voice)
    {
        int i = IndexOf(voice);
        // raylib reads a paused sound as not playing; a paused voice still has sound left.
        return i >= 0 && (_paused || IsSoundPlaying(SoundOf(_voices[i])));
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            var sound = SoundOf(_voices[i]);
            SetSoundVolume(sound, volume);
            SetSoundPitch(sound, pitch);
        }
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused || _disposed)
        {
            return;
        }
        if (paused)
        {
            // Forget what already ended: once paused, raylib can no longer tell ended from held.
            Update(0f);
        }
        _paused = paused;
        foreach (var v in _voices)
        {
            if (paused)
            {
                PauseSound(SoundOf(v));
            }
            else
            {
                ResumeSound(SoundOf(v));
            }
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed)
        {
            Raylib.SetMasterVolume(volume);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        if (_paused || _disposed)
        {
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!IsSoundPlaying(SoundOf(_voices[i])))
            {
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var sounds in _clips.Values)
        {
            foreach (var s in sounds.Instances)
            {
                StopSound(s);
            }
            for (int i = sounds.Instances.Count - 1; i >= 1; i--)
            {
                UnloadSoundAlias(sounds.Instances[i]);
            }
            if (sounds.Valid)
            {
                UnloadSound(sounds.Instances[0]);
            }
        }
        _clips.Clear();
        _voices.Clear();
        lock (DeviceLock)
        {
            if (--s_deviceUsers == 0)
            {
                CloseAudioDevice();
            }
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds))
        {
            return sounds;
        }
        var sound = Load(clip);
        sounds = new ClipSounds(IsSoundValid(sound));
        if (sounds.Valid)
        {
            sounds.Instances.Add(sound);
        }
        else
        {
            Log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent.");
        }
        _clips[clip] = sounds;
        return sounds;
    }

    private static Sound Load(AudioClip clip)
    {
        if (clip.SampleCount == 0)
        {
            return default;
        }
        if (!clip.Pcm16.IsEmpty)
        {
            fixed (short* p = clip.Pcm16)
            {
                return LoadSoundFromWave(MakeWave(clip, 16, p));
            }
        }
        fixed (float* p = clip.PcmFloat)
        {
            return LoadSoundFromWave(MakeWave(clip, 32, p));
        }
    }

    // raylib copies the samples into its own buffer, so the pinned clip data need not outlive the call.
    private static Wave MakeWave(AudioClip clip, uint bits, void* data) => new()
    {
        SampleCount = (uint)clip.SampleCount,
        SampleRate = (uint)clip.SampleRate,
        SampleSize = bits,
        Channels = 1,
        Data = data,
    };

    /// <summary>A copy of the clip no voice is using: an idle one, a new alias, or the oldest voice's.</summary>
    private int FreeInstance(ClipSounds sounds)
    {
        for (int n = 0; n < sounds.Instances.Count; n++)
        {
            if (!InUse(sounds, n))
            {
                return n;
            }
        }
        // Aliases of an invalid sound crash the process, so only a valid base is ever copied.
        if (sounds.Instances.Count < MaxInstancesPerClip && IsSoundValid(sounds.Instances[0]))
        {
            var alias = LoadSoundAlias(sounds.Instances[0]);
            if (IsSoundValid(alias))
            {
                sounds.Instances.Add(alias);
                return sounds.Instances.Count - 1;
            }
        }
        for (int i = 0; i < _voices.Count; i++)
        {
            if (ReferenceEquals(_voices[i].Clip, sounds))
            {
                int instance = _voices[i].Instance;
                StopAt(i);
                return instance;
            }
        }
        return 0;
    }

    private bool InUse(ClipSounds sounds, int instance)
    {
        foreach (var v in _voices)
        {
            if (ReferenceEquals(v.Clip, sounds) && v.Instance == instance)
            {
                return true;
            }
        }
        return false;
    }

    private void StopAt(int index)
    {
        StopSound(SoundOf(_voices[index]));
        _voices.RemoveAt(index);
    }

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

    private static Sound SoundOf(Voice v) => v.Clip.Instances[v.Instance];

    private sealed class ClipSounds(bool valid)
    {
        public bool Valid { get; } = valid;

        public List<Sound> Instances { get; } = new(2);
    }

    private readonly record struct Voice(int Id, ClipSounds Clip, int Instance);
}
