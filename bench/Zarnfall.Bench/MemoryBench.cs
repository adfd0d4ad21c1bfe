using System.Globalization;

namespace Zarnfall.Bench;

/// <summary>
/// Peak memory of the game played by the autoplay player, each in a fresh child process: the largest
/// managed heap (sampled every 60 frames) and the process's largest working set, headless for three game
/// minutes and in a window for half a minute. The figures are the game's own summary lines.
/// </summary>
public static class MemoryBench
{
    public static string Run()
    {
        var lines = new List<string> { "memory: peak managed heap and working set of an autoplay run, fresh process each" };
        lines.Add("  headless, 3 game minutes  " + Measure(null, TimeSpan.FromMinutes(3), "--headless", "--autoplay", "--seed", "1", "--minutes", "3"));
        using var display = BenchDisplay.Open();
        lines.Add(display.Name is null
            ? $"  window                    skipped ({display.Reason})"
            : "  window, 0.5 game minutes  " + Measure(display.Name, TimeSpan.FromMinutes(2), "--autoplay", "--seed", "1", "--minutes", "0.5"));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Peak resident set (the kernel's high-water mark) of a half-minute windowed autoplay of the packaged
    /// game minus that of a bare raylib window kept up as long, each a fresh process on the same display.
    /// </summary>
    public static double WindowRssExtra(out string note)
    {
        using var display = BenchDisplay.Open();
        string? exe = PackagedGame.Executable(out string form);
        if (display.Name is null || exe is null)
        {
            note = $"window memory: skipped ({(display.Name is null ? display.Reason : form)})";
            return double.NaN;
        }
        var game = GameProcess.Start(exe, display.Name, TimeSpan.FromMinutes(3), ["--autoplay", "--seed", "1", "--minutes", "0.5"], data: true);
        var bare = BareWindow.Run(display.Name, 30 * 60);
        // Not the yardstick, but it shows what the GL driver takes once anything at all is drawn.
        var drawing = BareWindow.Run(display.Name, 30 * 60, draws: true);
        if (game.ExitCode != 0 || bare.ExitCode != 0)
        {
            note = "window memory: the game or the bare window failed";
            return double.NaN;
        }
        note = string.Create(CultureInfo.InvariantCulture,
            $"peak resident set in a window: packaged game autoplay {game.PeakRssMegabytes:F1} MB ({game.Seconds:F0} s), bare raylib window {bare.PeakRssMegabytes:F1} MB ({bare.Seconds:F0} s), the bare window drawing a rectangle and a line of text {drawing.PeakRssMegabytes:F1} MB");
        return game.PeakRssMegabytes - bare.PeakRssMegabytes;
    }

    private static string Measure(string? display, TimeSpan limit, params string[] args)
    {
        var (output, _) = GameProcess.Run(display, limit, args);
        const string key = "peak memory";
        foreach (var line in (output ?? "").Split('\n'))
        {
            int at = line.IndexOf(key, StringComparison.Ordinal);
            if (at >= 0)
            {
                return line[(at + key.Length)..].Trim();
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"failed: no summary from the game");
    }
}
