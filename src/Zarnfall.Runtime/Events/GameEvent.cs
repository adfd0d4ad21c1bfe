using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Events;

/// <summary>
/// Parameterless callbacks wired by scene builders. Listeners may change the list while it is raised;
/// one failing listener is logged and does not stop the others.
/// </summary>
public sealed class GameEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"Event listener failed: {e}");
            }
        }
    }
}
