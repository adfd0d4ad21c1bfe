using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Every overlap of a trigger on a non-dynamic body is found here rather than by the engine: the engine
/// never pairs two non-dynamic bodies (kinematic tiles must still enter a static trigger), and where it
/// does pair such a trigger with a dynamic body its overlap test allocates on every step of every pair
/// (balls crowd the funnels and the intake), so <see cref="Pairs"/> keeps those pairs out of the engine.
/// Dynamic candidates are scanned just before the engine steps, where and when the engine would have
/// tested them, so they begin and end on the same steps as the engine's own pairs did; the others after
/// it. Triggers on dynamic bodies stay with the engine.
/// A scan asks the engine's tree once for everything inside the box around all those triggers (they
/// sit together at the bottom of the field) and tests each candidate's box against the few triggers'
/// boxes, then overlapping boxes exactly: a query per trigger walked the tree again for each.
/// </summary>
internal sealed class TriggerScanner
{
    private readonly World _world;
    private readonly ContactTracker _contacts;
    private readonly BroadPhaseQueryCallback _onProxy;
    private Entry[] _entries = new Entry[8];
    private int _count;
    private long _step;
    private bool _dynamic;
    private IBroadPhase? _broadPhase;
    private Pending _pending;
    private Apart[] _apart = new Apart[16];
    private int _apartCount;
    private bool _pendingFound;
    private readonly List<Fixture> _candidates = new(128);
    // The candidates' proxies, kept with them: a proxy lives as long as its fixture stays on an enabled
    // body, and every change to that marks the list stale.
    private readonly List<CandidateProxy> _candidateProxies = new(128);
    private bool _candidatesStale = true;

    public TriggerScanner(World world, ContactTracker contacts)
    {
        _world = world;
        _contacts = contacts;
        _onProxy = OnProxy;
    }

    /// <summary>
    /// The engine's contact filter: false for a trigger on a non-dynamic body against a dynamic body, the
    /// pairs this scan finds itself.
    /// </summary>
    public static bool Pairs(Fixture a, Fixture b)
        => !(a.IsSensor && a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType == BodyType.Dynamic)
            && !(b.IsSensor && b.Body.BodyType != BodyType.Dynamic && a.Body.BodyType == BodyType.Dynamic);

    /// <summary>
    /// Marks the overlaps, as of <paramref name="step"/>, of the triggers on non-dynamic bodies with the
    /// colliders on dynamic bodies when <paramref name="dynamic"/>, otherwise with all the others.
    /// </summary>
    public void Scan(SlotList<Collider2D> triggers, long step, bool dynamic)
    {
        var union = CollectTriggers(triggers);
        if (_count == 0)
        {
            if (!dynamic)
            {
                ForgetStaleApart(step);
            }
            return;
        }
        _step = step;
        _dynamic = dynamic;
        _broadPhase = _world.ContactManager.BroadPhase;
        if (dynamic || !ScanNonDynamicBodies(ref union))
        {
            _pending = default;
            // The tree's own query, as the world's would make it, but handing over the proxy: most
            // candidates are told apart by their box alone, before their fixture or body is touched.
            _broadPhase.Query(_onProxy, ref union);
        }
        if (!dynamic)
        {
            ForgetStaleApart(step);
        }
        for (int e = 0; e < _count; e++)
        {
            _entries[e] = default;
        }
        _count = 0;
        _broadPhase = null;
    }

    private bool OnProxy(int proxyId)
    {
        var broadPhase = _broadPhase!;
        broadPhase.GetFatAABB(proxyId, out var box);
        int first = 0;
        while (first < _count && !AABB.TestOverlap(ref _entries[first].Box, ref box))
        {
            first++;
        }
        if (first == _count)
        {
            // Every shape the colliders build has one child, so the fixture has no other proxy that
            // could meet a trigger: nothing of it needs reading.
            return true;
        }
        var proxy = broadPhase.GetProxy(proxyId);
        var other = proxy.Fixture;
        if (other.ProxyCount != 1)
        {
            return OnCandidate(other);
        }
        if ((other.Body.BodyType == BodyType.Dynamic) != _dynamic || other.Tag is not Collider2D oc)
        {
            return true;
        }
        int child = proxy.ChildIndex;
        for (int e = first; e < _count; e++)
        {
            if (e == first || AABB.TestOverlap(ref _entries[e].Box, ref box))
            {
                Consider(ref _entries[e], oc, other, child, _step, _dynamic);
            }
        }
        return true;
    }

    private bool OnCandidate(Fixture other)
    {
        if ((other.Body.BodyType == BodyType.Dynamic) != _dynamic)
        {
            return true;
        }
        // What the candidate is made of is read only once its box meets a trigger's: each object touched
        // here is another cache line for every ball near the bottom of the field.
        Collider2D? oc = null;
        var proxies = other.Proxies;
        for (int p = 0; p < other.ProxyCount; p++)
        {
            _broadPhase!.GetFatAABB(proxies[p].ProxyId, out var box);
            for (int e = 0; e < _count; e++)
            {
                if (AABB.TestOverlap(ref _entries[e].Box, ref box))
                {
                    if (oc is null && (oc = other.Tag as Collider2D) is null)
                    {
                        return true;
                    }
                    Consider(ref _entries[e], oc, other, proxies[p].ChildIndex, _step, _dynamic);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The scan after the step without the tree: few bodies are not dynamic, and the tree's box around the
    /// triggers is full of balls. The pairs found are the tree's, but new ones must join the tracker in the
    /// tree's order; that matters only when two or more are new in one scan (a whole row of tiles reaching
    /// the game-over line), and then this returns false and the tree is asked after all. Marking pairs
    /// already known does not depend on order.
    /// </summary>
    private bool ScanNonDynamicBodies(ref AABB union)
    {
        _pending = default;
        _pendingFound = false;
        RefreshCandidates();
        var proxies = _candidateProxies;
        for (int i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            _broadPhase!.GetFatAABB(proxy.Id, out var box);
            // The box first: most candidates are far from every trigger, and their fixtures stay unread.
            if (!AABB.TestOverlap(ref union, ref box) || proxy.Fixture.Tag is not Collider2D oc)
            {
                continue;
            }
            for (int e = 0; e < _count; e++)
            {
                if (AABB.TestOverlap(ref _entries[e].Box, ref box)
                    && !Consider(ref _entries[e], oc, proxy.Fixture, proxy.Child, _step, dynamic: false, holdNew: true))
                {
                    return false;
                }
            }
        }
        if (_pendingFound)
        {
            ref var e = ref _entries[_pending.Entry];
            Mark(ref e, _pending.Other!, _pending.Fixture!, _pending.Child, ref _pending.Xf, _pending.Still, _step);
            _pending = default;
        }
        return true;
    }

    /// <summary>
    /// A non-dynamic body was enabled, disabled, added, removed or retyped, or its fixtures changed: the
    /// scan after the next step collects its candidates again. Walking the engine's bodies on every step
    /// cost a cache miss for each, and about half of them are parked balls and tiles.
    /// </summary>
    public void CandidatesChanged()
    {
        _candidatesStale = true;
        _candidates.Clear();
        _candidateProxies.Clear();
    }

    private void RefreshCandidates()
    {
        if (!_candidatesStale)
        {
            return;
        }
        CollectCandidates(_world, _candidates);
        _candidateProxies.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var fixture = _candidates[i];
            var proxies = fixture.Proxies;
            for (int p = 0; p < fixture.ProxyCount; p++)
            {
                _candidateProxies.Add(new CandidateProxy(fixture, proxies[p].ProxyId, proxies[p].ChildIndex));
            }
        }
        _candidatesStale = false;
    }

    /// <summary>The proxies the next scan after a step will walk, as (fixture, proxy id, child) (collected again first if stale).</summary>
    internal IEnumerable<(Fixture Fixture, int Id, int Child)> CandidateProxies
    {
        get
        {
            RefreshCandidates();
            return _candidateProxies.Select(p => (p.Fixture, p.Id, p.Child));
        }
    }

    private readonly record struct CandidateProxy(Fixture Fixture, int Id, int Child);

    /// <summary>
    /// The fixtures of every enabled non-dynamic body, in the engine's body and fixture order: the order the
    /// scan after the step meets them in.
    /// </summary>
    internal static void CollectCandidates(World world, List<Fixture> into)
    {
        into.Clear();
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.BodyType == BodyType.Dynamic || !body.Enabled)
            {
                continue;
            }
            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                into.Add(fixtures[f]);
            }
        }
    }

    /// <summary>The candidates the next scan after a step will walk (collected again first if stale).</summary>
    internal IReadOnlyList<Fixture> Candidates
    {
        get
        {
            RefreshCandidates();
            return _candidates;
        }
    }

    /// <summary>Each shape child of every live trigger on a non-dynamic body, with its box; returns their union.</summary>
    private AABB CollectTriggers(SlotList<Collider2D> triggers)
    {
        _count = 0;
        var union = new AABB();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var body = t.Body;
            if (body is null || !body.Enabled || body.BodyType == BodyType.Dynamic || !t.Participating)
            {
                continue;
            }
            body.GetTransform(out var xf);
            var fixtures = t.Fixtures;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var shape = fixtures[f].Shape;
                for (int c = 0; c < shape.ChildCount; c++)
                {
                    // Not Fixture.GetAABB: the engine leaves that copy stale for bodies it moves itself.
                    shape.ComputeAABB(out var box, ref xf, c);
                    if (_count == _entries.Length)
                    {
                        Array.Resize(ref _entries, _count * 2);
                    }
                    _entries[_count++] = new Entry { Trigger = t, Fixture = fixtures[f], Child = c, Xf = xf, Box = box };
                    if (_count == 1)
                    {
                        union = box;
                    }
                    else
                    {
                        union.Combine(ref box);
                    }
                }
            }
        }
        return union;
    }

    /// <summary>
    /// Tests one trigger child against one candidate child and marks the pair when they overlap. With
    /// <paramref name="holdNew"/> a pair not yet known is held back instead of made (see
    /// <see cref="ScanNonDynamicBodies"/>); false when a second one would have to be.
    /// </summary>
    private bool Consider(ref Entry e, Collider2D oc, Fixture other, int child, long step, bool dynamic, bool holdNew = false)
    {
        var body = other.Body;
        var fixture = e.Fixture;
        if (ReferenceEquals(body, fixture.Body) || (body.BodyType == BodyType.Dynamic) != dynamic)
        {
            return true;
        }
        // Two triggers on non-dynamic bodies see each other twice; the lower id does the work.
        if (other.IsSensor && !dynamic && oc.Id < e.Trigger.Id)
        {
            return true;
        }
        if ((fixture.CollisionCategories & other.CollidesWith) == 0 || (other.CollisionCategories & fixture.CollidesWith) == 0)
        {
            return true;
        }
        body.GetTransform(out var xfOther);
        bool still = body.BodyType == BodyType.Static && fixture.Body.BodyType == BodyType.Static;
        if (still && (!oc.Participating
            || _contacts.StillOverlapping(e.Trigger, oc, fixture, e.Child, ref e.Xf, other, child, ref xfOther, step)
            || StillApart(fixture, e.Child, ref e.Xf, other, child, ref xfOther, step)))
        {
            return true;
        }
        if (!ShapeOverlap.Test(fixture.Shape, e.Child, ref e.Xf, other.Shape, child, ref xfOther))
        {
            if (still)
            {
                RememberApart(fixture, e.Child, ref e.Xf, other, child, ref xfOther, step);
            }
            return true;
        }
        // A moving candidate is asked after the shapes, which most fail: the answer is the same either way.
        if (!still && !oc.Participating)
        {
            return true;
        }
        if (holdNew && !_contacts.Knows(e.Trigger, oc))
        {
            if (_pendingFound && !(ReferenceEquals(_pending.Other, oc) && ReferenceEquals(_entries[_pending.Entry].Trigger, e.Trigger)))
            {
                return false;
            }
            // The same new pair met again through another child: the last meeting is the one remembered.
            _pendingFound = true;
            _pending = new Pending { Entry = IndexOf(ref e), Other = oc, Fixture = other, Child = child, Xf = xfOther, Still = still };
            return true;
        }
        Mark(ref e, oc, other, child, ref xfOther, still, step);
        return true;
    }

    /// <summary>
    /// Two static shapes whose boxes overlap but whose shapes did not at the last scan, unmoved since: still
    /// apart, without the engine's distance test (a wall beside a funnel, on every step of a game).
    /// </summary>
    private bool StillApart(Fixture a, int childA, ref EngineTransform xfA, Fixture b, int childB, ref EngineTransform xfB, long step)
    {
        for (int i = 0; i < _apartCount; i++)
        {
            ref var v = ref _apart[i];
            if (ReferenceEquals(v.A, a) && ReferenceEquals(v.B, b) && v.ChildA == childA && v.ChildB == childB)
            {
                if (!ContactPair.Same(ref v.XfA, ref xfA) || !ContactPair.Same(ref v.XfB, ref xfB))
                {
                    return false;
                }
                v.Step = step;
                return true;
            }
        }
        return false;
    }

    private void RememberApart(Fixture a, int childA, ref EngineTransform xfA, Fixture b, int childB, ref EngineTransform xfB, long step)
    {
        int slot = _apartCount;
        for (int i = 0; i < _apartCount; i++)
        {
            if (ReferenceEquals(_apart[i].A, a) && ReferenceEquals(_apart[i].B, b) && _apart[i].ChildA == childA && _apart[i].ChildB == childB)
            {
                slot = i;
                break;
            }
        }
        if (slot == _apartCount)
        {
            if (_apartCount == _apart.Length)
            {
                Array.Resize(ref _apart, _apartCount * 2);
            }
            _apartCount++;
        }
        _apart[slot] = new Apart { A = a, ChildA = childA, XfA = xfA, B = b, ChildB = childB, XfB = xfB, Step = step };
    }

    /// <summary>Forgets the apart shapes no scan met this step: moved, rebuilt or gone.</summary>
    private void ForgetStaleApart(long step)
    {
        for (int i = _apartCount - 1; i >= 0; i--)
        {
            if (_apart[i].Step != step)
            {
                _apart[i] = _apart[--_apartCount];
                _apart[_apartCount] = default;
            }
        }
    }

    private void Mark(ref Entry e, Collider2D oc, Fixture other, int child, ref EngineTransform xfOther, bool still, long step)
    {
        var pair = _contacts.MarkOverlap(e.Trigger, oc, step);
        if (still)
        {
            pair.RememberStillOverlap(e.Fixture, e.Child, ref e.Xf, other, child, ref xfOther);
        }
    }

    private int IndexOf(ref Entry e)
    {
        for (int i = 0; i < _count; i++)
        {
            if (System.Runtime.CompilerServices.Unsafe.AreSame(ref _entries[i], ref e))
            {
                return i;
            }
        }
        throw new InvalidOperationException("not an entry of this scan");
    }

    /// <summary>A new pair found by <see cref="ScanNonDynamicBodies"/>, made once the scan knows it is the only one.</summary>
    private struct Pending
    {
        public int Entry;
        public Collider2D Other;
        public Fixture Fixture;
        public int Child;
        public EngineTransform Xf;
        public bool Still;
    }

    private struct Apart
    {
        public Fixture A;
        public int ChildA;
        public EngineTransform XfA;
        public Fixture B;
        public int ChildB;
        public EngineTransform XfB;
        public long Step;
    }

    private struct Entry
    {
        public Collider2D Trigger;
        public Fixture Fixture;
        public int Child;
        public EngineTransform Xf;
        public AABB Box;
    }
}
