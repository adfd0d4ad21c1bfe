/*
 * Checks how frame time is scaled, clamped and split into fixed steps, and which clocks a scene
 * load resets. The host is created first in each test, since the objects and the static Time
 * values used after it belong to the running host.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Tests.Timing;

public class FixedStepTests
{
    public sealed class StepCounter : Behaviour
    {
        public int Steps { get; private set; }
        public float LastDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            // During a fixed step DeltaTime is the step length, 0.02, and not the frame length.
            LastDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1.0, 1f, 50)]
    [InlineData(2.0, 1f, 100)]
    [InlineData(1.0, 0.5f, 25)]
    [InlineData(100.0, 0.01f, 50)]
    [InlineData(1.0, 0f, 0)]
    public void Fixed_steps_follow_scaled_time(double seconds, float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost(frameLength: 1.0 / 60.0);
        Time.TimeScale = timeScale;
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.RunFor(seconds);
        // Steps are scaled seconds divided by 0.02: 100 s at scale 0.01 is 1 s, so 50. One fewer
        // is accepted because summed frame lengths can fall just short of the last step.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0)
        {
            Assert.Equal(0.02f, c.LastDelta);
        }
    }

    [Fact]
    public void A_stalled_frame_is_clamped_instead_of_caught_up()
    {
        using var host = new HeadlessHost(frameLength: 5.0);
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.StepFrames(1);
        // The 5 s frame counts as 1/3 s, and 0.3333 / 0.02 is about 16.7, hence 16 or 17 steps
        // instead of 250.
        Assert.InRange(c.Steps, 16, 17);
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
    }

    [Fact]
    public void Time_since_scene_load_resets_on_load()
    {
        using var host = new HeadlessHost();
        host.Context.Scenes.Register(0, "a", () => { });
        host.Context.Scenes.Register(1, "b", () => { });
        host.LoadScene(0);
        host.RunFor(1);
        Assert.Equal(1f, Time.TimeSinceSceneLoad, 2);
        host.Context.Scenes.LoadScene(1);
        host.StepFrames(1);
        Assert.Equal(0f, Time.TimeSinceSceneLoad, 3);
        // Only the time since the load goes back to zero; the total keeps running across scenes.
        Assert.Equal(1f, Time.Elapsed, 1);
    }
}
