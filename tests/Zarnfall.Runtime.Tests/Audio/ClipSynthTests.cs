/*
 * Checks the sounds that ClipSynth generates by measuring their samples rather than by comparing
 * them with stored audio. Make turns a kind name into a ClipSynth call, Samples copies the clip
 * out as floats, and CrossingsPerSecond and Rms reduce a stretch of them to a pitch and a
 * loudness. The pitch and fade tests slice one clip and compare stretches, so they depend on the
 * 44,100 Hz they pass to the pitch helper being the clip's own rate.
 */
using Zarnfall.Runtime.Audio;

namespace Zarnfall.Runtime.Tests.Audio;

public class ClipSynthTests
{
    [Theory]
    [InlineData("pop", 0.09f, 0.6f, 44_100)]
    [InlineData("tick", 0.03f, 0.45f, 44_100)]
    [InlineData("chime", 0.7f, 0.5f, 44_100)]
    [InlineData("thud", 0.2f, 0.7f, 44_100)]
    [InlineData("pop", 0.09f, 0.6f, 22_050)]
    [InlineData("thud", 0.2f, 0.3f, 48_000)]
    public void Generated_clip_has_its_length_and_peak_and_starts_and_ends_in_silence(
        string kind, float seconds, float volume, int rate)
    {
        var clip = Make(kind, seconds, volume, rate);

        Assert.Equal((int)MathF.Round(seconds * rate), clip.SampleCount);
        // The tolerance leaves room for rounding to whole samples: half a sample at 22,050 Hz is
        // about 0.00002 s, well under 0.0001.
        Assert.Equal(seconds, clip.Length, 1e-4f);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(16, clip.BitsPerSample);
        Assert.Equal(volume, clip.Peak, 1e-3f);
        // A clip that began or ended away from zero would click when played.
        Assert.True(MathF.Abs(clip.GetSample(0)) < 0.01f);
        Assert.True(MathF.Abs(clip.GetSample(clip.SampleCount - 1)) < 0.01f);
    }

    [Theory]
    [InlineData("pop")]
    [InlineData("tick")]
    [InlineData("chime")]
    [InlineData("thud")]
    public void Same_arguments_give_the_same_samples(string kind)
    {
        // Two separate calls are compared, so noise drawn from a generator that runs on between
        // calls would show up as a difference.
        var a = Samples(Make(kind, 0.1f, 0.5f, 44_100));
        var b = Samples(Make(kind, 0.1f, 0.5f, 44_100));

        Assert.Equal(a, b);
    }

    [Fact]
    public void Pop_glides_down_in_pitch()
    {
        var s = Samples(ClipSynth.Pop(startHz: 1600f, endHz: 400f, seconds: 0.2f));
        // The clip has 8,820 samples, so a third is 2,940; the middle third is left out to keep
        // the two pitch bands clearly apart.
        int third = s.Length / 3;

        float early = CrossingsPerSecond(s.AsSpan(0, third), 44_100);
        float late = CrossingsPerSecond(s.AsSpan(2 * third, third), 44_100);

        Assert.InRange(early, 1000f, 1600f);
        Assert.InRange(late, 400f, 700f);
    }

    [Fact]
    public void Thud_stays_low_and_chime_rings_out()
    {
        var thud = Samples(ClipSynth.Thud());
        var chime = Samples(ClipSynth.Chime(seconds: 1f));
        int tenth = chime.Length / 10;

        Assert.InRange(CrossingsPerSecond(thud.AsSpan(thud.Length / 4), 44_100), 30f, 120f);
        Assert.InRange(CrossingsPerSecond(chime.AsSpan(0, tenth), 44_100), 860f, 1100f);
        // With 44,100 samples this compares the last 4,410 with the first 4,410.
        Assert.True(Rms(chime.AsSpan(9 * tenth)) < 0.1f * Rms(chime.AsSpan(0, tenth)));
    }

    /// <summary>
    /// NaN has its own row because it fails ordinary comparisons, so a plain "seconds &lt;= 0" test
    /// would let it through. The last row has a usable length, so only its rate can cause the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(0f, 44_100)]
    [InlineData(-1f, 44_100)]
    [InlineData(float.NaN, 44_100)]
    [InlineData(0.1f, 100)]
    public void Impossible_lengths_and_rates_are_refused(float seconds, int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Pop(seconds: seconds, sampleRate: rate));
    }

    private static AudioClip Make(string kind, float seconds, float volume, int rate) => kind switch
    {
        "pop" => ClipSynth.Pop(seconds: seconds, volume: volume, sampleRate: rate),
        "tick" => ClipSynth.Tick(seconds: seconds, volume: volume, sampleRate: rate),
        "chime" => ClipSynth.Chime(seconds: seconds, volume: volume, sampleRate: rate),
        "thud" => ClipSynth.Thud(seconds: seconds, volume: volume, sampleRate: rate),
        _ => throw new ArgumentException(kind),
    };

    private static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.SampleCount];
        clip.CopySamples(s);
        return s;
    }

    // A sine crosses zero twice per period.
    private static float CrossingsPerSecond(ReadOnlySpan<float> s, int rate)
    {
        // Zero counts as positive here, so a wave that touches zero from above and goes back up
        // adds no crossing.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                crossings++;
            }
        }
        // The result is in cycles per second: 133 crossings in 2,940 samples at 44,100 Hz give
        // 66.5 / 0.0667, about 997.
        return crossings / 2f / ((float)s.Length / rate);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }
        return (float)Math.Sqrt(sum / s.Length);
    }
}
