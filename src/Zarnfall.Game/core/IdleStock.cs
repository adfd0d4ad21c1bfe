using Zarnfall.Runtime.Objects;

namespace Zarnfall.Core;

/// <summary>Idle copies kept by the template they were made from, for the shelves that hand them out again.</summary>
public sealed class IdleStock<T> where T : Component
{
    private readonly Dictionary<ObjectTemplate, List<T>> _idle = new();

    /// <summary>Copies waiting to be handed out.</summary>
    public int Count { get; private set; }

    public int CountOf(ObjectTemplate template) => _idle.TryGetValue(template, out var idle) ? idle.Count : 0;

    /// <summary>The last idle copy of <paramref name="template"/> still alive, taken off the stock; destroyed ones are dropped.</summary>
    public T? Take(ObjectTemplate template)
    {
        if (!_idle.TryGetValue(template, out var idle))
        {
            return null;
        }
        while (idle.Count > 0)
        {
            var c = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            Count--;
            if (c.IsAlive)
            {
                return c;
            }
        }
        return null;
    }

    public void Add(ObjectTemplate template, T copy)
    {
        if (!_idle.TryGetValue(template, out var idle))
        {
            _idle[template] = idle = new List<T>();
        }
        idle.Add(copy);
        Count++;
    }

    // Identity, not equality: a copy put back twice must be kept once.
    public bool Holds(ObjectTemplate template, T copy)
    {
        if (!_idle.TryGetValue(template, out var idle))
        {
            return false;
        }
        for (int i = 0; i < idle.Count; i++)
        {
            if (ReferenceEquals(idle[i], copy))
            {
                return true;
            }
        }
        return false;
    }
}
