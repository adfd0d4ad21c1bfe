using System.Collections.Concurrent;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Queue through which other threads (HTTP replies, service callbacks) hand work to the main loop.
/// Posted callbacks run at the start of the next frame, in posting order.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; later posts wait for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"Posted callback failed: {e}");
            }
        }
    }
}
