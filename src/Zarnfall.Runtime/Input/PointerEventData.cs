using System.Numerics;

namespace Zarnfall.Runtime.Input;

/// <summary>A pointer event delivered to UI elements and to colliders in the world.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels: the game view, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this press, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The pointer in world units on the z = 0 plane of the main camera (zero without a camera).</summary>
    public Vector2 WorldPosition { get; set; }

    /// <summary>Pointer position in window pixels, y down from the window's top-left.</summary>
    public Vector2 WindowPosition { get; set; }

    /// <summary>0 = primary (left mouse or touch), 1 = secondary, 2 = middle.</summary>
    public int Button { get; set; }

    /// <summary>Seconds (unscaled) since the press began.</summary>
    public float HeldTime { get; set; }

    /// <summary>Set by a handler to stop the event from reaching anything else.</summary>
    public bool Used { get; set; }
}
