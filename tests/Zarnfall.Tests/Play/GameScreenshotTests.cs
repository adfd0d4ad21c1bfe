using System.Diagnostics;
using Xunit.Abstractions;
using Zarnfall.Content;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;
using Zarnfall.TestSupport;
using Zarnfall.Tests.Content;

namespace Zarnfall.Tests.Play;

/// <summary>
/// Runs the windowed game (in a child process under X) through its screenshot tour and checks the
/// three pictures: play with balls and the HUD, the pause menu, the game-over card. They stay in the
/// test output's "screenshots/game" folder for a person to look at.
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

        var game = PngReader.Load(Path.Combine(dir, "game.png"));
        int ballPixels = Count(game, palette.BallNormal, 24);
        int background = Count(game, palette.Background, 6);
        _out.WriteLine($"game.png {game.Width}x{game.Height}: ball-coloured {ballPixels}, background {background}");
        Assert.True(ballPixels > 40, "balls in flight are drawn");
        Assert.True(background > game.Width * game.Height / 5, "the field's background shows");
        Assert.True(Count(game, palette.TileColors[0], 6) + Count(game, palette.TileColors[1], 6) > 4000, "tiles are drawn");

        var pause = PngReader.Load(Path.Combine(dir, "pause.png"));
        int resume = Count(pause, UiKit.Good, 10);
        _out.WriteLine($"pause.png: resume-button pixels {resume}");
        Assert.True(resume > 5000, "the pause menu shows its resume button");

        var over = PngReader.Load(Path.Combine(dir, "gameover.png"));
        int again = Count(over, UiKit.Cool, 10);
        int title = Count(over, UiKit.Accent, 24);
        _out.WriteLine($"gameover.png: play-again pixels {again}, title pixels {title}");
        Assert.True(again > 5000, "the game-over card offers to play again");
        Assert.True(title > 500, "the game-over text is written");
        Assert.True(Count(over, UiKit.Good, 10) < 500, "no video is ready, so stage one shows no video button");
    }

    private static void RunTour(string dir)
    {
        string data = Directory.CreateTempSubdirectory("zarnfall-tour").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll"), "--scene", "2", "--seed", "3", "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = XServer.Display;
        psi.Environment["ZARNFALL_SHOT_TOUR"] = dir;
        // The house ad network fills by default; with none to show, the first game over is stage one.
        psi.Environment["ZARNFALL_ADS"] = "empty";
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(90_000))
        {
            game.Kill(true);
            throw new TimeoutException("the screenshot tour did not finish within 90 s");
        }
        stdout.Wait();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
        foreach (var name in new[] { "game.png", "pause.png", "gameover.png" })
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
