/*
 * Checks how SoundManager spaces out shot sounds and how muting and pausing share the audio
 * listener. For the spacing tests, Build puts a SoundManager and a Gun on one object; the Gun asks
 * for a sound in each Update and logs the game time of those that started, while the test steps a
 * headless host created beforehand. The mute test uses PlayFixture instead and reads the
 * listener's static state.
 */
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Play;

public class SoundManagerTests
{
    /// <summary>Fires one shot sound request per frame and records when the sound started.</summary>
    private sealed class Gun : Behaviour
    {
        public SoundManager? sound;
        public readonly List<float> starts = new();

        protected override void Update()
        {
            // A suppressed request leaves shootTime as it was, so a changed value marks a start.
            float before = sound!.shootTime;
            sound.OnShoot();
            if (sound.shootTime != before)
            {
                starts.Add(sound.shootTime);
            }
        }
    }

    private static (SoundManager Sound, Gun Gun) Build()
    {
        SoundManager? sound = null;
        Gun? gun = null;
        new ObjectTemplate("Sound", go =>
        {
            var source = go.AddComponent<AudioSource>();
            source.Clip = ClipSynth.Pop();
            sound = go.AddComponent<SoundManager>();
            sound.shoot = source;
            gun = go.AddComponent<Gun>();
            gun.sound = sound;
        }).Instantiate();
        return (sound!, gun!);
    }

    [Fact]
    public void Shots_half_the_delay_apart_play_the_sound_every_second_shot_and_an_exact_spacing_plays()
    {
        // Frames of 1/8 s and a spacing of 1/4 s: both exact in binary, so "exactly the delay" is tested as such.
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }, frameLength: 0.125);
        var (sound, gun) = Build();
        sound.shootDelay = 0.25f;

        host.StepFrames(16);

        // The 16 frames end at 2 s. A request at 0.125 s comes too early, the one at 0.25 s is
        // exactly on the delay and plays, 0.375 s is too early again, and so on: eight starts.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f }, gun.starts);
        Assert.True(sound.shoot!.IsPlaying);
    }

    [Fact]
    public void A_dense_stream_starts_the_sound_at_most_once_per_delay_of_game_time()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var (sound, gun) = Build();

        host.RunFor(3.0);

        // 27 to 30 starts in 3 seconds means about one per 0.1 to 0.11 seconds.
        Assert.InRange(gun.starts.Count, 27, 30);
        for (int i = 1; i < gun.starts.Count; i++)
        {
            Assert.True(gun.starts[i] - gun.starts[i - 1] >= sound.shootDelay - 1e-4f);
        }
    }

    [Fact]
    public void Muting_silences_the_listener_and_pausing_holds_it()
    {
        using var f = new PlayFixture();

        f.Gpm.Sound_Toggle(false);
        Assert.True(AudioListener.Pause);
        Assert.Equal(0f, AudioListener.Volume);

        f.Gpm.PauseGame(true);
        f.Gpm.PauseGame(false);
        // Resuming lets the listener run again although sound is off; the volume of 0 is what
        // keeps it silent.
        Assert.False(AudioListener.Pause);
        Assert.Equal(0f, AudioListener.Volume);

        f.Gpm.Sound_Toggle(true);
        f.Gpm.PauseGame(true);
        Assert.True(AudioListener.Pause);
        Assert.Equal(1f, AudioListener.Volume);
    }
}
