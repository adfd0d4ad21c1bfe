namespace Zarnfall.Runtime.Objects;

/// <summary>
/// Ordered set of behaviours for one per-frame callback. Removal leaves a hole that is compacted
/// after iteration, so callbacks may enable or disable behaviours while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = new(256);
    private readonly int _slot;
    private int _holes;
    private int _iterating;

    public BehaviourList(int slot) => _slot = slot;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        if (b.ListIndex[_slot] >= 0)
        {
            return;
        }
        b.ListIndex[_slot] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.ListIndex[_slot];
        if (i < 0)
        {
            return;
        }
        _items[i] = null;
        b.ListIndex[_slot] = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> on every member present when the walk began.</summary>
    public void ForEach(Action<Behaviour> call) => ForEach(new DelegateCall(call));

    /// <summary>Calls <paramref name="call"/> on every member present when the walk began.</summary>
    public void ForEach<TCall>(TCall call) where TCall : struct, IBehaviourCall
    {
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }
        _iterating++;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is not null)
                {
                    call.Call(b);
                }
            }
        }
        finally
        {
            _iterating--;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }
            b.ListIndex[_slot] = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    private readonly struct DelegateCall : IBehaviourCall
    {
        private readonly Action<Behaviour> _call;

        public DelegateCall(Action<Behaviour> call) => _call = call;

        public void Call(Behaviour b) => _call(b);
    }
}

/// <summary>What a <see cref="BehaviourList"/> walk does with each member.</summary>
internal interface IBehaviourCall
{
    void Call(Behaviour b);
}
