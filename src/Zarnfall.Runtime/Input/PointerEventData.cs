using System.Numerics;

namespace Zarnfall.Runtime.Input;

/// <summary>A pointer event delivered to UI elements and to colliders in the world.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this press, in window pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the press began, in window pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>0 = primary (left mouse or touch), 1 = secondary, 2 = middle.</summary>
    public int Button { get; set; }

    /// <summary>Set by a handler to stop the event from reaching anything else.</summary>
    public bool Used { get; set; }
}
