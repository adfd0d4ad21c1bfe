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

    public static bool GetKey(Key key) => S.Source.IsKeyDown(key);

    /// <summary>Characters typed this frame (empty when the source types none).</summary>
    public static string TypedText => S.Source is ITextInputSource t ? t.TypedText : "";

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => S.Source.WasKeyPressed(key);

    /// <summary>The key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => S.Source.WasKeyReleased(key);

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
