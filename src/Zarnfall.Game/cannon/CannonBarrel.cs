using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Cannon;

/// <summary>One barrel of the cannon: its visible part, its muzzles (up axis = firing direction) and their animations.</summary>
public sealed class CannonBarrel
{
    public string name = "";

    /// <summary>The barrel's visible part; shown only while the barrel is selected.</summary>
    public GameObject? cannon;

    public Transform[] muzzlePoints = Array.Empty<Transform>();

    /// <summary>One per muzzle, same order; each gets the trigger "Fire" when its muzzle fires.</summary>
    public Animator?[] animControllers = Array.Empty<Animator?>();

    /// <summary>The aim limit either side of vertical while this barrel is selected, in degrees.</summary>
    public float maxTiltAngle = 45f;
}
