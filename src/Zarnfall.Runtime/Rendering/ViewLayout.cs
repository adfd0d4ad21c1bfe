using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Where the game view sits in the window. A window wider than the widest allowed aspect gets a centred
/// column of that aspect with bars at the sides; a window taller than the tallest allowed aspect gets a
/// centred band of that aspect with bars above and below (no tallest aspect: the whole height is used).
/// Window pixels have y down from the top-left corner; screen pixels have y up from the view's bottom-left.
/// A band below the view (<c>bandShare</c> of the view's height, as wide as the view) is kept
/// for a strip that must never cover the view: it takes spare room under the view when the window has it,
/// otherwise the view shrinks until view and band fit together; the two stay centred as one block.
/// </summary>
public readonly struct ViewLayout
{
    public ViewLayout(int windowWidth, int windowHeight, float maxAspect, float minAspect = 0f, float bandShare = 0f)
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
        int band = 0;
        if (bandShare > 0f && float.IsFinite(bandShare))
        {
            band = (int)MathF.Round(h * bandShare);
            if (band > WindowHeight - h)
            {
                // No room left under the view: view and band share the window's height.
                float fit = WindowHeight / (h * (1f + bandShare));
                w = Math.Max(1, (int)MathF.Floor(w * fit));
                h = Math.Max(1, (int)MathF.Floor(h * fit));
                band = Math.Max(0, WindowHeight - h);
            }
        }
        ViewWidth = w;
        ViewHeight = h;
        ViewX = (WindowWidth - w) / 2;
        ViewY = (WindowHeight - h - band) / 2;
        BandHeight = band;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public int ViewX { get; }
    public int ViewY { get; }
    public int ViewWidth { get; }
    public int ViewHeight { get; }

    /// <summary>Height of the band under the view, in pixels (0: no band); it is as wide as the view.</summary>
    public int BandHeight { get; }

    /// <summary>Top edge of the band in window pixels (the view's lower edge).</summary>
    public int BandY => ViewY + ViewHeight;

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - ViewX, ViewY + ViewHeight - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + ViewX, ViewY + ViewHeight - screen.Y);

    /// <summary>Screen pixels (y up) to window pixels (y down).</summary>
    public Affine2 ScreenToWindowMap => new(1, 0, 0, -1, ViewX, ViewY + ViewHeight);

    public bool Equals(in ViewLayout o) => o.WindowWidth == WindowWidth && o.WindowHeight == WindowHeight
        && o.ViewWidth == ViewWidth && o.ViewX == ViewX && o.ViewHeight == ViewHeight && o.ViewY == ViewY && o.BandHeight == BandHeight;
}
