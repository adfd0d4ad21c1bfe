namespace Zarnfall.Runtime.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, velocity and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by its velocity or MovePosition; pushes dynamic bodies, never pushed.</summary>
    Kinematic = 1,

    /// <summary>Does not move in the simulation.</summary>
    Static = 2,
}
