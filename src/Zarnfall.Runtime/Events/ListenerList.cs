/*
 * Holds listeners in an array that is replaced, not edited, on every add or remove, so a subclass
 * looping over Snapshot finishes with the list it started with.
 */
namespace Zarnfall.Runtime.Events;

/// <summary>Copy-on-write listener array: raising reads a snapshot and allocates nothing.</summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = Array.Empty<TDelegate>();

    public int ListenerCount => _listeners.Length;

    protected TDelegate[] Snapshot => _listeners;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(TDelegate listener)
    {
        // Delegates match by target and method, not by reference; of duplicates only the earliest
        // goes, and an unknown listener changes nothing.
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0)
        {
            return;
        }
        var next = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TDelegate>();
}
