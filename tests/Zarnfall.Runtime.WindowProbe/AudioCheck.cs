using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>
/// Exercises the device audio of a windowed context without opening a window. It runs here, in a child
/// process, because it loads the native library, which the test process must never do.
/// </summary>
public static class AudioCheck
{
    public static int Run()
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

        bool consistent = audio.IsAudible == audio.Backend is not NullAudioBackend;
        Console.WriteLine($"audio: audible={audio.IsAudible} playingAfterPlay={playing} playingAfterStop={source.IsPlaying} consistent={consistent}");
        return playing && !source.IsPlaying && consistent ? 0 : 1;
    }
}
