using Zarnfall.Runtime.Tests.Display;

namespace Zarnfall.Runtime.Tests.Audio;

public class RaylibAudioBackendTests
{
    // Opening the sound device needs no window, but it loads the native library, so it runs in a child
    // process without a display. Without a sound card the context must fall back to silence; with one
    // (or a null ALSA sink) sounds must play.
    [Fact]
    public void Windowed_context_plays_on_the_device_or_runs_silent_when_there_is_none()
    {
        var (exit, output) = XvfbFixture.RunProbeProcess(null, "--audio-check");
        Assert.True(exit == 0, output);
        Assert.Contains("consistent=True", output);
    }
}
