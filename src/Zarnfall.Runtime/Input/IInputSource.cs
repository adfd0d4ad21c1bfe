using System.Numerics;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Where input comes from: the real window, or a script (tests, the autoplay bot). Polled once at the
/// start of each frame; "pressed" and "released" hold for the frame of the change only.
/// </summary>
public interface IInputSource
{
    /// <summary>Reads the devices (or the next scripted step) for the frame that starts.</summary>
    void Poll();

    /// <summary>Primary pointer (mouse or first touch) in window pixels, y down from the top-left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The pointer went down this frame.</summary>
    bool PointerPressed { get; }

    /// <summary>The pointer is down.</summary>
    bool PointerHeld { get; }

    /// <summary>The pointer went up this frame.</summary>
    bool PointerReleased { get; }

    /// <summary>Wheel movement this frame: positive away from the user (scroll up), in notches.</summary>
    float Wheel { get; }

    /// <summary>False while the window is in the background or minimised.</summary>
    bool HasFocus { get; }

    bool IsKeyDown(Key key);

    bool WasKeyPressed(Key key);

    bool WasKeyReleased(Key key);

    /// <summary>The first controller's left stick, each axis -1..1 (x right, y up); zero without one.</summary>
    Vector2 GamepadStick => Vector2.Zero;

    bool IsGamepadButtonDown(GamepadButton button) => false;

    bool WasGamepadButtonPressed(GamepadButton button) => false;
}
