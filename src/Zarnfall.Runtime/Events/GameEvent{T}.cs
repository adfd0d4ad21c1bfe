using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Events;

/// <summary>One-argument callbacks wired by scene builders; same rules as <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"Event listener failed: {e}");
            }
        }
    }
}
