/*
 * Checks how GameEvent calls its listeners when one of them changes the list or throws. Both tests
 * register the troublesome listener first, so that a later one shows whether the round went on.
 */
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Tests.Events;

public class GameEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_may_remove_themselves_while_the_event_is_raised()
    {
        var e = new GameEvent<int>();
        var seen = new List<string>();
        // Declared before the lambda because the lambda names itself in order to unsubscribe.
        Action<int>? once = null;
        once = v =>
        {
            seen.Add($"once{v}");
            e.RemoveListener(once!);
        };
        e.AddListener(once);
        e.AddListener(v => seen.Add($"always{v}"));
        e.Invoke(1);
        e.Invoke(2);
        // A round that stepped through the live list by index would skip the second listener after
        // the removal and lose "always1".
        Assert.Equal(new[] { "once1", "always1", "always2" }, seen);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_hear_the_event()
    {
        var capture = new CaptureLogSink();
        // The event is not handed this context or its logger, so the context must exist before
        // Invoke and outlive it.
        using var ctx = new RuntimeContext(new RuntimeOptions { Logger = new Logger(capture) });
        var e = new GameEvent();
        int heard = 0;
        e.AddListener(() => throw new InvalidOperationException("bad listener"));
        e.AddListener(() => heard++);
        e.Invoke();
        Assert.Equal(1, heard);
        Assert.True(capture.Contains(LogLevel.Error, "bad listener"));
    }
}
