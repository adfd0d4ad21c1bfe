using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// A contact as seen by one of the two colliders, passed to OnCollisionEnter2D/Stay2D/Exit2D.
/// The runtime reuses these objects: read what you need during the callback and do not keep it.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _points = new ContactPoint2D[2];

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
    public int ContactCount { get; private set; }

    /// <summary>Mean contact point in world units (the receiver's position when there is none).</summary>
    public Vector2 Point { get; private set; }

    /// <summary>Unit contact normal pointing from the other collider towards the receiving one.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>
    /// Velocity of the other body relative to the receiving one (other − own), in units/s: at the
    /// moment of impact for OnCollisionEnter2D, the current one for stay and exit.
    /// </summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Contact point <paramref name="index"/> (0 .. ContactCount − 1).</summary>
    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {ContactCount} point(s).");
        }
        return _points[index];
    }

    internal void Set(Collider2D own, Collider2D other, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        OwnRigidbody = own.AttachedRigidbody;
        Collider = other;
        OtherRigidbody = other.AttachedRigidbody;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
        Normal = Vector2.Zero;
        var p = own.Transform.Position;
        Point = new Vector2(p.X, p.Y);
    }

    internal void SetPoints(Vector2 normal, Vector2 p0, Vector2 p1, int count)
    {
        Normal = normal;
        ContactCount = count;
        _points[0] = new ContactPoint2D(p0, normal);
        _points[1] = new ContactPoint2D(p1, normal);
        if (count == 1)
        {
            Point = p0;
        }
        else if (count == 2)
        {
            Point = (p0 + p1) * 0.5f;
        }
    }

    internal void Clear()
    {
        Collider = null!;
        OwnCollider = null!;
        OtherRigidbody = null;
        OwnRigidbody = null;
    }
}
