/*
 * Checks how audio sources start, hold and stop sounds, without a sound device. Each test builds a
 * HeadlessHost, which supplies the current runtime context and moves time forward by RunFor or
 * StepFrame, so the host must exist before NewSource is called. What a source reports through
 * IsPlaying is compared with what the backend holds, since one-shots show up only in the backend.
 * The clamping test puts in a recording backend to see the values that arrive there.
 */
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 11,025 samples at 44,100 a second make 0.25 seconds, the length that the timings below are
    /// built on.
    /// </summary>
    private static readonly AudioClip Quarter = new("quarter", new short[11_025], 44_100);

    /// <summary>
    /// The clip lasts 0.25 / pitch seconds, so pitch 2 gives 0.125. The row with time scale 0.01
    /// still expects 0.25, because sound follows real time and not game time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25)]
    [InlineData(2f, 1f, 0.125)]
    [InlineData(0.5f, 1f, 0.5)]
    [InlineData(1f, 0.01f, 0.25)]
    public void Headless_source_plays_for_its_clips_length_over_its_pitch_in_real_time(
        float pitch, float timeScale, double seconds)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Time.TimeScale = timeScale;
        var source = NewSource();
        source.Pitch = pitch;

        source.Play();
        Assert.True(source.IsPlaying);
        // Looks on both sides of the end: for 0.25 seconds, the source still plays at 0.22 and has
        // stopped by 0.27.
        host.RunFor(seconds - 0.03);
        Assert.True(source.IsPlaying);
        host.RunFor(0.05);

        Assert.False(source.IsPlaying);
        Assert.IsType<NullAudioBackend>(AudioSystem.For(host.Context).Backend);
        Assert.False(AudioSystem.For(host.Context).IsAudible);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_start()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var source = NewSource();
        source.Play();
        host.RunFor(0.2);

        // Restarted at 0.2, the clip ends at 0.45. Without the restart it would be over at 0.25,
        // and the check at 0.4 would fail.
        source.Play();
        host.RunFor(0.2);
        Assert.True(source.IsPlaying);
        host.RunFor(0.1);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_sounds_drops_new_one_shots_and_lets_held_sounds_finish_after()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var source = NewSource();
        var backend = (NullAudioBackend)AudioSystem.For(host.Context).Backend;
        source.Play();
        host.RunFor(0.1);

        // 0.1 of the 0.25 seconds has played, so 0.15 is left. The paused second uses up none of
        // it: after the pause the sound still plays at 0.12 and is done by 0.17.
        AudioListener.Pause = true;
        source.PlayOneShot(Quarter);
        host.RunFor(1.0);
        Assert.True(source.IsPlaying);
        // The one held sound is counted; the one-shot asked for during the pause was dropped, not
        // queued.
        Assert.Equal(1, backend.PlayingCount);

        AudioListener.Pause = false;
        host.RunFor(0.12);
        Assert.True(source.IsPlaying);
        host.RunFor(0.05);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_without_touching_is_playing_and_stop_silences_everything()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var source = NewSource();
        var backend = (NullAudioBackend)AudioSystem.For(host.Context).Backend;

        for (int i = 0; i < 3; i++)
        {
            source.PlayOneShot(Quarter, 0.5f);
        }
        // IsPlaying speaks for the sound begun by Play, so three one-shots leave it false while
        // the backend counts three.
        Assert.False(source.IsPlaying);
        Assert.Equal(3, backend.PlayingCount);
        source.Play();

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);
    }

    public enum Silencing
    {
        Disable,
        DeactivateParent,
        Destroy,
    }

    [Theory]
    [InlineData(Silencing.Disable)]
    [InlineData(Silencing.DeactivateParent)]
    [InlineData(Silencing.Destroy)]
    public void Disabling_or_destroying_a_source_stops_its_sounds(Silencing how)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var parent = new GameObject("cannon");
        var source = NewSource(parent.Transform);
        var backend = (NullAudioBackend)AudioSystem.For(host.Context).Backend;
        source.Play();
        source.PlayOneShot(Quarter);

        switch (how)
        {
            case Silencing.Disable:
                source.Enabled = false;
                break;
            case Silencing.DeactivateParent:
                parent.SetActive(false);
                break;
            case Silencing.Destroy:
                Object.Destroy(source.GameObject);
                break;
        }
        // One frame passes before the checks, so each way of silencing has had a frame to take
        // effect.
        host.StepFrame();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);
    }

    [Fact]
    public void Volume_pitch_and_master_volume_are_clamped_and_reach_the_backend()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var backend = new RecordingAudioBackend();
        // Added before the source plays anything, so that its sounds go to the recording backend.
        host.Context.AddSystem(new AudioSystem(backend));
        var source = NewSource();
        source.Volume = 2f;
        source.Pitch = 0f;
        source.Play();
        source.Volume = 0.25f;
        source.Pitch = 9f;
        source.PlayOneShot(Quarter, 2f);
        AudioListener.Volume = 1.5f;
        AudioListener.Volume = -1f;
        AudioListener.Pause = true;

        // The first sound starts with volume 2 cut to 1 and pitch 0 raised to 0.1. Later changes
        // reach it while it plays, with pitch 9 cut to 4. The one-shot's scale of 2 is not cut to
        // 1: 0.25 * 2 gives 0.5.
        Assert.Equal((1f, 0.1f), (backend.Started[0].Volume, backend.Started[0].Pitch));
        Assert.Equal((0.25f, 4f), backend.VoiceSettings(0));
        Assert.Equal((0.5f, 4f), (backend.Started[1].Volume, backend.Started[1].Pitch));
        Assert.Equal(0f, backend.MasterVolume);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(backend.Paused);

        // Disposed by hand so that the backend can be checked afterwards; the using disposes the
        // host a second time at the end.
        host.Dispose();
        Assert.True(backend.Disposed);
    }

    [Fact]
    public void Playing_nothing_or_from_a_disabled_source_warns_and_does_nothing()
    {
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Logger = new Logger(log) });
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        var disabled = NewSource();
        disabled.Enabled = false;

        empty.Play();
        disabled.Play();
        disabled.PlayOneShot(Quarter);
        host.StepFrame();

        Assert.False(empty.IsPlaying);
        Assert.False(disabled.IsPlaying);
        // One warning for each of the three calls: one without a clip and two on a disabled
        // source.
        Assert.Equal(3, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    private static AudioSource NewSource(Transform? parent = null)
    {
        var source = new GameObject("speaker", parent).AddComponent<AudioSource>();
        source.Clip = Quarter;
        return source;
    }
}
