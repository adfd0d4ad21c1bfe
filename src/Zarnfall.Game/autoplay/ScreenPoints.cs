using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Autoplay;

/// <summary>
/// Where things are in the window, as a player's finger would find them: world points through the
/// main camera, buttons through their laid-out rectangles, both in window pixels (y down).
/// </summary>
internal static class ScreenPoints
{
    /// <summary>A world point (z = 0 plane) in window pixels; false without a main camera.</summary>
    public static bool WorldToWindow(Vector3 world, out Vector2 window)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            window = default;
            return false;
        }
        var s = cam.WorldToScreenPoint(world);
        window = Screen.ScreenToWindowPoint(new Vector2(s.X, s.Y));
        return true;
    }

    /// <summary>
    /// The centre of a button in window pixels, when a tap there would reach it: the button is active,
    /// interactable, and no other graphic covers its centre.
    /// </summary>
    public static bool ButtonToWindow(RuntimeContext ctx, UIButton button, out Vector2 window)
    {
        window = default;
        return button.IsActiveAndEnabled && button.Interactable && ObjectToWindow(ctx, button.GameObject, out window);
    }

    /// <summary>The centre of a UI object in window pixels, when a tap there would reach it (nothing else covers it).</summary>
    public static bool ObjectToWindow(RuntimeContext ctx, GameObject target, out Vector2 window)
    {
        window = default;
        if (!target.ActiveInHierarchy)
        {
            return false;
        }
        var ui = UISystem.Of(ctx);
        // The rectangles as the frame laid them out: asking must not lay anything out, or the player's
        // looking would change the game it plays.
        var layout = target.GetComponent<RectLayout>();
        if (layout is null)
        {
            return false;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        layout.GetScreenCorners(corners);
        var center = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        var hit = ui.Raycast(center);
        if (hit is null || !IsSelfOrBelow(hit.Transform, target.Transform))
        {
            return false;
        }
        window = Screen.ScreenToWindowPoint(center);
        return true;
    }

    private static bool IsSelfOrBelow(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }
}
