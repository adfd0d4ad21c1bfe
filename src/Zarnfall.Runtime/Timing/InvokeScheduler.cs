using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Timing;

/// <summary>
/// Timed calls by method name, on scaled time. Calls keep running while their behaviour is disabled
/// or its object inactive and are dropped when it is destroyed. Due calls run in due-time order.
/// </summary>
internal sealed class InvokeScheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Clock _clock;
    // Room for a busy field's calls from the start (every burning tile keeps a tick series or more), so
    // the lists do not grow in the middle of play.
    private const int Room = 256;

    private readonly List<Entry> _entries = new(Room);
    private readonly List<Entry> _due = new(Room);
    // Finished entries are handed out again; those finished during a tick wait for its end, as the
    // tick's list of due calls may still hold them.
    private readonly Stack<Entry> _free = new(Room);
    private readonly List<Entry> _retired = new(Room);
    private bool _ticking;
    private long _sequence;

    public InvokeScheduler(Clock clock) => _clock = clock;

    public int Count => _entries.Count;

    public void Schedule(Behaviour owner, string methodName, float delay, float rate)
    {
        if (CallOf(owner, methodName) is not Action call)
        {
            return;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Set(owner, methodName, call, _clock.Time + Math.Max(0f, delay), rate, _sequence++);
        _entries.Add(e);
    }

    /// <summary>Builds the owner's call of <paramref name="methodName"/> and a spare entry for it, as a first schedule would.</summary>
    public void Prepare(Behaviour owner, string methodName)
    {
        // The spares outlive scenes while every scene's new copies prepare again: kept to a bound, or
        // a long session gathers thousands.
        if (CallOf(owner, methodName) is not null && _free.Count < MaxSpare)
        {
            _free.Push(new Entry());
        }
    }

    private const int MaxSpare = 4 * Room;

    internal int Spare => _free.Count;

    private static Action? CallOf(Behaviour owner, string methodName)
    {
        var type = owner.GetType();
        if (!Methods.TryGetValue((type, methodName), out var method))
        {
            method = Find(type, methodName);
            Methods.TryAdd((type, methodName), method);
        }
        if (method is null)
        {
            Log.Warning($"Trying to invoke method {owner.GetType().Name}.{methodName}: no parameterless method of that name.", owner);
            return null;
        }
        var calls = owner.InvokeCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!calls.TryGetValue(methodName, out var call))
        {
            calls[methodName] = call = method.CreateDelegate<Action>(owner);
        }
        return call;
    }

    // Found by reference: List.Remove would build the type's equality comparer on its first use in a
    // process, in the middle of play.
    private void RemoveEntry(Entry e)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i], e))
            {
                _entries.RemoveAt(i);
                return;
            }
        }
    }

    private void Retire(Entry e)
    {
        e.Cancelled = true;
        if (_ticking)
        {
            _retired.Add(e);
        }
        else
        {
            e.Clear();
            _free.Push(e);
        }
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Method == methodName))
            {
                _entries.RemoveAt(i);
                Retire(e);
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Method == methodName))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs every call due at the current scaled time.</summary>
    public void Tick()
    {
        _ticking = true;
        try
        {
            TickDue();
        }
        finally
        {
            _ticking = false;
            _due.Clear();
            for (int i = 0; i < _retired.Count; i++)
            {
                _retired[i].Clear();
                _free.Push(_retired[i]);
            }
            _retired.Clear();
        }
    }

    private void TickDue()
    {
        double now = _clock.Time;
        // Repeating calls that fall behind (a stall) catch up, but never spin forever.
        for (int guard = 0; guard < 64; guard++)
        {
            _due.Clear();
            foreach (var e in _entries)
            {
                if (e.Due <= now + Clock.DueEpsilon)
                {
                    _due.Add(e);
                }
            }
            if (_due.Count == 0)
            {
                return;
            }
            // A kept comparison: sorting through a comparer object makes a new delegate of it each time.
            _due.Sort(DueOrder);
            bool anyRepeat = false;
            foreach (var e in _due)
            {
                if (e.Cancelled)
                {
                    continue;
                }
                if (e.Owner!.IsDestroyed)
                {
                    RemoveEntry(e);
                    Retire(e);
                    continue;
                }
                var call = e.Call!;
                if (e.Rate < 0f)
                {
                    RemoveEntry(e);
                    Retire(e);
                }
                else
                {
                    // A zero rate means every frame, not every instant.
                    e.Due = e.Rate == 0f ? now + 1e-6 : e.Due + e.Rate;
                    anyRepeat |= e.Rate > 0f;
                }
                var owner = e.Owner;
                string? name = e.Method;
                try
                {
                    call();
                }
                catch (Exception ex)
                {
                    Log.Error($"Invoked {owner!.GetType().Name}.{name} failed: {ex}", owner);
                }
            }
            if (!anyRepeat)
            {
                return;
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Every type on the walk derives from Behaviour, whose members are kept for every derived type.")]
    private static MethodInfo? Find([DynamicallyAccessedMembers(Behaviour.ReflectedMembers)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }
        return null;
    }

    private sealed class Entry
    {
        public Behaviour? Owner;
        public string? Method;
        public Action? Call;
        public double Due;
        public float Rate;
        public long Sequence;
        public bool Cancelled;

        public void Set(Behaviour owner, string method, Action call, double due, float rate, long seq)
        {
            Owner = owner;
            Method = method;
            Call = call;
            Due = due;
            Rate = rate;
            Sequence = seq;
            Cancelled = false;
        }

        /// <summary>Lets go of the owner, so a finished call keeps nothing of its scene.</summary>
        public void Clear()
        {
            Owner = null;
            Method = null;
            Call = null;
        }
    }

    private static readonly Comparison<Entry> DueOrder = static (a, b) =>
    {
        int c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
