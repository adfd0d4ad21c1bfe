using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Audio;

public class RaylibAudioBackendTests
{
    // Opening the sound device needs no window, so this is safe without a display. Without a sound
    // card the context must fall back to silence; with one (or a null ALSA sink) sounds must play.
    [Fact]
    public void Windowed_context_plays_on_the_device_or_runs_silent_when_there_is_none()
    {
        using var ctx = new RuntimeContext(new RuntimeOptions { Seed = 1, Headless = false });
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = ClipSynth.Chime(seconds: 3f);
        var audio = AudioSystem.For(ctx);

        // A null sound sink plays far faster than real time, so look right after starting.
        source.Play();
        bool playing = source.IsPlaying;
        for (int i = 0; i < 10; i++)
        {
            source.PlayOneShot(ClipSynth.Pop());
        }
        AudioListener.Pause = true;
        AudioListener.Pause = false;
        AudioListener.Volume = 0.5f;
        source.Play();
        source.Stop();

        Assert.True(playing);
        Assert.False(source.IsPlaying);
        Assert.Equal(audio.IsAudible, audio.Backend is not NullAudioBackend);
    }
}
