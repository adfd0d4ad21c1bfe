using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// A contact as seen by one of the two colliders, passed to OnCollisionEnter2D/Stay2D/Exit2D.
/// The runtime reuses these objects: read what you need during the callback and do not keep it.
/// The contact's points, normal and mean point are worked out when first read in a callback (most
/// handlers only ask what was hit), from the contact as it is then.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _points = new ContactPoint2D[2];
    private ContactPair? _pair;
    private bool _ownIsA;
    private bool _withPoints;
    private bool _geometryKnown;
    private int _contactCount;
    private Vector2 _point;
    private Vector2 _normal;

    internal Collision2D()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The other collider's body, or null when it has none (static).</summary>
    public Rigidbody2D? OtherRigidbody { get; private set; }

    /// <summary>The other collider's game object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The receiving collider.</summary>
    public Collider2D OwnCollider { get; private set; } = null!;

    /// <summary>The receiving collider's body, or null when it has none.</summary>
    public Rigidbody2D? OwnRigidbody { get; private set; }

    /// <summary>Number of contact points, 0..2 (0 in OnCollisionExit2D).</summary>
    public int ContactCount
    {
        get
        {
            EnsureGeometry();
            return _contactCount;
        }
    }

    /// <summary>Mean contact point in world units (the receiver's position when there is none).</summary>
    public Vector2 Point
    {
        get
        {
            EnsureGeometry();
            return _point;
        }
    }

    /// <summary>Unit contact normal pointing from the other collider towards the receiving one.</summary>
    public Vector2 Normal
    {
        get
        {
            EnsureGeometry();
            return _normal;
        }
    }

    /// <summary>
    /// Velocity of the other body relative to the receiving one (other − own), in units/s: at the
    /// moment of impact for OnCollisionEnter2D, the current one for stay and exit.
    /// </summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Contact point <paramref name="index"/> (0 .. ContactCount − 1).</summary>
    public ContactPoint2D GetContact(int index)
    {
        EnsureGeometry();
        if ((uint)index >= (uint)_contactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {_contactCount} point(s).");
        }
        return _points[index];
    }

    /// <summary>
    /// Who is involved and how fast they met, for <paramref name="own"/>; the geometry follows from
    /// <paramref name="pair"/> when read (never for an exit, <paramref name="withPoints"/> false).
    /// </summary>
    internal void Set(Collider2D own, Collider2D other, Vector2 relativeVelocity, ContactPair? pair, bool ownIsA, bool withPoints)
    {
        OwnCollider = own;
        OwnRigidbody = own.AttachedRigidbody;
        Collider = other;
        OtherRigidbody = other.AttachedRigidbody;
        RelativeVelocity = relativeVelocity;
        _pair = pair;
        _ownIsA = ownIsA;
        _withPoints = withPoints;
        _geometryKnown = false;
    }

    internal void SetPoints(Vector2 normal, Vector2 p0, Vector2 p1, int count)
    {
        _normal = normal;
        _contactCount = count;
        _points[0] = new ContactPoint2D(p0, normal);
        _points[1] = new ContactPoint2D(p1, normal);
        if (count == 1)
        {
            _point = p0;
        }
        else if (count == 2)
        {
            _point = (p0 + p1) * 0.5f;
        }
    }

    private void EnsureGeometry()
    {
        if (_geometryKnown)
        {
            return;
        }
        _geometryKnown = true;
        _contactCount = 0;
        _normal = Vector2.Zero;
        var p = OwnCollider is null ? default : OwnCollider.Transform.Position;
        _point = new Vector2(p.X, p.Y);
        if (_withPoints && _pair is not null)
        {
            ContactTracker.FillPoints(this, _pair, OwnCollider!, _ownIsA);
        }
    }

    internal void Clear()
    {
        Collider = null!;
        OwnCollider = null!;
        OtherRigidbody = null;
        OwnRigidbody = null;
        _pair = null;
        _geometryKnown = false;
    }
}
