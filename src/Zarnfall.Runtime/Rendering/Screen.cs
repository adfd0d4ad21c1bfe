using System.Numerics;
using Zarnfall.Runtime.Events;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// The game view and the window around it. The view is the whole window, or a centred 9:16 column with
/// bars when the window is wider. Screen coordinates: view pixels, origin bottom-left, y up. Window
/// coordinates: window pixels, origin top-left, y down.
/// </summary>
public static class Screen
{
    private static RenderSystem R => RenderSystem.Current;

    /// <summary>Width of the game view in pixels.</summary>
    public static int Width => R.View.ViewWidth;

    /// <summary>Height of the game view in pixels.</summary>
    public static int Height => R.View.ViewHeight;

    public static int WindowWidth => R.View.WindowWidth;

    public static int WindowHeight => R.View.WindowHeight;

    /// <summary>Left edge of the view inside the window, in window pixels (the width of one bar).</summary>
    public static int ViewOffsetX => R.View.ViewX;

    /// <summary>Height of the band kept under the view (window pixels; 0 when none is asked for).</summary>
    public static int BandHeight => R.View.BandHeight;

    public static bool FullScreen
    {
        get => R.Backend.IsFullScreen;
        set
        {
            if (value != R.Backend.IsFullScreen)
            {
                R.Backend.ToggleFullScreen();
            }
        }
    }

    /// <summary>How the window host paces frames: the display's refresh, 60 or 120 per second, or as fast as it can.</summary>
    public static FrameCap FrameCap
    {
        get => R.FrameCap;
        set => R.FrameCap = value;
    }

    /// <summary>Raised at the start of the first frame after the window or view changed size.</summary>
    public static GameEvent SizeChanged => R.SizeChanged;

    public static void ToggleFullScreen() => R.Backend.ToggleFullScreen();

    public static Vector2 WindowToScreenPoint(Vector2 window) => R.View.WindowToScreen(window);

    public static Vector2 ScreenToWindowPoint(Vector2 screen) => R.View.ScreenToWindow(screen);
}
