/*
 * Starts the built game once per theme as a child process, all at the same time, and then examines
 * the pictures one after another. Shoot gives each child its own data directory, whose preferences
 * file selects the theme, and returns the path of the picture it wrote. The pixel helpers then
 * compare that picture with the same palette: Share samples the background, Count counts tile
 * pixels and CountNear counts text pixels beside a tile. All of them rest on Near, which allows
 * for small colour differences.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zarnfall.Content;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;
using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Content;

/// <summary>
/// Runs the windowed game's development view of the field in each theme (one child process per theme,
/// never a window inside the test process) and checks the screenshots: the theme's background, all
/// five visual levels told apart by colour, and numbers drawn in their level's text colour.
/// The pictures stay in the test output's "screenshots" folder for a person to look at.
/// </summary>
public class ThemeScreenshotTests
{
    private const int Frames = 150;
    private readonly ITestOutputHelper _out;

    public ThemeScreenshotTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void Each_theme_shows_its_background_distinct_levels_and_legible_numbers()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var runs = Enumerable.Range(0, ThemePalettes.All.Count).Select(i => Task.Run(() => Shoot(i, dir))).ToArray();
        // Waits for every child before any picture is judged; a failure in any Shoot is thrown
        // here, so reading Result below neither blocks nor throws.
        Task.WaitAll(runs);

        for (int i = 0; i < runs.Length; i++)
        {
            var palette = ThemePalettes.All[i];
            string png = runs[i].Result;
            var image = PngReader.Load(png);
            _out.WriteLine($"{palette.Name}: {png} ({image.Width}x{image.Height})");

            // Only the bottom quarter is sampled: for a picture 800 high, rows 600 to 799.
            Assert.True(Share(image, palette.Background, 0, image.Height * 3 / 4, image.Height) > 0.5,
                $"{palette.Name}: the bottom of the field is not the theme's background");
            var counts = Enumerable.Range(0, 5).Select(l => Count(image, palette.TileColors[l])).ToArray();
            _out.WriteLine($"  level pixels {string.Join(" ", counts)}; numbers {string.Join(" ", Enumerable.Range(0, 5).Select(l => CountNear(image, palette.TextColors[l], palette.TileColors[l])))}");
            // Keeps the levels with enough pixels, so that the failure message can list those that
            // were found; past the next assert it holds all five.
            var levels = Enumerable.Range(0, 5).Where(l => counts[l] > 1500).ToArray();
            Assert.True(levels.Length == 5, $"{palette.Name}: only levels {string.Join(",", levels)} can be told apart");
            foreach (int l in levels)
            {
                var text = palette.TextColors[l];
                Assert.True(CountNear(image, text, palette.TileColors[l]) > 150, $"{palette.Name}: no level-{l} numbers to read");
            }
        }
    }

    private static string Shoot(int theme, string dir)
    {
        // A directory of its own keeps parallel children from sharing preferences.
        string data = Directory.CreateTempSubdirectory($"zarnfall-theme{theme}").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"format\":1,\"entries\":{\"Theme\":{\"int\":" + theme + "}}}");
        string png = Path.Combine(dir, $"theme-{theme}-{ThemePalettes.All[theme].Name.ToLowerInvariant()}.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the File.Exists
        // check below; Delete does nothing when there is no such file.
        File.Delete(png);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll"), "--scene", "2", "--seed", "3",
                     "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--screenshot", png })
        {
            // Added one by one, so a path with spaces stays a single argument.
            psi.ArgumentList.Add(a);
        }
        // Changes the child's environment only; the rest is inherited from the test process.
        psi.Environment["DISPLAY"] = XServer.Display;
        psi.Environment["ZARNFALL_FIELD_ONLY"] = "1";
        using var game = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read, since a child
        // blocks once a pipe nobody reads is full.
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(60_000))
        {
            game.Kill(true);
            throw new TimeoutException($"theme {theme}: the game did not finish within 60 s");
        }
        Assert.True(game.ExitCode == 0, $"theme {theme}: exit {game.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(png), $"theme {theme}: no screenshot written; {stderr.Result}");
        // Reached only after both checks pass, so a failed run leaves its data directory behind.
        Directory.Delete(data, true);
        return png;
    }

    /// <summary>
    /// Palette channels run from 0 to 1 and pixels from 0 to 255: a channel of 0.5 becomes 127.5
    /// and accepts 122 to 133 at the default tolerance. All three channels must match.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance = 6)
        => Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    private static double Share(RgbImage image, Color c, int x0, int y0, int y1)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y += 2)
        {
            // Looks at every second pixel and leaves out 20 columns at either side. A picture too
            // narrow for any sample gives 0 / 0, which is NaN and fails the caller's comparison.
            for (int x = x0 + 20; x < image.Width - 20; x += 2)
            {
                total++;
                hits += Near(image.Rgb(x, y), c) ? 1 : 0;
            }
        }
        return (double)hits / total;
    }

    private static int Count(RgbImage image, Color c)
    {
        int hits = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                hits += Near(image.Rgb(x, y), c) ? 1 : 0;
            }
        }
        return hits;
    }

    /// <summary>Pixels of colour <paramref name="c"/> with a pixel of the tile colour a few pixels away: glyphs on their tile.</summary>
    private static int CountNear(RgbImage image, Color c, Color tile)
    {
        int hits = 0;
        for (int y = 6; y < image.Height - 6; y++)
        {
            // The border of 6 keeps x - 6 and x + 6 inside the picture.
            for (int x = 6; x < image.Width - 6; x++)
            {
                // The text colour gets a wider tolerance, 20, than the tile colour's 6. A tile
                // pixel exactly 6 columns to the left or right is required, so the same colour
                // elsewhere on the field does not count as a number.
                if (Near(image.Rgb(x, y), c, 20) && (Near(image.Rgb(x - 6, y), tile) || Near(image.Rgb(x + 6, y), tile)))
                {
                    hits++;
                }
            }
        }
        return hits;
    }
}
