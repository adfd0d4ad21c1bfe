using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

/// <summary>Canvases and buttons for pointer tests; at 540 x 960 one canvas unit is half a pixel.</summary>
internal static class UIKit
{
    public static Canvas Canvas(int order = 0)
    {
        var c = new GameObject($"Canvas{order}").AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A button with an image, centred at a canvas point (units from the canvas's bottom-left).</summary>
    public static UIButton Button(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIImage>().Layout.Place(Vector2.Zero, size, centre, new Vector2(0.5f, 0.5f));
        return go.AddComponent<UIButton>();
    }

    /// <summary>Window pixel of a canvas point on a 540 x 960 window.</summary>
    public static Vector2 Window(Vector2 canvas) => new(canvas.X * 0.5f, 960 - canvas.Y * 0.5f);

    public static ScriptedInputSource Script(HeadlessHost host) => InputSystem.Scripted(host.Context)!;
}
