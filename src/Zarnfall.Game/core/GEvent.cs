using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Core;

/// <summary>
/// The change event of one global value: callbacks in the order they were added, each given the new
/// boxed value. A failing callback is logged and does not stop the others.
/// </summary>
public sealed class GEvent : ListenerList<Action<object?>>
{
    public void Invoke(object? value)
    {
        foreach (var callback in Snapshot)
        {
            try
            {
                callback(value);
            }
            catch (Exception e)
            {
                Log.Error($"Global value listener failed: {e}");
            }
        }
    }
}
