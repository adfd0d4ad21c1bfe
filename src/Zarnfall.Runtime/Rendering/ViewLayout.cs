using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Where the game view sits in the window. A window wider than the widest allowed aspect gets a centred
/// column of that aspect with bars at the sides; a window taller than the tallest allowed aspect gets a
/// centred band of that aspect with bars above and below (no tallest aspect: the whole height is used).
/// Window pixels have y down from the top-left corner; screen pixels have y up from the view's bottom-left.
/// </summary>
public readonly struct ViewLayout
{
    public ViewLayout(int windowWidth, int windowHeight, float maxAspect, float minAspect = 0f)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        int w = WindowWidth, h = WindowHeight;
        float aspect = (float)WindowWidth / WindowHeight;
        if (aspect > maxAspect)
        {
            w = Math.Max(1, (int)MathF.Round(WindowHeight * maxAspect));
        }
        else if (minAspect > 0f && aspect < minAspect)
        {
            h = Math.Max(1, (int)MathF.Round(WindowWidth / minAspect));
        }
        ViewWidth = w;
        ViewHeight = h;
        ViewX = (WindowWidth - w) / 2;
        ViewY = (WindowHeight - h) / 2;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public int ViewX { get; }
    public int ViewY { get; }
    public int ViewWidth { get; }
    public int ViewHeight { get; }

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - ViewX, ViewY + ViewHeight - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + ViewX, ViewY + ViewHeight - screen.Y);

    /// <summary>Screen pixels (y up) to window pixels (y down).</summary>
    public Affine2 ScreenToWindowMap => new(1, 0, 0, -1, ViewX, ViewY + ViewHeight);

    public bool Equals(in ViewLayout o) => o.WindowWidth == WindowWidth && o.WindowHeight == WindowHeight
        && o.ViewWidth == ViewWidth && o.ViewX == ViewX && o.ViewHeight == ViewHeight && o.ViewY == ViewY;
}
