/*
 * Checks routines, which are enumerators that a behaviour runs in steps across frames.
 * StartRoutine runs one to its first yield at once and returns a handle; the host then resumes it
 * by what it yielded: null for the next frame, a wait object for a time or a point in the frame,
 * or another enumerator to finish first. The Runner's routines write to its Log, so the order and
 * frame of each step can be compared. The last tests pass an old handle to StartRoutine and check
 * when it is reused.
 */
using System.Collections;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Tests.Timing;

public class RoutineTests
{
    public sealed class Runner : Behaviour
    {
        public List<string> Log { get; } = new();

        public long FixedSteps { get; private set; }

        protected override void FixedUpdate() => FixedSteps++;

        public IEnumerator Frames()
        {
            Log.Add($"start@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return null;
            Log.Add($"again@{Time.FrameCount}");
        }

        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Log.Add($"waited@{Time.Elapsed:F2}");
        }

        public IEnumerator Inner()
        {
            Log.Add("inner-begin");
            yield return new WaitForSeconds(0.1f);
            Log.Add("inner-end");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            // Yielding the enumerator itself makes the caller wait for it; no separate
            // StartRoutine call is needed.
            yield return Inner();
            Log.Add("outer-end");
        }

        public IEnumerator FixedWait()
        {
            long before = FixedSteps;
            yield return WaitForFixedStep.Instance;
            // Logs the difference, so fixed steps taken before the routine started do not matter.
            Log.Add($"fixed+{FixedSteps - before}");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"eof@{Time.FrameCount}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    private static Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_one_step_per_frame()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var handle = r.StartRoutine(r.Frames());
        Assert.Equal(new[] { "start@0" }, r.Log);
        host.StepFrames(1);
        host.StepFrames(1);
        // The first frame stepped still has number 0, so the start and the first resume both show
        // 0 and the second resume shows 1.
        Assert.Equal(new[] { "start@0", "next@0", "again@1" }, r.Log);
        Assert.False(handle.IsRunning);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void Waiting_seconds_counts_scaled_time(float timeScale)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = timeScale;
        var r = MakeRunner();
        r.StartRoutine(r.Seconds(0.3f));
        // Stops at 0.28 s of scaled time, before the 0.3 s wait is over; the next 0.04 s takes it
        // past. At scale 0.01 these are 28 s and 4 s of host time.
        host.RunFor(0.28 / timeScale);
        Assert.Empty(r.Log);
        host.RunFor(0.04 / timeScale);
        Assert.Single(r.Log);
    }

    [Fact]
    public void A_nested_routine_finishes_before_its_caller_continues()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer-begin", "inner-begin" }, r.Log);
        host.RunFor(0.2);
        Assert.Equal(new[] { "outer-begin", "inner-begin", "inner-end", "outer-end" }, r.Log);
    }

    [Fact]
    public void Fixed_step_and_end_of_frame_waits_resume_at_their_points()
    {
        using var host = new HeadlessHost(frameLength: 0.02);
        var r = MakeRunner();
        host.StepFrames(1);
        r.StartRoutine(r.FixedWait());
        r.StartRoutine(r.EndOfFrame());
        host.StepFrames(1);
        // One frame of 0.02 s holds one fixed step. A count of 1 shows that the wait resumes after
        // the FixedUpdate of that step, not before it.
        Assert.Contains("fixed+1", r.Log);
        Assert.Contains("eof@1", r.Log);
    }

    [Fact]
    public void Stopping_one_or_all_routines_and_deactivating_the_owner_end_them()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var a = r.StartRoutine(r.Forever());
        r.StartRoutine(r.Forever());
        host.StepFrames(1);
        r.StopRoutine(a);
        host.StepFrames(1);
        // Two ticks at the starts, two in the first frame, and one from the routine left after the
        // stop make 5.
        Assert.Equal(5, r.Log.Count);
        r.StopAllRoutines();
        host.StepFrames(2);
        Assert.Equal(5, r.Log.Count);

        r.StartRoutine(r.Forever());
        r.GameObject.SetActive(false);
        host.StepFrames(2);
        // The sixth tick comes from the start itself, which runs before the owner is deactivated;
        // the two frames after it add none.
        Assert.Equal(6, r.Log.Count);
    }

    /// <summary>Logs its tag once a frame, a given number of times; starts over on Reset.</summary>
    private sealed class Ticks : IEnumerator
    {
        private readonly List<string> _log;
        private readonly string _tag;
        private readonly int _count;
        private int _done;

        public Ticks(List<string> log, string tag, int count)
        {
            _log = log;
            _tag = tag;
            _count = count;
        }

        public object? Current => null;

        /// <summary>
        /// Reports the end only on the call after the last tick. With a count of 1, the start logs
        /// the tag and the next frame finishes the routine.
        /// </summary>
        public bool MoveNext()
        {
            if (_done == _count)
            {
                return false;
            }
            _done++;
            _log.Add(_tag);
            return true;
        }

        public void Reset() => _done = 0;
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("stopped")]
    public void A_handle_started_again_runs_the_new_routine_from_its_start_once_a_frame_after_routines_started_before_it(string how)
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        // A count of 1 is used up by the start, so the next frame ends the routine by itself; 9
        // outlasts the test, so that case has to stop it.
        var first = r.StartRoutine(new Ticks(r.Log, "a", how == "finished" ? 1 : 9));
        r.StartRoutine(new Ticks(r.Log, "b", 9));
        host.StepFrames(1);
        if (how == "stopped")
        {
            // Stopped, it stays listed until the next frame's sweep: started again at once it must not keep its old place.
            r.StopRoutine(first);
        }
        Assert.False(first.IsRunning);
        r.Log.Clear();

        var again = r.StartRoutine(new Ticks(r.Log, "c", 3), first);
        host.StepFrames(2);

        Assert.Same(first, again);
        // The third tick came in the last frame, but the routine learns that it is done only at
        // the next MoveNext.
        Assert.True(again.IsRunning);
        // A new routine runs to its first yield at once, then resumes after those already running.
        Assert.Equal(new[] { "c", "b", "c", "b", "c" }, r.Log);
    }

    [Fact]
    public void Starting_a_kept_routine_again_on_its_handle_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var ticks = new Ticks(r.Log, "t", 1);
        // A handle of this behaviour that is not running, so even the first start in the loop has
        // one to take over.
        var handle = r.IdleRoutine();
        for (int i = 0; i < 3; i++)
        {
            // Without this the counter would still be at its limit, and the start would end at
            // once without logging.
            ticks.Reset();
            handle = r.StartRoutine(ticks, handle);
            host.StepFrames(2);
        }
        r.Log.Clear();
        // Room is reserved up front so that adding to the log cannot allocate inside the measured
        // part.
        r.Log.Capacity = 16;

        long before = GC.GetAllocatedBytesForCurrentThread();
        ticks.Reset();
        var last = r.StartRoutine(ticks, handle);
        host.StepFrames(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(handle, last);
        Assert.Equal(new[] { "t" }, r.Log);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("still running")]
    [InlineData("another behaviour's")]
    [InlineData("the finished placeholder")]
    public void A_handle_that_cannot_be_taken_over_leaves_the_start_to_a_new_handle(string which)
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var other = MakeRunner();
        // Each case breaks one condition for reuse: the handle is still running, belongs to
        // another behaviour, or is the shared finished one.
        var offered = which switch
        {
            "still running" => r.StartRoutine(new Ticks(r.Log, "old", 5)),
            "another behaviour's" => other.IdleRoutine(),
            _ => Routine.Finished,
        };
        bool wasRunning = offered.IsRunning;

        var started = r.StartRoutine(new Ticks(r.Log, "new", 2), offered);
        host.StepFrames(1);

        Assert.NotSame(offered, started);
        Assert.True(started.IsRunning);
        // The offered handle must be left as it was; in the first case this means the old routine
        // goes on running.
        Assert.Equal(wasRunning, offered.IsRunning);
        // One tick comes from the start and one from the frame, so the refused handle costs the
        // new routine no step.
        Assert.Equal(2, r.Log.Count(t => t == "new"));
    }
}
