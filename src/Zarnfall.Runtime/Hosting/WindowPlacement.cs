namespace Zarnfall.Runtime.Hosting;

/// <summary>A window's or a screen's rectangle in desktop pixels (origin top-left of the main screen).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public long Overlap(in WindowRect o)
    {
        long w = Math.Min(X + (long)Width, o.X + (long)o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + (long)Height, o.Y + (long)o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where a window remembered from an earlier run opens again, given the screens there are now.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// <paramref name="saved"/> moved and shrunk to lie wholly inside the screen it overlaps most; a
    /// window off every screen (a screen unplugged since) opens centred on the first. Null without screens.
    /// </summary>
    public static WindowRect? Restore(WindowRect saved, IReadOnlyList<WindowRect> screens, int minWidth = 270, int minHeight = 480)
    {
        if (screens.Count == 0)
        {
            return null;
        }
        int best = -1;
        long most = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            long o = saved.Overlap(screens[i]);
            if (o > most)
            {
                most = o;
                best = i;
            }
        }
        var screen = screens[Math.Max(best, 0)];
        int w = Math.Clamp(saved.Width, Math.Min(minWidth, screen.Width), screen.Width);
        int h = Math.Clamp(saved.Height, Math.Min(minHeight, screen.Height), screen.Height);
        if (best < 0)
        {
            return new WindowRect(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h);
        }
        int x = Math.Clamp(saved.X, screen.X, screen.X + screen.Width - w);
        int y = Math.Clamp(saved.Y, screen.Y, screen.Y + screen.Height - h);
        return new WindowRect(x, y, w, h);
    }
}
