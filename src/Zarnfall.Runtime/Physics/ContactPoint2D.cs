using System.Numerics;

namespace Zarnfall.Runtime.Physics;

/// <summary>One point of a contact, in world units.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World position of the contact.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiving one.</summary>
    public Vector2 Normal { get; }
}
