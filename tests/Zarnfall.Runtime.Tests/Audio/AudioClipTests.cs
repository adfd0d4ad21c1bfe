/*
 * Checks that 16-bit and float clips give back their samples, peak, length and bit depth, and that
 * bad arguments throw.
 */
using Zarnfall.Runtime.Audio;

namespace Zarnfall.Runtime.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Sixteen_bit_clip_reads_back_in_minus_one_to_one_and_keeps_its_own_copy()
    {
        short[] pcm = { 0, 16384, -32768, 8192 };
        var clip = new AudioClip("blip", pcm, 8000);
        // Changing the array after the clip is built must not reach it: sample 1 still reads 16384
        // / 32768 = 0.5.
        pcm[1] = 0;

        Assert.Equal(0.5f, clip.GetSample(1));
        Assert.Equal(-1f, clip.GetSample(2));
        Assert.Equal(1f, clip.Peak);
        // Four samples at 8000 a second last 0.0005 seconds.
        Assert.Equal(0.0005f, clip.Length);
        Assert.Equal(16, clip.BitsPerSample);
    }

    [Fact]
    public void Float_clip_keeps_its_samples_and_length()
    {
        var samples = new float[22_050];
        samples[100] = -0.75f;
        var clip = new AudioClip("hum", samples, 44_100);

        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(-0.75f, clip.GetSample(100));
        Assert.Equal(0.75f, clip.Peak);
        Assert.Equal(32, clip.BitsPerSample);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetSample(22_050));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", samples, 0));
    }
}
