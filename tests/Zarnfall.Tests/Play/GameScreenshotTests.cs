using System.Diagnostics;
using Xunit.Abstractions;
using Zarnfall.Content;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;
using Zarnfall.TestSupport;
using Zarnfall.Tests.Content;

namespace Zarnfall.Tests.Play;

/// <summary>
/// Runs the windowed game (in a child process under X) through its screenshot tour (the smoke run, in
/// the Classic theme) and checks the pictures: play with balls and the HUD, the pause menu, the
/// game-over card, and the tall and wide windows' margins. They stay in the test output's
/// "screenshots/game" folder for a person to look at.
/// </summary>
public class GameScreenshotTests
{
    private readonly ITestOutputHelper _out;

    public GameScreenshotTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void The_game_in_play_paused_and_over_looks_as_designed()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "game");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(dir, "*.png"))
        {
            File.Delete(f);
        }
        RunTour(dir);
        var palette = ThemePalettes.All[4];

        // The tour picks its own theme in the menu; its look of each theme is a game in play too.
        var game = PngReader.Load(Path.Combine(dir, "theme-classic.png"));
        int ballPixels = Count(game, palette.BallNormal, 24);
        int background = Count(game, palette.Background, 6);
        _out.WriteLine($"game.png {game.Width}x{game.Height}: ball-coloured {ballPixels}, background {background}");
        Assert.True(ballPixels > 40, "balls in flight are drawn");
        Assert.True(background > game.Width * game.Height / 5, "the field's background shows");
        Assert.True(Count(game, palette.TileColors[0], 6) + Count(game, palette.TileColors[1], 6) > 4000, "tiles are drawn");

        var pause = PngReader.Load(Path.Combine(dir, "3-pause.png"));
        int resume = Count(pause, UiKit.Good, 10);
        _out.WriteLine($"pause.png: resume-button pixels {resume}");
        Assert.True(resume > 5000, "the pause menu shows its resume button");

        var over = PngReader.Load(Path.Combine(dir, "4-game-over.png"));
        int again = Count(over, UiKit.Cool, 10);
        int title = Count(over, UiKit.Accent, 24);
        _out.WriteLine($"gameover.png: play-again pixels {again}, title pixels {title}");
        Assert.True(again > 5000, "the game-over card offers to play again");
        Assert.True(title > 500, "the game-over text is written");
        Assert.True(Count(over, UiKit.Good, 10) > 500, "the house network has a video ready, so stage one offers it");

        // Tall and wide windows: the 9:16 view whole in the middle, margins in the theme's own colour.
        foreach (var (name, width, height, margins) in new[]
        {
            ("tall.png", 400, 1900, new[] { (200, 8), (200, 1890), (5, 100) }),
            ("wide.png", 1600, 900, new[] { (8, 450), (1590, 450), (300, 20) }),
        })
        {
            var shot = PngReader.Load(Path.Combine(dir, name));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            foreach (var (x, y) in margins)
            {
                var p = shot.Rgb(x, y);
                _out.WriteLine($"{name} margin at {x},{y}: {p}");
                Assert.True(Near(p, palette.Frame, 3), $"{name} at {x},{y} is {p}, not the theme's margin colour");
            }
            // The header's band starts where the view starts: the top of the 9:16 column, centred.
            int viewHeight = Math.Min(height, width * 16 / 9), viewTop = (height - viewHeight) / 2;
            Assert.True(Near(shot.Rgb(width / 2 - 60, viewTop + 6), palette.Header, 3), $"{name}: the header is at the view's top");
        }
    }

    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance)
        => Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    private static void RunTour(string dir)
    {
        string data = Directory.CreateTempSubdirectory("zarnfall-tour").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll"), "--smoke", dir, "--theme", "Classic", "--seed", "3", "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = XServer.Display;
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(240_000))
        {
            game.Kill(true);
            throw new TimeoutException("the screenshot tour did not finish within 240 s");
        }
        stdout.Wait();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stdout.Result} {stderr.Result}");
        foreach (var name in new[] { "theme-classic.png", "3-pause.png", "4-game-over.png", "tall.png", "wide.png" })
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), $"no {name}; {stderr.Result}");
        }
        Directory.Delete(data, true);
    }

    private static int Count(RgbImage image, Color c, int tolerance)
    {
        int hits = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.Rgb(x, y);
                if (Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance)
                {
                    hits++;
                }
            }
        }
        return hits;
    }
}
