namespace Zarnfall.Runtime.Audio;

/// <summary>
/// A mono sound held in memory as PCM samples, either 16-bit integers or floats in -1..1.
/// Clips are immutable: the samples are copied when the clip is made.
/// </summary>
public sealed class AudioClip
{
    private readonly short[]? _pcm16;
    private readonly float[]? _pcmFloat;

    /// <summary>A clip of 16-bit samples at <paramref name="sampleRate"/> samples per second.</summary>
    public AudioClip(string name, ReadOnlySpan<short> samples, int sampleRate)
        : this(name, samples.Length, sampleRate, 16)
    {
        _pcm16 = samples.ToArray();
        Peak = FindPeak();
    }

    /// <summary>A clip of float samples (-1..1; louder values are clipped when played).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
        : this(name, samples.Length, sampleRate, 32)
    {
        _pcmFloat = samples.ToArray();
        Peak = FindPeak();
    }

    private AudioClip(string name, int count, int sampleRate, int bits)
    {
        if (sampleRate < 1000 || sampleRate > 192_000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rates are 1000..192000 Hz.");
        }
        Name = name ?? "";
        SampleCount = count;
        SampleRate = sampleRate;
        BitsPerSample = bits;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int SampleCount { get; }

    /// <summary>16 for integer samples, 32 for float samples.</summary>
    public int BitsPerSample { get; }

    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)SampleCount / SampleRate;

    /// <summary>Largest absolute sample, 0..1 (floats may exceed 1).</summary>
    public float Peak { get; }

    /// <summary>The samples of a 16-bit clip (empty for a float clip), for a sound device.</summary>
    public ReadOnlySpan<short> Pcm16 => _pcm16;

    /// <summary>The samples of a float clip (empty for a 16-bit clip), for a sound device.</summary>
    public ReadOnlySpan<float> PcmFloat => _pcmFloat;

    /// <summary>Sample <paramref name="index"/> as a float in -1..1.</summary>
    public float GetSample(int index)
    {
        if ((uint)index >= (uint)SampleCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The clip has {SampleCount} samples.");
        }
        return _pcm16 is not null ? _pcm16[index] / 32768f : _pcmFloat![index];
    }

    /// <summary>Copies the samples, as floats in -1..1, into <paramref name="destination"/>.</summary>
    public void CopySamples(Span<float> destination)
    {
        int n = Math.Min(destination.Length, SampleCount);
        for (int i = 0; i < n; i++)
        {
            destination[i] = GetSample(i);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {BitsPerSample}-bit)";

    private float FindPeak()
    {
        float peak = 0f;
        for (int i = 0; i < SampleCount; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(GetSample(i)));
        }
        return peak;
    }
}
