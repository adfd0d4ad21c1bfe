using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Rendering.Text;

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
        // The game's own face, loaded apart from the game's drawing so the restored state never sees it.
        var font = Fonts.ResolvedBold is string path ? Raylib.LoadFontEx(path, 64, null, 0) : Raylib.GetFontDefault();
        bool own = Fonts.ResolvedBold is not null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        try
        {
            while (!restore.Done)
            {
                if (host.CloseRequested || host.Context.QuitRequested)
                {
                    return false;
                }
                slice.Restart();
                host.PresentWhile(() => !restore.Done && slice.ElapsedMilliseconds < SliceMilliseconds ? restore.NextStep : null, () => Draw(restore, font));
                if (afterPicture is not null && !afterPicture())
                {
                    return false;
                }
            }
            return restore.Succeeded;
        }
        finally
        {
            if (own)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    private static void Draw(ResumeRestore restore, Font font)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new Color(16, 18, 30, 255));
        float size = Math.Clamp(w / 14f, 20f, 52f);
        Centred(font, Title, h / 2f - size * 2, size, new Color(255, 196, 64, 255), w);
        int barW = Math.Min(w - 80, 560), barH = Math.Max(10, (int)(size / 3));
        int x = (w - barW) / 2, y = h / 2;
        var bar = new Rectangle(x, y, barW, barH);
        Raylib.DrawRectangleRounded(bar, 1f, 8, new Color(60, 64, 84, 255));
        if (restore.Progress > 0)
        {
            Raylib.DrawRectangleRounded(bar with { Width = Math.Max(barH, (float)(barW * restore.Progress)) }, 1f, 8, new Color(255, 196, 64, 255));
        }
        string line = string.Create(CultureInfo.InvariantCulture, $"{restore.Progress * 100:F0} %   {ResumePrompt.OfferMessage(restore.File)}");
        Centred(font, line, y + barH + size * 0.6f, size * 0.55f, new Color(220, 224, 236, 255), w);
    }

    private static void Centred(Font font, string text, float y, float size, Color color, int width)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2((width - m.X) / 2, y), size, 0, color);
    }
}
