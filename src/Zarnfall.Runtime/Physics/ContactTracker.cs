using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Turns engine contacts and our own trigger overlaps into enter/stay/exit notifications. The engine's
/// callbacks run while its world is locked, so they only update pair records; after the step
/// <see cref="Deliver"/> decides each pair's event and calls the behaviours. Records and their
/// <see cref="Collision2D"/> objects are pooled, so a steady state allocates nothing.
/// </summary>
internal sealed class ContactTracker
{
    private const int PhaseEnter = 0;
    private const int PhaseStay = 1;
    private const int PhaseExit = 2;

    /// <summary>
    /// Pairs made with the tracker: a full field with fifty balls in play keeps about seventy at once, so
    /// the first busy moments of a game take records from the pool instead of making them mid-play.
    /// </summary>
    internal const int PreparedPairs = 128;

    private readonly Dictionary<ulong, ContactPair> _solidPairs = new(PreparedPairs);
    private readonly Dictionary<ulong, ContactPair> _triggerPairs = new(PreparedPairs);
    private readonly List<ContactPair> _active = new(PreparedPairs);
    private readonly Stack<ContactPair> _pool = new(PreparedPairs);
    private readonly List<(ContactPair Pair, int Phase)> _events = new(PreparedPairs * 2);
    private readonly BounceCorrector _bounce;

    public ContactTracker(BounceCorrector bounce)
    {
        _bounce = bounce;
        for (int i = 0; i < PreparedPairs; i++)
        {
            _pool.Push(new ContactPair());
        }
    }

    /// <summary>Set while a collider rebuilds its fixtures: the engine's ends are not real exits then.</summary>
    public bool SuppressEnds { get; set; }

    public bool Delivering { get; private set; }

    public int ActivePairCount => _active.Count;

    // ---- engine callbacks (world locked) -----------------------------------------------------

    public bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
        {
            return true;
        }
        bool trigger = fa.IsSensor || fb.IsSensor;
        var pair = GetOrCreate(a, b, trigger);
        pair.TouchCount++;
        pair.Began = true;
        pair.LastContact = contact;
        if (!trigger)
        {
            var va = fa.Body.LinearVelocity;
            var vb = fb.Body.LinearVelocity;
            var rel = new Vector2(vb.X - va.X, vb.Y - va.Y);
            bool aFirst = ReferenceEquals(pair.A, a);
            pair.ImpactVelocity = aFirst ? rel : -rel;
            contact.GetWorldManifold(out var n, out var points);
            pair.BeginNormal = aFirst ? PhysicsMath.ToN(n) : -PhysicsMath.ToN(n);
            pair.BeginPoint0 = PhysicsMath.ToN(points[0]);
            pair.BeginPoint1 = PhysicsMath.ToN(points[1]);
            pair.BeginPointCount = contact.Manifold.PointCount;
            _bounce.Consider(contact);
        }
        return true;
    }

    public void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa?.Tag is not Collider2D a || fb?.Tag is not Collider2D b)
        {
            return;
        }
        var table = fa.IsSensor || fb.IsSensor ? _triggerPairs : _solidPairs;
        if (!table.TryGetValue(ContactPair.KeyOf(a, b), out var pair))
        {
            return;
        }
        if (pair.TouchCount > 0)
        {
            pair.TouchCount--;
        }
        if (ReferenceEquals(pair.LastContact, contact))
        {
            pair.LastContact = null;
        }
        if (!SuppressEnds)
        {
            pair.Ended = true;
        }
    }

    /// <summary>Our own trigger scan found the two overlapping in this step.</summary>
    public ContactPair MarkOverlap(Collider2D a, Collider2D b, long step)
    {
        var pair = GetOrCreate(a, b, true);
        pair.SeenStep = step;
        return pair;
    }

    /// <summary>The two have a trigger pair already.</summary>
    public bool Knows(Collider2D a, Collider2D b) => _triggerPairs.ContainsKey(ContactPair.KeyOf(a, b));

    /// <summary>
    /// Two static shapes that overlapped at the last scan, unmoved since: marked again without testing them
    /// (the walls, floor, intake and funnels overlap each other on every step of a game).
    /// </summary>
    public bool StillOverlapping(Collider2D a, Collider2D b, Fixture fa, int childA, ref EngineTransform xfA,
        Fixture fb, int childB, ref EngineTransform xfB, long step)
    {
        if (!_triggerPairs.TryGetValue(ContactPair.KeyOf(a, b), out var pair) || !pair.IsStillOverlap(fa, childA, ref xfA, fb, childB, ref xfB))
        {
            return false;
        }
        pair.SeenStep = step;
        return true;
    }

    /// <summary>A collider left the world: its pairs stop touching now and end at the next delivery.</summary>
    public void ForgetCollider(Collider2D c)
    {
        // The collider's own list, not every active pair: a ball is stocked, and forgotten, every few steps.
        for (var p = c.FirstPair; p is not null; p = p.NextOf(c))
        {
            p.TouchCount = 0;
            p.SeenStep = -1;
            p.Ended = true;
            p.LastContact = null;
        }
    }

    /// <summary>The active pairs <paramref name="c"/> is in, by its own list.</summary>
    internal int PairCountOf(Collider2D c)
    {
        int n = 0;
        for (var p = c.FirstPair; p is not null; p = p.NextOf(c))
        {
            n++;
        }
        return n;
    }

    // ---- after the step ----------------------------------------------------------------------

    public void Deliver(long step)
    {
        _events.Clear();
        for (int i = 0; i < _active.Count; i++)
        {
            Decide(_active[i], step);
        }
        Delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var (pair, phase) = _events[i];
                Notify(pair, pair.A, pair.B, true, phase);
                Notify(pair, pair.B, pair.A, false, phase);
            }
        }
        finally
        {
            Delivering = false;
            _events.Clear();
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var p = _active[i];
            if (!p.Delivered && p.TouchCount == 0 && p.SeenStep != step)
            {
                Release(p);
            }
        }
    }

    public void Clear()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Release(_active[i]);
        }
    }

    private void Decide(ContactPair p, long step)
    {
        bool touching = (p.TouchCount > 0 || p.SeenStep == step) && p.A.Participating && p.B.Participating;
        if (!p.Delivered)
        {
            if (touching)
            {
                _events.Add((p, PhaseEnter));
                p.Delivered = true;
            }
            else if (p.Began && p.Ended)
            {
                // Touched and parted within the step (a continuous-collision hit): still a contact.
                _events.Add((p, PhaseEnter));
                _events.Add((p, PhaseExit));
            }
        }
        else if (!touching)
        {
            _events.Add((p, PhaseExit));
            p.Delivered = false;
        }
        else if (!p.IsTrigger && p.Began && p.Ended)
        {
            // The contact ended and a new one began within one step: a second hit.
            _events.Add((p, PhaseExit));
            _events.Add((p, PhaseEnter));
        }
        else
        {
            _events.Add((p, PhaseStay));
        }
        p.Began = false;
        p.Ended = false;
    }

    private static void Notify(ContactPair p, Collider2D own, Collider2D other, bool ownIsA, int phase)
    {
        var flag = FlagOf(p.IsTrigger, phase);
        var go = own.GameObject;
        var bodyGo = own.BodyObject;
        // Most objects take none of a pair's events (a ball crossing the game-over line): the masks say
        // so before anything else of the receiver is looked at.
        bool onOwn = (go.BehaviourCallbacks & flag) != 0;
        bool onBody = bodyGo is not null && (bodyGo.BehaviourCallbacks & flag) != 0;
        if ((!onOwn && !onBody) || !own.Participating)
        {
            return;
        }
        Collision2D? collision = null;
        if (onOwn)
        {
            Call(go, p, own, other, ownIsA, ref collision, flag, phase);
        }
        if (onBody && own.Participating)
        {
            Call(bodyGo!, p, own, other, ownIsA, ref collision, flag, phase);
        }
    }

    /// <summary>
    /// Calls the live behaviours of <paramref name="go"/> that take the event; a collision's record is
    /// filled for the first of them and shared by the rest of this receiver's calls.
    /// </summary>
    private static void Call(GameObject go, ContactPair p, Collider2D own, Collider2D other, bool ownIsA,
        ref Collision2D? collision, CallbackMask flag, int phase)
    {
        var list = go.ComponentList;
        // The caller found the receiver taking part; only a call can change that, so it is asked again
        // after each one rather than for every component.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].AsBehaviour is { } b && b.IsLive && (b.Callbacks & flag) != 0)
            {
                if (p.IsTrigger)
                {
                    b.CallTrigger(phase, other);
                }
                else
                {
                    if (collision is null)
                    {
                        p.CollisionsFilled = true;
                        collision = ownIsA ? p.ForA : p.ForB;
                        Prepare(collision, p, own, other, ownIsA, phase);
                    }
                    b.CallCollision(phase, collision);
                }
                if (!own.Participating)
                {
                    return;
                }
            }
        }
    }

    private static void Prepare(Collision2D c, ContactPair p, Collider2D own, Collider2D other, bool ownIsA, int phase)
    {
        var rel = phase == PhaseEnter
            ? (ownIsA ? p.ImpactVelocity : -p.ImpactVelocity)
            : VelocityOf(other) - VelocityOf(own);
        c.Set(own, other, rel, p, ownIsA, withPoints: phase != PhaseExit);
    }

    /// <summary>The contact's points and normal for <paramref name="own"/>, when a handler asks for them.</summary>
    internal static void FillPoints(Collision2D c, ContactPair p, Collider2D own, bool ownIsA)
    {
        var contact = FindContact(p);
        if (contact is null)
        {
            if (p.BeginPointCount > 0)
            {
                c.SetPoints(ownIsA ? -p.BeginNormal : p.BeginNormal, p.BeginPoint0, p.BeginPoint1, p.BeginPointCount);
            }
            return;
        }
        contact.GetWorldManifold(out var n, out var points);
        // The engine's normal points from fixture A to fixture B; ours from the other towards the receiver.
        var normal = ReferenceEquals(contact.FixtureA.Tag, own) ? -PhysicsMath.ToN(n) : PhysicsMath.ToN(n);
        c.SetPoints(normal, PhysicsMath.ToN(points[0]), PhysicsMath.ToN(points[1]), contact.Manifold.PointCount);
    }

    private static Vector2 VelocityOf(Collider2D c)
    {
        var body = c.Body;
        return body is null ? Vector2.Zero : PhysicsMath.ToN(body.LinearVelocity);
    }

    private static Contact? FindContact(ContactPair p)
    {
        var last = p.LastContact;
        if (last is not null && last.IsTouching && p.Matches(last))
        {
            return last;
        }
        var body = p.A.Body;
        var alt = p.B.Body;
        if (body is null || (alt is not null && alt.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static))
        {
            body = alt;
        }
        for (var e = body?.ContactList; e is not null; e = e.Next)
        {
            var k = e.Contact;
            if (k is not null && k.IsTouching && p.Matches(k))
            {
                p.LastContact = k;
                return k;
            }
        }
        return null;
    }

    private static CallbackMask FlagOf(bool trigger, int phase) => (trigger, phase) switch
    {
        (true, PhaseEnter) => CallbackMask.TriggerEnter,
        (true, PhaseStay) => CallbackMask.TriggerStay,
        (true, _) => CallbackMask.TriggerExit,
        (false, PhaseEnter) => CallbackMask.CollisionEnter,
        (false, PhaseStay) => CallbackMask.CollisionStay,
        _ => CallbackMask.CollisionExit,
    };

    private ContactPair GetOrCreate(Collider2D a, Collider2D b, bool trigger)
    {
        var table = trigger ? _triggerPairs : _solidPairs;
        ulong key = ContactPair.KeyOf(a, b);
        if (table.TryGetValue(key, out var pair))
        {
            return pair;
        }
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.Init(a, b, trigger, key);
        table[key] = pair;
        pair.ActiveIndex = _active.Count;
        _active.Add(pair);
        pair.Link();
        return pair;
    }

    private void Release(ContactPair p)
    {
        (p.IsTrigger ? _triggerPairs : _solidPairs).Remove(p.Key);
        int i = p.ActiveIndex;
        int last = _active.Count - 1;
        var moved = _active[last];
        _active[i] = moved;
        moved.ActiveIndex = i;
        _active.RemoveAt(last);
        p.ActiveIndex = -1;
        p.Unlink();
        p.Clear();
        _pool.Push(p);
    }
}
