using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Physics;

/// <summary>Base of 2D colliders (filled in by the physics layer).</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}
