/*
 * Checks that work posted from another thread waits for the next frame and then runs on the thread
 * that steps the host.
 */
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Tests.Hosting;

public class DispatcherTests
{
    [Fact]
    public void Callbacks_posted_from_other_threads_run_on_the_main_loop_in_order()
    {
        using var host = new HeadlessHost();
        var dispatcher = Application.Dispatcher;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The copy gives each callback its own number; capturing i itself would let them
                // read its later values.
                int v = i;
                dispatcher.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // Joining first means all five posts are done, so the empty list proves that posting alone
        // runs nothing.
        worker.Join();
        Assert.Empty(seen);
        host.StepFrames(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }
}
