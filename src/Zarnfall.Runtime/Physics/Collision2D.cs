namespace Zarnfall.Runtime.Physics;

/// <summary>A contact reported to collision callbacks (filled in by the physics layer).</summary>
public sealed class Collision2D
{
    public Collider2D? Collider { get; internal set; }
}
