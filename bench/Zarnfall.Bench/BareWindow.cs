using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Zarnfall.Bench;

/// <summary>
/// A bare raylib window in a child process, the yardstick for start-up and memory: it opens a window
/// the game's size, presents cleared frames, prints the time from process start to its first presented
/// frame and stays up for a while so its resident set can be sampled like the game's.
/// </summary>
internal static class BareWindow
{
    public const string ChildFlag = "--bare-window";
    public const string Prefix = "bare window presented after ";
    public const string DrawsFlag = "--draws";

    public static int RunChild(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        bool draws = args.Length > 1 && args[1] == DrawsFlag;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            if (draws)
            {
                // The least a drawing program does: a blended rectangle and some text.
                Raylib.DrawRectangle(40, 40 + i % 200, 300, 120, new Color(200, 120, 60, 200));
                Raylib.DrawText("Zarnfall", 60, 400, 60, Color.White);
            }
            Raylib.EndDrawing();
            if (i == 0)
            {
                using var self = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms"));
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Runs the bare window for <paramref name="frames"/> frames on <paramref name="display"/> (drawing a rectangle and a line of text in each when <paramref name="draws"/>).</summary>
    public static GameProcess.Child Run(string display, int frames, bool draws = false)
        => GameProcess.Start(typeof(BareWindow).Assembly.Location, display, TimeSpan.FromMinutes(2),
            draws ? [ChildFlag, frames.ToString(CultureInfo.InvariantCulture), DrawsFlag] : [ChildFlag, frames.ToString(CultureInfo.InvariantCulture)], data: false);

    /// <summary>The figure after <paramref name="prefix"/> in <paramref name="output"/>, or null.</summary>
    public static double? Parse(string? output, string prefix)
    {
        foreach (var line in (output ?? "").Split('\n'))
        {
            int at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            var rest = line[(at + prefix.Length)..];
            int end = rest.IndexOf(' ');
            if (end > 0 && double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                return ms;
            }
        }
        return null;
    }
}
