using System.Globalization;
using Zarnfall.Autoplay;

namespace Zarnfall.Bench;

/// <summary>
/// Start-up time to the first interactive menu frame: the game started fresh in a child process (the
/// runtime's own start, loading, the preloader, the menu) until the first frame on which the menu's Play
/// button can be tapped, as the game reports it (--startup-report). Headless and in a window.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static string Run()
    {
        var lines = new List<string> { $"startup: process start to the first frame with a usable menu, median of {Runs} fresh processes" };
        lines.Add("  headless " + Measure(null, "--headless"));
        using var display = BenchDisplay.Open();
        lines.Add(display.Name is null ? $"  window   skipped ({display.Reason})" : "  window   " + Measure(display.Name));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Median seconds from process start to the first presented frame with a usable menu, minus the
    /// same for a bare raylib window, five fresh processes each, alternating, on one display. The game is
    /// the packaged one; its cache folder is filled by one run before the five (as any start after a
    /// player's first), and that first run is reported beside them.
    /// </summary>
    public static double MenuReadyExtra(out string note)
    {
        using var display = BenchDisplay.Open();
        string? exe = PackagedGame.Executable(out string form);
        if (display.Name is null || exe is null)
        {
            note = $"menu ready: skipped ({(display.Name is null ? display.Reason : form)})";
            return double.NaN;
        }
        var cache = Directory.CreateTempSubdirectory("zarnfall-bench-cache");
        try
        {
            var env = new Dictionary<string, string> { ["ZARNFALL_CACHE_DIR"] = cache.FullName };
            double? Game() => Parse(GameProcess.Start(exe, display.Name, TimeSpan.FromSeconds(60), ["--startup-report"], data: true, env).Output);
            double? first = Game();
            var game = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                if (BareWindow.Parse(BareWindow.Run(display.Name, 1).Output, BareWindow.Prefix) is double b)
                {
                    bare.Add(b);
                }
                if (Game() is double g)
                {
                    game.Add(g);
                }
            }
            if (game.Count == 0 || bare.Count == 0)
            {
                note = "menu ready: no figure from the game or the bare window";
                return double.NaN;
            }
            note = string.Create(CultureInfo.InvariantCulture,
                $"menu ready in a window, median of {Runs} fresh processes: packaged game {Median(game):F0} ms (runs {game.Min():F0}-{game.Max():F0}; the first run, drawing and caching the atlas, {first?.ToString("F0", CultureInfo.InvariantCulture) ?? "failed"} ms), bare raylib window {Median(bare):F0} ms (runs {bare.Min():F0}-{bare.Max():F0})");
            return (Median(game) - Median(bare)) / 1000.0;
        }
        finally
        {
            cache.Delete(true);
        }
    }

    private static string Measure(string? display, params string[] extra)
    {
        var reported = new List<double>();
        var wall = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var (output, seconds) = GameProcess.Run(display, TimeSpan.FromSeconds(60), [.. extra, "--startup-report"]);
            if (Parse(output) is double ms)
            {
                reported.Add(ms);
                wall.Add(seconds * 1000);
            }
        }
        if (reported.Count == 0)
        {
            return "failed: the game never reported a usable menu";
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{Median(reported),6:F0} ms (runs {reported.Min():F0}-{reported.Max():F0} ms); whole process with shutdown {Median(wall):F0} ms");
    }

    private static double? Parse(string? output)
    {
        foreach (var line in (output ?? "").Split('\n'))
        {
            int at = line.IndexOf(MenuReadyProbe.Prefix, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            var rest = line[(at + MenuReadyProbe.Prefix.Length)..];
            int end = rest.IndexOf(' ');
            if (end > 0 && double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                return ms;
            }
        }
        return null;
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
