namespace Zarnfall.Runtime.Audio;

/// <summary>
/// Makes the game's sounds from code, so no sound files are shipped. Every generator is
/// deterministic: the same arguments give the same samples. Clips are 16-bit mono; each starts
/// with a 2 ms fade-in and ends on a short fade-out so it never clicks, and its loudest sample
/// equals <c>volume</c> (0..1).
/// </summary>
public static class ClipSynth
{
    /// <summary>Samples per second of the generated clips unless asked otherwise.</summary>
    public const int DefaultSampleRate = 44_100;

    private const float Tau = 2f * MathF.PI;

    /// <summary>
    /// A short shot "pop": a sine gliding from <paramref name="startHz"/> down to <paramref name="endHz"/>
    /// with a fast exponential decay.
    /// </summary>
    public static AudioClip Pop(string name = "pop", float startHz = 1400f, float endHz = 420f, float seconds = 0.09f,
        float volume = 0.6f, int sampleRate = DefaultSampleRate)
    {
        var s = Buffer(seconds, sampleRate);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            float hz = startHz * MathF.Pow(endHz / startHz, t);
            phase += Tau * hz / sampleRate;
            s[i] = MathF.Sin((float)phase) * MathF.Exp(-6f * t);
        }
        return Finish(name, s, volume, sampleRate);
    }

    /// <summary>A very short, bright "tick" (for buttons and counters): two partials with a steep decay.</summary>
    public static AudioClip Tick(string name = "tick", float hz = 2600f, float seconds = 0.03f, float volume = 0.45f,
        int sampleRate = DefaultSampleRate)
    {
        var s = Buffer(seconds, sampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sampleRate;
            float k = (float)i / s.Length;
            float glide = hz * (1f - 0.25f * k);
            s[i] = (MathF.Sin(Tau * glide * t) + 0.35f * MathF.Sin(Tau * 2.01f * glide * t)) * MathF.Exp(-9f * k);
        }
        return Finish(name, s, volume, sampleRate);
    }

    /// <summary>
    /// A bell-like chime on <paramref name="hz"/>: a fundamental and two slightly detuned overtones,
    /// the higher ones dying away sooner.
    /// </summary>
    public static AudioClip Chime(string name = "chime", float hz = 880f, float seconds = 0.7f, float volume = 0.5f,
        int sampleRate = DefaultSampleRate)
    {
        var s = Buffer(seconds, sampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sampleRate;
            float k = (float)i / s.Length;
            s[i] = MathF.Sin(Tau * hz * t) * MathF.Exp(-4f * k)
                + 0.45f * MathF.Sin(Tau * hz * 2.005f * t) * MathF.Exp(-7f * k)
                + 0.2f * MathF.Sin(Tau * hz * 3.01f * t) * MathF.Exp(-11f * k);
        }
        return Finish(name, s, volume, sampleRate);
    }

    /// <summary>
    /// A soft, low thud: a sine dropping from <paramref name="startHz"/> to <paramref name="endHz"/> with
    /// a brief, muffled noise burst for the impact.
    /// </summary>
    public static AudioClip Thud(string name = "thud", float startHz = 150f, float endHz = 48f, float seconds = 0.2f,
        float volume = 0.7f, int sampleRate = DefaultSampleRate)
    {
        var s = Buffer(seconds, sampleRate);
        double phase = 0;
        uint noise = 0x9E3779B9u;
        float muffled = 0f;
        float burst = 0.015f * sampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            float k = (float)i / s.Length;
            float hz = endHz + (startHz - endHz) * MathF.Exp(-8f * k);
            phase += Tau * hz / sampleRate;
            // xorshift noise through a one-pole low-pass: a dull knock rather than a hiss.
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            muffled += 0.08f * ((noise / (float)uint.MaxValue * 2f - 1f) - muffled);
            float knock = i < burst ? muffled * (1f - i / burst) * 2.5f : 0f;
            s[i] = MathF.Sin((float)phase) * MathF.Exp(-5f * k) + knock;
        }
        return Finish(name, s, volume, sampleRate);
    }

    private static float[] Buffer(float seconds, int sampleRate)
    {
        if (!(seconds > 0f) || seconds > 30f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Generated clips are 0..30 s long.");
        }
        if (sampleRate < 1000 || sampleRate > 192_000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rates are 1000..192000 Hz.");
        }
        return new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    /// <summary>Fades both ends, scales the peak to <paramref name="volume"/> and converts to 16-bit.</summary>
    private static AudioClip Finish(string name, float[] s, float volume, int sampleRate)
    {
        int fadeIn = Math.Min(s.Length, (int)(0.002f * sampleRate));
        int fadeOut = Math.Min(s.Length, (int)(0.004f * sampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            s[i] *= (float)i / fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            s[s.Length - 1 - i] *= (float)i / fadeOut;
        }
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float gain = peak > 0f ? Math.Clamp(volume, 0f, 1f) / peak : 0f;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(s[i] * gain * 32767f), -32767f, 32767f);
        }
        return new AudioClip(name, pcm, sampleRate);
    }
}
