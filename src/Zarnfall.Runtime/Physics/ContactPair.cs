using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// What we know about two colliders that touch or overlap (A has the lower id). The engine's contacts
/// and our own trigger scan only update the counters and flags; the events are decided once per step
/// from them, so a contact that the engine rebuilds or a body that changes type does not flicker.
/// </summary>
internal sealed class ContactPair
{
    public Collider2D A = null!;
    public Collider2D B = null!;
    public ulong Key;
    public bool IsTrigger;

    /// <summary>Engine contacts of this pair that are touching now.</summary>
    public int TouchCount;

    /// <summary>An engine contact started or ended touching since the last delivery.</summary>
    public bool Began;
    public bool Ended;

    /// <summary>Step in which our own trigger scan last saw the two overlap.</summary>
    public long SeenStep = -1;

    /// <summary>Enter was delivered and exit not yet.</summary>
    public bool Delivered;

    /// <summary>Velocity of B relative to A when the contact began.</summary>
    public Vector2 ImpactVelocity;

    /// <summary>Contact geometry when it began (normal from A to B), for contacts gone by delivery time.</summary>
    public Vector2 BeginNormal;
    public Vector2 BeginPoint0;
    public Vector2 BeginPoint1;
    public int BeginPointCount;

    /// <summary>A touching engine contact of this pair, checked before use (the engine recycles them).</summary>
    public Contact? LastContact;

    public int ActiveIndex = -1;

    // This pair's neighbours in the lists of its two colliders' pairs (see Collider2D.FirstPair).
    internal ContactPair? NextOfA, PrevOfA, NextOfB, PrevOfB;

    /// <summary>The pair after this one in <paramref name="c"/>'s list; <paramref name="c"/> is A or B.</summary>
    internal ContactPair? NextOf(Collider2D c) => ReferenceEquals(A, c) ? NextOfA : NextOfB;

    /// <summary>Puts this pair at the head of both its colliders' lists.</summary>
    internal void Link()
    {
        NextOfA = A.FirstPair;
        PrevOfA = null;
        A.FirstPair?.SetPrev(A, this);
        A.FirstPair = this;
        NextOfB = B.FirstPair;
        PrevOfB = null;
        B.FirstPair?.SetPrev(B, this);
        B.FirstPair = this;
    }

    /// <summary>Takes this pair out of both its colliders' lists.</summary>
    internal void Unlink()
    {
        Unlink(A, PrevOfA, NextOfA);
        Unlink(B, PrevOfB, NextOfB);
        NextOfA = PrevOfA = NextOfB = PrevOfB = null;
    }

    private static void Unlink(Collider2D c, ContactPair? prev, ContactPair? next)
    {
        if (prev is null)
        {
            c.FirstPair = next;
        }
        else
        {
            prev.SetNext(c, next);
        }
        next?.SetPrev(c, prev);
    }

    private void SetNext(Collider2D c, ContactPair? p)
    {
        if (ReferenceEquals(A, c))
        {
            NextOfA = p;
        }
        else
        {
            NextOfB = p;
        }
    }

    private void SetPrev(Collider2D c, ContactPair? p)
    {
        if (ReferenceEquals(A, c))
        {
            PrevOfA = p;
        }
        else
        {
            PrevOfB = p;
        }
    }

    // The two static shapes and poses our trigger scan last found overlapping (see IsStillOverlap).
    private Fixture? _stillA;
    private Fixture? _stillB;
    private int _stillChildA;
    private int _stillChildB;
    private EngineTransform _stillXfA;
    private EngineTransform _stillXfB;

    public readonly Collision2D ForA = new();
    public readonly Collision2D ForB = new();

    public static ulong KeyOf(Collider2D a, Collider2D b)
    {
        uint x = (uint)a.Id;
        uint y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    public void Init(Collider2D a, Collider2D b, bool trigger, ulong key)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }
        A = a;
        B = b;
        IsTrigger = trigger;
        Key = key;
        TouchCount = 0;
        Began = false;
        Ended = false;
        SeenStep = -1;
        Delivered = false;
        ImpactVelocity = Vector2.Zero;
        BeginPointCount = 0;
        LastContact = null;
        _stillA = _stillB = null;
    }

    /// <summary>A handler was given <see cref="ForA"/> or <see cref="ForB"/> since the pair was made.</summary>
    public bool CollisionsFilled;

    public void Clear()
    {
        A = null!;
        B = null!;
        LastContact = null;
        _stillA = _stillB = null;
        // Most pairs never reach a collision handler (every trigger pair, a ball crossing a line): their
        // records hold nothing to let go of.
        if (CollisionsFilled)
        {
            ForA.Clear();
            ForB.Clear();
            CollisionsFilled = false;
        }
    }

    public void RememberStillOverlap(Fixture a, int childA, ref EngineTransform xfA, Fixture b, int childB, ref EngineTransform xfB)
    {
        _stillA = a;
        _stillB = b;
        _stillChildA = childA;
        _stillChildB = childB;
        _stillXfA = xfA;
        _stillXfB = xfB;
    }

    /// <summary>
    /// The same shapes (a rebuilt collider has new fixtures), children and poses, bit for bit, as when
    /// last found overlapping: the answer cannot have changed.
    /// </summary>
    public bool IsStillOverlap(Fixture a, int childA, ref EngineTransform xfA, Fixture b, int childB, ref EngineTransform xfB)
        => ReferenceEquals(_stillA, a) && ReferenceEquals(_stillB, b) && _stillChildA == childA && _stillChildB == childB
            && Same(ref _stillXfA, ref xfA) && Same(ref _stillXfB, ref xfB);

    internal static bool Same(ref EngineTransform x, ref EngineTransform y)
        => x.p.X == y.p.X && x.p.Y == y.p.Y && x.q.R == y.q.R && x.q.i == y.q.i;

    public bool Involves(Collider2D c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Matches(Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (fa is null || fb is null)
        {
            return false;
        }
        object? ta = fa.Tag;
        object? tb = fb.Tag;
        return (ReferenceEquals(ta, A) && ReferenceEquals(tb, B)) || (ReferenceEquals(ta, B) && ReferenceEquals(tb, A));
    }
}
