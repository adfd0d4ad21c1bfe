using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Core;

/// <summary>
/// A scene-wired list of callbacks taking one value. A failing callback is logged and does not stop
/// the others; callbacks may change the list while it is raised.
/// </summary>
public abstract class ValueEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var callback in Snapshot)
        {
            try
            {
                callback(value);
            }
            catch (Exception e)
            {
                Log.Error($"{GetType().Name} listener failed: {e}");
            }
        }
    }
}
