using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Where the game view sits in the window. A window wider than the widest allowed aspect gets a centred
/// column of that aspect with bars at the sides; a taller window is used whole (it shows more height).
/// Window pixels have y down from the top-left corner; screen pixels have y up from the view's bottom-left.
/// </summary>
public readonly struct ViewLayout
{
    public ViewLayout(int windowWidth, int windowHeight, float maxAspect)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        int w = WindowWidth;
        if ((float)WindowWidth / WindowHeight > maxAspect)
        {
            w = Math.Max(1, (int)MathF.Round(WindowHeight * maxAspect));
        }
        ViewWidth = w;
        ViewHeight = WindowHeight;
        ViewX = (WindowWidth - w) / 2;
        ViewY = 0;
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
        && o.ViewWidth == ViewWidth && o.ViewX == ViewX;
}
