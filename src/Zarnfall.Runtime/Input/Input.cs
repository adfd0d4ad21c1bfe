using System.Numerics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Keys and the pointer this frame. Pointer positions are screen pixels (game view, origin bottom-left,
/// y up), the space <see cref="Camera.ScreenToWorldPoint"/> takes.
/// </summary>
public static class Input
{
    private static InputSystem S => InputSystem.Current;

    /// <summary>The key is held (always false while a modal holds the keys, see <see cref="CaptureKeys"/>).</summary>
    public static bool GetKey(Key key) => !S.KeysCaptured && S.Source.IsKeyDown(key);

    /// <summary>Characters typed this frame (empty when the source types none).</summary>
    public static string TypedText => S.Source is ITextInputSource t ? t.TypedText : "";

    /// <summary>The key went down this frame (always false while a modal holds the keys, or once the UI's navigation took the press).</summary>
    public static bool GetKeyDown(Key key) => !S.KeysCaptured && S.WasPressed(key);

    /// <summary>The key went up this frame (always false while a modal holds the keys).</summary>
    public static bool GetKeyUp(Key key) => !S.KeysCaptured && S.Source.WasKeyReleased(key);

    /// <summary>
    /// Gives the keyboard to <paramref name="owner"/> (a modal dialog): until it calls
    /// <see cref="ReleaseKeys"/> or is destroyed, every key read above answers "not pressed", so a key
    /// meant for the dialog reaches nothing behind it. The owner reads its keys with
    /// <see cref="GetKeyDown(Key, Objects.Object)"/>. A later capture replaces an earlier one.
    /// </summary>
    public static void CaptureKeys(Objects.Object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        S.KeyOwner = owner;
    }

    /// <summary>Ends <paramref name="owner"/>'s capture; nothing when another owner holds the keys.</summary>
    public static void ReleaseKeys(Objects.Object owner)
    {
        var s = S;
        if (ReferenceEquals(s.KeyOwner, owner))
        {
            s.KeyOwner = null;
        }
    }

    /// <summary>The key went down this frame, read by <paramref name="reader"/>: true for the holder of the keys, or for anyone when none holds them.</summary>
    public static bool GetKeyDown(Key key, Objects.Object reader)
    {
        var s = S;
        return (!s.KeysCaptured || ReferenceEquals(s.KeyOwner, reader)) && s.WasPressed(key);
    }

    /// <summary>A controller button went down this frame, read by <paramref name="reader"/> (as <see cref="GetKeyDown(Key, Objects.Object)"/>).</summary>
    public static bool GetGamepadButtonDown(GamepadButton button, Objects.Object reader)
    {
        var s = S;
        return (!s.KeysCaptured || ReferenceEquals(s.KeyOwner, reader)) && s.WasPressed(button);
    }

    /// <summary>The first controller's left stick, each axis -1..1, with a small dead zone around the middle.</summary>
    public static Vector2 GamepadStick
    {
        get
        {
            var v = S.Source.GamepadStick;
            return v.LengthSquared() < GamepadDeadZone * GamepadDeadZone ? Vector2.Zero : v;
        }
    }

    /// <summary>Stick movement below this reads as none (a resting stick is rarely at zero).</summary>
    public const float GamepadDeadZone = 0.2f;

    /// <summary>A controller button went down this frame; like keys, nothing while a dialog holds the keys.</summary>
    public static bool GetGamepadButtonDown(GamepadButton button) => !S.KeysCaptured && S.WasPressed(button);

    public static Vector2 PointerPosition => S.PointerScreen;

    /// <summary>Pointer in window pixels (y down), before the view's offset.</summary>
    public static Vector2 PointerWindowPosition => S.Source.PointerPosition;

    public static Vector2 PointerDelta => S.PointerDelta;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown => S.Source.PointerPressed;

    public static bool PointerHeld => S.Source.PointerHeld;

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerUp => S.Source.PointerReleased;

    /// <summary>Wheel notches this frame, positive = scroll up.</summary>
    public static float Wheel => S.Source.Wheel;

    /// <summary>True while the current (or last) press is held by a UI element.</summary>
    public static bool IsPointerOverUI => S.PointerOverUI;

    public static bool HasFocus => S.Source.HasFocus;

    /// <summary>The pointer on the world's z = 0 plane through the main camera; zero without a camera.</summary>
    public static Vector2 PointerWorldPosition
    {
        get
        {
            var cam = Camera.Main;
            if (cam is null)
            {
                return Vector2.Zero;
            }
            var p = S.PointerScreen;
            var w = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, -cam.Transform.Position.Z));
            return new Vector2(w.X, w.Y);
        }
    }
}
