using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Physics;

/// <summary>Result of a ray or box cast; converts to true when something was hit.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    /// <summary>The collider hit, or null when nothing was hit.</summary>
    public Collider2D? Collider { get; }

    /// <summary>World point where the cast met the collider's surface.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, pointing back towards the cast.</summary>
    public Vector2 Normal { get; }

    /// <summary>World units travelled from the origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>Distance as a fraction of the cast's length, 0..1.</summary>
    public float Fraction { get; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider is null ? null : Collider.Transform;

    public GameObject? GameObject => Collider is null ? null : Collider.GameObject;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
