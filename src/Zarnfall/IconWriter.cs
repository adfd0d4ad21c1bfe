/*
 * Draws each icon size once into a dictionary keyed by size, then feeds the PNG, ICO and ICNS
 * files from those shared images, reporting the outcome as an exit code.
 */
using Zarnfall.Content;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall;

/// <summary><c>--write-icon DIR</c>: the icon files the packages carry, drawn by the game itself.</summary>
public static class IconWriter
{
    public static int Run(string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // The three size lists may overlap; Distinct is needed because ToDictionary throws on
            // a repeated key.
            var sizes = GameIcon.ThemeSizes.Concat(GameIcon.IcoSizes).Concat(IconFiles.IcnsSizes).Distinct().Order();
            var images = sizes.ToDictionary(n => n, GameIcon.Draw);
            foreach (int n in GameIcon.ThemeSizes)
            {
                File.WriteAllBytes(Path.Combine(folder, $"zarnfall-{n}.png"), images[n].EncodeToPng());
            }
            // Images are looked up in the order of IcoSizes, not in the sorted order above.
            File.WriteAllBytes(Path.Combine(folder, "zarnfall.ico"), IconFiles.Ico(GameIcon.IcoSizes.Select(n => images[n]).ToArray()));
            File.WriteAllBytes(Path.Combine(folder, "zarnfall.icns"), IconFiles.Icns(IconFiles.IcnsSizes.Select(n => images[n]).ToArray()));
            output.WriteLine($"Icons written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files written before the failure stay in the folder; other exception types reach the
            // caller.
            errors.WriteLine($"Zarnfall: could not write the icons to '{folder}': {e.Message}");
            return 1;
        }
    }
}
