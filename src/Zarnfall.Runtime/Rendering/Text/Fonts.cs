namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>
/// Which font files text uses. Unset paths are found automatically: the environment variables
/// ZARNFALL_FONT and ZARNFALL_FONT_BOLD (a file path or a fontconfig pattern), then fontconfig's sans
/// face, then the usual system folders; with no font at all the built-in font is used and one warning logged.
/// Set these before the first text is laid out or the window opens.
/// </summary>
public static class Fonts
{
    /// <summary>TrueType/OpenType file of the regular face, or null to search.</summary>
    public static string? RegularPath { get; set; }

    /// <summary>File of the bold face (rich-text &lt;b&gt;), or null to search; falls back to the regular face.</summary>
    public static string? BoldPath { get; set; }

    /// <summary>Pixel height the glyph atlas is rasterised at; larger is sharper for big text, 32..256.</summary>
    public static int AtlasSize { get; set; } = 128;

    /// <summary>
    /// Starts finding the font files on a worker thread, so the search (fontconfig runs a program per
    /// face) overlaps the rest of start-up; the first text laid out waits for it if it is not done.
    /// </summary>
    public static void FindInBackground() => FontLocator.ResolveInBackground();

    /// <summary>The files in use once resolved (null: the built-in font).</summary>
    public static string? ResolvedRegular => FontLocator.Resolve().Regular;

    public static string? ResolvedBold => FontLocator.Resolve().Bold;
}
