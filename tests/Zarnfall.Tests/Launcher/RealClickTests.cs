using System.Diagnostics;
using Zarnfall.Tests.Content;
using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Launcher;

/// <summary>The game in a real window, driven by real X events from xdotool, the way a player's touchpad or a remote desktop delivers them.</summary>
public sealed class RealClickTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-clicks").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [WindowFact]
    public void A_zero_length_click_on_play_starts_a_game_and_a_drag_shorter_than_a_frame_turns_the_cannon()
    {
        if (!HasXdotool())
        {
            return; // xdotool comes with CI; without it there is nothing to drive the window with.
        }
        // A display of its own: a window another test opens meanwhile would take the focus, and the game
        // pauses when it loses it.
        using var display = Xvfb.Start(150, 180);
        Assert.True(display.Available, display.Reason);
        string shot = Path.Combine(_data, "end.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        using var game = GameProcess.Start(["--scene", "1", "--seed", "3", "--data-dir", _data, "--screenshot", shot], env);

        string window = Xdotool(env, "search --sync --onlyvisible --name ^Zarnfall$").Split('\n')[0].Trim();
        var geometry = Xdotool(env, $"getwindowgeometry --shell {window}").Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        int x0 = geometry["X"], y0 = geometry["Y"], w = geometry["WIDTH"], h = geometry["HEIGHT"];

        // Play sits PlayAt reference pixels (of 1920) from the middle of the menu, y up. A busy machine may still
        // be on the preloader, where a click finds nothing: click again each second until a game starts.
        var until = DateTime.UtcNow.AddSeconds(40);
        while (!GameStarted())
        {
            Assert.True(DateTime.UtcNow < until, "no click on Play started a game");
            Xdotool(env, $"mousemove {x0 + w / 2} {y0 + h / 2 - (int)(h * Zarnfall.Content.MenuContent.PlayAt.Y / 1920)} click 1");
            WaitFor(GameStarted, 1);
        }
        Thread.Sleep(1000);
        // A sweep across the field above the cannon, pressed, moved and released within a few milliseconds.
        int y = y0 + h * 55 / 100;
        Xdotool(env, $"mousemove {x0 + w * 15 / 100} {y} mousedown 1 getmouselocation mousemove {x0 + w * 85 / 100} {y} getmouselocation mouseup 1");
        // Quit at once: the game hands the gesture out over its next frames before the last one is saved.
        game.Signal(15);
        game.WaitForExit(60);

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
        // Kept for a look when this fails.
        string kept = Path.Combine(Path.GetTempPath(), "zarnfall-real-click-end.png");
        File.Copy(shot, kept, true);
        double offset = AimOffset(PngReader.Load(shot));
        Assert.True(Math.Abs(offset) > 0.08, $"the aim line stayed at {offset:P0} of the width from straight up");
    }

    /// <summary>
    /// Where the aim line crosses the band above the cannon, as a share of the width off the middle: the
    /// line is the default theme's light orange, drawn see-through, so it reads as a warm, bright pixel
    /// on the dark field (balls are white, tiles blue, the field nearly black). The field's side walls
    /// are warm too, but fill their columns in every row of the band, where the dashed line leaves gaps:
    /// such columns are left out, or the walls would pull the mean back towards the middle.
    /// </summary>
    private static double AimOffset(Runtime.Rendering.RgbImage image)
    {
        int top = image.Height * 62 / 100, bottom = image.Height * 74 / 100;
        static bool Warm((byte R, byte G, byte B) p) => p.R > 90 && p.G > 60 && p.R - p.B > 40;
        double sum = 0;
        int n = 0;
        for (int x = 0; x < image.Width; x++)
        {
            int warm = 0;
            for (int y = top; y < bottom; y++)
            {
                warm += Warm(image.Rgb(x, y)) ? 1 : 0;
            }
            if (warm < (bottom - top) * 95 / 100)
            {
                sum += (double)x * warm;
                n += warm;
            }
        }
        Assert.True(n > 10, $"no aim line in the screenshot (kept as {Path.Combine(Path.GetTempPath(), "zarnfall-real-click-end.png")})");
        return (sum / n - image.Width / 2.0) / image.Width;
    }

    /// <summary>The game's analytics file in the data folder has the event of a game's start.</summary>
    private bool GameStarted()
    {
        string events = Path.Combine(_data, "analytics.jsonl");
        try
        {
            if (!File.Exists(events))
            {
                return false;
            }
            using var reader = new StreamReader(new FileStream(events, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Contains("\"event\":\"GameStart\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static void WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
        }
    }

    internal static string Xdotool(IDictionary<string, string?> env, string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args.Split(' '))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = env["DISPLAY"];
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {args} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {args}: exit {p.ExitCode} {err}");
        return output.Result;
    }

    internal static bool HasXdotool()
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));
}
