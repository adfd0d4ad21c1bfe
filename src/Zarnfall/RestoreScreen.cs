using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall;

/// <summary>
/// "Restoring your game": while an interrupted game is played back to where it stood, the window shows
/// this screen over the frames (drawn outside the game, so it cannot change what is restored) with a
/// progress bar, and keeps answering: the restore runs in slices of about a frame's time.
/// </summary>
public static class RestoreScreen
{
    public const string Title = "Restoring your game";

    /// <summary>Real milliseconds of restoring per picture.</summary>
    private const int SliceMilliseconds = 20;

    /// <summary>
    /// Plays <paramref name="restore"/> to its end; false when it failed, the window was closed (or the
    /// game quit) first, or <paramref name="afterPicture"/> (asked after each picture) said stop.
    /// </summary>
    public static bool Run(WindowedHost host, ResumeRestore restore, Func<bool>? afterPicture = null)
    {
        var slice = new Stopwatch();
        while (!restore.Done)
        {
            if (host.CloseRequested || host.Context.QuitRequested)
            {
                return false;
            }
            slice.Restart();
            host.PresentWhile(() => !restore.Done && slice.ElapsedMilliseconds < SliceMilliseconds ? restore.NextStep : null, () => Draw(restore));
            if (afterPicture is not null && !afterPicture())
            {
                return false;
            }
        }
        return restore.Succeeded;
    }

    private static void Draw(ResumeRestore restore)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new Color(16, 18, 30, 255));
        int size = Math.Clamp(w / 14, 18, 48);
        int tw = Raylib.MeasureText(Title, size);
        Raylib.DrawText(Title, (w - tw) / 2, h / 2 - size * 2, size, new Color(255, 196, 64, 255));
        int barW = Math.Min(w - 80, 560), barH = Math.Max(10, size / 3);
        int x = (w - barW) / 2, y = h / 2;
        Raylib.DrawRectangle(x, y, barW, barH, new Color(60, 64, 84, 255));
        Raylib.DrawRectangle(x, y, (int)(barW * restore.Progress), barH, new Color(255, 196, 64, 255));
        var game = restore.File;
        string line = string.Create(CultureInfo.InvariantCulture, $"{restore.Progress * 100:F0} %   {ResumePrompt.OfferMessage(game)}");
        int small = Math.Max(14, size / 2);
        int lw = Raylib.MeasureText(line, small);
        Raylib.DrawText(line, (w - lw) / 2, y + barH + small, small, new Color(220, 224, 236, 255));
    }
}
